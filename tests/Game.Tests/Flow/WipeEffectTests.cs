/*
 * Drops one chip on a prepared board and checks everything that a wipe of one, two or three lines
 * sets off: score, celebration animation, camera shake and sounds. BoardFixture supplies the
 * board, tray and recorded audio, and stepping its clock shows that the effects end.
 */
using Engine;
using Game.Flow;
using Game.Puzzle;

namespace Game.Tests.Flow;

public sealed class WipeEffectTests
{
    [Theory]
    [InlineData(1, null, false)]
    [InlineData(2, "Effect_Test_02", false)]
    [InlineData(3, "Effect_Test_03", true)]
    public void Wiping_more_lines_adds_the_celebration_and_then_the_shake_with_their_sounds(int lines, string? spine, bool shake)
    {
        using var f = new BoardFixture();
        // Columns 0..lines-1 each miss their top cell; a bar laid over row 0 completes them (and row 0 if full).
        var rows = new string[8];
        // With lines = 2, row 0 is empty and rows 1 to 7 read "55......", so only columns 0 and 1
        // can complete.
        rows[0] = new string('.', lines) + "........"[lines..];
        for (int y = 1; y < 8; y++) rows[y] = new string('5', lines) + "........"[lines..];
        f.SetBoard(rows);
        f.SetTray(lines == 1 ? 0 : lines == 2 ? 91 : 92, 0, 0);
        // Clearing just before the drop keeps earlier sounds out of the clip checks.
        f.Shell.Audio.Played.Clear();
        f.Drop("LeftChip", 0, 0);
        // The lines were all the board held: its 300 comes with the drop.
        Assert.Equal(lines + Core.GetWipeScore(lines) + 300, Core.curScore);
        var player = f.Ctrl.GoodSpine!;
        Assert.Equal(spine != null, player.Node.ActiveSelf);
        if (spine != null) Assert.Equal(spine, player.Current!.Animation.Name);
        Assert.Equal(shake, f.Ctrl.inSharking);
        var clips = f.Shell.Audio.Played.Select(p => p.Clip).ToList();
        Assert.Contains("pickup", clips);
        Assert.Contains("putdown", clips);
        Assert.Contains("wipe", clips);
        Assert.Equal(SoundNamesScore(lines), Assert.Single(clips, c => c.StartsWith("score_", StringComparison.Ordinal)));
        f.StepSeconds(1.6f);
        Assert.False(player.Node.ActiveSelf);
        Assert.False(f.Ctrl.inSharking);
        // The end message must be absent when no shake ran.
        Assert.Equal(shake, f.Logs.Has("ShakeCamera end!!"));
        Assert.Equal(System.Numerics.Vector3.Zero, f.View.LocalPosition);
    }

    private static string SoundNamesScore(int i) => Game.Content.SoundNames.Score(i);
}
