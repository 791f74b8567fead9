/*
 * Turns font bytes into a FontAtlasImage in one pass through Build. Distinct code points are
 * mapped to glyphs, measured, given padded integer boxes, packed on shelves, and drawn by Skia
 * into a one-byte coverage buffer that is then expanded to white RGBA. The per-glyph arrays run in
 * parallel, so index i means the same glyph from measuring to the final dictionary.
 * GposKerning.Read supplies the pair kerning from the same bytes. LoadBundledFont can supply the
 * input, and no state is kept between builds.
 */
using System.Reflection;
using System.Text;
using SkiaSharp;

namespace Game.Content;

/// <summary>
/// Rasterises a TrueType font into a glyph atlas once, at a large size, so the window backend can draw text
/// sharply at any scale (with mip-maps for small sizes).
/// </summary>
public static class FontAtlasBuilder
{
    public const string BundledFontResource = "font/Fredoka-SemiBold.ttf";
    public const float DefaultPixelSize = 96;

    /// <summary>Empty pixels around every glyph image, so filtering and mip-maps do not pick up neighbours.</summary>
    public const int Padding = 3;

    /// <summary>Printable ASCII, Latin-1, Latin Extended-A and the common typographic punctuation.</summary>
    public static readonly string DefaultCharset = BuildDefaultCharset();

    /// <summary>
    /// The ranges give 95, 96 and 128 characters and step over the control codes 0x7F to 0x9F. The
    /// guillemets appear in both Latin-1 and the last string, which does no harm because Build
    /// drops repeats.
    /// </summary>
    private static string BuildDefaultCharset()
    {
        var sb = new StringBuilder();
        for (int c = 0x20; c <= 0x7E; c++) sb.Append((char)c);
        for (int c = 0xA0; c <= 0xFF; c++) sb.Append((char)c);
        for (int c = 0x100; c <= 0x17F; c++) sb.Append((char)c);
        sb.Append("…“”‘’‚„–—€•′″‹›«»™");
        return sb.ToString();
    }

