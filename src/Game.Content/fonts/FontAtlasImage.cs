namespace Game.Content;

/// <summary>
/// A rasterised font: white glyphs whose alpha is the coverage, straight RGBA8, top row first. Metrics are in
/// pixels at <see cref="PixelSize"/>: Ascent above the baseline and Descent below it, both positive.
/// </summary>
public sealed class FontAtlasImage
{
    private readonly IReadOnlyDictionary<long, float> _kerning;

    public FontAtlasImage(byte[] rgba, int width, int height, float pixelSize, float ascent, float descent,
        float lineHeight, IReadOnlyDictionary<int, GlyphInfo> glyphs, IReadOnlyDictionary<long, float> kerning,
        IReadOnlyList<int> missing)
    {
        Rgba = rgba;
        Width = width;
        Height = height;
        PixelSize = pixelSize;
        Ascent = ascent;
        Descent = descent;
        LineHeight = lineHeight;
        Glyphs = glyphs;
        _kerning = kerning;
        Missing = missing;
    }

    public byte[] Rgba { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelSize { get; }
    public float Ascent { get; }
    public float Descent { get; }
    public float LineHeight { get; }

    /// <summary>Glyphs by Unicode code point.</summary>
    public IReadOnlyDictionary<int, GlyphInfo> Glyphs { get; }

    /// <summary>Code points that were asked for but that the font does not draw.</summary>
    public IReadOnlyList<int> Missing { get; }

    public int KerningPairCount => _kerning.Count;

    /// <summary>Extra advance in pixels between two code points (usually negative), 0 when the pair has none.</summary>
    public float Kerning(int left, int right) =>
        _kerning.TryGetValue(((long)left << 32) | (uint)right, out var k) ? k : 0f;
}
