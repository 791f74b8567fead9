namespace Engine.Tweening;

/// <summary>
/// A timeline of tweens and callbacks. Build it at once (Append, Join, Insert, callbacks, intervals); it
/// cannot change after it has started or once it sits inside another sequence. Items are placed when added,
/// so set a tween's delay and loops before adding it. A tween inside a sequence takes its start values when the
/// sequence first reaches it, so an appended move continues from where the previous one left the value.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Item
    {
        public float Start;
        public float End;
        public Tween? Tween;
        public Action? Callback;
    }

    // Kept sorted by start time (stable), so a large step applies items in time order.
    private readonly List<Item> _items = new();
    private float _lastStart;

    internal Sequence(TweenManager manager) : base(manager, 0f, Ease.Linear) { }

    /// <summary>A pooled sequence made new; its item list keeps its room.</summary>
    internal void Reuse() => Reinit(0f, Ease.Linear);

    /// <summary>Gives the recyclable tweens inside back to the manager's pools and forgets every item.</summary>
    internal override void ReleaseForPool()
    {
        base.ReleaseForPool();
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Tween is { IsRecyclable: true } t) Manager.Recycle(t);
        _items.Clear();
        _lastStart = 0f;
    }

    public int ItemCount => _items.Count;

    /// <summary>Room for this many items (a pooled sequence keeps it).</summary>
    internal void Reserve(int items) => _items.EnsureCapacity(items);

    /// <summary>Adds the tween at the current end of the sequence.</summary>
    public Sequence Append(Tween tween) => AddTween(_duration, tween);

    /// <summary>Adds the tween at the start time of the item added last.</summary>
    public Sequence Join(Tween tween) => AddTween(_lastStart, tween);

    /// <summary>Adds the tween at <paramref name="atTime"/> seconds from the start.</summary>
    public Sequence Insert(float atTime, Tween tween) => AddTween(SanitizeTime(atTime), tween);

    /// <summary>Adds the tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        EnsureBuildable();
        ValidateChild(tween);
        Shift(Span(tween));
        return AddTween(0f, tween);
    }

    public Sequence AppendCallback(Action callback) => AddCallback(_duration, callback);

    public Sequence InsertCallback(float atTime, Action callback) => AddCallback(SanitizeTime(atTime), callback);

    /// <summary>Adds the callback at the start time of the item added last.</summary>
    public Sequence JoinCallback(Action callback) => AddCallback(_lastStart, callback);

    public Sequence AppendInterval(float interval)
    {
        EnsureBuildable();
        _duration += SanitizeTime(interval);
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        EnsureBuildable();
        Shift(SanitizeTime(interval));
        return this;
    }

    private Sequence AddTween(float start, Tween tween)
    {
        EnsureBuildable();
        ValidateChild(tween);
        tween.AttachTo(this);
        float end = start + Span(tween);
        Insert(new Item { Start = start, End = end, Tween = tween });
        _duration = MathF.Max(_duration, end);
        return this;
    }

    private Sequence AddCallback(float start, Action callback)
    {
        EnsureBuildable();
        ArgumentNullException.ThrowIfNull(callback);
        Insert(new Item { Start = start, End = start, Callback = callback });
        _duration = MathF.Max(_duration, start);
        return this;
    }

    private void Insert(Item item)
    {
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start) i--;
        _items.Insert(i, item);
        _lastStart = item.Start;
    }

    private void Shift(float by)
    {
        if (by <= 0f) return;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            item.Start += by;
            item.End += by;
            _items[i] = item;
        }
        _duration += by;
        _lastStart += by;
    }

    private static float Span(Tween tween) => tween.Delay + tween.FullDuration;

    private void EnsureBuildable()
    {
        if (!IsActive) throw new InvalidOperationException("The sequence was killed.");
        if (IsStarted) throw new InvalidOperationException("A sequence cannot change once it has started.");
        if (IsNested) throw new InvalidOperationException("A sequence cannot change once it is inside another sequence.");
    }

    private void ValidateChild(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this)) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (!tween.IsActive) throw new InvalidOperationException("A killed tween cannot be added to a sequence.");
        if (tween.IsNested) throw new InvalidOperationException("The tween is already inside a sequence.");
        if (tween.IsStarted) throw new InvalidOperationException("A tween that has started cannot be added to a sequence.");
        if (tween.Loops < 0) throw new ArgumentException("A tween that loops for ever cannot be inside a sequence.", nameof(tween));
    }

    // ---- playing -------------------------------------------------------------------------------------------

    // Sequence time at a cycle position: the sequence's own ease bends its clock, a yoyo runs it backwards.
    private float Map(float pos, int loop)
    {
        float d = _duration;
        if (d <= 0f) return 0f;
        bool backward = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        if (IsLinear) return backward ? d - pos : pos;
        float t = EaseAt(Progress(pos, loop)) * d;
        return t <= 0f ? 0f : t >= d ? d : t;
    }

    private protected override void Render(float fromPos, float toPos, int loop, bool includeFrom, bool fire)
    {
        float a = Map(fromPos, loop);
        float b = Map(toPos, loop);
        if (b > a || (b == a && includeFrom)) Forward(a, b, includeFrom, fire);
        else if (b < a) Backward(a, b, fire);
    }

    private protected override void OnCycleRestart() => Backward(_duration, 0f, fire: false);

    private protected override void OnCycleJumpToEnd(int loop) => Forward(0f, _duration, includeFrom: false, fire: false);

    // An item's own end or start is given to it as an infinite local time, never as a difference of sequence
    // times: (start + length) - start can come out a hair short of length in floats, and the tween would then
    // stop just before its end value without completing.
    //
    // A step is cut at every item start and end inside it, so even a long step (a slow frame, Complete) raises
    // a tween's completion and the callbacks around it in time order. A callback fires when the playhead arrives
    // at or passes it, not when it leaves from it.
    private void Forward(float a, float b, bool includeFrom, bool fire)
    {
        int stamp = MoveStamp;
        float cur = a;
        while (true)
        {
            float next = b;
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Start > cur && item.Start < next) next = item.Start;
                if (item.End > cur && item.End < next) next = item.End;
            }
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Start > next) break;
                if (item.Tween != null) item.Tween.GotoLocal(next >= item.End ? float.PositiveInfinity : next - item.Start, fire);
                else if (fire && (item.Start > cur || (includeFrom && item.Start == cur))) item.Callback!();
                if (stamp != MoveStamp || !IsActive) return;
            }
            if (next >= b) return;
            cur = next;
            includeFrom = false;
        }
    }

    private void Backward(float a, float b, bool fire)
    {
        int stamp = MoveStamp;
        float cur = a;
        while (true)
        {
            float next = b;
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Start < cur && item.Start > next) next = item.Start;
                if (item.End < cur && item.End > next) next = item.End;
            }
            for (int i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                if (item.Tween != null)
                {
                    if (item.Tween.IsStarted && item.Start <= cur) item.Tween.GotoLocal(next <= item.Start ? float.NegativeInfinity : next - item.Start, fire);
                }
                else if (fire && item.Start >= next && item.Start < cur) item.Callback!();
                if (stamp != MoveStamp || !IsActive) return;
            }
            if (next <= b) return;
            cur = next;
        }
    }

    internal override bool TargetsWithin(Node? root)
    {
        if (base.TargetsWithin(root)) return true;
        for (int i = 0; i < _items.Count; i++)
            if (_items[i].Tween is { } t && t.TargetsWithin(root)) return true;
        return false;
    }

    private protected override void OnKilled()
    {
        for (int i = 0; i < _items.Count; i++) _items[i].Tween?.KillCore(fire: false);
    }
}
