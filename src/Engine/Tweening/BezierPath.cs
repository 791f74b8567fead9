using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// A chain of cubic Bezier segments: the start point, then control 1, control 2 and end point of each segment
/// (3n + 1 points). <see cref="Evaluate"/> moves at an even speed along the whole chain.
/// </summary>
public sealed class BezierPath
{
    private const int SamplesPerSegment = 16;

    private readonly Vector3[] _points;
    // Arc length from the start up to each sample, for the even-speed mapping.
    private readonly float[] _lengths;

    public BezierPath(params ReadOnlySpan<Vector3> points)
    {
        if (points.Length < 4 || (points.Length - 1) % 3 != 0)
            throw new ArgumentException(
                "A cubic Bezier path needs 3n + 1 points: the start, then control 1, control 2 and end of each segment.",
                nameof(points));
        _points = points.ToArray();
        _lengths = new float[SegmentCount * SamplesPerSegment + 1];
        Measure();
    }

    private BezierPath(Vector3[] points)
    {
        _points = points;
        _lengths = new float[SegmentCount * SamplesPerSegment + 1];
        Measure();
    }

    /// <summary>A path whose start is filled in later (from the moving value when its tween starts).</summary>
    internal static BezierPath FromControls(ReadOnlySpan<Vector3> controlsAndEnds)
    {
        if (controlsAndEnds.Length < 3 || controlsAndEnds.Length % 3 != 0)
            throw new ArgumentException(
                "Give control 1, control 2 and the end point of each segment (a multiple of 3 points).",
                nameof(controlsAndEnds));
        var points = new Vector3[controlsAndEnds.Length + 1];
        controlsAndEnds.CopyTo(points.AsSpan(1));
        return new BezierPath(points);
    }

    public int SegmentCount => (_points.Length - 1) / 3;
    public ReadOnlySpan<Vector3> Points => _points;
    public Vector3 Start => _points[0];
    public Vector3 End => _points[^1];
    /// <summary>Length along the curve (measured on a fine polyline).</summary>
    public float Length => _lengths[^1];

    public static Vector3 Cubic(Vector3 p0, Vector3 c1, Vector3 c2, Vector3 p3, float u)
    {
        float v = 1f - u;
        return v * v * v * p0 + 3f * v * v * u * c1 + 3f * v * u * u * c2 + u * u * u * p3;
    }

    /// <summary>The point at parameter <paramref name="u"/> (0..1) of one segment.</summary>
    public Vector3 PointOnSegment(int segment, float u)
    {
        int i = segment * 3;
        return Cubic(_points[i], _points[i + 1], _points[i + 2], _points[i + 3], u);
    }

    /// <summary>The point after the fraction <paramref name="t"/> of the path's length; the ends are exact.</summary>
    public Vector3 Evaluate(float t)
    {
        if (!(t > 0f)) return _points[0];
        if (t >= 1f) return _points[^1];
        int samples = _lengths.Length - 1;
        float total = _lengths[samples];
        float u;
        if (!(total > 0f)) u = t * samples;
        else
        {
            float s = t * total;
            int lo = 0, hi = samples;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (_lengths[mid] <= s) lo = mid;
                else hi = mid;
            }
            float step = _lengths[lo + 1] - _lengths[lo];
            u = lo + (step > 0f ? (s - _lengths[lo]) / step : 0f);
        }
        float g = u / SamplesPerSegment;
        int segment = Math.Min((int)g, SegmentCount - 1);
        return PointOnSegment(segment, g - segment);
    }

    internal void SetStart(Vector3 start)
    {
        _points[0] = start;
        Measure();
    }

    private void Measure()
    {
        _lengths[0] = 0f;
        int k = 0;
        Vector3 previous = _points[0];
        for (int s = 0; s < SegmentCount; s++)
        {
            for (int j = 1; j <= SamplesPerSegment; j++)
            {
                Vector3 p = PointOnSegment(s, j / (float)SamplesPerSegment);
                _lengths[k + 1] = _lengths[k] + Vector3.Distance(previous, p);
                previous = p;
                k++;
            }
        }
    }
}
