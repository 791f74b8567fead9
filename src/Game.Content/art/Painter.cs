/*
 * Wraps a SkiaSharp canvas with one-call drawing methods that all configure the same SKPaint. A
 * call fetches the paint through Fill or Stroke, which reset it, then adds a shader or blur if
 * needed, draws, and has Done detach them again. Because of that shared paint and the shared Font,
 * an instance must not be used from two threads at once. Canvas has to be set before the first
 * drawing call. The static gradient factories create the shaders that the drawing methods consume,
 * so a shader serves for one call only.
 */
using SkiaSharp;

namespace Game.Content;

/// <summary>
/// Drawing helpers shared by every art routine, so that all sprites use the same few paints, the same shadow
/// and the same light from the top left. Methods that take a shader own it and dispose it after drawing.
/// </summary>
internal sealed class Painter : IDisposable
{
    /// <summary>Where the light comes from: shadows fall to the lower right, mostly down.</summary>
    public const float ShadowDx = 1.5f, ShadowDy = 4f;

    /// <summary>
    /// Fill and Stroke hand out this same object, so a returned paint is valid only until the next
    /// call to either of them.
    /// </summary>
    private readonly SKPaint _paint = new();
    /// <summary>
    /// Keyed by the exact sigma, so routines that scale their blur with size add one entry per
    /// distinct value. The filters live until Dispose.
    /// </summary>
    private readonly Dictionary<float, SKMaskFilter> _blurs = new();

