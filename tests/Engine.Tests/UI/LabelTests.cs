/*
 * Checks how a Label turns text or a localization key into measured lines and glyph commands, and
 * when it lays its text out again. Tests build a label with MakeLabel under the fixture's canvas,
 * then read its measurements directly or pass it to Draw, which returns the commands of one
 * Populate call. The allocation tests call Populate on a reused DrawList instead, because Draw
 * creates a new list each time. Expected numbers follow from UiFixture.TestFont, where a character
 * advances 10 units at size 10.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LabelTests : IDisposable
{
    private readonly UiFixture _ui = new();

    /// <summary>
    /// Localization and Font.Default are static, so they are cleared before each test as well as
    /// after it; a leftover table or font would change what a label shows or draws.
    /// </summary>
    public LabelTests()
    {
        Localization.Reset();
        Font.Default = null;
    }

    public void Dispose()
    {
        Localization.Reset();
        Font.Default = null;
        _ui.Dispose();
    }

    /// <summary>
    /// With a null font the label falls back on Font.Default, which the constructor has cleared.
    /// </summary>
    private Label MakeLabel(string text, float w, float h, Font? font = null)
    {
        var n = new Node("Label", _ui.Canvas) { SizeDelta = new Vector2(w, h) };
        var label = n.AddComponent(new Label { Font = font, FontSize = 10 });
        label.Text = text;
        return label;
    }

    private static DrawCommand[] Draw(Label label)
    {
        var list = new DrawList();
        // Populate needs an open layer to write to, and the commands are read only after Finish.
        list.BeginLayer(0);
        label.Populate(list, label.Node.WorldMatrix, 1f, -1);
        list.Finish();
        return list.Commands.ToArray();
    }

    [Fact]
    public void KeysAreTranslatedAndFollowTheLanguage()
    {
        Localization.RegisterTable("en", new Dictionary<string, string> { ["^hello"] = "Hello {0}" });
        Localization.RegisterTable("de", new Dictionary<string, string> { ["^hello"] = "Hallo {0}" });
        // A caret inside the text does not make it a key, so such text is shown unchanged.
        var label = MakeLabel("plain ^ text", 500, 50);
        Assert.Equal("plain ^ text", label.DisplayText);

        label.SetKey("^hello", 3);
        Assert.Equal("Hello 3", label.DisplayText);

        Localization.CurrentLanguage = "de";
        Assert.Equal("Hallo 3", label.DisplayText);

        // A hidden label catches up when it is shown again.
        label.Node.SetActive(false);
        Localization.CurrentLanguage = "en";
        label.Node.SetActive(true);
        Assert.Equal("Hello 3", label.DisplayText);

        // Assigning the key through Text drops the argument that SetKey stored, so the placeholder
        // stays unfilled.
        label.Text = "^hello";
        Assert.Equal("Hello {0}", label.DisplayText);
    }

    // "ab" (20 wide, glyph box 10 high) in a 100x60 rectangle centred on the origin.
    [Theory]
    [InlineData(Alignment.UpperLeft, -49, 30)]
    [InlineData(Alignment.MiddleCenter, -9, 5)]
    [InlineData(Alignment.LowerRight, 31, -20)]
    public void AlignmentPlacesTheLine(Alignment alignment, float firstGlyphLeft, float glyphTop)
    {
        // The glyph image sits 1 right of the pen: -50 + 1 = -49 at the left, -10 + 1 = -9
        // centred, 50 - 20 + 1 = 31 at the right. The 10 high box has its top at 30, at 5, or at
        // -30 + 10 = -20.
        var label = MakeLabel("ab", 100, 60, UiFixture.TestFont());
        label.Alignment = alignment;

        var cmds = Draw(label);

        Assert.Equal(2, cmds.Length);
        Assert.Equal(firstGlyphLeft, cmds[0].P0.X, 3);
        Assert.Equal(glyphTop, cmds[0].P2.Y, 3);
        Assert.Equal(firstGlyphLeft + 10, cmds[1].P0.X, 3);
        // The image of 'a' is the 6x8 block at the origin of the 256x32 texture.
        Assert.Equal(new Vector2(0, 0), cmds[0].Uv1);
        Assert.Equal(new Vector2(6 / 256f, 8 / 32f), cmds[0].Uv3);
    }

    [Fact]
    public void ShadowDrawsAMovedCopyBehindTheText()
    {
        var label = MakeLabel("ab", 100, 60, UiFixture.TestFont());
        label.Color = new Color(1, 1, 1, 0.5f);
        label.Node.AddComponent(new Shadow { EffectColor = new Color(0, 0, 0, 0.8f), EffectDistance = new Vector2(3, -4) });

        var cmds = Draw(label);

        // Two glyphs drawn twice: commands 0 and 1 are the shadow and 2 and 3 the text, so the
        // text paints over it.
        Assert.Equal(4, cmds.Length);
        Assert.Equal(cmds[2].P0 + new Vector2(3, -4), cmds[0].P0);
        // The effect's alpha is multiplied by the label's: 0.8 * 0.5 = 0.4.
        Assert.Equal(new Color(0, 0, 0, 0.4f), cmds[0].Color);
        Assert.Equal(label.Color, cmds[2].Color);
    }

    [Fact]
    public void An_outline_rings_the_text_with_eight_copies_behind_it()
    {
        var label = MakeLabel("ab", 100, 60, UiFixture.TestFont());
        label.Node.AddComponent(new Outline { EffectColor = new Color(0, 0, 0.2f, 1f), EffectDistance = new Vector2(3, 3) });

        var cmds = Draw(label);

        // Nine passes of two glyphs: the eight copies fill commands 0 to 15 and the text comes
        // last, at 16 and 17.
        Assert.Equal(18, cmds.Length);
        var text = cmds[16];
        Assert.Equal(label.Color, text.Color);
        var offsets = Enumerable.Range(0, 8).Select(i => cmds[2 * i].P0 - text.P0).ToArray();
        Assert.All(cmds[..16], c => Assert.Equal(new Color(0, 0, 0.2f, 1f), c.Color));
        // A copy at 45 degrees therefore moves about 2.12 along each axis, not 3.
        Assert.All(offsets, o => Assert.Equal(3f, o.Length(), 3));
        Assert.Equal(8, offsets.Select(o => (MathF.Round(o.X), MathF.Round(o.Y))).Distinct().Count());
    }

    [Fact]
    public void WrapBreaksAtSpacesAndBestFitShrinksToTheRectangle()
    {
        var wrapped = MakeLabel("aaa bbb ccc", 75, 100, UiFixture.TestFont());
        wrapped.Wrap = true;
        // "aaa bbb" is 7 * 10 = 70 wide and fits in 75, while the whole text needs 110. The space
        // at the break counts towards neither line, and PreferredWidth ignores wrapping.
        Assert.Equal(2, wrapped.LineCount);
        Assert.Equal(70, wrapped.GetLineWidth(0), 3);
        Assert.Equal(30, wrapped.GetLineWidth(1), 3);
        Assert.Equal(110, wrapped.PreferredWidth, 3);
        Assert.Equal(22, wrapped.PreferredHeight, 3);   // two lines: 10 high glyph box + one line step of 12

        var fit = MakeLabel("aaaaaaaaaa", 50, 100, UiFixture.TestFont());
        fit.BestFit = true;
        fit.MinFontSize = 2;
        // Ten letters are 100 wide at size 10, so they fit 50 units at size 5. A minimum of 8 wins
        // over fitting, and in 200 units FontSize caps the result at 10.
        Assert.Equal(5, fit.ResolvedFontSize);
        fit.MinFontSize = 8;
        Assert.Equal(8, fit.ResolvedFontSize);
        fit.Node.SizeDelta = new Vector2(200, 100);
        Assert.Equal(10, fit.ResolvedFontSize);
    }

    [Fact]
    public void WithoutAFontTextMeasuresButDrawsNothing()
    {
        var label = MakeLabel("abcd", 500, 50);
        // Without a font each character is estimated at 0.55 of the font size.
        Assert.Equal(4 * 0.55f * 10, label.PreferredWidth, 3);
        Assert.Empty(Draw(label));

        Font.Default = UiFixture.TestFont();
        Assert.Equal(4, Draw(label).Length);
    }

    [Fact]
    public void CharactersAreShownWithoutAStringUntilTheTextIsRead()
    {
        Localization.RegisterTable("en", new Dictionary<string, string> { ["^hi"] = "hi there" });
        var label = MakeLabel("ab", 500, 50, UiFixture.TestFont());
        var list = new DrawList();
        var chars = "abcdefgh".ToCharArray();
        void Frame(int n)
        {
            label.SetText(chars.AsSpan(0, n));
            list.Clear();
            list.BeginLayer(0);
            label.Populate(list, label.Node.WorldMatrix, 1f, -1);
        }
        for (int i = 0; i < 16; i++) Frame(1 + i % 8); // the label's buffer and the draw list's pools fill

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame(1 + i % 8);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // The last frame had i = 99, and 1 + 99 % 8 = 4, so the label holds "abcd".
        Assert.Equal(4, Draw(label).Length);
        chars[0] = 'z'; // copied: the caller's buffer is free again
        Assert.Equal("abcd", label.Text);
        Assert.Equal("abcd", label.DisplayText);
        int layouts = label.LayoutCount;
        // Setting equal characters must not invalidate the layout.
        label.SetText("abcd");
        Draw(label);
        Assert.Equal(layouts, label.LayoutCount);

        label.SetText("^hi");
        Assert.Equal("hi there", label.DisplayText);
        label.SetText("xy");
        Assert.Equal(2, Draw(label).Length);
        label.Text = "^hi";
        Assert.Equal("^hi", label.Text);
        Assert.Equal("hi there", label.DisplayText);
        // "hi there" has eight characters, but the space produces no command.
        Assert.Equal(7, Draw(label).Length);
    }

    [Fact]
    public void LayoutIsCachedAndDrawingAllocatesNothing()
    {
        var label = MakeLabel("hello world", 500, 50, UiFixture.TestFont());
        var list = new DrawList();
        var world = label.Node.WorldMatrix;
        void Frame()
        {
            list.Clear();
            list.BeginLayer(0);
            label.Populate(list, world, 1f, -1);
        }
        Frame();
        Frame(); // the draw list's own pools fill on the first frames
        // Counted after the warm-up, so that the hundred frames must reuse this layout and only
        // the new font size adds one.
        int layouts = label.LayoutCount;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(layouts, label.LayoutCount);
        label.FontSize = 20;
        Frame();
        Assert.Equal(layouts + 1, label.LayoutCount);
    }

    [Fact]
    public void Glyphs_from_a_half_size_texture_draw_at_the_same_size_and_texture_coordinates()
    {
        var full = UiFixture.TestFont();
        // Only the texture and the glyph rectangles are halved; the metrics stay. Texture
        // coordinates are fractions, so 'b' at 8/256 and at 4/128 gives the same value.
        var half = new Font("half", new Texture("font", 128, 16, new byte[128 * 16 * 4]), full.PixelSize, full.Ascent, full.Descent,
            full.LineHeight, Halved(full), texelsPerPixel: 0.5f);
        var a = Draw(MakeLabel("big fox", 500, 50, full));
        var b = Draw(MakeLabel("big fox", 500, 50, half));

        Assert.Equal(6, a.Length);
        Assert.Equal(a.Select(c => (c.P0, c.P2, c.Uv0, c.Uv2)), b.Select(c => (c.P0, c.P2, c.Uv0, c.Uv2)));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Font("bad", full.Texture, 10, 8, 2, 12, [], texelsPerPixel: 0));
    }

    /// <summary>
    /// Covers each character TestFont defines and leaves offsets and advances untouched, since
    /// those are in font pixels and not in texels.
    /// </summary>
    private static IEnumerable<Glyph> Halved(Font f)
    {
        foreach (char c in "abcdefghijklmnopqrstuvwxyz ?")
        {
            Assert.True(f.TryGetGlyph(c, out var g));
            yield return g with { Rect = new RectF(g.Rect.X / 2, g.Rect.Y / 2, g.Rect.Width / 2, g.Rect.Height / 2) };
        }
    }
}
