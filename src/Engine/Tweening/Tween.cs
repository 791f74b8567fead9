namespace Engine.Tweening;

/// <summary>
/// Something that changes over time, driven by a <see cref="TweenManager"/> or by the <see cref="Sequence"/> it was
/// added to. Timeline of a tween: an optional delay, then its cycles (one unless looped), each lasting
/// <see cref="Duration"/>. Settings are chained with the extension methods of <see cref="TweenExtensions"/>.
/// </summary>
/// <remarks>
/// A tween created outside the manager's update starts in the next update; one created inside a tween callback
/// starts in the update after. Kill, Complete and the creation of new tweens are safe inside any callback.
/// </remarks>
public abstract partial class Tween
{
    private readonly TweenManager _manager;
    private Sequence? _parent;

    private protected float _duration;
    private float _delay;
    private float _delayElapsed;
    private int _loops = 1;
    private LoopType _loopType;
    private Ease _ease;
    private float _overshoot = EaseFunctions.DefaultOvershoot;
    private float _period;
    private Func<float, float>? _customEase;
    private bool _independent;
    private bool _autoKill = true;
    private float _timeScale = 1f;

    private bool _active = true;
    private bool _paused;
    private bool _started;
    private bool _complete;
    // Callbacks placed exactly at the start of a cycle fire when it begins after a start or a restart.
    private bool _fresh;
    private int _loopIndex;
    private float _pos;
    // Bumped on every move and on kill, so a move can tell that a callback moved or killed this tween meanwhile.
    private int _moveStamp;

    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onStepComplete;
    private Action? _onComplete;
    private Action? _onKill;

    // Made by the pooled factories: once dead, the manager hands this object out again from them.
    private bool _recyclable;
    // In the manager's pending or active list, so a reused tween is never listed twice.
    internal bool Listed;

    private protected Tween(TweenManager manager, float duration, Ease ease)
    {
        ArgumentNullException.ThrowIfNull(manager);
        _manager = manager;
        _duration = SanitizeTime(duration);
        _ease = ease;
        manager.Register(this);
    }

    public TweenManager Manager => _manager;
    /// <summary>The sequence this tween was added to, or null for a tween the manager drives itself.</summary>
    public Sequence? Parent => _parent;
    public bool IsNested => _parent != null;

    public object? Id { get; internal set; }
    public object? Target { get; internal set; }

    /// <summary>One cycle, in seconds.</summary>
    public float Duration => _duration;
    public float Delay => _delay;
    /// <summary>Number of cycles; -1 plays for ever.</summary>
    public int Loops => EffectiveLoops;
    public LoopType LoopType => _loopType;
    /// <summary>All cycles without the delay; infinity for endless loops.</summary>
    public float FullDuration => EffectiveLoops < 0 ? float.PositiveInfinity : _duration * EffectiveLoops;
    /// <summary>Seconds played over all cycles so far, not counting the delay.</summary>
    public float Elapsed => _complete ? FullDuration : _loopIndex * _duration + _pos;
    /// <summary>Seconds played in the current cycle.</summary>
    public float Position => _pos;
    public int CompletedLoops => _complete ? EffectiveLoops : _loopIndex;

    public Ease Ease => _ease;
    public bool IsIndependentUpdate => _independent;
    public bool AutoKill => _autoKill;

    /// <summary>Not killed (a completed tween that is not auto-killed stays active).</summary>
    public bool IsActive => _active;
    public bool IsPlaying => _active && !_paused && !_complete;
    public bool IsPaused => _paused;
    /// <summary>Its delay is over and it has taken its start values.</summary>
    public bool IsStarted => _started;
    public bool IsComplete => _complete;

