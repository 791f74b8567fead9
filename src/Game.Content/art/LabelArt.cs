/*
 * Registers the score labels and the crown picture, and draws them. Add walks Texts and Tints side
 * by side, measures each text to size its sprite, and stores the values in a lambda that later
 * calls Label with a Painter. Label turns the text into an outline path and builds the lettering
 * from strokes and fills of that one path. The measuring font must match the painter's typeface,
 * or the widths fixed at registration will not fit the drawn digits.
 */
using SkiaSharp;

namespace Game.Content;

/// <summary>
/// The bonus labels shown over a wipe ("fraction_01".."fraction_06" for one to six lines, "fraction_07" for the
/// board-clear bonus) and the celebration drawn 200 units above the board-clear number ("fraction_bg_07").
/// Only digits are drawn into the art, so the labels need no translation.
/// </summary>
internal static class LabelArt
{
    /// <summary>
    /// The index ties together the text, the tint and the sprite name: index 2 is "+60", the third
    /// tint and "fraction_03". A new entry needs a tint at the same index, or Add runs past the end
    /// of Tints.
    /// </summary>
    public static readonly string[] Texts = ["+10", "+30", "+60", "+100", "+150", "+210", "+300"];

    private static readonly SKColor[] Tints =
    [
        new(0x3F, 0xD8, 0xFF), new(0x5B, 0xE0, 0x6A), new(0xFF, 0xD0, 0x33),
        new(0xFF, 0x93, 0x2B), new(0xFF, 0x5F, 0xA8), new(0xB0, 0x6B, 0xFF), new(0xFF, 0xC6, 0x2E),
    ];

    private const float TextSize = 104, LabelHeight = 150, Margin = 26;

    public static void Add(List<SpriteDef> defs, SKFont measure)
    {
        for (int i = 0; i < Texts.Length; i++)
        {
            string text = Texts[i];
            var tint = Tints[i];
            // The last label is a quarter larger: size 130 instead of 104, height 187.5 cut to
            // 187. The width is rounded up instead, so the sprite is never narrower than text and
            // margins. The passed font is changed and keeps the last size.
            float size = i == 6 ? TextSize * 1.25f : TextSize;
            measure.Size = size;
            int w = (int)MathF.Ceiling(measure.MeasureText(text) + 2 * Margin);
            int h = (int)(i == 6 ? LabelHeight * 1.25f : LabelHeight);
            defs.Add(new SpriteDef("fraction_0" + (i + 1), w, h, (p, pw, ph) => Label(p, text, size, pw, ph, tint)));
        }
        defs.Add(new SpriteDef("fraction_bg_07", 480, 360, (p, w, h) => Celebration(p, w, h)));
    }

    private static void Label(Painter p, string text, float size, float w, float h, SKColor tint)
    {
        // Digits are taken to be 0.72 of the size tall, so half of that below the middle centres
        // them. For size 104 and height 150 the baseline is 112.44 and the top 37.56, the same
        // distance from either edge.
        float baseline = h / 2 + size * 0.36f;
        using var path = p.TextPath(text, size, w / 2, baseline);
        var dark = Palette.Shade(tint, 0.62f);
        p.Canvas.Save();
        p.Canvas.Translate(1, 6);
        p.BlurredStroke(path, 18, 2, Palette.Black(0.4f));
        p.Canvas.Restore();
        // Strokes go from wide to narrow and the fill comes last. Outside the digits this leaves
        // white up to 4 units and dark from 4 to 9, well within the side margin of 26.
        p.StrokePath(path, 18, dark);
        p.StrokePath(path, 8, SKColors.White);
        var top = baseline - size * 0.72f;
        p.Path(path, Painter.Vertical(top, baseline, [Palette.Lighten(tint, 0.6f), Palette.Lighten(tint, 0.15f), tint], [0f, 0.45f, 1f]));
        p.Canvas.Save();
        // The clip keeps the pale band, the top 0.3 of the size, inside the digits. Restore must
        // follow, or the clip would stay on for later drawing.
        p.Canvas.ClipPath(path, SKClipOperation.Intersect, true);
        p.Rect(new SKRect(0, top, w, top + size * 0.3f), Palette.White(0.35f));
        p.Canvas.Restore();
    }

