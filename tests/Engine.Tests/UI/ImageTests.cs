/*
 * Checks the quads that Image produces, by reading the draw commands of a headless frame. The
 * tests set up an image on the canvas, step one frame and compare the corners, texture
 * coordinates, colours and number of commands. In a command P0 and Uv0 belong to the bottom left
 * corner, P2 and Uv2 to the top right. Positions are canvas units around the centre with y
 * upwards, whereas v grows downwards in the texture, so the bottom of a quad has the larger v.
 * DrawHeadless must be switched on before the first step, which both test classes do in their
 * constructors.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class ImageTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public ImageTests() => _ui.Rt.DrawHeadless = true;

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Steps a frame first, so changes made to the image since the last call are in the commands;
    /// they are copied into an array that the test can keep.
    /// </summary>
    private DrawCommand[] Draw()
    {
        _ui.Step();
        return ((HeadlessPlatform)_ui.Rt.Platform).LastFrame!.Commands.ToArray();
    }

    /// <summary>
    /// Four bytes per pixel; the tests look at geometry and tint, so the pixel contents play no
    /// part.
    /// </summary>
    private static Texture Tex(int w, int h) => new("t", w, h, new byte[w * h * 4]);

    private Image MakeImage(Sprite? sprite, float w, float h)
    {
        var n = new Node("Img", _ui.Canvas) { SizeDelta = new Vector2(w, h) };
        return n.AddComponent(new Image(sprite));
    }

    // Sprite at (20, 10) size 40x20 in a 100x50 texture: u 0.2..0.6, v 0.2..0.6; the node is 80x40 at the centre.
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, -40, -20, -20, 20, 0.2f, 0.6f, 0.3f, 0.2f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 20, -20, 40, 20, 0.5f, 0.6f, 0.6f, 0.2f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, -40, -20, 40, 0, 0.2f, 0.6f, 0.6f, 0.4f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f, -40, 0, 40, 20, 0.2f, 0.4f, 0.6f, 0.2f)]
    public void FillAmountCropsQuadAndUvs(FillMethod method, FillOrigin origin, float amount,
        float x0, float y0, float x1, float y1, float u0, float vBottom, float u1, float vTop)
    {
        var img = MakeImage(new Sprite("s", Tex(100, 50), new RectF(20, 10, 40, 20)), 80, 40);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;

        // A filled image without borders stays one quad. For a quarter from the left the 80-wide
        // node gives 20 units, x from -40 to -20, and u goes from 0.2 to 0.2 + 0.4 × 0.25 = 0.3.
        // For half from the bottom, v goes from 0.6 up to 0.4.
        var c = Assert.Single(Draw());

        AssertNear(new Vector2(x0, y0), c.P0);
        AssertNear(new Vector2(x1, y1), c.P2);
        AssertNear(new Vector2(u0, vBottom), c.Uv0);
        AssertNear(new Vector2(u1, vTop), c.Uv2);
    }

    [Fact]
    public void EmptyFillDrawsNothingAndAmountIsClamped()
    {
        var img = MakeImage(new Sprite("s", Tex(4, 4), new RectF(0, 0, 4, 4)), 80, 40);
        img.Type = ImageType.Filled;
        img.FillAmount = -3;
        // Values outside 0 to 1 are clamped when set, so the property already reads back as the
        // limit.
        Assert.Equal(0, img.FillAmount);
        // At 0 no command is issued at all, not even a quad without area.
        Assert.Empty(Draw());
        img.FillAmount = 7;
        Assert.Equal(1, img.FillAmount);
        Assert.Single(Draw());
    }

    // 30x30-pixel sprite with 10-pixel borders on a 100x60 rectangle; art stored at twice its size has 5-unit corners.
    [Theory]
    [InlineData(30f, 10f)]
    [InlineData(15f, 5f)]
    public void SlicedImageDrawsNineQuadsWithFixedCorners(float nativeSize, float corner)
    {
        // The last argument is the size at which the sprite is meant to be shown. With 15 units
        // for 30 pixels the 10-pixel border shrinks to 5 units, while its texture share stays 10 /
        // 30 = 1/3.
        var sprite = new Sprite("panel", Tex(30, 30), new RectF(0, 0, 30, 30), new Vector4(10, 10, 10, 10), new Vector2(nativeSize));
        var img = MakeImage(sprite, 100, 60);
        img.Type = ImageType.Sliced;

        var cmds = Draw();

        Assert.Equal(9, cmds.Length);
        // The nine quads come row by row from the bottom left, so index 4 is the centre and index
        // 8 the top right corner.
        var bottomLeft = cmds[0];
        AssertNear(new Vector2(-50, -30), bottomLeft.P0);
        AssertNear(new Vector2(-50 + corner, -30 + corner), bottomLeft.P2);
        AssertNear(new Vector2(0, 1), bottomLeft.Uv0);
        AssertNear(new Vector2(1 / 3f, 2 / 3f), bottomLeft.Uv2);
        var centre = cmds[4];
        AssertNear(new Vector2(-50 + corner, -30 + corner), centre.P0);
        // The centre takes up whatever the corners leave: 80 × 40 units with 10-unit corners, 90 ×
        // 50 with 5-unit ones.
        AssertNear(new Vector2(50 - corner, 30 - corner), centre.P2);
        AssertNear(new Vector2(1 / 3f, 2 / 3f), centre.Uv0);
        AssertNear(new Vector2(2 / 3f, 1 / 3f), centre.Uv2);
        var topRight = cmds[8];
        AssertNear(new Vector2(50, 30), topRight.P2);
        AssertNear(new Vector2(1, 0), topRight.Uv2);
    }

    // A 30x30 bar sprite with 10-pixel ends on a 200x30 bar: 20 units of ends, 180 of middle.
    [Theory]
    [InlineData(FillOrigin.Left, 0.01f)]
    [InlineData(FillOrigin.Left, 0.5f)]
    [InlineData(FillOrigin.Right, 0.01f)]
    public void A_filled_bar_with_rounded_ends_keeps_both_ends_whole_at_any_fill(FillOrigin origin, float amount)
    {
        // Borders only at the left and right, so the sprite is cut into three parts across and
        // none in height.
        var sprite = new Sprite("bar", Tex(30, 30), new RectF(0, 0, 30, 30), new Vector4(10, 0, 10, 0));
        var img = MakeImage(sprite, 200, 30);
        img.Type = ImageType.Filled;
        img.FillOrigin = origin;
        img.FillAmount = amount;

        var cmds = Draw();

        // The fill scales only the 180 units of middle. At 0.01 the bar is 20 + 1.8 = 21.8 units
        // long, at 0.5 it is 110, so the ends always have room.
        float length = 20 + 180 * amount;
        float x0 = cmds.Min(c => c.P0.X), x1 = cmds.Max(c => c.P2.X);
        // Only x is compared, hence the zeros. A bar filled from the right keeps its right edge at
        // 100 and starts at 100 - length.
        AssertNear(new Vector2(origin == FillOrigin.Left ? -100 : 100 - length, 0), new Vector2(x0, 0));
        AssertNear(new Vector2(length, 0), new Vector2(x1 - x0, 0));
        // each end is drawn whole, from the whole of its part of the picture
        var left = cmds.Where(c => Math.Abs(c.P0.X - x0) < 0.01f).ToArray();
        var right = cmds.Where(c => Math.Abs(c.P2.X - x1) < 0.01f).ToArray();
        // An end is 10 units wide and takes 10 of the 30 texels across, which is a u width of 1/3.
        Assert.All(left, c => AssertNear(new Vector2(10, 1 / 3f), new Vector2(c.P2.X - c.P0.X, c.Uv2.X - c.Uv0.X)));
        Assert.All(right, c => AssertNear(new Vector2(10, 1 / 3f), new Vector2(c.P2.X - c.P0.X, c.Uv2.X - c.Uv0.X)));
        // a middle drawn narrower than its texels samples no more texels than it covers
        foreach (var c in cmds.Except(left).Except(right))
            Assert.True((c.Uv2.X - c.Uv0.X) * 30 <= Math.Max(1, c.P2.X - c.P0.X) + 0.01f, $"{c.Uv0} {c.Uv2} {c.P0} {c.P2}");
    }

    [Fact]
    public void NoSpriteDrawsSolidColourAndNativeSizeComesFromTheSprite()
    {
        var img = MakeImage(null, 10, 10);
        img.Color = new Color(1, 0, 0, 0.5f);
        // The group's alpha multiplies the image's own, giving 0.5 × 0.5 = 0.25, and leaves red,
        // green and blue alone.
        _ui.Canvas.AddComponent(new FadeGroup { Alpha = 0.5f });

        var c = Assert.Single(Draw());
        // An image without a sprite still goes through the textured path, using the plain white
        // texture tinted by its colour.
        Assert.Same(Texture.White, c.Texture);
        Assert.Equal(new Color(1, 0, 0, 0.25f), c.Color);

        img.Sprite = new Sprite("s", Tex(64, 64), new RectF(0, 0, 48, 24));
        // Takes the size from the sprite's 48 × 24 rectangle, not from the 64 × 64 texture, and
        // replaces the 10 × 10 set at the start.
        img.SetNativeSize();
        Assert.Equal(new Vector2(48, 24), img.Node.Size);
    }

    /// <summary>
    /// Compares by distance, since texture coordinates such as 1/3 have no exact float form, and
    /// prints both points on failure.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}

/// <summary>
/// Checks the extra mark registered for a sprite in Image.Overlays. Two images with different
/// sprites share one frame, and the command count shows that only the sprite with an entry gets a
/// second quad.
/// </summary>
public sealed class ImageOverlayTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public ImageOverlayTests() => _ui.Rt.DrawHeadless = true;

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_sprite_with_an_overlay_is_drawn_with_its_mark_over_the_same_rectangle_at_its_own_alpha_and_others_alone()
    {
        var tex = new Texture("t", 64, 64, new byte[64 * 64 * 4]);
        var block = new Sprite("block", tex, new RectF(0, 0, 32, 32));
        // Starts at pixel 32 of 64, so its left edge has u = 0.5, which tells its quad apart from
        // the block's, starting at u = 0.
        var mark = new Sprite("mark", tex, new RectF(32, 32, 16, 16));
        var other = new Sprite("other", tex, new RectF(0, 32, 32, 32));
        var a = new Node("A", _ui.Canvas) { SizeDelta = new Vector2(80, 80) }.AddComponent(new Image(block) { Color = new Color(1, 0, 0, 0.4f) });
        new Node("B", _ui.Canvas) { SizeDelta = new Vector2(80, 80) }.AddComponent(new Image(other));

        _ui.Step();
        Assert.Equal(2, ((HeadlessPlatform)_ui.Rt.Platform).LastFrame!.Commands.Length);

        // The table is keyed by sprite and belongs to the class, so the entry affects an image
        // that already exists without touching it.
        Image.Overlays[block] = mark;
        _ui.Step();
        var cmds = ((HeadlessPlatform)_ui.Rt.Platform).LastFrame!.Commands.ToArray();
        Assert.Equal(3, cmds.Length);
        // The mark directly follows its block and covers the whole rectangle, although its sprite
        // is only 16 × 16 pixels.
        Assert.Equal(cmds[0].P0, cmds[1].P0);
        Assert.Equal(cmds[0].P2, cmds[1].P2);
        Assert.Equal(0.5f, cmds[1].Uv0.X, 3);
        // The mark fades with its image: it takes the alpha 0.4 set on A.
        Assert.Equal(0.4f, cmds[1].Color.A, 3);
        Assert.Equal(1f, cmds[1].Color.R, 3);

        a.Color = Color.White.WithAlpha(0);
        _ui.Step();
        // At alpha 0 both the block and its mark are left out, so the one remaining command is
        // B's.
        Assert.Single(((HeadlessPlatform)_ui.Rt.Platform).LastFrame!.Commands.ToArray());
    }
}
