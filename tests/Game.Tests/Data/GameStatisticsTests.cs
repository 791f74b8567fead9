/*
 * Checks the play statistics kept in a JSON file: totals, the rule that one game counts once, and
 * tolerance of damaged or unfamiliar content. Most tests load a store straight from the file
 * through Reload, which plays the part of an app restart. The first test instead goes through the
 * shared Instance and its read-ahead. Each test has its own folder and World, both removed in
 * Dispose.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.Data;

namespace Game.Tests.Data;

public sealed class GameStatisticsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bp-stats-" + Guid.NewGuid().ToString("N"));
    private string File_ => Path.Combine(_dir, GameStatistics.FILE_NAME);

    private readonly World _world = World.Begin();

    public GameStatisticsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _world.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Flushes the earlier store first, because counts still only in memory would be missing from
    /// the newly loaded one.
    /// </summary>
    private GameStatistics Reload(GameStatistics? before = null)
    {
        before?.Flush();
        return GameStatistics.Load(File_);
    }

    private static Dictionary<int, int> Colours(params (int Colour, int Blocks)[] c) => c.ToDictionary(x => x.Colour, x => x.Blocks);

    [Fact]
    public void The_store_read_ahead_on_workers_is_the_one_play_counts_in_whichever_thread_read_first()
    {
        // Points the shared store at this test's folder; the one game flushed below is how the
        // test recognises that Instance read that file.
        Application.PersistentDataPath = _dir;
        var s = Reload();
        s.GameOver(120, Colours((1, 10)));
        s.Flush();

        var seen = new GameStatistics[8];
        // the warm-up's worker and the main thread's first use at once: every reader gets the one store (the
        // workers work in this test's world, as the game's warm-up works in the game's)
        var world = Engine.World.Current;
        Parallel.For(0, seen.Length, i =>
        {
            // Each loop body enters the test's world, since a pool thread does not start out in it
            // and would otherwise reach a different store.
            using var _ = world.Enter();
            // Even indexes read ahead first and odd ones go straight to Instance, so both ways of
            // creating the store compete.
            if (i % 2 == 0) GameStatistics.Preload();
            seen[i] = GameStatistics.Instance;
        });
        var held = GameStatistics.Instance;
        Assert.All(seen, x => Assert.Same(held, x));
        Assert.Equal(1, held.GamesPlayed);
        // a later read ahead keeps the store in use, with what it has counted since
        held.AddLines(4);
        GameStatistics.Preload();
        Assert.Same(held, GameStatistics.Instance);
        Assert.Equal(4, GameStatistics.Instance.LinesWiped);
    }

    [Fact]
    public void Games_lines_and_colours_add_up_and_come_back_after_a_restart()
    {
        var s = Reload();
        s.AddLines(2);
        s.GameOver(120, Colours((1, 10), (3, 6)));
        s.NewGame();
        s.AddLines(3);
        s.GameOver(60, Colours((3, 8), (7, 16)));

        var r = Reload(s);
        Assert.Equal(2, r.GamesPlayed);
        // (120 + 60) / 2; the best score stays 120 although the later game scored less.
        Assert.Equal(90, r.AverageScore);
        Assert.Equal(120, r.BestScore);
        Assert.Equal(5, r.LinesWiped);
        Assert.Equal(40, r.BlocksWiped);
        // The index is the colour number: colour 3 collects 6 + 8 = 14, and the sum of the array
        // matches the 40 blocks above.
        Assert.Equal(new long[] { 0, 10, 0, 14, 0, 0, 0, 16 }, r.ColourWipes);
        Assert.Equal([120, 60], r.LastScores);
    }

    /// <summary>
    /// Until NewGame is called, another GameOver replaces the numbers of the current game instead
    /// of adding to them. That link to the current game must be stored too, or the same loss shown
    /// after a restart would count twice.
    /// </summary>
    [Fact]
    public void A_lost_game_shown_again_after_a_revive_or_a_restart_counts_once_with_its_final_numbers()
    {
        var s = Reload();
        s.GameOver(100, Colours((2, 8)));
        // revived: the same game ends later with more
        s.GameOver(180, Colours((2, 16)));
        // the app restarts on the lost game and shows it again
        var r = Reload(s);
        r.GameOver(180, Colours((2, 16)));
        Assert.Equal(1, r.GamesPlayed);
        Assert.Equal(180, r.AverageScore);
        // 16 rather than 8 + 16 + 16, because each report carries the whole game's count.
        Assert.Equal(16, r.BlocksWiped);
        Assert.Equal([180], r.LastScores);
        r.NewGame();
        r.GameOver(20, Colours());
        Assert.Equal(2, r.GamesPlayed);
    }

    [Fact]
    public void Only_the_last_twenty_scores_are_kept()
    {
        var s = Reload();
        for (int i = 1; i <= 25; i++)
        {
            s.GameOver(i, Colours());
            s.NewGame();
        }
        var r = Reload(s);
        Assert.Equal(25, r.GamesPlayed);
        // Range(6, 20) is 6 to 25: the five oldest scores dropped out, and the rest stay oldest
        // first.
        Assert.Equal(Enumerable.Range(6, 20), r.LastScores);
    }

    [Fact]
    public void Members_a_newer_version_wrote_survive_a_save_by_this_one()
    {
        File.WriteAllText(File_, """{"version":3,"games":4,"totalScore":400,"bestScore":150,"streak":{"days":9},"colours":[1,2,3,4,5,6,7,8]}""");
        var s = Reload();
        Assert.Equal(4, s.GamesPlayed);
        // The eighth stored colour has no place in this version, so the sum is 1 + 2 + ... + 7 =
        // 28 and not 36.
        Assert.Equal(28, s.ColourWipes.Sum());
        s.GameOver(100, Colours());
        s.Flush();
        var doc = JsonNode.Parse(File.ReadAllText(File_))!;
        Assert.Equal(9, (int)doc["streak"]!["days"]!);
        Assert.Equal(3, (int)doc["version"]!);
        Assert.Equal(5, (int)doc["games"]!);
    }

    /// <summary>
    /// Covers text that does not parse as well as valid JSON whose root is not an object.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("[1,2]")]
    [InlineData("\"games\"")]
    public void A_damaged_file_is_kept_aside_and_counting_starts_again(string text)
    {
        File.WriteAllText(File_, text);
        var s = Reload();
        Assert.Equal(0, s.GamesPlayed);
        // The original text is preserved beside the file, so starting to count again does not
        // destroy it.
        Assert.Equal(text, File.ReadAllText(File_ + ".damaged"));
        s.GameOver(10, Colours());
        Assert.Equal(1, Reload(s).GamesPlayed);
    }

    [Fact]
    public void Odd_values_read_as_nothing_rather_than_negative_or_failing()
    {
        File.WriteAllText(File_, """{"games":-3,"bestScore":"lots","last":[5,"x",-2],"lines":1e30}""");
        var s = Reload();
        Assert.Equal(0, s.GamesPlayed);
        Assert.Equal(0, s.BestScore);
        // Unusable entries become 0 but keep their places, so the list still has three scores.
        Assert.Equal([5, 0, 0], s.LastScores);
        // 1e30 is beyond the range of long, so only the sign is checked: an overflow must not turn
        // the count negative.
        Assert.True(s.LinesWiped > 0);
    }
}
