using Engine;
using Game.Flow;

namespace Game.Tests.Flow;

public sealed class KeyPlayAllocationTests
{
    [Fact]
    public void A_chip_moved_by_the_arrows_over_the_board_and_a_focus_ring_on_a_button_allocate_nothing_per_frame()
    {
        using var f = new BoardFixture();
        f.Rt.DrawHeadless = true;
        f.StepSeconds(15); // the burst pool fills up, then play is steady
        Engine.Input.InjectKey(GameKey.Tab);
        f.Step();
        Assert.NotNull(FocusRing.Focused);
        Engine.Input.InjectKey(GameKey.Digit2);
        f.Step();
        Assert.Equal("MiddleChip", KeyboardPlay.HeldChip);
        var path = new[] { GameKey.Left, GameKey.Left, GameKey.Up, GameKey.Right, GameKey.Right, GameKey.Down };
        void Frame(int i)
        {
            Engine.Input.InjectKey(path[i % path.Length]);
            f.Rt.Step();
        }
        for (int i = 0; i < 180; i++) Frame(i);
        // Garbage made every frame shows in every window; one-off work of the fixture's services may land in one
        // on a loaded machine, so a window that allocated is measured again (three at most, the cleanest counts).
        long perFrame = long.MaxValue;
        for (int attempt = 0; attempt < 3 && perFrame > 0; attempt++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) Frame(i);
            perFrame = Math.Min(perFrame, (GC.GetAllocatedBytesForCurrentThread() - before) / 300);
        }
        Assert.True(perFrame == 0, $"{perFrame} bytes per frame");
        Assert.Equal("MiddleChip", KeyboardPlay.HeldChip);
        Assert.NotNull(FocusRing.Focused);
    }
}