    /// <summary>
    /// The typeface is kept but not disposed here, so it stays the caller's and must outlive the
    /// painter.
    /// </summary>
    public Painter(SKTypeface typeface)
    {
        Typeface = typeface;
        Font = new SKFont(typeface, 64) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };
    }

    public SKCanvas Canvas { get; set; } = null!;
    public SKTypeface Typeface { get; }
    public SKFont Font { get; }

    /// <summary>
    /// Reset wipes whatever the previous call left behind, such as a shader or stroke width. That
    /// is why the plain colour overloads have no need to call Done.
    /// </summary>
    private SKPaint Fill(SKColor c)
    {
        _paint.Reset();
        _paint.IsAntialias = true;
        _paint.Style = SKPaintStyle.Fill;
        _paint.Color = c;
        return _paint;
    }

    /// <summary>
    /// The colour comes from the shader, and the paint contributes only its alpha. Opaque white
    /// therefore leaves the gradient's own transparency unchanged.
    /// </summary>
    private SKPaint Fill(SKShader s)
    {
        _paint.Reset();
        _paint.IsAntialias = true;
        _paint.Style = SKPaintStyle.Fill;
        _paint.Color = SKColors.White;
        _paint.Shader = s;
        return _paint;
    }

    private SKPaint Stroke(float width, SKColor c)
    {
        _paint.Reset();
        _paint.IsAntialias = true;
        _paint.Style = SKPaintStyle.Stroke;
        _paint.StrokeWidth = width;
        _paint.StrokeCap = SKStrokeCap.Round;
        _paint.StrokeJoin = SKStrokeJoin.Round;
        _paint.Color = c;
        return _paint;
    }

    /// <summary>
    /// The shader is taken off the paint before it is disposed, so the paint never holds a dead
    /// one. The blur is only detached, because it belongs to the cache and will be used again.
    /// </summary>
    private void Done(SKShader? s)
    {
        _paint.Shader = null;
        _paint.MaskFilter = null;
        s?.Dispose();
    }

    /// <summary>
    /// Callers borrow the filter and must not dispose it, since the next request for the same sigma
    /// returns the same object.
    /// </summary>
    public SKMaskFilter Blur(float sigma)
    {
        if (!_blurs.TryGetValue(sigma, out var f))
        {
            f = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
            _blurs[sigma] = f;
        }
        return f;
    }

    // ---- filled shapes -------------------------------------------------------------------------------------

    public void Rect(SKRect r, SKColor c) => Canvas.DrawRect(r, Fill(c));

    public void Rect(SKRect r, SKShader s)
    {
        Canvas.DrawRect(r, Fill(s));
        Done(s);
    }

    public void RoundRect(SKRect r, float rad, SKColor c) => Canvas.DrawRoundRect(r, rad, rad, Fill(c));

    public void RoundRect(SKRect r, float rad, SKShader s)
    {
        Canvas.DrawRoundRect(r, rad, rad, Fill(s));
        Done(s);
    }

    public void Circle(float cx, float cy, float rad, SKColor c) => Canvas.DrawCircle(cx, cy, rad, Fill(c));

    public void Circle(float cx, float cy, float rad, SKShader s)
    {
        Canvas.DrawCircle(cx, cy, rad, Fill(s));
        Done(s);
    }

    public void Oval(SKRect r, SKColor c) => Canvas.DrawOval(r, Fill(c));

    public void Oval(SKRect r, SKShader s)
    {
        Canvas.DrawOval(r, Fill(s));
        Done(s);
    }

    public void Path(SKPath p, SKColor c) => Canvas.DrawPath(p, Fill(c));

    public void Path(SKPath p, SKShader s)
    {
        Canvas.DrawPath(p, Fill(s));
        Done(s);
    }

    // ---- strokes -------------------------------------------------------------------------------------------

    public void StrokePath(SKPath p, float width, SKColor c) => Canvas.DrawPath(p, Stroke(width, c));

    /// <summary>
    /// The shader has to be set after Stroke, whose reset would otherwise remove it.
    /// </summary>
    public void StrokePath(SKPath p, float width, SKShader s)
    {
        var paint = Stroke(width, SKColors.White);
        paint.Shader = s;
        Canvas.DrawPath(p, paint);
        Done(s);
    }

    public void StrokeRoundRect(SKRect r, float rad, float width, SKColor c) =>
        Canvas.DrawRoundRect(r, rad, rad, Stroke(width, c));

    public void StrokeRoundRect(SKRect r, float rad, float width, SKShader s)
    {
        var paint = Stroke(width, SKColors.White);
        paint.Shader = s;
        Canvas.DrawRoundRect(r, rad, rad, paint);
        Done(s);
    }

    /// <summary>
    /// The line is centred on the radius: radius 29 and width 5 cover 26.5 to 31.5.
    /// </summary>
    public void StrokeCircle(float cx, float cy, float rad, float width, SKColor c) =>
        Canvas.DrawCircle(cx, cy, rad, Stroke(width, c));

    public void StrokeCircle(float cx, float cy, float rad, float width, SKShader s)
    {
        var paint = Stroke(width, SKColors.White);
        paint.Shader = s;
        Canvas.DrawCircle(cx, cy, rad, paint);
        Done(s);
    }

    public void Line(float x0, float y0, float x1, float y1, float width, SKColor c) =>
        Canvas.DrawLine(x0, y0, x1, y1, Stroke(width, c));

    /// <summary>
    /// Angles are in degrees, clockwise from the right, so 270 is the top. The stroke follows the
    /// curve only, with no lines to the centre.
    /// </summary>
    public void Arc(SKRect oval, float startDeg, float sweepDeg, float width, SKColor c)
    {
        using var p = new SKPath();
        p.AddArc(oval, startDeg, sweepDeg);
        Canvas.DrawPath(p, Stroke(width, c));
    }

    // ---- soft shadows and glows ----------------------------------------------------------------------------

    public void ShadowPath(SKPath p, float sigma, SKColor c, float dx = ShadowDx, float dy = ShadowDy)
    {
        var paint = Fill(c);
        paint.MaskFilter = Blur(sigma);
        Canvas.Save();
        Canvas.Translate(dx, dy);
        Canvas.DrawPath(p, paint);
        Canvas.Restore();
        Done(null);
    }

    public void ShadowRoundRect(SKRect r, float rad, float sigma, SKColor c, float dx = ShadowDx, float dy = ShadowDy)
    {
        var paint = Fill(c);
        paint.MaskFilter = Blur(sigma);
        // SKRect is a struct passed by value, so this moves a local copy and the caller's
        // rectangle stays put.
        r.Offset(dx, dy);
        Canvas.DrawRoundRect(r, rad, rad, paint);
        Done(null);
    }

    public void ShadowCircle(float cx, float cy, float rad, float sigma, SKColor c, float dx = ShadowDx, float dy = ShadowDy)
    {
        var paint = Fill(c);
        paint.MaskFilter = Blur(sigma);
        Canvas.DrawCircle(cx + dx, cy + dy, rad, paint);
        Done(null);
    }

    /// <summary>
    /// Draws without an offset; a caller that wants a fallen shadow translates the canvas around
    /// the call.
    /// </summary>
    public void BlurredStroke(SKPath p, float width, float sigma, SKColor c)
    {
        var paint = Stroke(width, c);
        paint.MaskFilter = Blur(sigma);
        Canvas.DrawPath(p, paint);
        Done(null);
    }

    // ---- text ----------------------------------------------------------------------------------------------

    /// <summary>The outline of a text line, centred horizontally on cx with its baseline at y.</summary>
    public SKPath TextPath(string text, float size, float cx, float baseline)
    {
        // Sets the size on the shared Font and leaves it there, so other users of Font must set
        // their own. The start is half the measured width left of cx, and the caller owns and
        // disposes the returned path.
        Font.Size = size;
        float w = Font.MeasureText(text);
        return Font.GetTextPath(text, new SKPoint(cx - w / 2, baseline));
    }

    // ---- shaders -------------------------------------------------------------------------------------------

    public static SKShader Vertical(float y0, float y1, SKColor top, SKColor bottom) =>
        SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), [top, bottom], SKShaderTileMode.Clamp);

    /// <summary>
    /// Positions run from 0 to 1 in ascending order, one per colour. Clamping holds the end colours
    /// beyond y0 and y1, so a shape may extend past the gradient.
    /// </summary>
    public static SKShader Vertical(float y0, float y1, SKColor[] colours, float[] positions) =>
        SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), colours, positions, SKShaderTileMode.Clamp);

    public static SKShader Horizontal(float x0, float x1, SKColor left, SKColor right) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, 0), new SKPoint(x1, 0), [left, right], SKShaderTileMode.Clamp);

    /// <summary>Lit corner (top left) to shaded corner (bottom right).</summary>
    public static SKShader Diagonal(SKRect r, SKColor lit, SKColor shaded) =>
        SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Right, r.Bottom), [lit, shaded], SKShaderTileMode.Clamp);

    /// <summary>
    /// Leaving positions null spaces the colours evenly between a and b.
    /// </summary>
    public static SKShader Linear(SKPoint a, SKPoint b, SKColor[] colours, float[]? positions = null) =>
        SKShader.CreateLinearGradient(a, b, colours, positions, SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float r, SKColor inner, SKColor outer) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, [inner, outer], SKShaderTileMode.Clamp);

    public static SKShader Radial(float cx, float cy, float r, SKColor[] colours, float[] positions) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), r, colours, positions, SKShaderTileMode.Clamp);

    /// <summary>A sphere lit from the top left: the bright spot sits up and to the left of the centre.</summary>
    public static SKShader Sphere(float cx, float cy, float r, SKColor lit, SKColor mid, SKColor shaded) =>
        SKShader.CreateTwoPointConicalGradient(new SKPoint(cx - r * 0.35f, cy - r * 0.4f), r * 0.05f,
            new SKPoint(cx, cy), r, [lit, mid, shaded], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);

    /// <summary>
    /// Frees what the painter created: the cached blurs, the font and the paint. Typeface and
    /// Canvas came from outside and are left alone; no drawing is possible afterwards.
    /// </summary>
    public void Dispose()
    {
        foreach (var f in _blurs.Values) f.Dispose();
        _blurs.Clear();
        Font.Dispose();
        _paint.Dispose();
    }
}
