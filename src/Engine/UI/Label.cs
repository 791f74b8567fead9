using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Text drawn from the font's glyph atlas. Text beginning with "^" is a localisation key: it is translated at
/// once and again whenever the language changes. Line breaking and glyph placement are computed only when the
/// text, size, font or rectangle change; drawing reuses the cached quads.
/// </summary>
public sealed class Label : Graphic, ILayoutElement
{
    /// <summary>Advance per character, as a share of the size, when no font is loaded.</summary>
    public const float ApproxAdvance = 0.55f;

    private static readonly object?[] NoArgs = Array.Empty<object?>();

    private readonly Action<string> _onLanguageChanged;
    private string _text = "";
    private object?[] _args = NoArgs;
    private string _display = "";
    private string? _translatedIn;
    private float _fontSize = 36f;
    private float _minFontSize = 10f;
    private float _lineSpacing = 1f;
    private Alignment _alignment = Alignment.UpperLeft;
    private bool _wrap;
    private bool _bestFit;
    private Font? _font;
    // Plain text set from characters (SetText) is shown from this buffer; a string is made from it only when
    // someone asks for the text, so a counter changing every frame makes none.
    private char[] _chars = Array.Empty<char>();
    private int _charCount;
    private bool _inChars;

    // layout cache
    private bool _dirty = true;

    // What this text asks of a layout may have changed.
    private void Relayout()
    {
        _dirty = true;
        Engine.Node.LayoutEpoch++;
        Redraw();
    }
    private RectF _layoutRect;
    private Font? _layoutFont;
    private float _resolvedSize;
    private float _preferredWidth;
    private float _preferredHeight;
    private int[] _lineStart = new int[4];
    private int[] _lineEnd = new int[4];
    private float[] _lineWidth = new float[4];
    private int _lineCount;
    private RectF[] _quadRect = Array.Empty<RectF>();
    private RectF[] _quadUv = Array.Empty<RectF>();
    private int _quadCount;

    /// <summary>How many times the layout was computed, for checking the cache.</summary>
    internal int LayoutCount { get; private set; }

    public Label() => _onLanguageChanged = OnLanguageChanged;

    public Label(string text) : this() => Text = text;

    /// <summary>The text as set: plain text, or a "^" key.</summary>
    public override string? DumpText => DisplayText;

    public string Text
    {
        get
        {
            TakeString();
            return _text;
        }
        set
        {
            value ??= "";
            if (!_inChars && value == _text && _args.Length == 0 && _translatedIn != null) return;
            LeaveChars();
            _text = value;
            _args = NoArgs;
            Retranslate();
        }
    }

