using System.Numerics;

namespace Engine.UI;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>The side that stays when the fill shrinks: Left or Right for horizontal fills, Bottom or Top for vertical ones.</summary>
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>
/// A sprite (or a solid colour without one) drawn over the node's rectangle: stretched, nine-sliced by the
/// sprite's borders, or cropped by a fill amount.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Image() { }

    public Image(Sprite? sprite) => Sprite = sprite;

    private static readonly WorldLocal<SpriteOverlays> OverlaysW = new(() => new());
    /// <summary>
    /// Marks drawn over particular sprites wherever an image shows them, stretched over the same rectangle
    /// (the colour-blind glyphs on the block sprites). Empty unless the game fills it.
    /// </summary>
    public static SpriteOverlays Overlays => OverlaysW.Value;

    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private FillOrigin _fillOrigin;
    private bool _preserveAspect;
    private bool _fillCenter = true;

    public Sprite? Sprite { get => _sprite; set { if (value != _sprite) { _sprite = value; Redraw(); } } }

    public override string? DumpSprite => Sprite?.Name;
    public ImageType Type { get => _type; set { if (value != _type) { _type = value; Redraw(); } } }
    public FillMethod FillMethod { get => _fillMethod; set { if (value != _fillMethod) { _fillMethod = value; Redraw(); } } }
    public FillOrigin FillOrigin { get => _fillOrigin; set { if (value != _fillOrigin) { _fillOrigin = value; Redraw(); } } }
    /// <summary>Keep the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get => _preserveAspect; set { if (value != _preserveAspect) { _preserveAspect = value; Redraw(); } } }
    /// <summary>Whether a sliced image draws its middle part.</summary>
    public bool FillCenter { get => _fillCenter; set { if (value != _fillCenter) { _fillCenter = value; Redraw(); } } }

    /// <summary>Share of the image shown by a filled image, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _fillAmount) return;
            _fillAmount = v;
            Redraw();
        }
    }

    /// <summary>Sizes the node to the sprite's own size (nothing without a sprite).</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        Node.Size = Sprite.NativeSize;
    }

    /// <summary>The sprite's region of its texture as a UV rectangle (top edge in Y).</summary>
    public static RectF SpriteUv(Sprite sprite)
    {
        var t = sprite.Texture;
        float iw = 1f / Math.Max(1, t.Width), ih = 1f / Math.Max(1, t.Height);
        var r = sprite.Rect;
        return new RectF(r.X * iw, r.Y * ih, r.Width * iw, r.Height * ih);
    }

    protected internal override void Populate(DrawList list, in Matrix3x2 world, float alpha, int clip)
    {
        var color = Color;
        float a = color.A * alpha;
        if (a <= 0f) return;
        var shadow = Shadow.Find(Node);
        if (shadow != null) Draw(list, shadow.Offset(world), shadow.ResolveColor(color, alpha), clip);
        Draw(list, world, color.WithAlpha(a), clip);
        var overlays = list.Overlays ?? Overlays;
        if (overlays.Count != 0 && Sprite is { } s && overlays.TryGetValue(s, out var mark)) DrawOverlay(list, world, mark, a, clip);
    }

    private void DrawOverlay(DrawList list, in Matrix3x2 world, Sprite mark, float a, int clip)
    {
        var rect = Node.LocalRect;
        if (PreserveAspect && Sprite is { } s) rect = FitAspect(rect, s.NativeSize, Node.Pivot);
        var uv = SpriteUv(mark);
        if (Type == ImageType.Filled && !Crop(ref rect, ref uv)) return;
        list.AddQuad(mark.Texture, world, rect, uv, Color.White.WithAlpha(a), Material, clip);
    }

    private void Draw(DrawList list, in Matrix3x2 world, Color color, int clip)
    {
        var sprite = Sprite;
        var rect = Node.LocalRect;
        if (sprite == null)
        {
            var uvWhite = new RectF(0, 0, 1, 1);
            if (Type == ImageType.Filled && !Crop(ref rect, ref uvWhite)) return;
            list.AddQuad(Texture.White, world, rect, uvWhite, color, Material, clip);
            return;
        }

        if (Type == ImageType.Sliced && sprite.HasBorder)
        {
            DrawSliced(list, world, sprite, rect, color, clip);
            return;
        }
        if (Type == ImageType.Filled && sprite.HasBorder)
        {
            // A bar with rounded ends keeps both ends at any fill; cutting the picture would leave a wedge.
            if (!ShortenKeepingEnds(sprite, ref rect)) return;
            DrawSliced(list, world, sprite, rect, color, clip, sampleMiddleAtScale: true);
            return;
        }

        var uv = SpriteUv(sprite);
        if (PreserveAspect) rect = FitAspect(rect, sprite.NativeSize, Node.Pivot);
        if (Type == ImageType.Filled && !Crop(ref rect, ref uv)) return;
        list.AddQuad(sprite.Texture, world, rect, uv, color, Material, clip);
    }

    // Crops quad and UVs together, so the visible part keeps its place in the picture.
    private bool Crop(ref RectF rect, ref RectF uv)
    {
        float f = _fillAmount;
        if (f <= 0f) return false;
        if (f >= 1f) return true;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * f, uw = uv.Width * f;
            bool fromRight = FillOrigin is FillOrigin.Right or FillOrigin.Top;
            rect = new RectF(fromRight ? rect.XMax - w : rect.X, rect.Y, w, rect.Height);
            uv = new RectF(fromRight ? uv.XMax - uw : uv.X, uv.Y, uw, uv.Height);
        }
        else
        {
            float h = rect.Height * f, uh = uv.Height * f;
            bool fromTop = FillOrigin is FillOrigin.Top or FillOrigin.Right;
            // y grows upwards on the canvas and downwards in the texture
            rect = new RectF(rect.X, fromTop ? rect.YMax - h : rect.Y, rect.Width, h);
            uv = new RectF(uv.X, fromTop ? uv.Y : uv.YMax - uh, uv.Width, uh);
        }
        return true;
    }

    // The filled length runs from the two ends alone (just above 0) to the whole rectangle (1).
    private bool ShortenKeepingEnds(Sprite sprite, ref RectF rect)
    {
        float f = _fillAmount;
        if (f <= 0f) return false;
        if (f >= 1f) return true;
        var b = sprite.Border;
        float ppu = sprite.PixelsPerUnit > 0 ? sprite.PixelsPerUnit : 1f;
        if (FillMethod == FillMethod.Horizontal)
        {
            float ends = MathF.Min(rect.Width, (b.X + b.Z) / ppu);
            float w = ends + (rect.Width - ends) * f;
            bool fromRight = FillOrigin is FillOrigin.Right or FillOrigin.Top;
            rect = new RectF(fromRight ? rect.XMax - w : rect.X, rect.Y, w, rect.Height);
        }
        else
        {
            float ends = MathF.Min(rect.Height, (b.Y + b.W) / ppu);
            float h = ends + (rect.Height - ends) * f;
            bool fromTop = FillOrigin is FillOrigin.Top or FillOrigin.Right;
            rect = new RectF(rect.X, fromTop ? rect.YMax - h : rect.Y, rect.Width, h);
        }
        return true;
    }

    private static RectF FitAspect(RectF rect, Vector2 native, Vector2 pivot)
    {
        if (native.X <= 0 || native.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float spriteRatio = native.X / native.Y, rectRatio = rect.Width / rect.Height;
        if (spriteRatio > rectRatio)
        {
            float h = rect.Width / spriteRatio;
            return new RectF(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        float w = rect.Height * spriteRatio;
        return new RectF(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    // sampleMiddleAtScale: a middle drawn narrower than the picture's middle takes only as many texels from
    // its centre as it covers, so a nearly empty bar does not squeeze the whole middle (and its neighbours in
    // the atlas, through the smaller mip levels) into a few pixels.
    private void DrawSliced(DrawList list, in Matrix3x2 world, Sprite sprite, RectF rect, Color color, int clip,
        bool sampleMiddleAtScale = false)
    {
        var b = sprite.Border; // left, bottom, right, top in texture pixels
        float ppu = sprite.PixelsPerUnit > 0 ? sprite.PixelsPerUnit : 1f;
        float l = b.X / ppu, bo = b.Y / ppu, r = b.Z / ppu, t = b.W / ppu;
        // A rectangle smaller than the borders shrinks them in proportion instead of overlapping them.
        if (l + r > rect.Width && l + r > 0) { float k = rect.Width / (l + r); l *= k; r *= k; }
        if (bo + t > rect.Height && bo + t > 0) { float k = rect.Height / (bo + t); bo *= k; t *= k; }

        Span<float> xs = stackalloc float[4] { rect.X, rect.X + l, rect.XMax - r, rect.XMax };
        Span<float> ys = stackalloc float[4] { rect.Y, rect.Y + bo, rect.YMax - t, rect.YMax };
        var tex = sprite.Texture;
        var sr = sprite.Rect;
        float iw = 1f / Math.Max(1, tex.Width), ih = 1f / Math.Max(1, tex.Height);
        Span<float> us = stackalloc float[4] { sr.X * iw, (sr.X + b.X) * iw, (sr.XMax - b.Z) * iw, sr.XMax * iw };
        // v at each y line: the bottom of the quad is the bottom of the sprite, the largest v
        Span<float> vs = stackalloc float[4] { sr.YMax * ih, (sr.YMax - b.Y) * ih, (sr.Y + b.W) * ih, sr.Y * ih };
        // the middle column's and row's own texture ranges (the corners keep theirs)
        float u1 = us[1], u2 = us[2], v1 = vs[1], v2 = vs[2];
        if (sampleMiddleAtScale)
        {
            float drawnW = (xs[2] - xs[1]) * ppu, texW = sr.Width - b.X - b.Z;
            if (drawnW < texW)
            {
                float mid = (u1 + u2) / 2, half = Math.Max(drawnW, 1) / 2 * iw;
                u1 = mid - half;
                u2 = mid + half;
            }
            float drawnH = (ys[2] - ys[1]) * ppu, texH = sr.Height - b.Y - b.W;
            if (drawnH < texH)
            {
                float mid = (v1 + v2) / 2, half = Math.Max(drawnH, 1) / 2 * ih;
                v1 = mid + half;
                v2 = mid - half;
            }
        }

        for (int j = 0; j < 3; j++)
        {
            float h = ys[j + 1] - ys[j];
            if (h <= 0) continue;
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !FillCenter) continue;
                float w = xs[i + 1] - xs[i];
                if (w <= 0) continue;
                var local = new RectF(xs[i], ys[j], w, h);
                float ua = i == 1 ? u1 : us[i], ub = i == 1 ? u2 : us[i + 1];
                float va = j == 1 ? v1 : vs[j], vb = j == 1 ? v2 : vs[j + 1];
                var uv = new RectF(ua, vb, ub - ua, va - vb);
                list.AddQuad(tex, world, local, uv, color, Material, clip);
            }
        }
    }
}

/// <summary>
/// Marks to draw over particular sprites (by sprite object). Any change draws the whole frame again, as the
/// marks can be anywhere.
/// </summary>
public sealed class SpriteOverlays : IReadOnlyCollection<KeyValuePair<Sprite, Sprite>>
{
    private readonly Dictionary<Sprite, Sprite> _marks = new(ReferenceEqualityComparer.Instance);

    public int Count => _marks.Count;

    public Sprite this[Sprite sprite]
    {
        get => _marks[sprite];
        set
        {
            _marks[sprite] = value;
            SceneRenderer.Invalidate();
        }
    }

    public bool TryGetValue(Sprite sprite, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out Sprite mark) =>
        _marks.TryGetValue(sprite, out mark);

    public IEnumerator<KeyValuePair<Sprite, Sprite>> GetEnumerator() => _marks.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public void Clear()
    {
        if (_marks.Count == 0) return;
        _marks.Clear();
        SceneRenderer.Invalidate();
    }
}
