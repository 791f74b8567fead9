using Engine;
using Game.Content;
using Game.Shell;

namespace Game.Content.Tests;

public class AtlasComposerTests
{
    private static byte[] Noise(int w, int h, int seed)
    {
        var b = new byte[w * h * 4];
        new Random(seed).NextBytes(b);
        return b;
    }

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
        var font = new FontAtlasImage(Noise(fontW, fontH, 2), fontW, fontH, 96, 70, 20, 100,
            new Dictionary<int, GlyphInfo>(), new Dictionary<long, float>(), Array.Empty<int>());

        var c = AtlasComposer.Compose(art, font);
        var img = c.Image;

        Assert.Equal(Math.Max(artW, fontW), img.Width);
        Assert.Equal(img.Width * img.Height * 4, img.Rgba.Length);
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
    public void Painting_around_waiting_glyphs_gives_the_same_atlas_as_composing_finished_images()
    {
        var font = SmallFont(ArtGenerator.AtlasWidth);
        var direct = AtlasComposer.Generate(Task.FromResult(font));
        var copied = AtlasComposer.Compose(ArtGenerator.Generate(), font);

        Assert.Same(font, direct.Font);
        Assert.Equal((copied.GlyphTop, copied.WhiteX, copied.WhiteY), (direct.GlyphTop, direct.WhiteX, direct.WhiteY));
        Assert.Equal((copied.Image.Width, copied.Image.Height), (direct.Image.Width, direct.Image.Height));
        Assert.True(copied.Image.Rgba.AsSpan().SequenceEqual(direct.Image.Rgba), "the pixels differ");
        Assert.Equal(copied.Image.Sprites.Keys.Order(), direct.Image.Sprites.Keys.Order());
    }

    [Fact]
    public void Without_glyphs_the_sprites_still_come_alone()
    {
        var art = AtlasComposer.Generate(Task.FromException<FontAtlasImage>(new InvalidDataException("bad font")));
        Assert.Null(art.Font);
        Assert.Equal(ArtGenerator.Generate().Height, art.Image.Height);
        Assert.NotEmpty(art.Image.Sprites);
    }

    [Fact]
    public void Loaded_content_draws_sprites_text_and_fills_from_one_texture()
    {
        ContentLoader.Load();
        var atlas = GameContent.Atlas!;
        var font = Engine.Font.Default!;
        var tex = atlas.Texture;
        Assert.Same(tex, font.Texture);

        // without a window nothing is uploaded, so the pixels are still there to read
        Assert.NotNull(tex.Pixels);
        var white = tex.WhiteTexel!.Value;
        Assert.Equal(Color.White, tex.GetPixel((int)(white.X * tex.Width), (int)(white.Y * tex.Height)));

        // a glyph's rectangle lies below every sprite and holds ink
        var spriteBottom = atlas.Sprites.Values.Max(s => s.Rect.YMax);
        Assert.True(font.TryGetGlyph('W', out var g));
        Assert.True(g.Rect.Y >= spriteBottom, $"glyph at {g.Rect.Y}, sprites end at {spriteBottom}");
        float ink = 0;
        for (int y = (int)g.Rect.Y; y < g.Rect.YMax; y++)
            for (int x = (int)g.Rect.X; x < g.Rect.XMax; x++)
                ink = Math.Max(ink, tex.GetPixel(x, y).A);
        Assert.True(ink > 0.8f, "the glyph rectangle is empty");
    }
}
