/*
 * Checks the tutorial guidance layer: a round and a rectangular hole cut around a target, and a
 * finger that drags or points. Each test opens a FlowFixture, builds a Scene on it and steps a
 * frame before driving the controllers. Results are read from the hole materials' shader values,
 * from raycasts, or from the finger node's position after a stretch of simulated time. Hole
 * centres and rectangle half-sizes are compared in canvas units, while the circle radius is
 * compared in window pixels.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Content.Views;
using Game.Flow;

namespace Game.Tests.Flow;

public sealed class GuidanceTests
{
    // The headless window is 540 pixels wide over a 1080-unit canvas: two canvas units per pixel.
    private const float PixelPerPot = 2f;

    private sealed class Scene
    {
        public readonly Node Canvas = new Node("Canvas").Stretch();
        public readonly Node Target;
        public readonly CircleGuidanceController Circle;
        public readonly RectGuidanceController Rect;
        public readonly GuidanceFinger Finger;

        public Scene()
        {
            // The target covers x 0 to 200 and y -250 to -150, as its position is its centre. The
            // expected hole centres, half-sizes and touch points below all follow from these
            // numbers.
            Target = new Node("Target", Canvas) { Size = new Vector2(200, 100), LocalPosition = new Vector3(100, -200, 0) };
            Target.AddComponent<Image>();
            var panel = Templates.Instantiate(GuidePanelTemplate.NAME, Canvas)!;
            Circle = panel.Find("CircleMask")!.GetComponent<CircleGuidanceController>()!;
            Rect = panel.Find("RectMask")!.GetComponent<RectGuidanceController>()!;
            Finger = panel.Find("FingerImage")!.GetComponent<GuidanceFinger>()!;
            Rect.Node.SetActive(true);
        }

        /// <summary>
        /// Returns the first node in the raycast's hit list, or null when nothing catches the
        /// point.
        /// </summary>
        public Node? TopHit(float x, float y)
        {
            var hits = new List<RaycastHit>();
            SceneRenderer.Raycast(new Vector2(x, y), hits);
            return hits.Count > 0 ? hits[0].Node : null;
        }
    }

    [Theory]
    [InlineData(30, 40, 150, 130, -160, 150)]
    [InlineData(0, 0, 0, 100, -200, 111.803f)] // radius 0: half the target's diagonal
    [InlineData(1000, 1000, 0, 1100, 800, 111.803f)] // the tutorial's hidden circle
    public void Circle_hole_is_centred_on_the_target_plus_offset_with_its_radius_in_pixels(float ox, float oy, float radius,
        float cx, float cy, float expectRadius)
    {
        using var f = new FlowFixture();
        var s = new Scene();
        f.Step();
        s.Circle.SetTarget(s.Target);
        s.Circle.SetTargetOffset(new Vector2(ox, oy));
        s.Circle.RefreshMask(radius);

        // The offset is added to the target's centre: (100, -200) plus (30, 40) gives (130, -160).
        Assert.Equal(new Vector4(cx, cy, 0, 0), s.Circle.HoleMaterial.GetVector("_CirCenter"));
        // A radius of 150 units is 75 pixels here. For radius 0 the half diagonal is the root of
        // 100² + 50², 111.803 units.
        Assert.Equal(expectRadius / PixelPerPot, s.Circle.HoleMaterial.GetFloat("_Slider"), 3);
        Assert.Equal(Material.CircleHoleShader, s.Circle.HoleMaterial.Shader);
    }

    [Fact]
    public void Circle_hole_uses_the_target_as_drawn_on_the_canvas()
    {
        using var f = new FlowFixture();
        var s = new Scene();
        s.Target.LocalScale = new Vector3(2, 2, 1);
        f.Step();
        s.Circle.SetTarget(s.Target);
        s.Circle.RefreshMask(0);
        // Doubling the scale doubles the drawn half diagonal to 223.6 units, so the node's Size
        // alone would give half the right answer.
        Assert.Equal(2 * 111.803f / PixelPerPot, s.Circle.HoleMaterial.GetFloat("_Slider"), 2);
    }

    [Fact]
    public void Circle_hole_keeps_its_canvas_size_when_the_window_is_resized()
    {
        using var f = new FlowFixture();
        var s = new Scene();
        f.Step();
        s.Circle.SetTarget(s.Target);
        s.Circle.RefreshMask(300);
        Assert.Equal(150f, s.Circle.HoleMaterial.GetFloat("_Slider"));
        ((HeadlessPlatform)f.Rt.Platform).WindowPixels = new Vector2(1080, 1920);
        // At 1080 pixels one canvas unit is one pixel, so 300 units become 300 pixels. RefreshMask
        // is not called again: the frame step alone must bring the new value.
        f.Step();
        Assert.Equal(300f, s.Circle.HoleMaterial.GetFloat("_Slider"));
    }

    [Fact]
    public void Rect_hole_follows_its_target_every_frame_until_closed()
    {
        using var f = new FlowFixture();
        var s = new Scene();
        f.Step();
        s.Rect.SetTarget(s.Target);
        var m = s.Rect.HoleMaterial;
        // The sliders hold half the target's width and height, so 200 by 100 gives 100 and 50.
        Assert.Equal((new Vector4(100, -200, 0, 0), 100f, 50f, 12f), (m.GetVector("_Center"), m.GetFloat("_SliderX"), m.GetFloat("_SliderY"), m.GetFloat("_RectBlur")));

        s.Target.LocalPosition = new Vector3(-300, 400, 0);
        s.Target.Size = new Vector2(60, 80);
        f.Step();
        Assert.Equal((new Vector4(-300, 400, 0, 0), 30f, 40f), (m.GetVector("_Center"), m.GetFloat("_SliderX"), m.GetFloat("_SliderY")));

        s.Rect.CloseRectLight();
        s.Target.LocalPosition = new Vector3(0, 0, 0);
        f.Step();
        Assert.False(s.Rect.IsShown);
        // Closing shrinks the hole to nothing but leaves the centre at its last place, although
        // the target has moved since.
        Assert.Equal((new Vector4(-300, 400, 0, 0), 0f, 0f, 1000f), (m.GetVector("_Center"), m.GetFloat("_SliderX"), m.GetFloat("_SliderY"), m.GetFloat("_RectBlur")));
    }

    [Fact]
    public void Rect_mask_catches_touches_outside_its_target_and_lets_the_target_be_touched()
    {
        using var f = new FlowFixture();
        var s = new Scene();
        f.Step();

        // Without a target there is no hole, so even a point over the target node goes to the
        // mask.
        s.Rect.SetTarget(null);
        Assert.Same(s.Rect.Node, s.TopHit(100, -200));
        Assert.Same(s.Rect.Node, s.TopHit(-400, 700));

        s.Rect.SetTarget(s.Target);
        Assert.Same(s.Target, s.TopHit(100, -200));
        // This point lies 5 units inside the target's right and top edges; the next one lies 5
        // units beyond the right edge.
        Assert.Same(s.Target, s.TopHit(195, -155));
        Assert.Same(s.Rect.Node, s.TopHit(205, -200));
        Assert.Same(s.Rect.Node, s.TopHit(-400, 700));

        // the circle layer alone never catches a touch
        s.Rect.Node.SetActive(false);
        s.Circle.SetTarget(s.Target);
        s.Circle.RefreshMask(10);
        Assert.Null(s.TopHit(-400, 700));
    }

    [Fact]
    public void Finger_drags_to_its_point_in_two_seconds_and_starts_over()
    {
        using var f = new FlowFixture();
        var s = new Scene();
        f.Step();
        var from = new Vector2(0, -700);
        var to = new Vector2(200, -100);
        s.Finger.PlayDrag(from, to);
        Assert.True(s.Finger.Node.ActiveSelf);
        Assert.Equal(0f, s.Finger.Node.LocalRotation);
        Assert.Equal(from, s.Finger.Node.WorldPosition);

        f.Run(1f);
        AssertNear((from + to) / 2, s.Finger.Node.WorldPosition, 2f);
        // Stops one frame short of two seconds, because at the full two seconds the finger may
        // already be back at its start.
        f.Run(1f - 1 / 60f);
        AssertNear(to, s.Finger.Node.WorldPosition, 2f);
        f.Run(0.25f);
        // About 0.23 s into the second pass, an even pace would have covered some 12% of the way,
        // so 20% leaves room.
        Assert.True(Vector2.Distance(from, s.Finger.Node.WorldPosition) < Vector2.Distance(from, to) * 0.2f);
    }

    [Fact]
    public void Pointing_finger_is_turned_over_and_bounces_every_half_second_until_stopped()
    {
        using var f = new FlowFixture();
        var s = new Scene();
        f.Step();
        var p = new Vector2(-250, -800);
        s.Finger.PlayPoint(p);
        Assert.Equal(180f, s.Finger.Node.LocalRotation);

        f.Run(0.5f);
        // One bounce takes a full second: half out to the offset, half back to the point.
        AssertNear(p + GuidanceFinger.POINT_BOUNCE, s.Finger.Node.WorldPosition, 1f);
        f.Run(0.5f);
        AssertNear(p, s.Finger.Node.WorldPosition, 1f);

        s.Finger.Stop();
        Assert.False(s.Finger.Node.ActiveSelf);
        Assert.False(s.Finger.IsPlaying);
    }

    private static void AssertNear(Vector2 want, Vector2 got, float tolerance) =>
        Assert.True(Vector2.Distance(want, got) <= tolerance, $"expected {want}, got {got}");
}
