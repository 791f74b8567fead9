using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Drives tweens: <see cref="Update"/> once per frame with the scaled and the unscaled frame time. The static
/// <see cref="Default"/> is the one the game uses: the frame step ticks it after the delayed calls, and
/// destroying a node kills its tweens there. Tests make their own.
/// Main thread only.
/// </summary>
public sealed class TweenManager
{
    private static readonly WorldLocal<Random?> RandomW = new();
    private static ref Random? _random => ref RandomW.Ref;

    private readonly List<Tween> _active = new(64);
    // Tweens made since the last update; they join at the start of the next one, so a tween made inside a
    // callback never changes the list being ticked.
    private readonly List<Tween> _pending = new(16);
    private bool _updating;
    private int _visiting;
    // Dead recyclable tweens by concrete type, handed out again by the pooled factories (see TweenPool).
    private readonly Dictionary<Type, Stack<Tween>> _pools = new();
    private const int PoolLimit = 256;

    private static readonly RuntimeLocal<TweenManager> DefaultW = new(() => new());
    public static TweenManager Default { get => DefaultW.Value; set => DefaultW.Value = value; }

    /// <summary>
    /// The generator shakes draw from when none is given to them. Unless set, the effects' generator (read anew
    /// each time, as reseeding replaces it), never the game's, so a shake does not change what the game draws
    /// next; setting null goes back to that.
    /// </summary>
    public static Random Random
    {
        get => _random ?? EffectsRandom.Shared;
        set => _random = value;
    }

