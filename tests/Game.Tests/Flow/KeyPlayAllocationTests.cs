/*
 * Checks that steady keyboard play allocates no memory per frame while a chip is held and a button
 * has the focus ring. It warms up first, then measures 300 frames with an arrow key injected in
 * each.
 */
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
        // The six moves form a closed loop, so the chip returns to its starting cell however often
        // they repeat.
        var path = new[] { GameKey.Left, GameKey.Left, GameKey.Up, GameKey.Right, GameKey.Right, GameKey.Down };
        void Key(int i) => Engine.Input.InjectKey(path[i % path.Length]);
        for (int i = 0; i < 180; i++)
        {
            Key(i);
            f.Rt.Step();
        }
        long perFrame = f.MeasureSteadyFrames(300, Key).Bytes / 300;
        Assert.True(perFrame == 0, $"{perFrame} bytes per frame");
        Assert.Equal("MiddleChip", KeyboardPlay.HeldChip);
        Assert.NotNull(FocusRing.Focused);
    }
}
