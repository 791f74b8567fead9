/*
 * Leaves the quit box open for 120 frames to settle, then requires that 120 more frames allocate
 * not one byte on this thread.
 */
namespace Game.Tests.Shell;

public sealed class ShellAllocationTests
{
    [Fact]
    public void Idle_frames_of_the_game_scene_with_a_box_open_allocate_nothing()
    {
        using var f = new ShellFixture();
        f.StepUntilBoardLoaded();
        f.PressBack(); // the quit box stays open
        f.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes in 120 frames");
    }
}