    /// <summary>The ease of new tweeners and paths that are not given one.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens not killed and not inside a sequence, including those that start next update.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _active.Count; i++) if (IsLiveRoot(_active[i])) n++;
            for (int i = 0; i < _pending.Count; i++) if (IsLiveRoot(_pending[i])) n++;
            return n;
        }
    }

    internal void Register(Tween tween)
    {
        if (tween.Listed) return; // a reused tween still waiting in the pending list from its last life
        tween.Listed = true;
        _pending.Add(tween);
    }

    /// <summary>Dead recyclable tweens waiting in the pools, of every type (for tests and benchmarks).</summary>
    public int PooledCount
    {
        get
        {
            int n = 0;
            foreach (var p in _pools.Values) n += p.Count;
            return n;
        }
    }

    /// <summary>Puts a dead recyclable tween in its pool (a sequence's recyclable items go with it).</summary>
    internal void Recycle(Tween tween)
    {
        if (tween.IsActive || !tween.IsRecyclable) return;
        tween.SetRecyclableCore(false); // so it is pooled once, however many paths lead here
        tween.ReleaseForPool();
        if (!_pools.TryGetValue(tween.GetType(), out var pool)) _pools[tween.GetType()] = pool = new Stack<Tween>();
        if (pool.Count < PoolLimit) pool.Push(tween);
    }

    /// <summary>
    /// Puts dead recyclable tweens in the pools ahead of need, up to <paramref name="floatTweeners"/> float tweeners
    /// and <paramref name="sequences"/> sequences with room for <paramref name="sequenceItems"/> items each, and
    /// makes room in the manager's own lists for that many new tweens in one frame: the first frame that makes
    /// them (a big wipe's fades) then builds nothing. They join the pools at the next update, as any dead tween
    /// does; a pooled tween behaves as a new one, so nothing of what plays changes.
    /// </summary>
    public void Prefill(int floatTweeners, int sequences, int sequenceItems)
    {
        int have = PoolCount(typeof(Tweener<float>));
        for (int i = have; i < Math.Min(floatTweeners, PoolLimit); i++)
        {
            var t = new Tweener<float>(this, TweenValueOps.Float, NoValue, NoSet, 0f, 0f, DefaultEase);
            t.SetRecyclableCore(true);
            t.KillCore(fire: false);
        }
        have = PoolCount(typeof(Sequence));
        for (int i = have; i < Math.Min(sequences, PoolLimit); i++)
        {
            var s = new Sequence(this);
            s.Reserve(sequenceItems);
            s.SetRecyclableCore(true);
            s.KillCore(fire: false);
        }
        _pending.EnsureCapacity(floatTweeners + sequences + _pending.Count);
        _active.EnsureCapacity(floatTweeners + sequences + _active.Count);
        _pools.TryAdd(typeof(Tweener<float>), new Stack<Tween>());
        _pools.TryAdd(typeof(Sequence), new Stack<Tween>());
        _pools[typeof(Tweener<float>)].EnsureCapacity(floatTweeners);
        _pools[typeof(Sequence)].EnsureCapacity(sequences);
    }

    // the pre-filled tweens' stand-ins until they are handed out; they hold nothing, so every world shares them
    private static readonly Func<float> NoValue = static () => 0f;
    private static readonly Action<float> NoSet = static _ => { };

    private int PoolCount(Type type) => _pools.TryGetValue(type, out var pool) ? pool.Count : 0;

    private T? FromPool<T>() where T : Tween =>
        _pools.TryGetValue(typeof(T), out var pool) && pool.Count > 0 ? (T)pool.Pop() : null;

    internal Tweener<T> PooledTweener<T>(TweenValueOps<T> ops, Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        var t = FromPool<Tweener<T>>();
        if (t == null) t = new Tweener<T>(this, ops, getter, setter, endValue, duration, DefaultEase);
        else t.Reuse(ops, getter, setter, endValue, duration, DefaultEase);
        t.SetRecyclableCore(true);
        return t;
    }

    /// <summary>
    /// Advances every playing tween: those set to independent update by <paramref name="unscaledDelta"/>, the
    /// others by <paramref name="scaledDelta"/>. A tween whose callback throws is logged and killed; the others
    /// go on.
    /// </summary>
    public void Update(float scaledDelta, float unscaledDelta)
    {
        if (_updating) throw new InvalidOperationException("TweenManager.Update was called from inside a tween callback.");
        if (!(scaledDelta > 0f) || !float.IsFinite(scaledDelta)) scaledDelta = 0f;
        if (!(unscaledDelta > 0f) || !float.IsFinite(unscaledDelta)) unscaledDelta = 0f;
        _updating = true;
        try
        {
            for (int i = 0; i < _pending.Count; i++)
            {
                var t = _pending[i];
                if (IsLiveRoot(t)) _active.Add(t);
                else Unlist(t);
            }
            _pending.Clear();

            int count = _active.Count;
            for (int i = 0; i < count; i++)
            {
                var tween = _active[i];
                if (!IsLiveRoot(tween)) continue;
                try
                {
                    tween.Tick(tween.IsIndependentUpdate ? unscaledDelta : scaledDelta);
                }
                catch (Exception e)
                {
                    tween.KillCore(fire: false);
                    Log.Exception(e, "tween callback");
                }
            }
        }
        finally
        {
            _updating = false;
            if (_visiting == 0) Compact();
        }
    }

    /// <summary>Kills every tween (first completing each, when asked); returns how many.</summary>
    public int KillAll(bool complete = false) => Each(null, complete ? Op.KillComplete : Op.Kill);

    /// <summary>Kills the tweens whose target is <paramref name="targetOrId"/> or whose id equals it.</summary>
    public int Kill(object targetOrId, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return Each(targetOrId, complete ? Op.KillComplete : Op.Kill);
    }

    public int Complete(object targetOrId)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return Each(targetOrId, Op.Complete);
    }

    public int Pause(object targetOrId)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return Each(targetOrId, Op.Pause);
    }

    public int Play(object targetOrId)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        return Each(targetOrId, Op.Play);
    }

    /// <summary>Whether a tween with this target or id is active and not complete.</summary>
    public bool IsTweening(object targetOrId)
    {
        ArgumentNullException.ThrowIfNull(targetOrId);
        for (int i = 0; i < _active.Count; i++) if (IsLiveRoot(_active[i]) && !_active[i].IsComplete && Matches(_active[i], targetOrId)) return true;
        for (int i = 0; i < _pending.Count; i++) if (IsLiveRoot(_pending[i]) && !_pending[i].IsComplete && Matches(_pending[i], targetOrId)) return true;
        return false;
    }

    /// <summary>
    /// Kills, without their completion, the tweens that target <paramref name="root"/> or anything below it (a
    /// node of the subtree or a component on one); OnKill still runs. A sequence dies as a whole when it or any
    /// tween inside it targets the subtree, since the rest of it would go on driving a node that is gone.
    /// Returns how many were killed.
    /// </summary>
    public int KillTargetsWithin(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return KillMatching(root);
    }

    /// <summary>The same for every node already destroyed: the frame loop's teardown of a subtree ends here.</summary>
    internal int KillTargetsOfDestroyedNodes() => KillMatching(null);

    // root null: targets on destroyed nodes
    private int KillMatching(Node? root)
    {
        if (_active.Count == 0 && _pending.Count == 0) return 0;
        int done = 0;
        _visiting++;
        try
        {
            int activeCount = _active.Count;
            int pendingCount = _pending.Count;
            for (int i = 0; i < activeCount + pendingCount; i++)
            {
                var t = i < activeCount ? _active[i] : _pending[i - activeCount];
                if (!IsLiveRoot(t) || !t.TargetsWithin(root)) continue;
                t.Kill();
                done++;
            }
        }
        finally
        {
            if (--_visiting == 0 && !_updating) Compact();
        }
        return done;
    }

    internal static bool IsWithin(object? target, Node? root)
    {
        var node = target switch
        {
            Node n => n,
            Component c => c.NodeOrNull,
            _ => null,
        };
        if (node == null) return false;
        return root == null ? node.IsDestroyed : node.IsChildOf(root);
    }

    // ---- factories -----------------------------------------------------------------------------------------

    public Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new(this, TweenValueOps.Float, getter, setter, endValue, duration, DefaultEase);

    public Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        new(this, TweenValueOps.Int, getter, setter, endValue, duration, DefaultEase);

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new(this, TweenValueOps.Vector2, getter, setter, endValue, duration, DefaultEase);

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new(this, TweenValueOps.Vector3, getter, setter, endValue, duration, DefaultEase);

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new(this, TweenValueOps.Color, getter, setter, endValue, duration, DefaultEase);

    /// <summary>A tween of any value type, given its arithmetic.</summary>
    public Tweener<T> To<T>(TweenValueOps<T> ops, Func<T> getter, Action<T> setter, T endValue, float duration) =>
        new(this, ops, getter, setter, endValue, duration, DefaultEase);

    public Sequence Sequence() => new(this);

    /// <summary>The factories of recyclable tweens: they reuse dead ones of their own kind (see <see cref="TweenPool"/>).</summary>
    public TweenPool Pooled => new(this);

    internal ShakeTween PooledShake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato,
        float randomness, bool fadeOut, Random? random)
    {
        var t = FromPool<ShakeTween>();
        if (t == null) t = new ShakeTween(this, getter, setter, duration, strength, vibrato, randomness, fadeOut, random);
        else t.Reuse(getter, setter, duration, strength, vibrato, randomness, fadeOut, random);
        t.SetRecyclableCore(true);
        return t;
    }

    internal Sequence PooledSequence()
    {
        var s = FromPool<Sequence>();
        if (s == null) s = new Sequence(this);
        else s.Reuse();
        s.SetRecyclableCore(true);
        return s;
    }

    /// <summary>
    /// Shakes the value around where it is when the shake starts. A float strength shakes in the x-y plane;
    /// a vector strength per axis (a non-zero z shakes in all three).
    /// </summary>
    public ShakeTween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, float strength = 1f,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, Random? random = null) =>
        new(this, getter, setter, duration, new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut, random);

    public ShakeTween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, Random? random = null) =>
        new(this, getter, setter, duration, strength, vibrato, randomness, fadeOut, random);

    /// <summary>Moves along a given path, start point included.</summary>
    public PathTween Path(Action<Vector3> setter, BezierPath path, float duration) =>
        new(this, null, setter, path, duration, DefaultEase);

    /// <summary>
    /// Moves from the value it has when the tween starts along cubic segments given as control 1, control 2
    /// and end point each.
    /// </summary>
    public PathTween Path(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> controlsAndEnds,
        float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        return new PathTween(this, getter, setter, BezierPath.FromControls(controlsAndEnds), duration, DefaultEase);
    }

    /// <summary>Counts from one whole number to another, calling <paramref name="onValue"/> on every change.</summary>
    public Tweener<int> Counter(int from, int to, float duration, Action<int> onValue)
    {
        var state = new CounterState<int>(from, onValue);
        return To(state.Get, state.Set, to, duration);
    }

    /// <summary>Runs a number from one value to another, calling <paramref name="onValue"/> on every change.</summary>
    public Tweener<float> Counter(float from, float to, float duration, Action<float> onValue)
    {
        var state = new CounterState<float>(from, onValue);
        return To(state.Get, state.Set, to, duration);
    }

    // ---- internals -----------------------------------------------------------------------------------------

    private enum Op { Kill, KillComplete, Complete, Pause, Play }

    private static bool IsLiveRoot(Tween t) => t.IsActive && !t.IsNested;

    private static bool Matches(Tween t, object targetOrId) =>
        ReferenceEquals(t.Target, targetOrId) || (t.Id != null && t.Id.Equals(targetOrId));

    // Visits the tweens present when called; those made by callbacks meanwhile are left alone.
    private int Each(object? targetOrId, Op op)
    {
        int done = 0;
        _visiting++;
        try
        {
            done = Visit(targetOrId, op);
        }
        finally
        {
            // a callback may have started another visit; the list shrinks only when the outermost one ends
            if (--_visiting == 0 && !_updating) Compact();
        }
        return done;
    }

    private int Visit(object? targetOrId, Op op)
    {
        int done = 0;
        int activeCount = _active.Count;
        int pendingCount = _pending.Count;
        for (int i = 0; i < activeCount + pendingCount; i++)
        {
            var t = i < activeCount ? _active[i] : _pending[i - activeCount];
            if (!IsLiveRoot(t) || (targetOrId != null && !Matches(t, targetOrId))) continue;
            switch (op)
            {
                case Op.Kill: t.Kill(); break;
                case Op.KillComplete: t.Kill(complete: true); break;
                case Op.Complete: t.Complete(); break;
                case Op.Pause: t.Pause(); break;
                case Op.Play: t.Play(); break;
            }
            done++;
        }
        return done;
    }

    // Off the lists: a dead root may go to its pool now; a nested one waits for its sequence.
    private void Unlist(Tween t)
    {
        t.Listed = false;
        if (!t.IsActive && !t.IsNested) Recycle(t);
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var t = _active[r];
            if (IsLiveRoot(t)) _active[w++] = t;
            else Unlist(t);
        }
        if (w < _active.Count) _active.RemoveRange(w, _active.Count - w);
    }

    // A counter owns its number, and reports it only when it changes.
    private sealed class CounterState<T>(T start, Action<T> onValue)
    {
        private readonly Action<T> _onValue = onValue ?? throw new ArgumentNullException(nameof(onValue));
        private T _value = start;
        private bool _shown;

        public T Get() => _value;

        public void Set(T value)
        {
            if (_shown && EqualityComparer<T>.Default.Equals(value, _value)) return;
            _value = value;
            _shown = true;
            _onValue(value);
        }
    }
}
