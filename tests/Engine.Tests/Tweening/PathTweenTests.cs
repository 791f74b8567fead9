/*
 * Checks tweens that move a point along cubic Bezier paths, either from the current position or
 * along a ready-made path. The tests step a manager by hand and read the position that the setter
 * stored. They cover the curve's shape, even speed across segments of unequal length, and the
 * point counts a path refuses.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class PathTweenTests
{
    private readonly TweenManager _m = new();

    private void Run(float seconds, float step = 0.125f)
    {
        // The small margin keeps rounding in the summed time from adding an extra step.
        for (float t = 0; t < seconds - 1e-6f; t += step) _m.Update(step, step);
    }

    [Fact]
    public void PathFromTheCurrentPositionPassesTheCurveAndEndsOnItsEndPoint()
    {
        var p = new Vector3(0, 0, 0);
        var seen = new List<Vector3>();
        _m.Path(() => p, v => { p = v; seen.Add(v); },
                [new Vector3(0, 10, 0), new Vector3(10, 10, 0), new Vector3(10, 0, 0)], 1f)
            .SetEase(Ease.Linear);

        Run(0.5f);
        // the curve is symmetric, so half its length is its middle: (5, 7.5)
        Assert.Equal(5f, p.X, 1);
        // At the middle of a cubic the weights are 1, 3, 3, 1 over 8, so y = (0 + 30 + 30 + 0) / 8
        // = 7.5.
        Assert.Equal(7.5f, p.Y, 1);
        Run(0.5f);
        Assert.Equal(new Vector3(10, 0, 0), p);
        Assert.True(seen.TrueForAll(v => v.Y >= 0f && v.Y <= 7.51f));
    }

    [Fact]
    public void SeveralSegmentsAreCrossedAtAnEvenSpeed()
    {
        // two straight segments along x, 10 and 30 units long
        var path = new BezierPath(
            new Vector3(0, 0, 0), new Vector3(3, 0, 0), new Vector3(7, 0, 0), new Vector3(10, 0, 0),
            new Vector3(11, 0, 0), new Vector3(39, 0, 0), new Vector3(40, 0, 0));
        var p = new Vector3(-1, -1, -1);
        _m.Path(v => p = v, path, 2f).SetEase(Ease.Linear);

        // A step of zero length must already write the path's start, which the odd initial value
        // of p makes visible.
        _m.Update(0f, 0f);
        Assert.Equal(new Vector3(0, 0, 0), p);
        Run(0.5f);
        // 40 units in 2 s is 20 units per second, so 0.5 s ends at the joint, x = 10. Equal time
        // per segment would still be inside the first one.
        Assert.Equal(10f, p.X, 1);
        Run(1f);
        Assert.Equal(30f, p.X, 1);
        Run(0.5f);
        Assert.Equal(new Vector3(40, 0, 0), p);
        Assert.Equal(40f, path.Length, 2);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void APathNeedsThreePointsPerSegmentAfterItsStart(int count)
    {
        // A valid count is 1 + 3n with at least one segment, such as 4 or 7.
        Assert.Throws<ArgumentException>(() => new BezierPath(new Vector3[count]));
    }
}
