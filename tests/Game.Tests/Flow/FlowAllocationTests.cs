/*
 * Checks that two rank badges, one set by score and one in its waiting state, and a tutorial mask
 * with a moving finger cost no memory per frame. Everything is built and started first, run until
 * its loops have wrapped, and only then measured over 300 frames.
 */
using System.Numerics;
using Engine;
using Game.Content.Views;
using Game.Flow;

namespace Game.Tests.Flow;

public sealed class FlowAllocationTests
{
    [Fact]
    public void Idle_badges_and_a_running_tutorial_mask_allocate_nothing_per_frame()
    {
        using var f = new FlowFixture();
        var canvas = new Node("Canvas").Stretch();
        var lit = AchieveRankViewTemplate.Build();
        lit.SetParent(canvas);
        var grey = AchieveRankViewTemplate.Build();
        grey.SetParent(canvas);
        var target = new Node("Target", canvas) { Size = new Vector2(100, 100) };
        var panel = Templates.Instantiate(GuidePanelTemplate.NAME, canvas)!;
        f.Step();
        lit.GetComponent<AchieveRankView>()!.SetAchieveByRank(1200);
        grey.GetComponent<AchieveRankView>()!.SetWaitNoLight(10);
        var rect = panel.Find("RectMask")!;
        rect.SetActive(true);
        rect.GetComponent<RectGuidanceController>()!.SetTarget(target);
        panel.Find("FingerImage")!.GetComponent<GuidanceFinger>()!.PlayDrag(Vector2.Zero, new Vector2(200, 300));
        f.Rt.DrawHeadless = true;

        // the loops wrap and the break-through ends during the warm-up
        f.Run(3f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            // The target shifts on every frame, stepping through X 0 to 49, so the mask has to
            // follow it and cannot rest on an unchanged position.
            target.LocalPosition = target.LocalPosition with { X = i % 50 };
            f.Rt.Step();
        }
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 300;
        Assert.True(perFrame == 0, $"{perFrame} bytes per frame");
    }
}
