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

    public static CombinedAtlas Compose(AtlasImage art, FontAtlasImage font)
    {
        ArgumentNullException.ThrowIfNull(art);
        ArgumentNullException.ThrowIfNull(font);
        int width = Math.Max(Math.Max(art.Width, font.Width), WhiteSize);
        int glyphTop = AlignUp(art.Height);
        int whiteTop = AlignUp(glyphTop + font.Height);
        int height = whiteTop + WhiteSize;
        var rgba = new byte[(long)width * height * 4 <= int.MaxValue ? width * height * 4 : throw new InvalidOperationException("atlas too large")];

        Blit(art.Rgba, art.Width, art.Height, rgba, width, 0);
        Blit(font.Rgba, font.Width, font.Height, rgba, width, glyphTop);
        for (int y = whiteTop; y < whiteTop + WhiteSize; y++)
            rgba.AsSpan((y * width) * 4, WhiteSize * 4).Fill(255);

        return new CombinedAtlas(new AtlasImage(art.Name, width, height, rgba, art.Sprites), font, glyphTop,
            WhiteSize / 2f, whiteTop + WhiteSize / 2f);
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
public sealed record CombinedAtlas(AtlasImage Image, FontAtlasImage Font, int GlyphTop, float WhiteX, float WhiteY);