    /// <summary>Speed factor of this tween's own clock (1 = normal). Ignored inside a sequence.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = SanitizeTime(value);
    }

    // Endless loops of nothing would spin for ever: they play once.
    private int EffectiveLoops => _loops < 0 && _duration <= 0f ? 1 : _loops;

    // ---- control -------------------------------------------------------------------------------------------

    /// <summary>
    /// Stops the tween for good and raises OnKill. With <paramref name="complete"/> it first jumps to its end as
    /// <see cref="Complete"/> does. Nested tweens belong to their sequence: kill the sequence instead.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!_active || _parent != null) return;
        if (complete)
        {
            Complete();
            if (!_active) return;
        }
        KillCore(fire: true);
    }

    /// <summary>
    /// Jumps to the end, raising on the way every callback still ahead (those of a sequence's items too), then
    /// OnComplete; the tween is then killed unless auto-kill is off. An endless loop ends with its current cycle.
    /// </summary>
    public void Complete()
    {
        if (!_active || _parent != null || _complete) return;
        int stamp = _moveStamp;
        _delayElapsed = _delay;
        if (!_started)
        {
            Start(fire: true);
            if (!_active || _complete || stamp != _moveStamp) return;
        }
        StepBy(float.PositiveInfinity, fire: true, finishAtCycleEnd: EffectiveLoops < 0);
    }

    public void Pause()
    {
        if (_active) _paused = true;
    }

    public void Play()
    {
        if (_active) _paused = false;
    }

    public void TogglePause()
    {
        if (_active) _paused = !_paused;
    }

    /// <summary>Goes back to the very start (delay included) without callbacks, and pauses.</summary>
    public void Rewind()
    {
        if (!_active || _parent != null) return;
        _paused = true;
        _delayElapsed = 0f;
        if (!_started) return;
        StepBack(float.PositiveInfinity, fire: false);
        _fresh = true;
    }

    /// <summary>Rewinds and plays again; works on a completed tween whose auto-kill is off.</summary>
    public void Restart()
    {
        if (!_active || _parent != null) return;
        Rewind();
        _paused = false;
    }

    // ---- settings (used by TweenExtensions) ----------------------------------------------------------------

    internal void SetDelayCore(float delay)
    {
        EnsureTimingEditable();
        _delay = SanitizeTime(delay);
    }

    internal void SetLoopsCore(int loops, LoopType type)
    {
        EnsureTimingEditable();
        _loops = loops < 0 ? -1 : Math.Max(loops, 1);
        _loopType = type;
    }

    internal void SetEaseCore(Ease ease, float overshootOrAmplitude, float period)
    {
        _ease = ease;
        _overshoot = overshootOrAmplitude;
        _period = period;
        _customEase = null;
    }

    internal void SetEaseCore(Func<float, float> ease) => _customEase = ease;
    internal void SetUpdateCore(bool independent) => _independent = independent;
    internal void SetAutoKillCore(bool autoKill) => _autoKill = autoKill;
    internal void SetOnStart(Action? a) => _onStart = a;
    internal void SetOnUpdate(Action? a) => _onUpdate = a;
    internal void SetOnStepComplete(Action? a) => _onStepComplete = a;
    internal void SetOnComplete(Action? a) => _onComplete = a;
    internal void SetOnKill(Action? a) => _onKill = a;
    internal void SetRecyclableCore(bool recyclable) => _recyclable = recyclable;
    internal bool IsRecyclable => _recyclable;

    // ---- reuse (TweenManager's pools) ----------------------------------------------------------------------

    /// <summary>A dead tween lets go of what it points at before it waits in a pool.</summary>
    internal virtual void ReleaseForPool()
    {
        _parent = null;
        _customEase = null;
        _onStart = _onUpdate = _onStepComplete = _onComplete = _onKill = null;
        Id = null;
        Target = null;
    }

    /// <summary>
    /// Back to the state of a new tween and registered again. The move stamp keeps counting, so code of the old
    /// life still on the stack (a callback that killed it) sees that it was moved and stops.
    /// </summary>
    private protected void Reinit(float duration, Ease ease)
    {
        _parent = null;
        _duration = SanitizeTime(duration);
        _delay = _delayElapsed = 0f;
        _loops = 1;
        _loopType = LoopType.Restart;
        _ease = ease;
        _overshoot = EaseFunctions.DefaultOvershoot;
        _period = 0f;
        _customEase = null;
        _independent = false;
        _autoKill = true;
        _timeScale = 1f;
        _active = true;
        _paused = _started = _complete = _fresh = _recyclable = false;
        _loopIndex = 0;
        _pos = 0f;
        _moveStamp++;
        _onStart = _onUpdate = _onStepComplete = _onComplete = _onKill = null;
        Id = null;
        Target = null;
        _manager.Register(this);
    }

    // A sequence places its items when they are added, so their timing is fixed from then on.
    private void EnsureTimingEditable()
    {
        if (_parent != null) throw new InvalidOperationException("Set a tween's delay and loops before adding it to a sequence.");
        if (_started) throw new InvalidOperationException("A tween's delay and loops cannot change once it has started.");
    }

    private protected void EnsureNotStarted(string what)
    {
        if (_started) throw new InvalidOperationException($"{what} must be set before the tween starts.");
    }

    // ---- driving -------------------------------------------------------------------------------------------

    /// <summary>One manager tick of a tween that is not nested.</summary>
    internal void Tick(float dt)
    {
        if (!_active || _paused || _complete || _parent != null) return;
        dt *= _timeScale;
        if (_delayElapsed < _delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < _delay) return;
            dt = _delayElapsed - _delay;
            _delayElapsed = _delay;
        }
        if (!_started)
        {
            int stamp = _moveStamp;
            Start(fire: true);
            if (!_active || _complete || _paused || stamp != _moveStamp) return;
        }
        StepBy(dt, fire: true, finishAtCycleEnd: false);
    }

    /// <summary>
    /// Called by the parent sequence: put the tween at <paramref name="local"/> seconds of its own timeline
    /// (delay included), firing what lies between.
    /// </summary>
    internal void GotoLocal(float local, bool fire)
    {
        if (!_active) return;
        float t = local - _delay;
        if (!_started)
        {
            if (t < 0f) return;
            Start(fire);
            if (!_active) return;
        }
        float full = FullDuration;
        if (t >= full)
        {
            if (!_complete) StepBy(float.PositiveInfinity, fire, finishAtCycleEnd: false);
        }
        else if (t <= 0f)
        {
            if (_complete || _loopIndex != 0 || _pos != 0f) StepBack(float.PositiveInfinity, fire);
            else if (_fresh) StepBy(0f, fire, finishAtCycleEnd: false);
        }
        else
        {
            float d = t - Elapsed;
            if (d > 0f || _fresh) StepBy(d > 0f ? d : 0f, fire, finishAtCycleEnd: false);
            else if (d < 0f) StepBack(-d, fire);
        }
    }

    internal void AttachTo(Sequence parent) => _parent = parent;

    internal void KillCore(bool fire)
    {
        if (!_active) return;
        _active = false;
        _moveStamp++;
        OnKilled();
        if (fire) _onKill?.Invoke();
    }

    private void Start(bool fire)
    {
        _started = true;
        _fresh = true;
        OnStartup();
        if (fire) _onStart?.Invoke();
    }

    private void StepBy(float d, bool fire, bool finishAtCycleEnd)
    {
        int stamp = ++_moveStamp;
        float cycle = _duration;
        int loops = EffectiveLoops;
        int steps = 0;
        bool completed = false;
        while (true)
        {
            float remaining = cycle - _pos;
            bool includeFrom = _fresh;
            _fresh = false;
            float from = _pos;
            if (d < remaining)
            {
                _pos = from + d;
                Render(from, _pos, _loopIndex, includeFrom, fire);
                if (stamp != _moveStamp || !_active) return;
                break;
            }
            _pos = cycle;
            Render(from, cycle, _loopIndex, includeFrom, fire);
            if (stamp != _moveStamp || !_active) return;
            d -= remaining;
            steps++;
            if (finishAtCycleEnd || (loops >= 0 && _loopIndex + 1 >= loops))
            {
                _complete = true;
                completed = true;
                break;
            }
            _loopIndex++;
            _pos = 0f;
            if (_loopType != LoopType.Yoyo)
            {
                OnCycleRestart();
                if (stamp != _moveStamp || !_active) return;
                _fresh = true;
            }
        }

        if (!fire) return;
        _onUpdate?.Invoke();
        for (; steps > 0; steps--)
        {
            if (stamp != _moveStamp || !_active) return;
            _onStepComplete?.Invoke();
        }
        if (!completed || stamp != _moveStamp || !_active) return;
        _onComplete?.Invoke();
        if (stamp == _moveStamp && _active && _complete && _parent == null && _autoKill) KillCore(fire: true);
    }

    // Only a parent sequence going backwards (yoyo) or a rewind moves a tween back.
    private void StepBack(float d, bool fire)
    {
        int stamp = ++_moveStamp;
        _complete = false;
        while (true)
        {
            float from = _pos;
            if (d <= from)
            {
                _pos = from - d;
                Render(from, _pos, _loopIndex, false, fire);
                if (stamp != _moveStamp || !_active) return;
                break;
            }
            d -= from;
            _pos = 0f;
            Render(from, 0f, _loopIndex, false, fire);
            if (stamp != _moveStamp || !_active) return;
            if (_loopIndex == 0) break;
            _loopIndex--;
            _pos = _duration;
            if (_loopType != LoopType.Yoyo)
            {
                OnCycleJumpToEnd(_loopIndex);
                if (stamp != _moveStamp || !_active) return;
            }
        }
        if (fire) _onUpdate?.Invoke();
    }

    // ---- what subclasses provide ---------------------------------------------------------------------------

    /// <summary>Takes the start values; runs once, when the delay is over.</summary>
    private protected virtual void OnStartup() { }

    /// <summary>
    /// Shows the state at <paramref name="toPos"/> seconds into cycle <paramref name="loop"/>, coming from
    /// <paramref name="fromPos"/> in the same cycle (sequences fire what lies between).
    /// </summary>
    private protected abstract void Render(float fromPos, float toPos, int loop, bool includeFrom, bool fire);

    /// <summary>A restarting cycle begins: a sequence puts its items back to their starts.</summary>
    private protected virtual void OnCycleRestart() { }

    /// <summary>Going backwards into the end of a restarting cycle: a sequence puts its items at their ends.</summary>
    private protected virtual void OnCycleJumpToEnd(int loop) { }

    private protected virtual void OnKilled() { }

    /// <summary>Whether this tween (or, for a sequence, anything inside it) moves something in the subtree.</summary>
    internal virtual bool TargetsWithin(Node? root) => TweenManager.IsWithin(Target, root);

    /// <summary>The eased progress of a cycle at linear progress <paramref name="r"/> (0..1).</summary>
    private protected float EaseAt(float r) =>
        _customEase != null ? _customEase(r) : EaseFunctions.Evaluate(_ease, r, _overshoot, _period);

    private protected int MoveStamp => _moveStamp;

    private protected bool IsLinear => _customEase == null && _ease == Ease.Linear;

    /// <summary>Linear progress of a cycle position, mirrored on the backward cycles of a yoyo.</summary>
    private protected float Progress(float pos, int loop)
    {
        float r = _duration > 0f ? pos / _duration : 1f;
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1) r = 1f - r;
        return r;
    }

    private protected static float SanitizeTime(float seconds) => seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;
}
