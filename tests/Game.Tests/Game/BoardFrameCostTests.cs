using System.Diagnostics;
using System.Numerics;
using Game.Flow;
using Game.Puzzle;
using Xunit.Abstractions;

namespace Game.Tests.Flow;

/// <summary>Steady play must not feed the collector: idle frames and frames of a drag allocate nothing.</summary>
public sealed class BoardFrameCostTests(ITestOutputHelper output)
{
    private static (long Bytes, double MedianMs) Measure(BoardFixture f, int frames, Action? perFrame = null)
    {
        var ms = new double[frames];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            perFrame?.Invoke();
            sw.Restart();
            f.Rt.Step();
            ms[i] = sw.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(ms);
        return (bytes, ms[frames / 2]);
    }

    [Fact]
    public void Idle_frames_and_drag_frames_of_the_game_view_allocate_nothing()
    {
        using var f = new BoardFixture();
        f.SetTray(5, 6, 8);
        f.StepSeconds(15); // the burst pool fills up (39 × 0.3 s), then play is steady
        var idle = Measure(f, 300);

        var chip = f.Chip("MiddleChip");
        f.Press(chip.Node.WorldPosition);
        var a = GameAutomation.PointerFor(chip, 1, 1);
        var b = GameAutomation.PointerFor(chip, 4, 4);
        f.MoveTo(a);
        f.MoveTo(b);
        f.MoveTo(a);
        int n = 0;
        var drag = Measure(f, 300, () =>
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
        var step = Measure(f, 300);
        output.WriteLine($"tutorial step: {step.Bytes} bytes, median {step.MedianMs:F4} ms");
        Assert.Equal(0, step.Bytes);
    }
}