    /// <summary>
    /// Shows these characters as plain text (a "^" key is translated, as through <see cref="Text"/>). They are
    /// copied, so the caller may reuse its buffer; no string is made until <see cref="Text"/> is read.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.StartsWith(Localization.KeyPrefix, StringComparison.Ordinal))
        {
            Text = new string(text);
            return;
        }
        if (_args.Length == 0 && _translatedIn == "" && text.SequenceEqual(Shown)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(Math.Max(16, text.Length), _chars.Length * 2)];
        text.CopyTo(_chars);
        _charCount = text.Length;
        _inChars = true;
        _text = _display = "";
        _args = NoArgs;
        _translatedIn = "";
        Relayout();
    }

    /// <summary>Shows the translation of <paramref name="key"/> filled with <paramref name="args"/>.</summary>
    public void SetKey(string key, params object?[] args)
    {
        LeaveChars();
        _text = key ?? "";
        _args = args ?? NoArgs;
        Retranslate();
    }

    /// <summary>What is shown: the text itself, or the key's translation.</summary>
    public string DisplayText
    {
        get
        {
            TakeString();
            return _display;
        }
    }

    /// <summary>What is shown, as <see cref="DisplayText"/>, without making a string of characters set as a span.</summary>
    public ReadOnlySpan<char> ShownChars => Shown;

    private ReadOnlySpan<char> Shown => _inChars ? _chars.AsSpan(0, _charCount) : _display.AsSpan();

    // The buffered characters become the text and the shown string (asked for by a reader).
    private void TakeString()
    {
        if (!_inChars) return;
        _text = _display = new string(_chars, 0, _charCount);
        _inChars = false;
    }

    // A string or a key replaces the buffered characters: laid out anew, as the text is about to change.
    private void LeaveChars()
    {
        if (!_inChars) return;
        _inChars = false;
        _text = _display = "";
        Relayout();
    }

    public float FontSize
    {
        get => _fontSize;
        set { if (value != _fontSize) { _fontSize = Math.Max(0, value); Relayout(); } }
    }

    /// <summary>Smallest size best fit may shrink to.</summary>
    public float MinFontSize
    {
        get => _minFontSize;
        set { if (value != _minFontSize) { _minFontSize = Math.Max(0, value); Relayout(); } }
    }

    /// <summary>Shrink the size (down to <see cref="MinFontSize"/>) until the text fits the rectangle.</summary>
    public bool BestFit
    {
        get => _bestFit;
        set { if (value != _bestFit) { _bestFit = value; Relayout(); } }
    }

    /// <summary>Break lines at spaces to stay inside the rectangle's width.</summary>
    public bool Wrap
    {
        get => _wrap;
        set { if (value != _wrap) { _wrap = value; Relayout(); } }
    }

    /// <summary>Multiplier of the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (value != _lineSpacing) { _lineSpacing = value; Relayout(); } }
    }

    public Alignment Alignment
    {
        get => _alignment;
        set { if (value != _alignment) { _alignment = value; Relayout(); } }
    }

    /// <summary>Null uses <see cref="Engine.Font.Default"/>.</summary>
    public Font? Font
    {
        get => _font;
        set { if (value != _font) { _font = value; Relayout(); } }
    }

    /// <summary>The size actually drawn (below <see cref="FontSize"/> when best fit shrank it).</summary>
    public float ResolvedFontSize { get { EnsureLayout(); return _resolvedSize; } }
    public int LineCount { get { EnsureLayout(); return _lineCount; } }

    /// <summary>Width of the text on one line (breaks only at new lines) at <see cref="FontSize"/>.</summary>
    public float PreferredWidth { get { EnsureLayout(); return _preferredWidth; } }

    /// <summary>Height of the text at <see cref="FontSize"/>, wrapped in the present width when wrapping.</summary>
    public float PreferredHeight { get { EnsureLayout(); return _preferredHeight; } }

    public float GetLineWidth(int line) { EnsureLayout(); return _lineWidth[line]; }

    /// <summary>Translates the key again (after tables were loaded, say).</summary>
    public void Refresh()
    {
        if (!_inChars) Retranslate();
    }

    // Subscribed once for the label's life: adding to the event copies its whole list of listeners, which a
    // label that is shown and hidden again and again (a badge in a scrolling list) would pay each time.
    private bool _listening;

    protected override void OnEnable()
    {
        if (!_listening)
        {
            _listening = true;
            Localization.LanguageChanged += _onLanguageChanged;
        }
        if (!_inChars && Localization.IsKey(_text) && _translatedIn != Localization.CurrentLanguage) Retranslate();
    }

    protected override void OnDestroy()
    {
        if (_listening) Localization.LanguageChanged -= _onLanguageChanged;
        _listening = false;
    }

    private void OnLanguageChanged(string language)
    {
        // A hidden label catches up when it is shown again.
        if (!IsActiveAndEnabled) return;
        if (!_inChars && Localization.IsKey(_text)) Retranslate();
    }

    private void Retranslate()
    {
        string shown;
        if (Localization.IsKey(_text))
        {
            shown = Localization.Translate(_text, _args);
            _translatedIn = Localization.CurrentLanguage;
        }
        else
        {
            shown = _args.Length == 0 ? _text : Localization.Translate(_text, _args);
            _translatedIn = "";
        }
        if (shown != _display) { _display = shown; Relayout(); }
    }

    protected internal override void Populate(DrawList list, in Matrix3x2 world, float alpha, int clip)
    {
        EnsureLayout();
        if (_quadCount == 0) return;
        var font = _layoutFont;
        if (font == null) return;
        var color = Color;
        float a = color.A * alpha;
        if (a <= 0f) return;
        var shadow = Shadow.Find(Node);
        if (shadow is Outline outline)
        {
            var ring = outline.ResolveColor(color, alpha);
            float d = outline.EffectDistance.X;
            foreach (var dir in Outline.Directions)
                DrawQuads(list, font.Texture, Matrix3x2.CreateTranslation(dir * d) * world, ring, clip);
        }
        else if (shadow != null) DrawQuads(list, font.Texture, shadow.Offset(world), shadow.ResolveColor(color, alpha), clip);
        DrawQuads(list, font.Texture, world, color.WithAlpha(a), clip);
    }

    private void DrawQuads(DrawList list, Texture tex, in Matrix3x2 world, Color color, int clip)
    {
        for (int i = 0; i < _quadCount; i++)
            list.AddQuad(tex, world, _quadRect[i], _quadUv[i], color, Material, clip);
    }

    // ---- layout -------------------------------------------------------------------------------------------

    private void EnsureLayout()
    {
        var font = _font ?? Engine.Font.Default;
        var rect = Node.LocalRect;
        if (!_dirty && rect == _layoutRect && font == _layoutFont) return;
        _dirty = false;
        LayoutCount++;
        _layoutRect = rect;
        _layoutFont = font;

        var text = Shown;
        float size = _fontSize;
        BreakLines(text, font, size, wrap: false, rect.Width, out float unwrapped, out _);
        _preferredWidth = unwrapped;
        if (_wrap) BreakLines(text, font, size, wrap: true, rect.Width, out _, out _);
        _preferredHeight = BlockHeight(font, size, _lineCount);

        if (_bestFit && !Fits(text, font, size, rect))
        {
            // The largest whole size that fits, searched between the minimum and the set size.
            int lo = (int)MathF.Ceiling(Math.Min(_minFontSize, size)), hi = (int)MathF.Floor(size);
            if (hi >= size) hi--;
            int best = lo;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (Fits(text, font, mid, rect)) { best = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            size = Math.Min(best, size);
        }
        _resolvedSize = size;
        BreakLines(text, font, size, _wrap, rect.Width, out _, out _);
        PlaceGlyphs(text, font, size, rect);
    }

    private bool Fits(ReadOnlySpan<char> text, Font? font, float size, RectF rect)
    {
        BreakLines(text, font, size, _wrap, rect.Width, out float widest, out bool splitWord);
        if (splitWord) return false;
        if (widest > rect.Width + 0.01f) return false;
        return BlockHeight(font, size, _lineCount) <= rect.Height + 0.01f;
    }

    private static float Scale(Font? font, float size) => font == null ? 1f : size / font.PixelSize;
    private static float Ascent(Font? font, float size) => font == null ? size * 0.8f : font.Ascent * Scale(font, size);
    private static float Descent(Font? font, float size) => font == null ? size * 0.2f : font.Descent * Scale(font, size);
    private float LineHeight(Font? font, float size) => (font == null ? size * 1.2f : font.LineHeight * Scale(font, size)) * _lineSpacing;

    private float BlockHeight(Font? font, float size, int lines) =>
        lines == 0 ? 0 : Ascent(font, size) + Descent(font, size) + (lines - 1) * LineHeight(font, size);

    private static float Advance(char c, Font? font, float size)
    {
        if (font == null) return size * ApproxAdvance;
        float scale = size / font.PixelSize;
        if (font.TryGetGlyph(c, out var g)) return g.Advance * scale;
        if (font.TryGetGlyph('?', out g)) return g.Advance * scale;
        return 0;
    }

    /// <summary>Fills the line tables; returns the widest line and whether a word had to be split.</summary>
    private void BreakLines(ReadOnlySpan<char> text, Font? font, float size, bool wrap, float maxWidth, out float widest, out bool splitWord)
    {
        _lineCount = 0;
        widest = 0;
        splitWord = false;
        if (text.Length == 0) return;
        float limit = maxWidth + 0.01f;
        int start = 0, space = -1;
        float width = 0, beforeSpace = 0, throughSpace = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                AddLine(start, i, width, ref widest);
                start = i + 1;
                width = 0;
                space = -1;
                continue;
            }
            if (c == '\r') continue;
            float adv = Advance(c, font, size);
            if (wrap && width + adv > limit && i > start && c != ' ')
            {
                if (space >= start)
                {
                    AddLine(start, space, beforeSpace, ref widest);
                    start = space + 1;
                    width -= throughSpace;
                    space = -1;
                }
                if (width + adv > limit && i > start)
                {
                    splitWord = true;
                    AddLine(start, i, width, ref widest);
                    start = i;
                    width = 0;
                }
            }
            if (c == ' ')
            {
                space = i;
                beforeSpace = width;
                throughSpace = width + adv;
            }
            width += adv;
        }
        AddLine(start, text.Length, width, ref widest);
    }

    private void AddLine(int start, int end, float width, ref float widest)
    {
        if (_lineCount == _lineStart.Length)
        {
            Array.Resize(ref _lineStart, _lineCount * 2);
            Array.Resize(ref _lineEnd, _lineCount * 2);
            Array.Resize(ref _lineWidth, _lineCount * 2);
        }
        _lineStart[_lineCount] = start;
        _lineEnd[_lineCount] = end;
        _lineWidth[_lineCount] = width;
        _lineCount++;
        if (width > widest) widest = width;
    }

    private void PlaceGlyphs(ReadOnlySpan<char> text, Font? font, float size, RectF rect)
    {
        _quadCount = 0;
        if (font == null || _lineCount == 0) return;
        if (_quadRect.Length < text.Length)
        {
            int n = Math.Max(text.Length, _quadRect.Length * 2);
            _quadRect = new RectF[n];
            _quadUv = new RectF[n];
        }
        float scale = size / font.PixelSize;
        // glyph rectangles are in texture pixels, which a half-size texture holds at half the font's pixels
        float quadScale = scale / font.TexelsPerPixel;
        float ascent = Ascent(font, size), lineH = LineHeight(font, size);
        float blockH = BlockHeight(font, size, _lineCount);
        float top = rect.YMax - (rect.Height - blockH) * _alignment.VerticalFractionFromTop();
        float hx = _alignment.HorizontalFraction();
        float iw = 1f / Math.Max(1, font.Texture.Width), ih = 1f / Math.Max(1, font.Texture.Height);
        for (int line = 0; line < _lineCount; line++)
        {
            float pen = rect.X + (rect.Width - _lineWidth[line]) * hx;
            float baseline = top - ascent - line * lineH;
            for (int i = _lineStart[line]; i < _lineEnd[line]; i++)
            {
                char c = text[i];
                if (c == '\r') continue;
                if (!font.TryGetGlyph(c, out var g) && !font.TryGetGlyph('?', out g)) continue;
                if (g.Rect.Width > 0 && g.Rect.Height > 0)
                {
                    // Glyph offsets run from the pen on the baseline to the image's top-left corner, y down.
                    float gw = g.Rect.Width * quadScale, gh = g.Rect.Height * quadScale;
                    float x = pen + g.OffsetX * scale;
                    float yTop = baseline - g.OffsetY * scale;
                    _quadRect[_quadCount] = new RectF(x, yTop - gh, gw, gh);
                    _quadUv[_quadCount] = new RectF(g.Rect.X * iw, g.Rect.Y * ih, g.Rect.Width * iw, g.Rect.Height * ih);
                    _quadCount++;
                }
                pen += g.Advance * scale;
            }
        }
    }
}
