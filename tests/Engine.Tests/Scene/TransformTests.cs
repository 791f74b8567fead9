/*
 * Checks how nodes turn local placement, anchors and size into world positions, and how window
 * pixels map to canvas units and back. The tests build small parent and child nodes or a mapper,
 * then compare results with hand-worked numbers. xUnit makes a new instance per test, so the
 * runtime is reset, created and disposed around each one.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly Runtime _rt = NewRuntime();

    // Nothing left by another test: a reset of all process state, then a fresh loop.
    private static Runtime NewRuntime()
    {
        ProcessReset.ResetAll();
        return Runtime.CreateHeadless();
    }
    public void Dispose() => _rt.Dispose();

    [Fact]
    public void World_positions_compose_scale_rotation_and_anchors()
    {
        var root = new Node("root") { Size = new Vector2(1000, 1000) };
        var child = new Node("c", root) { LocalPosition = new Vector3(100, 0, 0) };
        root.LocalPosition = new Vector3(10, 20, 0);
        root.LocalRotation = 90;
        root.LocalScale = new Vector3(2, 2, 1);
        // Scale applies first, then rotation, then the root's offset: (100, 0) becomes (200, 0),
        // then (0, 200), then (10, 220).
        var w = child.WorldPosition;
        Assert.Equal(10, w.X, 3);
        Assert.Equal(220, w.Y, 3);
        child.WorldPosition = new Vector2(10, 20);
        Assert.Equal(Vector2.Zero, new Vector2(child.LocalPosition.X, child.LocalPosition.Y));

        // a top-left anchor puts the pivot at the parent's top-left corner
        var corner = new Node("tl", new Node("p") { Size = new Vector2(200, 100) })
        {
            AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(0, 1),
        };
        // Anchors count from the parent's centre: (0 - 0.5) * 200 = -100 and (1 - 0.5) * 100 = 50.
        Assert.Equal(new Vector2(-100, 50), corner.WorldPosition);
    }

    [Fact]
    public void Stretch_follows_the_parent_size()
    {
        var parent = new Node("p") { Size = new Vector2(400, 300) };
        var fill = new Node("f", parent).Stretch(10, 20, 30, 40);
        // The insets come off both sides: 400 - 10 - 30 = 360 and 300 - 20 - 40 = 240.
        Assert.Equal(new Vector2(360, 240), fill.Size);
        parent.Size = new Vector2(500, 300);
        Assert.Equal(new Vector2(460, 240), fill.Size);
        Assert.Equal(new Vector2(-10, -10), fill.WorldPosition);
    }

    [Theory]
    [InlineData(540, 960, 1080, 1920)]   // exactly 9:16
    [InlineData(506, 900, 1080, 1921.1)] // narrower: match width
    [InlineData(1000, 1000, 1920, 1920)] // wider: match height
    public void Canvas_adapts_to_the_window(float w, float h, float cw, float ch)
    {
        var m = new CanvasMapper(new Vector2(w, h), SceneManager.ReferenceSize);
        Assert.Equal(cw, m.CanvasSize.X, 0);
        Assert.Equal(ch, m.CanvasSize.Y, 0);
        // Canvas y points up from the centre and pixel y points down, so the canvas's top middle
        // lands on pixel row 0.
        var p = m.CanvasToPixel(new Vector2(0, m.CanvasSize.Y / 2));
        Assert.Equal(w / 2, p.X, 3);
        Assert.Equal(0, p.Y, 3);
        var back = m.PixelToCanvas(m.CanvasToPixel(new Vector2(123, -45)));
        Assert.Equal(123, back.X, 3);
        Assert.Equal(-45, back.Y, 3);
    }
}
