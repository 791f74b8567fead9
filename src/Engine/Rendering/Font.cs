namespace Engine;

public readonly record struct Glyph(int Codepoint, RectF Rect, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// A rasterised font: glyph rectangles in one texture with metrics in pixels at <see cref="PixelSize"/>.
/// Text scales these to its own size.
/// </summary>
public sealed class Font
{
    private readonly Dictionary<int, Glyph> _glyphs;
    private readonly Glyph[] _ascii = new Glyph[128];
    private readonly bool[] _hasAscii = new bool[128];

    public Font(string name, Texture texture, float pixelSize, float ascent, float descent, float lineHeight, IEnumerable<Glyph> glyphs,
        float texelsPerPixel = 1f)
    {
        if (!(texelsPerPixel > 0)) throw new ArgumentOutOfRangeException(nameof(texelsPerPixel), "must be above 0");
        TexelsPerPixel = texelsPerPixel;
        Name = name;
        Texture = texture;
        PixelSize = pixelSize;
        Ascent = ascent;
        Descent = descent;
        LineHeight = lineHeight;
        _glyphs = new Dictionary<int, Glyph>();
        foreach (var g in glyphs)
        {
            _glyphs[g.Codepoint] = g;
            if (g.Codepoint >= 0 && g.Codepoint < 128) { _ascii[g.Codepoint] = g; _hasAscii[g.Codepoint] = true; }
        }
    }

    public string Name { get; }
    public Texture Texture { get; }
    public float PixelSize { get; }
    public float Ascent { get; }
    public float Descent { get; }
    public float LineHeight { get; }
    /// <summary>
    /// Texture pixels per font pixel in the glyph rectangles: 1 for glyphs stored as rasterised, 0.5 when they
    /// come from a half-size copy of the texture. Metrics stay in font pixels, so text keeps its size either way.
    /// </summary>
    public float TexelsPerPixel { get; }

    public bool TryGetGlyph(int codepoint, out Glyph glyph)
    {
        if (codepoint >= 0 && codepoint < 128)
        {
            glyph = _ascii[codepoint];
            return _hasAscii[codepoint];
        }
        return _glyphs.TryGetValue(codepoint, out glyph);
    }

    /// <summary>Width of a single line of text at the given size, in the same units as the size.</summary>
    public float MeasureLine(ReadOnlySpan<char> text, float size)
    {
        float scale = size / PixelSize, w = 0;
        foreach (var ch in text)
        {
            if (TryGetGlyph(ch, out var g)) w += g.Advance * scale;
            else if (TryGetGlyph('?', out g)) w += g.Advance * scale;
        }
        return w;
    }

    /// <summary>The font text uses when none is set; the content loader installs the bundled one.</summary>
    public static Font? Default
    {
        get => _default;
        set
        {
            if (value == _default) return;
            _default = value;
            SceneRenderer.Invalidate(); // every text without a font of its own is laid out in it
        }
    }
    private static readonly WorldLocal<Font?> DefaultW = new();
    private static ref Font? _default => ref DefaultW.Ref;
}
