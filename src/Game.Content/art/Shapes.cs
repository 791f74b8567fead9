/*
 * Builds closed outlines as new SKPath objects, from centre and size values or a bounding
 * rectangle. Star, Gear and ArcArrowHead work in polar coordinates on a canvas whose y axis points
 * down, so -90 degrees is straight up and growing angles turn clockwise. Gear places its corners
 * through Point, while ArcArrowHead and Arrow hand their corner lists to Polygon.
 */
using SkiaSharp;

namespace Game.Content;

/// <summary>Path builders for the recurring shapes. Callers dispose the returned paths.</summary>
internal static class Shapes
{
    public static SKPath RoundRect(SKRect r, float rad)
    {
        var p = new SKPath();
        p.AddRoundRect(r, rad, rad);
        return p;
    }

    /// <summary>A star with the given number of points; the first point is straight up.</summary>
    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float rotationDeg = 0)
    {
        var p = new SKPath();
        int n = points * 2;
        for (int i = 0; i < n; i++)
        {
            float r = (i & 1) == 0 ? outer : inner;
            // Corners are 180 / points degrees apart, alternating outer and inner radius. Five
            // points give ten corners, 36 degrees apart.
            double a = (rotationDeg - 90 + i * 180.0 / points) * Math.PI / 180;
            float x = cx + (float)(Math.Cos(a) * r), y = cy + (float)(Math.Sin(a) * r);
            if (i == 0) p.MoveTo(x, y);
            else p.LineTo(x, y);
        }
        p.Close();
        return p;
    }

    /// <summary>A four-pointed twinkle with curved sides.</summary>
    public static SKPath Sparkle(float cx, float cy, float r, float pinch = 0.18f)
    {
        var p = new SKPath();
        // Control points sit k away from the centre on both axes. A smaller pinch gives thinner
        // arms; at 0.5 they fall midway between neighbouring tips and the sides become straight.
        float k = r * pinch;
        p.MoveTo(cx, cy - r);
        p.QuadTo(cx + k, cy - k, cx + r, cy);
        p.QuadTo(cx + k, cy + k, cx, cy + r);
        p.QuadTo(cx - k, cy + k, cx - r, cy);
        p.QuadTo(cx - k, cy - k, cx, cy - r);
        p.Close();
        return p;
    }

    public static SKPath Heart(float cx, float cy, float s)
    {
        var p = new SKPath();
        // Starts at the bottom tip, runs up the left lobe to the notch at cy - 0.45 s, then
        // mirrors the same curve down the right.
        p.MoveTo(cx, cy + s * 0.95f);
        p.CubicTo(cx - s * 1.25f, cy + s * 0.1f, cx - s * 1.05f, cy - s * 1.05f, cx, cy - s * 0.45f);
        p.CubicTo(cx + s * 1.05f, cy - s * 1.05f, cx + s * 1.25f, cy + s * 0.1f, cx, cy + s * 0.95f);
        p.Close();
        return p;
    }

    /// <summary>A gear with trapezoid teeth and an optional round hole.</summary>
    public static SKPath Gear(float cx, float cy, float outer, float inner, int teeth, float hole)
    {
        var p = new SKPath();
        // A tooth spans 0.4 of a step at its tip and 0.6 at its root, leaving 0.4 for the valley.
        // With 8 teeth a step is 45 degrees: tip 18, root 27, valley 18.
        double step = 2 * Math.PI / teeth, outerHalf = step * 0.2, innerHalf = step * 0.3;
        for (int k = 0; k < teeth; k++)
        {
            double c = k * step - Math.PI / 2;
            Point(p, k == 0, cx, cy, inner, c - innerHalf);
            Point(p, false, cx, cy, outer, c - outerHalf);
            Point(p, false, cx, cy, outer, c + outerHalf);
            Point(p, false, cx, cy, inner, c + innerHalf);
            // The valley follows the inner circle.
            double next = c + step - innerHalf;
            // Adds the points at 1/4, 2/4 and 3/4 of the valley. The 4/4 point is left out because
            // the next tooth starts there, or Close joins it after the last tooth.
            for (int j = 1; j <= 3; j++)
                Point(p, false, cx, cy, inner, c + innerHalf + (next - c - innerHalf) * j / 4);
        }
        p.Close();
        if (hole > 0) p.AddCircle(cx, cy, hole, SKPathDirection.CounterClockwise);
        // Under the even-odd rule the inner circle cuts a hole instead of being filled along with
        // the body.
        p.FillType = SKPathFillType.EvenOdd;
        return p;
    }

    /// <summary>
    /// Adds the polar point (r, a), a in radians. The first call must move, since a line would need
    /// a starting point.
    /// </summary>
    private static void Point(SKPath p, bool first, float cx, float cy, float r, double a)
    {
        float x = cx + (float)(Math.Cos(a) * r), y = cy + (float)(Math.Sin(a) * r);
        if (first) p.MoveTo(x, y);
        else p.LineTo(x, y);
    }

    /// <summary>The head of an arrow drawn along a clockwise arc, placed at the arc's end angle.</summary>
    public static SKPath ArcArrowHead(float cx, float cy, float r, float endDeg, float size)
    {
        double e = endDeg * Math.PI / 180;
        float px = cx + (float)Math.Cos(e) * r, py = cy + (float)Math.Sin(e) * r;
        // (tx, ty) is the clockwise tangent and (nx, ny) the outward radius. The base runs size to
        // either side of the arc and the tip lies 1.15 size ahead; at 0 degrees the tip points
        // down.
        float tx = -(float)Math.Sin(e), ty = (float)Math.Cos(e);
        float nx = (float)Math.Cos(e), ny = (float)Math.Sin(e);
        return Polygon(
            new SKPoint(px + nx * size, py + ny * size),
            new SKPoint(px + tx * size * 1.15f, py + ty * size * 1.15f),
            new SKPoint(px - nx * size, py - ny * size));
    }

    public static SKPath Polygon(params SKPoint[] pts)
    {
        var p = new SKPath();
        p.AddPoly(pts, true);
        return p;
    }

    /// <summary>A shield: flat top with rounded corners, curving to a point at the bottom.</summary>
    public static SKPath Shield(SKRect r)
    {
        var p = new SKPath();
        float w = r.Width, h = r.Height, rad = w * 0.16f;
        p.MoveTo(r.Left + rad, r.Top);
        p.LineTo(r.Right - rad, r.Top);
        p.QuadTo(r.Right, r.Top, r.Right, r.Top + rad);
        p.LineTo(r.Right, r.Top + h * 0.45f);
        p.CubicTo(r.Right, r.Top + h * 0.75f, r.MidX + w * 0.2f, r.Top + h * 0.9f, r.MidX, r.Bottom);
        p.CubicTo(r.MidX - w * 0.2f, r.Top + h * 0.9f, r.Left, r.Top + h * 0.75f, r.Left, r.Top + h * 0.45f);
        p.LineTo(r.Left, r.Top + rad);
        p.QuadTo(r.Left, r.Top, r.Left + rad, r.Top);
        p.Close();
        return p;
    }

    /// <summary>A thick arrow pointing right, centred on (cx, cy).</summary>
    public static SKPath Arrow(float cx, float cy, float len, float shaft, float head)
    {
        // len includes the head, whose length is 0.95 of its height. With len 100 and head 40 the
        // shaft ends at cx + 12; len must exceed 0.95 head or the shaft folds back on itself.
        float x0 = cx - len / 2, x1 = cx + len / 2, hx = x1 - head * 0.95f;
        return Polygon(
            new SKPoint(x0, cy - shaft / 2), new SKPoint(hx, cy - shaft / 2), new SKPoint(hx, cy - head / 2),
            new SKPoint(x1, cy), new SKPoint(hx, cy + head / 2), new SKPoint(hx, cy + shaft / 2),
            new SKPoint(x0, cy + shaft / 2));
    }
}
