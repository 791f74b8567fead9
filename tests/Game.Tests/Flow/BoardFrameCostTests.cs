using System.Numerics;
using Game.Flow;
using Game.Puzzle;

namespace Game.Tests.Flow;

/// <summary>Steady play must not feed the collector: idle frames, frames of a drag and the frames of a big wipe
/// allocate nothing.</summary>
public sealed class BoardFrameCostTests(ITestOutputHelper output)
{
    [Fact]
    public void Idle_frames_and_drag_frames_of_the_game_view_allocate_nothing()
    {
        using var f = new BoardFixture();
        f.SetTray(5, 6, 8);
        f.StepSeconds(15); // the burst pool fills up (39 × 0.3 s), then play is steady
        var idle = f.MeasureSteadyFrames(300);

        var chip = f.Chip("MiddleChip");
        f.Press(chip.Node.WorldPosition);
        var a = GameAutomation.PointerFor(chip, 1, 1);
        var b = GameAutomation.PointerFor(chip, 4, 4);
        f.MoveTo(a);
        f.MoveTo(b);
        f.MoveTo(a);
        int n = 0;
        var drag = f.MeasureSteadyFrames(300, _ =>
        {
            // Back and forth over the board: the shadow moves and redraws every few frames.
            float t = (n++ % 60) / 60f;
            Engine.Input.InjectPointer(Vector2.Lerp(a, b, t < 0.5f ? t * 2 : 2 - t * 2), true);
        });
        f.Release();
        output.WriteLine($"idle: {idle.Bytes} bytes, median {idle.MedianMs:F4} ms; drag: {drag.Bytes} bytes, median {drag.MedianMs:F4} ms");
        Assert.Equal(0, idle.Bytes);
        Assert.Equal(0, drag.Bytes);
    }

    [Fact]
    public void Frames_of_a_tutorial_step_with_its_finger_and_dark_layer_allocate_nothing()
    {
        using var f = new BoardFixture(tutorial: true);
        f.StepSeconds(15);
        Assert.True(GuideData.IsDoGuideByKey(1));
        Assert.True(GuideData.Instance.guidePanel!.Finger!.IsPlaying);
        // drawn too: the layer, its holes and the tray raised above it are separate layers of the frame
        f.Rt.DrawHeadless = true;
        f.Step(60);
        var step = f.MeasureSteadyFrames(300);
        output.WriteLine($"tutorial step: {step.Bytes} bytes, median {step.MedianMs:F4} ms");
        Assert.Equal(0, step.Bytes);
    }

    // Drawn: the round hole over the small bomb with its pointing finger, then bomb mode with its description
    // over the tray, the outlined count on the grade bar and the bar's rounded fill.
    [Fact]
    public void Frames_of_the_small_bomb_step_and_of_bomb_mode_allocate_nothing()
    {
        using (var f = new BoardFixture(tutorial: true))
        {
            f.StepSeconds(1);
            GuideData.DoGuideByKey(5);
            f.Rt.DrawHeadless = true;
            f.StepSeconds(15);
            Assert.True(GuideData.Instance.guidePanel!.Finger!.IsPlaying);
            Assert.Equal(0, f.MeasureSteadyFrames(300).Bytes);
        }
        using (var f = new BoardFixture())
        {
            var db = Game.Data.LocalDB.instance();
            db.AddItemCount(GlobalSpace.G.IID_SMALL_BOMB, 2);
            f.SetTray(5, 6, 8);
            f.Drop("LeftChip", 0, 0);
            f.Shell.Tap(f.View.Find("BottomPanel/SmallBoom")!);
            f.Rt.DrawHeadless = true;
            f.StepSeconds(15);
            Assert.Equal(GlobalSpace.G.IID_SMALL_BOMB, GameAutomation.BombInUse(f.Ctrl));
            Assert.True(f.View.Find("TopPanel/BarBg/Bar")!.GetComponent<Engine.UI.Image>()!.FillAmount is > 0 and < 1);
            Assert.Equal(0, f.MeasureSteadyFrames(300).Bytes);
        }
    }

    [Fact]
    public void A_six_line_wipe_from_its_first_frame_until_the_board_is_quiet_reuses_what_the_wipe_makes()
    {
        // A best score out of reach: no grade-up pop-up stops the rounds.
        using var f = new BoardFixture(beforeScene: () => Engine.Prefs.SetInt("block:best", 100_000_000));
        // the burst pool fills up, and the fixture's services are past their one-off work at 30 s (a stack trace
        // read for the first time: megabytes)
        f.StepSeconds(31);
        // the silent backend's log of plays is a test aid; it must not grow inside the measured frames
        f.Shell.Audio.Played.Capacity = Math.Max(f.Shell.Audio.Played.Capacity, 1000);
        long bytes = 0, after = 0;
        int measured = 0;
        for (int round = 0; round < 10; round++)
        {
            // a 3 by 3 square at the corner completes rows 0-2 and columns 0-2
            f.SetBoard(
                "...11111",
                "...22222",
                "...33333",
                "444.....",
                "555.1234",
                "666.5671",
                "777.2345",
                "111.6712");
            f.SetTray(6, 5, 8);
            f.PickAndHover("LeftChip", 0, 0);
            Engine.Input.InjectPointer(Engine.Input.PointerPosition, false);
            // the last best score is on disk, so the writer has handed its snapshot back (in play it has seconds)
            Engine.Prefs.Current?.WaitForWrites();
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Rt.Step();
            long wipe = GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < 8; i++)
            {
                Assert.Equal(0, Core.rect[i, 0]);
                Assert.Equal(0, Core.rect[0, i]);
            }
            // the frames that follow: the save, 48 bursts (more than the burst pool holds), the bonus label's flight
            // into the grade icon and its pulse, the counter, the sweep
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 240; i++) f.Rt.Step();
            long rest = GC.GetAllocatedBytesForCurrentThread() - before;
            // the first rounds fill the pools: tweens, wipe waves, bonus labels, the bursts beyond the pool
            if (round >= 3)
            {
                bytes += wipe;
                after += rest;
                measured++;
            }
        }
        output.WriteLine($"six-line wipe frame: {bytes / measured} bytes ({bytes} in {measured} frames); the 4 s after it: {after} bytes");
        // The wipe's sequence, fades, label and shake, the score counter and the bar, the drop's cells, the effect's
        // track entry and the snapshot of the raised best score are all reused (it was 33 KB, then about 1.2 KB).
        Assert.True(bytes == 0, $"{bytes} bytes in {measured} frames in which a six-line wipe starts");
        // Building the bursts beyond the pool and destroying them again, and the grade icon's pulse, made 60 to
        // 270 KB of garbage a wipe; a few hundred bytes in some wipes are left.
        Assert.True(after < 1024 * measured, $"{after} bytes in the 4 s after each of {measured} six-line wipes");
    }
}
