/*
 * Lets GameBot's Session play the built program with a fixed seed, then checks the outcome it
 * reports.
 */
using GameBot;

namespace App.Tests;

/// <summary>Seeded games played to the end through the line-by-line automation, every dump checked.</summary>
public sealed class GameBotTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_seeded_game_played_to_its_end_agrees_with_the_rules_at_every_dump(int seed)
    {
        var r = Session.PlayOne(AppProcess.AppDll, seed, timeout: TimeSpan.FromSeconds(60));
        Assert.True(r.Ok, r.Summary + "\n" + string.Join("\n", r.Faults));
        // "Fail" is the state of a lost game, so the session really reached the end.
        Assert.Equal("Fail", r.Last!.State);
    }

    [Fact]
    public void The_same_seed_deals_the_same_game()
    {
        // Twelve drops keep both runs short. Both must be Ok first, or two equal failures could
        // pass as agreement.
        var a = Session.PlayOne(AppProcess.AppDll, 7, maxDrops: 12);
        var b = Session.PlayOne(AppProcess.AppDll, 7, maxDrops: 12);
        Assert.True(a.Ok && b.Ok, a.Summary + "\n" + b.Summary);
        Assert.Equal(a.Summary, b.Summary);
        Assert.Equal(Bot.Show(a.Last!.Board), Bot.Show(b.Last!.Board));
    }
}
