/*
 * Checks the font atlas that FontAtlasBuilder makes from the bundled font: which characters it
 * covers, its metrics, its pixels and its kerning. Most tests read one atlas, built lazily on
 * first use and shared because its content does not depend on the test. The last two call Build
 * themselves, with a small character set or with input it must refuse.
 */
using Game.Content;

namespace Game.Content.Tests;

public class FontAtlasBuilderTests
{
    private static readonly Lazy<FontAtlasImage> Shared = new(() => FontAtlasBuilder.Build(FontAtlasBuilder.LoadBundledFont()));
    private static FontAtlasImage Font => Shared.Value;

    [Fact]
    public void BundledFontCoversAsciiLatin1AndTheCommonPunctuation()
    {
        var needed = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) needed.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++)
            if (c != 0xAD) needed.Add(c); // the soft hyphen is never drawn
        needed.AddRange("…“”‘’–—€•ŒœŠšŸŽžŁł".Select(ch => (int)ch));
        var absent = needed.Where(c => !Font.Glyphs.ContainsKey(c)).Select(c => ((char)c).ToString()).ToList();
        Assert.True(absent.Count == 0, "glyphs missing: " + string.Join(" ", absent));
        // Missing may hold requested code points from 0x80 up, but an ASCII one there is a
        // failure.
        Assert.DoesNotContain(Font.Missing, c => c < 0x80);
    }

    [Theory]
    [InlineData("English: The quick brown fox jumps over the lazy dog!")]
    [InlineData("Français : « Déjà vu », ça coûte 3 € — où est l’œuvre ?")]
    [InlineData("Deutsch: Größe, Übung, Äpfel und Öl — „schön“.")]
    [InlineData("Español: ¿Jugamos? ¡Niño, pingüino! Año.")]
    [InlineData("Português: ação, informações, você, avô.")]
    [InlineData("Italiano: perché è così, più città.")]
    [InlineData("Bahasa Indonesia: Permainan teka-teki balok!")]
    public void LanguagesOfTheTextTablesAreFullyDrawn(string sample)
    {
        // Glyphs is keyed by code point, so the sample is walked in runes rather than UTF-16
        // units.
        foreach (var rune in sample.EnumerateRunes())
            Assert.True(Font.Glyphs.ContainsKey(rune.Value), $"no glyph for '{rune}'");
    }

    [Fact]
    public void MetricsAreSensible()
    {
        Assert.Equal(FontAtlasBuilder.DefaultPixelSize, Font.PixelSize);
        Assert.InRange(Font.Ascent, Font.PixelSize * 0.6f, Font.PixelSize * 1.2f);
        Assert.InRange(Font.Descent, Font.PixelSize * 0.1f, Font.PixelSize * 0.5f);
        Assert.True(Font.LineHeight >= Font.Ascent + Font.Descent);

        var h = Font.Glyphs['H'];
        var x = Font.Glyphs['x'];
        var g = Font.Glyphs['g'];
        // Offsets run from the pen on the baseline to the image's top-left, y down.
        Assert.True(h.OffsetY < -Font.PixelSize * 0.5f && h.OffsetY + h.H > 0 && h.OffsetY + h.H < FontAtlasBuilder.Padding + 2);
        // With y down, a larger OffsetY means a lower top edge, so x must start below H.
        Assert.True(x.OffsetY > h.OffsetY, "x-height is not below cap height");
        // OffsetY + H is the image's bottom edge relative to the baseline and includes the
        // padding, so the padding is allowed for before the descender counts.
        Assert.True(g.OffsetY + g.H > FontAtlasBuilder.Padding + 5, "descender does not go below the baseline");
        Assert.True(Font.Glyphs['M'].Advance > Font.Glyphs['i'].Advance);

        var space = Font.Glyphs[' '];
        Assert.Equal(0, space.W);
        Assert.True(space.Advance > 0);
    }

    [Fact]
    public void GlyphImagesAreInsideTheAtlasWithClearBorders()
    {
        foreach (var (cp, gl) in Font.Glyphs)
        {
            // A glyph without an image, such as the space, has no pixels and would fail the ink
            // check below.
            if (gl.W == 0) continue;
            Assert.True(gl.X >= 0 && gl.Y >= 0 && gl.X + gl.W <= Font.Width && gl.Y + gl.H <= Font.Height, $"U+{cp:X4} outside the atlas");
            int max = 0;
            for (int y = gl.Y; y < gl.Y + gl.H; y++)
                for (int xx = gl.X; xx < gl.X + gl.W; xx++)
                {
                    // Pixels are stored row by row, four bytes each with alpha last. In an atlas
                    // 512 wide, x = 2 and y = 1 give (512 + 2) * 4 + 3 = 2059.
                    int a = Font.Rgba[(y * Font.Width + xx) * 4 + 3];
                    max = Math.Max(max, a);
                    bool border = y == gl.Y || y == gl.Y + gl.H - 1 || xx == gl.X || xx == gl.X + gl.W - 1;
                    if (border) Assert.True(a == 0, $"U+{cp:X4} touches its padding");
                }
            Assert.True(max > 200, $"U+{cp:X4} has no ink");
        }
        // White glyphs: colour comes from the tint.
        Assert.True(Font.Rgba.Where((b, i) => i % 4 != 3).All(b => b == 255));
    }

    [Fact]
    public void KerningTightensTheClassicPairs()
    {
        Assert.True(Font.KerningPairCount > 0);
        Assert.True(Font.Kerning('A', 'V') < -1f);
        Assert.True(Font.Kerning('T', 'o') < -1f);
        // A pair without a kerning adjustment answers 0 instead of failing.
        Assert.Equal(0f, Font.Kerning('#', '#'));
    }

    [Fact]
    public void AskedForCodePointsTheFontLacksAreReportedNotDrawn()
    {
        var f = FontAtlasBuilder.Build(FontAtlasBuilder.LoadBundledFont(), 24, "AB\u4E00\u0105");
        // The keys are sorted before comparing, but Missing is compared as it stands: 0x4E00 comes
        // before 0x0105, the order in which they were asked for.
        Assert.Equal(["A", "B"], f.Glyphs.Keys.Order().Select(c => ((char)c).ToString()));
        Assert.Equal([0x4E00, 0x0105], f.Missing);
    }

    [Fact]
    public void BytesThatAreNoFontAreRejected()
    {
        // Assert.Throws accepts the exact exception type only, so bad bytes and a zero pixel size
        // must stay distinguishable.
        Assert.Throws<ArgumentException>(() => FontAtlasBuilder.Build(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => FontAtlasBuilder.Build(FontAtlasBuilder.LoadBundledFont(), 0));
    }
}