    /// <summary>A golden crown in a burst of light and twinkles.</summary>
    private static void Celebration(Painter p, float w, float h)
    {
        float cx = w / 2, cy = h / 2;
        // At 480 by 360 the centre is (240, 180), so the radius of 178 just fits the height. The
        // last colour repeats the middle one with zero alpha, so the glow fades without changing
        // hue.
        p.Circle(cx, cy, 178, Painter.Radial(cx, cy, 178, [new SKColor(0xFF, 0xF4, 0xC0, 0xD0), new SKColor(0xFF, 0xC8, 0x40, 0x60), new SKColor(0xFF, 0xC8, 0x40, 0)], [0f, 0.45f, 1f]));
        EffectArt.Rays(p, cx, cy, 178, 16, new SKColor(0xFF, 0xF0, 0xA8));

        // Crown.
        float top = cy - 74, bottom = cy + 56;
        using var crown = new SKPath();
        crown.MoveTo(cx - 104, bottom);
        crown.LineTo(cx - 118, top + 10);
        crown.LineTo(cx - 56, top + 58);
        crown.LineTo(cx, top - 14);
        crown.LineTo(cx + 56, top + 58);
        crown.LineTo(cx + 118, top + 10);
        crown.LineTo(cx + 104, bottom);
        crown.Close();
        p.ShadowPath(crown, 5, Palette.Black(0.35f), 2, 8);
        p.StrokePath(crown, 14, new SKColor(0xC8, 0x68, 0x08));
        p.Path(crown, Painter.Vertical(top - 14, bottom, [new SKColor(0xFF, 0xF6, 0xB0), Palette.Gold, new SKColor(0xFF, 0x9E, 0x1A)], [0f, 0.55f, 1f]));
        var band = new SKRect(cx - 108, bottom - 32, cx + 108, bottom + 6);
        p.RoundRect(band, 14, Painter.Vertical(band.Top, band.Bottom, new SKColor(0xFF, 0xB0, 0x28), new SKColor(0xD8, 0x74, 0x0C)));
        p.StrokeRoundRect(band, 14, 3, new SKColor(0xC8, 0x68, 0x08));
        for (int i = -1; i <= 1; i++)
        {
            // Picks entries 6, 1 and 4 from left to right, so Palette.Blocks needs at least seven
            // colours.
            var gem = Palette.Blocks[i == 0 ? 1 : i < 0 ? 6 : 4];
            float gx = cx + i * 62, gy = band.MidY;
            p.Circle(gx, gy, 11, Painter.Sphere(gx, gy, 11, Palette.Lighten(gem, 0.6f), gem, Palette.Shade(gem, 0.4f)));
        }
        // These positions repeat the three tips of the crown path and must be moved along with
        // them.
        foreach (var (x, y) in new[] { (cx - 118f, top + 10), (cx, top - 14), (cx + 118f, top + 10) })
            p.Circle(x, y, 12, Painter.Sphere(x, y, 12, SKColors.White, Palette.GoldLight, Palette.Gold));
        using (var shine = new SKPath())
        {
            shine.MoveTo(cx - 86, top + 30);
            shine.LineTo(cx - 60, top + 66);
            p.StrokePath(shine, 6, Palette.White(0.6f));
        }
        foreach (var (x, y, r) in new[] { (cx - 170f, cy - 40f, 20f), (cx + 168f, cy - 64f, 24f), (cx - 130f, cy - 132f, 14f), (cx + 120f, cy - 128f, 16f), (cx + 186f, cy + 40f, 14f), (cx - 190f, cy + 60f, 12f) })
        {
            using var s = Shapes.Sparkle(x, y, r, 0.14f);
            p.Path(s, SKColors.White);
        }
    }
}
