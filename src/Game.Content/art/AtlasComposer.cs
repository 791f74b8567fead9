namespace Game.Content;

/// <summary>
/// One texture for everything the frame draws: the sprite atlas on top, the glyph atlas below it and a small
/// white block for plain fills, so switching between an image, a label and a fill never starts a new draw
/// call. Each part starts on a row that is a multiple of <see cref="Align"/>, so the mip levels used for
/// downscaled text and icons never blend one part into the next.
/// </summary>
public static class AtlasComposer
{
    public const int Align = 32;
    /// <summary>Side of the opaque white block that plain fills sample.</summary>
    public const int WhiteSize = 16;

    /// <summary>The glyphs and the white block take the top left corner and the sprites are packed around them,
    /// so no rows go to the empty columns beside the glyphs: the smallest texture to hold. The sprites wait for
    /// the glyphs' size before they are placed; without glyphs (a failed font) the result is the sprite atlas
    /// alone and <see cref="CombinedAtlas.Font"/> is null.</summary>
    public static CombinedAtlas Generate(Task<FontAtlasImage> glyphs)
    {
        ArgumentNullException.ThrowIfNull(glyphs);
        FontAtlasImage? font = null;
        int whiteTop = 0;
        var art = ArtGenerator.Generate(width =>
        {
            try { font = glyphs.GetAwaiter().GetResult(); }
            catch (Exception) { return (0, 0); } // the font's own task reports why
            if (font.Width > width)
            {
                font = null; // does not fit beside the sprites: composed by copy below
                return (0, 0);
            }
            whiteTop = AlignUp(font.Height);
            return (AlignUp(Math.Max(font.Width, WhiteSize)), AlignUp(whiteTop + WhiteSize));
        }, null);
        if (font != null)
        {
            Place(art.Rgba, art.Width, font, 0, whiteTop);
            return new CombinedAtlas(art, font, 0, WhiteSize / 2f, whiteTop + WhiteSize / 2f);
        }
        if (glyphs.IsCompletedSuccessfully) return Compose(art, glyphs.Result);
        return new CombinedAtlas(art, null, 0, 0, 0);
    }

    /// <summary>The same layout from two finished images, by copying them.</summary>
    public static CombinedAtlas Compose(AtlasImage art, FontAtlasImage font)
    {
        ArgumentNullException.ThrowIfNull(art);
        ArgumentNullException.ThrowIfNull(font);
        int width = Math.Max(Math.Max(art.Width, font.Width), WhiteSize);
        var (glyphTop, whiteTop, height) = Layout(art.Height, font.Height);
        var rgba = new byte[Size(width, height)];
        Blit(art.Rgba, art.Width, art.Height, rgba, width, 0);
        Place(rgba, width, font, glyphTop, whiteTop);
        return new CombinedAtlas(new AtlasImage(art.Name, width, height, rgba, art.Sprites), font, glyphTop,
            WhiteSize / 2f, whiteTop + WhiteSize / 2f);
    }

    private static (int GlyphTop, int WhiteTop, int Height) Layout(int spriteRows, int glyphRows)
    {
        int glyphTop = AlignUp(spriteRows);
        int whiteTop = AlignUp(glyphTop + glyphRows);
        return (glyphTop, whiteTop, whiteTop + WhiteSize);
    }

    private static int Size(int width, int height) =>
        (long)width * height * 4 <= int.MaxValue ? width * height * 4 : throw new InvalidOperationException("atlas too large");

    private static void Place(byte[] rgba, int width, FontAtlasImage font, int glyphTop, int whiteTop)
    {
        Blit(font.Rgba, font.Width, font.Height, rgba, width, glyphTop);
        for (int y = whiteTop; y < whiteTop + WhiteSize; y++)
            rgba.AsSpan((y * width) * 4, WhiteSize * 4).Fill(255);
    }

    private static int AlignUp(int rows) => (rows + Align - 1) / Align * Align;

    private static void Blit(byte[] src, int srcWidth, int srcHeight, byte[] dst, int dstWidth, int top)
    {
        if (srcWidth == dstWidth)
        {
            Buffer.BlockCopy(src, 0, dst, top * dstWidth * 4, srcWidth * srcHeight * 4);
            return;
        }
        for (int y = 0; y < srcHeight; y++)
            Buffer.BlockCopy(src, y * srcWidth * 4, dst, ((top + y) * dstWidth) * 4, srcWidth * 4);
    }
}

/// <summary>
/// The composed atlas. <see cref="Image"/> holds the sprites at their generated places; a glyph of
/// <see cref="Font"/> lies <see cref="GlyphTop"/> rows lower than in the font's own atlas; (WhiteX, WhiteY) is
/// the pixel centre of the white block.
/// </summary>
public sealed record CombinedAtlas(AtlasImage Image, FontAtlasImage? Font, int GlyphTop, float WhiteX, float WhiteY);
