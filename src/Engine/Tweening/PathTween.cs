using System.Numerics;

namespace Engine.Tweening;

/// <summary>Moves a point along a <see cref="BezierPath"/> at an even speed (bent by the ease).</summary>
public sealed class PathTween : Tween
{
    private readonly Func<Vector3>? _getter;
    private readonly Action<Vector3> _setter;
    private readonly BezierPath _path;

    /// <param name="getter">when given, the path starts at the value read as the tween starts</param>
    internal PathTween(TweenManager manager, Func<Vector3>? getter, Action<Vector3> setter, BezierPath path,
        float duration, Ease ease)
        : base(manager, duration, ease)
    {
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(path);
        _getter = getter;
        _setter = setter;
        _path = path;
    }

    public BezierPath Curve => _path;

    private protected override void OnStartup()
    {
        if (_getter != null) _path.SetStart(_getter());
    }

    private protected override void Render(float fromPos, float toPos, int loop, bool includeFrom, bool fire)
    {
        // a path has no points beyond its ends, so overshooting eases stop there
        Vector3 p = _path.Evaluate(EaseAt(Progress(toPos, loop)));
        if (LoopType == LoopType.Incremental && loop > 0) p += (_path.End - _path.Start) * loop;
        _setter(p);
    }
}
