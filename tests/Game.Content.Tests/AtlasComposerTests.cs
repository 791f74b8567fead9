/*
 * Checks how the sprites, the font's glyph sheet and a small white block end up in one image.
 * Compose puts a finished sprite atlas and the glyph sheet under each other, while Generate takes
 * the glyph sheet as a task and packs the sprites around it. The sheets are filled with noise from
 * fixed seeds, so a pixel copied to the wrong place is very likely to show. The last test goes
 * through the content loader and reads the texture that sprites and text share.
 */
using Engine;
using Game.Content;
using Game.Shell;

namespace Game.Content.Tests;

public class AtlasComposerTests
{
    /// <summary>
    /// The same seed gives the same bytes on every run; the art and the font get different seeds so
    /// that mixing them up is noticed.
    /// </summary>
    private static byte[] Noise(int w, int h, int seed)
    {
        var b = new byte[w * h * 4];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>
    /// The width is that of the image being read. The same pixel has another offset in the composed
    /// image when that is wider than its source.
    /// </summary>
    private static (byte, byte, byte, byte) At(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Theory]
    [InlineData(64, 50, 64, 40)]   // same width, heights not on the alignment
    [InlineData(64, 64, 128, 30)]  // glyphs wider than the sprites
    [InlineData(128, 10, 32, 70)]  // glyphs narrower
    public void Sprites_glyphs_and_the_white_block_keep_their_pixels_on_aligned_rows(int artW, int artH, int fontW, int fontH)
    {
        var art = new AtlasImage("ResAtlas", artW, artH, Noise(artW, artH, 1),
            new Dictionary<string, SpriteRegion> { ["a"] = new(1, 2, 3, 4, 3, 4) });
        // The glyph tables can stay empty, as only the pixels are compared here.
        var font = new FontAtlasImage(Noise(fontW, fontH, 2), fontW, fontH, 96, 70, 20, 100,
            new Dictionary<int, GlyphInfo>(), new Dictionary<long, float>(), Array.Empty<int>());

        var c = AtlasComposer.Compose(art, font);
        var img = c.Image;

        // The wider input sets the width, so the rows of the narrower one lie further apart than
        // in its own array.
        Assert.Equal(Math.Max(artW, fontW), img.Width);
        Assert.Equal(img.Width * img.Height * 4, img.Rgba.Length);
        // The sprites stay at the top left, so their rectangles hold as they are and the same
        // dictionary is handed on.
        Assert.Same(art.Sprites, img.Sprites);
        Assert.Equal(0, c.GlyphTop % AtlasComposer.Align);
        Assert.True(c.GlyphTop >= artH);
        for (int y = 0; y < artH; y++)
            for (int x = 0; x < artW; x++)
                Assert.Equal(At(art.Rgba, artW, x, y), At(img.Rgba, img.Width, x, y));
        for (int y = 0; y < fontH; y++)
            for (int x = 0; x < fontW; x++)
                Assert.Equal(At(font.Rgba, fontW, x, y), At(img.Rgba, img.Width, x, y + c.GlyphTop));

        // the white block sits on its own aligned rows below the glyphs, opaque white all over
        int whiteTop = (int)(c.WhiteY - AtlasComposer.WhiteSize / 2f);
        Assert.Equal(0, whiteTop % AtlasComposer.Align);
        Assert.True(whiteTop >= c.GlyphTop + fontH);
        for (int y = whiteTop; y < whiteTop + AtlasComposer.WhiteSize; y++)
            for (int x = 0; x < AtlasComposer.WhiteSize; x++)
                Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)255), At(img.Rgba, img.Width, x, y));
    }

    private static FontAtlasImage SmallFont(int width) => new(Noise(width, 40, 3), width, 40, 96, 70, 20, 100,
        new Dictionary<int, GlyphInfo>(), new Dictionary<long, float>(), Array.Empty<int>());

    [Fact]
    public void Glyphs_take_the_top_left_corner_and_the_sprites_pack_around_them_in_fewer_rows_than_stacked()
    {
        // the bundled font's glyph sheet is about this size
        var font = new FontAtlasImage(Noise(1024, 892, 3), 1024, 892, 96, 70, 20, 100,
            new Dictionary<int, GlyphInfo>(), new Dictionary<long, float>(), Array.Empty<int>());
        // The task is already finished, so this covers placement and not waiting.
        var direct = AtlasComposer.Generate(Task.FromResult(font));
        var stacked = AtlasComposer.Compose(ArtGenerator.Generate(), font);
        var img = direct.Image;

        Assert.Same(font, direct.Font);
        Assert.Equal(0, direct.GlyphTop);
        Assert.True(img.Height < stacked.Image.Height, $"{img.Height} rows, stacked {stacked.Image.Height}");
        // Both are sorted because a dictionary promises no order for its keys.
        Assert.Equal(stacked.Image.Sprites.Keys.Order(), img.Sprites.Keys.Order());
        // Steps of 7 and 13 sample 128 rows by 79 columns, about ten thousand pixels instead of
        // over nine hundred thousand.
        for (int y = 0; y < font.Height; y += 7)
            for (int x = 0; x < font.Width; x += 13)
                Assert.Equal(At(font.Rgba, font.Width, x, y), At(img.Rgba, img.Width, x, y));
        int whiteTop = (int)(direct.WhiteY - AtlasComposer.WhiteSize / 2f);
        Assert.Equal(0, whiteTop % AtlasComposer.Align);
        Assert.True(whiteTop >= font.Height);
        // Looks at the block's far corner, the pixel that would be lost first if it were cut
        // short.
        Assert.Equal((255, 255, 255, 255), ((int, int, int, int))At(img.Rgba, img.Width, AtlasComposer.WhiteSize - 1, whiteTop + AtlasComposer.WhiteSize - 1));
        // no sprite (with its padding) reaches into the glyphs' or the white block's aligned corner
        int cornerW = (font.Width + AtlasComposer.Align - 1) / AtlasComposer.Align * AtlasComposer.Align;
        int cornerH = (whiteTop + AtlasComposer.WhiteSize + AtlasComposer.Align - 1) / AtlasComposer.Align * AtlasComposer.Align;
        // Being right of the corner or below it is enough; a sprite fails only when its padding
        // reaches in on both axes.
        foreach (var (name, r) in img.Sprites)
            Assert.True(r.X - AtlasPacker.Padding >= cornerW || r.Y - AtlasPacker.Padding >= cornerH, $"{name} at {r} overlaps the glyphs");
        // the sprites' pixels are the ones painted without glyphs, moved to their new places (the painter
        // rounds a unit differently here and there at another offset)
        var alone = ArtGenerator.Generate();
        foreach (var name in new[] { "wheel", "glow", "panel_popup" })
        {
            var a = alone.Sprites[name];
            var b = img.Sprites[name];
            for (int y = 0; y < a.Height; y += 5)
                for (int x = 0; x < a.Width; x += 5)
                {
                    // Byte offsets of the same sprite pixel in the two images, each with its own
                    // origin and row length.
                    int i = ((a.Y + y) * alone.Width + a.X + x) * 4, j = ((b.Y + y) * img.Width + b.X + x) * 4;
                    for (int c = 0; c < 4; c++)
                        Assert.True(Math.Abs(alone.Rgba[i + c] - img.Rgba[j + c]) <= 2, $"{name} differs at {x},{y}");
                }
        }
    }

    [Fact]
    public void Without_glyphs_the_sprites_still_come_alone()
    {
        // A font task that failed must not throw out of Generate: the result has no font, and its
        // height equals that of an atlas made without glyphs.
        var art = AtlasComposer.Generate(Task.FromException<FontAtlasImage>(new InvalidDataException("bad font")));
        Assert.Null(art.Font);
        Assert.Equal(ArtGenerator.Generate().Height, art.Image.Height);
        Assert.NotEmpty(art.Image.Sprites);
    }

    [Fact]
    public void Loaded_content_draws_sprites_text_and_fills_from_one_texture()
    {
        // Load fills the static atlas and default font read below, so it has to come first.
        ContentLoader.Load();
        var atlas = GameContent.Atlas!;
        var font = Engine.Font.Default!;
        var tex = atlas.Texture;
        Assert.Same(tex, font.Texture);

        // without a window nothing is uploaded, so the pixels are still there to read
        Assert.NotNull(tex.Pixels);
        var white = tex.WhiteTexel!.Value;
        // WhiteTexel is a fraction of the texture, so it is multiplied by the size to get a pixel.
        Assert.Equal(Color.White, tex.GetPixel((int)(white.X * tex.Width), (int)(white.Y * tex.Height)));

        // a glyph's rectangle lies clear of every sprite and holds ink
        Assert.True(font.TryGetGlyph('W', out var g));
        // Rectangles that merely share an edge count as clear.
        foreach (var s in atlas.Sprites.Values)
            Assert.True(g.Rect.X >= s.Rect.XMax || s.Rect.X >= g.Rect.XMax || g.Rect.Y >= s.Rect.YMax || s.Rect.Y >= g.Rect.YMax,
                $"glyph at {g.Rect.X},{g.Rect.Y} overlaps a sprite at {s.Rect.X},{s.Rect.Y}");
        // Keeps the strongest alpha in the rectangle, on a scale of 0 to 1, so one well-covered
        // pixel is enough.
        float ink = 0;
        for (int y = (int)g.Rect.Y; y < g.Rect.YMax; y++)
            for (int x = (int)g.Rect.X; x < g.Rect.XMax; x++)
                ink = Math.Max(ink, tex.GetPixel(x, y).A);
        Assert.True(ink > 0.8f, "the glyph rectangle is empty");
    }
}
