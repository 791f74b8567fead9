using Engine;
using Game.Flow;
using Game.Puzzle;
using Game.Shell;

namespace Game.Tests.Flow;

public sealed class ReducedMotionTests
{
    private const string E = "........";

    // A board-clearing drop and a big wipe's shake: the score the whole way and whether the board moved or a
    // cell took the sweep's glow.
    private static (int[] Scores, bool Shook, bool Swept) ClearTheBoard(bool reduced)
    {
        using var f = new BoardFixture(beforeScene: () => DesktopOptions.ReducedMotionSetting = reduced);
        f.SetBoard(E, E, E, E, E, E, E, "66.66666");
        f.SetTray(0, 0, 0);
        var home = f.View.LocalPosition;
        f.Drop("LeftChip", 2, 7);
        f.Ctrl.ShakeCamera();
        var scores = new List<int>();
        bool shook = false, swept = false;
        for (int i = 0; i < 5 * 60; i++)
        {
            f.Step();
            if (i % 30 == 0) scores.Add(Core.curScore);
            shook |= f.View.LocalPosition != home;
            for (int x = 0; x < 8; x++)
                for (int y = 0; y < 8; y++)
                    swept |= f.Ctrl.GetBgCell(x, y)!.img!.Sprite!.Name == "bg_047";
        }
        scores.Add(Core.curScore);
        return (scores.ToArray(), shook, swept);
    }

    [Fact]
    public void Reduced_motion_drops_the_shake_and_the_sweep_but_pays_the_same_points_at_the_end()
    {
        var normal = ClearTheBoard(false);
        var reduced = ClearTheBoard(true);
        Assert.True(normal.Shook && normal.Swept, "the ordinary game should shake and sweep here");
        Assert.False(reduced.Shook);
        Assert.False(reduced.Swept);
        Assert.Equal(normal.Scores[^1], reduced.Scores[^1]);
        Assert.True(normal.Scores[^1] > 300);
        // the score never runs ahead of the ordinary game's: the flights only end sooner
        for (int i = 0; i < normal.Scores.Length; i++) Assert.True(reduced.Scores[i] >= normal.Scores[i] || i == 0);
    }
}
