/*
 * Checks the choice between the full atlas and its half-size copy for low-end machines. A tiny
 * made content is built with its mip chain, Low cuts the smaller levels out of it, and For picks
 * one of the two. The loader then turns each variant into an atlas and a font, which must draw at
 * the same size from the same relative spots.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Content.Tests;

public sealed class AtlasVariantTests
{
    // An 8x4 atlas with its chain: a plain sprite, a sliced one with odd borders, one glyph below them.
    private static MadeContent Fixture(int width = 8, int height = 4, bool mips = true)
    {
        // The full-size level is written first because Fill works out the smaller ones from it. In
        // the 8x4 image no byte value repeats within that level, so a shifted copy shows.
        var chain = new byte[MipChain.ChainBytes(width, height)];
        for (int i = 0; i < width * height * 4; i++) chain[i] = (byte)(i * 13 + 5);
        // Without mips the smaller levels stay zero and the count of 1 says that they hold
        // nothing.
        int levels = mips ? MipChain.Fill(chain, width, height) : 1;
        var sprites = new Dictionary<string, SpriteRegion>
        {
            ["1"] = new(0, 0, 4, 2, 40, 20),
            ["panel"] = new(4, 0, 4, 4, 4, 4, 1, 3, 1, 3),
        };
        var glyphs = new Dictionary<int, GlyphInfo> { ['a'] = new(2, 0, 2, 2, 0.5f, -3, 4) };
        var font = new FontAtlasImage(Array.Empty<byte>(), 4, 2, 32, 28, -6, 40, glyphs, new Dictionary<long, float>(), Array.Empty<int>());
        // One array serves as image and chain, as the full-size level comes first in it. The 2
        // after the font is the row where the glyphs start.
        return new MadeContent(new AtlasImage("ResAtlas", width, height, chain, sprites), chain, levels, font, 2, 1f, 3f, []);
    }

    [Fact]
    public void The_low_atlas_is_the_first_mip_level_with_the_same_sprites_on_the_same_spots_at_the_same_size()
    {
        var made = Fixture();
        // Null would mean that no half-size picture can be had; this fixture has even sides and
        // more than one level.
        var low = AtlasVariant.Low(made)!;
        Assert.Equal(("ResAtlasLow", 4, 2, made.AtlasLevels - 1), (low.Name, low.Width, low.Height, low.Levels));
        // the level-1 pixels and below, and nothing of the full-size image
        Assert.Equal(made.AtlasChain.AsSpan(8 * 4 * 4).ToArray(), low.Chain);

        var full = ContentLoader.ToAtlas(AtlasVariant.Full(made), made.Atlas.Sprites);
        var half = ContentLoader.ToAtlas(low, made.Atlas.Sprites);
        Assert.Equal((4, 2), (half.Texture.Width, half.Texture.Height));
        Assert.Equal("ResAtlasLow", half.Name);
        foreach (var name in made.Atlas.Sprites.Keys)
        {
            Sprite a = full.GetSprite(name)!, b = half.GetSprite(name)!;
            Assert.Same(half.Texture, b.Texture);
            Assert.Equal(a.NativeSize, b.NativeSize);
            // Rectangle and texture are halved together, so the relative coordinates stay the
            // same.
            Assert.Equal(Image.SpriteUv(a), Image.SpriteUv(b));
            // Half the texels over the same native size means half the pixels per unit. The odd
            // borders of 1 and 3 become 0.5 and 1.5, so they must not be rounded.
            Assert.Equal(a.PixelsPerUnit / 2, b.PixelsPerUnit);
            // the nine-slice borders keep their width in canvas units
            Assert.Equal(a.Border / a.PixelsPerUnit, b.Border / b.PixelsPerUnit);
        }

        var fullFont = ContentLoader.ToFont(made.Font!, full.Texture, made.GlyphTop);
        var halfFont = ContentLoader.ToFont(made.Font!, half.Texture, made.GlyphTop, low.Scale);
        Assert.Equal(0.5f, halfFont.TexelsPerPixel);
        Assert.True(fullFont.TryGetGlyph('a', out var ga));
        Assert.True(halfFont.TryGetGlyph('a', out var gb));
        // The glyph is at (2, 0) in its sheet and the sheet starts at row 2, which makes (2, 2)
        // with size 2 in the full atlas and half of that here.
        Assert.Equal(new RectF(1, 1, 1, 1), gb.Rect);
        // Offsets and advance are not halved; TexelsPerPixel alone carries the scale, so text is
        // laid out the same with either atlas.
        Assert.Equal((ga.OffsetX, ga.OffsetY, ga.Advance), (gb.OffsetX, gb.OffsetY, gb.Advance));
    }

    [Theory]
    [InlineData(8, 4, false)] // a chain of one level holds no smaller picture
    [InlineData(7, 4, true)]  // odd sides: halved rectangles would miss their texels
    [InlineData(8, 5, true)]
    public void Without_a_usable_half_size_level_a_low_machine_gets_the_full_atlas_with_a_warning(int w, int h, bool mips)
    {
        var made = Fixture(w, h, mips);
        Assert.Null(AtlasVariant.Low(made));
        var warnings = new List<string>();
        void OnLog(LogLevel level, string message, string _) { if (level == LogLevel.Warning) warnings.Add(message); }
        // The log event is static and outlives the test, so the handler is removed in the finally
        // block even when an assertion fails.
        Log.MessageLogged += OnLog;
        try
        {
            var chosen = AtlasVariant.For(made, low: true);
            Assert.Equal(("ResAtlas", w, h, 1f), (chosen.Name, chosen.Width, chosen.Height, chosen.Scale));
            // The fallback hands on the same array, not a copy.
            Assert.Same(made.AtlasChain, chosen.Chain);
        }
        finally { Log.MessageLogged -= OnLog; }
        // Looks for a matching message instead of counting, because other code may log a warning
        // meanwhile.
        Assert.Contains(warnings, m => m.Contains("no half-size atlas", StringComparison.Ordinal) && m.Contains("low-end", StringComparison.Ordinal));
    }

    [Fact]
    public void A_machine_that_is_not_low_end_gets_the_full_atlas_and_a_low_one_the_half()
    {
        var made = Fixture();
        Assert.Same(made.AtlasChain, AtlasVariant.For(made, low: false).Chain);
        Assert.Equal(("ResAtlasLow", 0.5f), (AtlasVariant.For(made, low: true).Name, AtlasVariant.For(made, low: true).Scale));
    }
}