    /// <summary>The TTF bytes of the font that ships inside the game.</summary>
    public static byte[] LoadBundledFont()
    {
        using var s = Assembly.GetExecutingAssembly().GetManifestResourceStream(BundledFontResource)
            ?? throw new InvalidOperationException("the bundled font resource is missing: " + BundledFontResource);
        var bytes = new byte[s.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    public static FontAtlasImage Build(byte[] ttf, float pixelSize = DefaultPixelSize, string? charset = null)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        // Written as a negated range test so that NaN, for which both comparisons are false, is
        // rejected too.
        if (!(pixelSize >= 4 && pixelSize <= 512)) throw new ArgumentOutOfRangeException(nameof(pixelSize));
        charset ??= DefaultCharset;

        using var data = SKData.CreateCopy(ttf);
        using var typeface = SKTypeface.FromData(data) ?? throw new ArgumentException("not a readable font", nameof(ttf));
        using var font = new SKFont(typeface, pixelSize)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
            Subpixel = true,
            LinearMetrics = true,
        };

        // Gather the distinct code points and their glyphs.
        var codepoints = new List<int>();
        // Grows in step with codepoints; a missing glyph is added to neither list, so the indices
        // stay aligned.
        var glyphIds = new List<ushort>();
        var missing = new List<int>();
        var seen = new HashSet<int>();
        foreach (var rune in charset.EnumerateRunes())
        {
            int cp = rune.Value;
            if (!seen.Add(cp)) continue;
            ushort g = font.GetGlyph(cp);
            // Glyph 0 is the font's "not defined" glyph, so the code point is reported as missing
            // rather than drawn as a box.
            if (g == 0)
            {
                missing.Add(cp);
                continue;
            }
            codepoints.Add(cp);
            glyphIds.Add(g);
        }

        int n = codepoints.Count;
        var widths = new float[n];
        var bounds = new SKRect[n];
        font.GetGlyphWidths(glyphIds.ToArray(), widths, bounds);

        // Integer image boxes: the glyph's pixel (0, 0) lies at (ix - Padding, iy - Padding) from the pen.
        var ix = new int[n];
        var iy = new int[n];
        var w = new int[n];
        var h = new int[n];
        long area = 0;
        int widest = 0;
        for (int i = 0; i < n; i++)
        {
            var b = bounds[i];
            // An empty outline, such as a space, keeps w at 0. Later steps take that as "no
            // image", while its advance is still kept.
            if (b.IsEmpty) continue;
            // Rounding outwards keeps partly covered edge pixels. With Left 1.3 and Right 10.2, ix
            // is 1 and w is 11 - 1 + 6 = 16.
            ix[i] = (int)MathF.Floor(b.Left);
            iy[i] = (int)MathF.Floor(b.Top);
            w[i] = (int)MathF.Ceiling(b.Right) - ix[i] + 2 * Padding;
            h[i] = (int)MathF.Ceiling(b.Bottom) - iy[i] + 2 * Padding;
            area += (long)w[i] * h[i];
            widest = Math.Max(widest, w[i]);
        }

        // The width doubles until a square of that side holds the glyph area plus a quarter for
        // packing waste. An area of 100000 needs 125000, so 256 (65536) is too small and 512 is
        // taken.
        int atlasW = 256;
        while (((long)atlasW * atlasW < area * 5 / 4 || atlasW < widest) && atlasW < 8192) atlasW *= 2;

        // Shelf packing, tallest first.
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        // Equal heights fall back to the index, because Array.Sort is not stable and the layout
        // should be the same on every run.
        Array.Sort(order, (a, b) => h[b] != h[a] ? h[b].CompareTo(h[a]) : a.CompareTo(b));
        var px = new int[n];
        var py = new int[n];
        int x = 0, y = 0, shelf = 0;
        foreach (int i in order)
        {
            if (w[i] == 0) continue;
            // Reached when the 8192 limit stopped the widening before the widest glyph fitted.
            if (w[i] > atlasW) throw new ArgumentOutOfRangeException(nameof(pixelSize), "glyphs too large for the atlas");
            // The row is full, so the next shelf starts below the tallest box of this one.
            if (x + w[i] > atlasW)
            {
                y += shelf;
                x = 0;
                shelf = 0;
            }
            px[i] = x;
            py[i] = y;
            x += w[i];
            shelf = Math.Max(shelf, h[i]);
        }
        // Rounds the used height up to a multiple of 4, so 101 becomes 104; a charset with no
        // images still gets 4 rows.
        int atlasH = Math.Max(4, (y + shelf + 3) & ~3);

        var coverage = new byte[atlasW * atlasH];
        var info = new SKImageInfo(atlasW, atlasH, SKColorType.Alpha8, SKAlphaType.Premul);
        unsafe
        {
            // Skia writes straight into the array, so it must stay pinned until the surface is
            // disposed at the end of this block.
            fixed (byte* ptr = coverage)
            {
                using var surface = SKSurface.Create(info, (IntPtr)ptr, info.RowBytes)
                    ?? throw new InvalidOperationException("cannot create the glyph surface");
                var canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
                for (int i = 0; i < n; i++)
                {
                    if (w[i] == 0) continue;
                    using var path = font.GetGlyphPath(glyphIds[i]);
                    if (path == null) continue;
                    canvas.Save();
                    // Moves the pen so that column ix lands just inside the padding. With px 100
                    // and ix 1 the shift is 102, and an edge at 1.3 is drawn at 103.3.
                    canvas.Translate(px[i] + Padding - ix[i], py[i] + Padding - iy[i]);
                    canvas.DrawPath(path, paint);
                    canvas.Restore();
                }
                canvas.Flush();
            }
        }

        var rgba = new byte[atlasW * atlasH * 4];
        for (int i = 0, j = 0; i < coverage.Length; i++, j += 4)
        {
            // Colour is white even where alpha is 0, so filtering at glyph edges does not blend in
            // a dark fringe.
            rgba[j] = 255;
            rgba[j + 1] = 255;
            rgba[j + 2] = 255;
            rgba[j + 3] = coverage[i];
        }

        var glyphs = new Dictionary<int, GlyphInfo>(n);
        for (int i = 0; i < n; i++)
            glyphs[codepoints[i]] = w[i] == 0
                ? new GlyphInfo(0, 0, 0, 0, 0, 0, widths[i])
                : new GlyphInfo(px[i], py[i], w[i], h[i], ix[i] - Padding, iy[i] - Padding, widths[i]);

        // The scale turns font units into pixels: at size 96 with 1000 units per em, a kern of -50
        // becomes -4.8.
        var kerning = GposKerning.Read(ttf, glyphIds, codepoints, pixelSize / typeface.UnitsPerEm);
        var m = font.Metrics;
        // Skia measures y downwards, so its ascent is negative and is flipped here.
        float ascent = -m.Ascent, descent = m.Descent;
        return new FontAtlasImage(rgba, atlasW, atlasH, pixelSize, ascent, descent, ascent + descent + m.Leading,
            glyphs, kerning, missing);
    }
}
