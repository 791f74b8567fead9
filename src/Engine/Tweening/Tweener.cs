namespace Engine.Tweening;

/// <summary>
/// Moves one value from its start to an end value through a getter and a setter. The start value is read
/// when the tween starts (after its delay, or when its sequence reaches it), unless <see cref="From(bool)"/> set it.
/// </summary>
public sealed class Tweener<T> : Tween
{
    // not readonly: a pooled tweener takes new ones when the manager hands it out again
    private TweenValueOps<T> _ops;
    private Func<T> _getter;
    private Action<T> _setter;
    private T _endParam;
    private T _start = default!;
    private T _end = default!;
    private bool _relative;
    private bool _fromSet;

    internal Tweener(TweenManager manager, TweenValueOps<T> ops, Func<T> getter, Action<T> setter, T endValue,
        float duration, Ease ease)
        : base(manager, duration, ease)
    {
        ArgumentNullException.ThrowIfNull(ops);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _ops = ops;
        _getter = getter;
        _setter = setter;
        _endParam = endValue;
    }

    /// <summary>A pooled tweener made new: the same checks and state as the constructor's.</summary>
    internal void Reuse(TweenValueOps<T> ops, Func<T> getter, Action<T> setter, T endValue, float duration, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(ops);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _ops = ops;
        _getter = getter;
        _setter = setter;
        _endParam = endValue;
        _start = default!;
        _end = default!;
        _relative = false;
        _fromSet = false;
        Reinit(duration, ease);
    }

    internal override void ReleaseForPool()
    {
        base.ReleaseForPool();
        _getter = PooledGetter;
        _setter = PooledSetter;
        _start = _end = _endParam = default!;
    }

    // What a pooled tweener points at instead of the closures of its last life (which may hold whole views).
    private static readonly Func<T> PooledGetter = () => default!;
    private static readonly Action<T> PooledSetter = _ => { };

    /// <summary>The start value (known once started, or after From).</summary>
    public T StartValue => _start;
    /// <summary>The end value; for a relative tween the absolute one once it is known.</summary>
    public T EndValue => _fromSet || IsStarted ? _end : _endParam;
    public bool IsRelative => _relative;
    public bool IsFrom => _fromSet;

    /// <summary>The end value given counts as a change added to the start value.</summary>
    public Tweener<T> SetRelative(bool relative = true)
    {
        EnsureNotStarted("SetRelative");
        if (_fromSet) throw new InvalidOperationException("Call SetRelative before From.");
        _relative = relative;
        return this;
    }

    /// <summary>
    /// Plays backwards: from the given end value (or the current value plus it, when relative) to the current
    /// value. The value jumps to its new start at once, so nothing shows the end value for a frame.
    /// </summary>
    public Tweener<T> From(bool relative = false)
    {
        EnsureNotStarted("From");
        T current = _getter();
        _start = relative || _relative ? _ops.Add(current, _endParam) : _endParam;
        _end = current;
        _fromSet = true;
        _setter(_start);
        return this;
    }

    /// <summary>Starts from <paramref name="fromValue"/> (added to the current value when relative), set at once.</summary>
    public Tweener<T> From(T fromValue, bool relative = false)
    {
        EnsureNotStarted("From");
        T current = _getter();
        _start = relative ? _ops.Add(current, fromValue) : fromValue;
        _end = _relative ? _ops.Add(current, _endParam) : _endParam;
        _fromSet = true;
        _setter(_start);
        return this;
    }

    private protected override void OnStartup()
    {
        if (_fromSet) return;
        _start = _getter();
        _end = _relative ? _ops.Add(_start, _endParam) : _endParam;
    }

    private protected override void Render(float fromPos, float toPos, int loop, bool includeFrom, bool fire)
    {
        float k = EaseAt(Progress(toPos, loop));
        if (LoopType == LoopType.Incremental) k += loop;
        // the ends are set exactly, not through a + (b - a) · 1 with its rounding
        _setter(k == 1f ? _end : k == 0f ? _start : _ops.Lerp(_start, _end, k));
    }
}
