/*
 * Runs delayed calls and coroutines from one per-frame Tick, which fires due timers first, then
 * advances coroutines whose wait is over. Add and StartCoroutine put entries straight into the
 * main lists, or into the New lists while a pass is running; Tick merges those at its end.
 * Stopping and cancelling only set flags, and Tick's sweeps do the removing, so callbacks may
 * cancel freely while the lists are being walked. Each coroutine keeps a stack of enumerators,
 * which Advance drives until a yielded value has to be waited for.
 */
using System.Collections;

namespace Engine;

/// <summary>Something a coroutine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>Asked once per frame while the coroutine waits; false lets it go on.</summary>
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitForSeconds : YieldInstruction
{
    /// <summary>
    /// The deadline is fixed at construction, not at the yield, so an instance kept and yielded
    /// again after it has passed does not wait.
    /// </summary>
    private readonly double _until;
    public WaitForSeconds(float seconds) => _until = Time.TimeSinceStart + seconds;
    /// <summary>
    /// The small tolerance absorbs rounding in summed frame times: with a deadline of 2.0, a frame
    /// at 1.9999995 already ends the wait.
    /// </summary>
    public override bool KeepWaiting => Time.TimeSinceStart < _until - 1e-6;
}

public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private readonly double _until;
    public WaitForSecondsRealtime(float seconds) => _until = Time.RealtimeSinceStartup + seconds;
    public override bool KeepWaiting => Time.RealtimeSinceStartup < _until - 1e-6;
}

public sealed class WaitUntil : YieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool KeepWaiting => !_predicate();
}

public sealed class WaitWhile : YieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool KeepWaiting => _predicate();
}

/// <summary>A running coroutine; yield it from another coroutine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// The bottom is the routine that was started, the top the innermost nested enumerator, which
    /// is the one that runs.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component? Owner;
    /// <summary>
    /// The last value yielded. Null, or anything that is not a YieldInstruction, holds the
    /// coroutine only until a later frame.
    /// </summary>
    internal object? Waiting;
    internal long LastFrame = -1;
    public bool IsDone { get; internal set; }
    public override bool KeepWaiting => !IsDone;
}

/// <summary>Delayed calls and coroutines, run on the main thread once per frame after the updates.</summary>
public static class Scheduler
{
    private sealed class Timer
    {
        public Component? Owner;
        public string? Name;
        public Action Action = null!;
        /// <summary>
        /// Absolute time on the clock that Unscaled selects, not a remaining delay.
        /// </summary>
        public double Due;
        /// <summary>
        /// Zero or less means a single call. Otherwise it is added to Due, not to the current time,
        /// so late frames cause no drift: due at 1.0 with repeat 0.5 and fired at 1.2, the next
        /// call is due at 1.5.
        /// </summary>
        public float Repeat;
        public bool Unscaled;
        public bool Cancelled;
    }

    private static readonly RuntimeLocal<List<Timer>> TimersW = new(() => new());
    private static List<Timer> Timers => TimersW.Value;
    private static readonly RuntimeLocal<List<Timer>> NewTimersW = new(() => new());
    private static List<Timer> NewTimers => NewTimersW.Value;
    private static readonly RuntimeLocal<Stack<Timer>> FreeTimersW = new(() => new());
    private static Stack<Timer> FreeTimers => FreeTimersW.Value;
    private static readonly RuntimeLocal<List<Coroutine>> CoroutinesW = new(() => new());
    private static List<Coroutine> Coroutines => CoroutinesW.Value;
    private static readonly RuntimeLocal<List<Coroutine>> NewCoroutinesW = new(() => new());
    private static List<Coroutine> NewCoroutines => NewCoroutinesW.Value;
    private static readonly RuntimeLocal<bool> TickingW = new();
    private static ref bool _ticking => ref TickingW.Ref;

    /// <summary>
    /// Cancelled timers still count until the next sweep in Tick.
    /// </summary>
    public static int PendingTimers => Timers.Count + NewTimers.Count;
    public static int RunningCoroutines => Coroutines.Count + NewCoroutines.Count;

    /// <summary>Runs <paramref name="action"/> after the given seconds; repeats every <paramref name="repeat"/> seconds when it is positive.</summary>
    public static void Add(Component? owner, string? name, Action action, float seconds, float repeat, bool unscaled)
    {
        // Timers are recycled, so every field has to be assigned here; one left out would carry
        // over its value from an earlier call.
        var t = FreeTimers.Count > 0 ? FreeTimers.Pop() : new Timer();
        t.Owner = owner;
        t.Name = name;
        t.Action = action;
        t.Repeat = repeat;
        t.Unscaled = unscaled;
        t.Cancelled = false;
        t.Due = (unscaled ? Time.RealtimeSinceStartup : Time.TimeSinceStart) + Math.Max(0, seconds);
        (_ticking ? NewTimers : Timers).Add(t);
    }

    /// <summary>A delayed call not tied to a component.</summary>
    public static void Delay(float seconds, Action action, bool unscaled = false) => Add(null, null, action, seconds, -1, unscaled);

    public static void CancelInvokes(Component owner, string? name)
    {
        Cancel(Timers, owner, name);
        Cancel(NewTimers, owner, name);
    }

    private static void Cancel(List<Timer> list, Component owner, string? name)
    {
        // Only marks the entry, because this may be called from an action while Tick walks the
        // same list by index. A null name matches all of the owner's timers.
        foreach (var t in list)
            if (t.Owner == owner && (name == null || t.Name == name)) t.Cancelled = true;
    }

    public static bool IsInvoking(Component owner, string? name)
    {
        // A single call is marked cancelled before its action runs, so asked from inside that
        // action it no longer counts, while a repeating one does.
        foreach (var t in Timers)
            if (!t.Cancelled && t.Owner == owner && (name == null || t.Name == name)) return true;
        foreach (var t in NewTimers)
            if (!t.Cancelled && t.Owner == owner && (name == null || t.Name == name)) return true;
        return false;
    }

    public static Coroutine StartCoroutine(Component? owner, IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner };
        co.Stack.Push(routine);
        // Like a phone engine, a coroutine runs to its first yield inside the starting call.
        Advance(co);
        // A routine that finished in its first step never enters a list.
        if (!co.IsDone) (_ticking ? NewCoroutines : Coroutines).Add(co);
        return co;
    }

    public static void StopCoroutine(Coroutine? co)
    {
        if (co == null) return;
        // This also releases a coroutine waiting on this one, since KeepWaiting reads IsDone.
        co.IsDone = true;
        co.Stack.Clear();
    }

    /// <summary>Stops the owner's coroutines (and delayed calls unless <paramref name="coroutinesOnly"/>).</summary>
    public static void StopAll(Component owner, bool coroutinesOnly)
    {
        foreach (var c in Coroutines) if (c.Owner == owner) StopCoroutine(c);
        foreach (var c in NewCoroutines) if (c.Owner == owner) StopCoroutine(c);
        if (!coroutinesOnly) CancelInvokes(owner, null);
    }

    internal static void Tick()
    {
        // One look-up of this loop's lists for the whole pass.
        var timers = Timers;
        var coroutines = Coroutines;
        _ticking = true;
        try
        {
            // Read once, so all timers in the pass are judged against the same instant.
            double scaled = Time.TimeSinceStart, real = Time.RealtimeSinceStartup;
            for (int i = 0; i < timers.Count; i++)
            {
                var t = timers[i];
                if (t.Cancelled) continue;
                if (t.Owner != null && (t.Owner.IsDestroyed)) { t.Cancelled = true; continue; }
                double now = t.Unscaled ? real : scaled;
                if (now + 1e-6 < t.Due) continue;
                // Delayed calls on a disabled component still fire, as the engines this mirrors do.
                if (t.Repeat > 0) t.Due += t.Repeat;
                else t.Cancelled = true;
                // The timer's state is already settled here, so a throwing action is not retried,
                // and a repeating one can cancel itself from within.
                try { t.Action(); }
                catch (Exception e) { Log.Exception(e, $"delayed call {t.Name ?? "action"}"); }
            }
            // Backwards, so that RemoveAt does not shift entries still to be visited.
            for (int i = timers.Count - 1; i >= 0; i--)
            {
                if (!timers[i].Cancelled) continue;
                var t = timers[i];
                // Dropped so that a pooled timer does not keep the delegate's target or the owner
                // alive.
                t.Action = null!;
                t.Owner = null;
                FreeTimers.Push(t);
                timers.RemoveAt(i);
            }

            for (int i = 0; i < coroutines.Count; i++)
            {
                var co = coroutines[i];
                if (co.IsDone) continue;
                // A disabled owner ends its coroutines for good; they do not resume when it is
                // enabled again.
                if (co.Owner != null && !co.Owner.IsActiveAndEnabled) { StopCoroutine(co); continue; }
                // A coroutine started earlier in this frame has already had its step; without this
                // check a null yield would resume in the same frame.
                if (co.LastFrame == Time.FrameCount) continue;
                // A coroutine waiting on one later in the list sees it finish only on the next
                // Tick.
                if (co.Waiting is YieldInstruction y && y.KeepWaiting) continue;
                Advance(co);
            }
            for (int i = coroutines.Count - 1; i >= 0; i--)
                if (coroutines[i].IsDone) coroutines.RemoveAt(i);
        }
        finally
        {
            _ticking = false;
        }
        var newTimers = NewTimers;
        if (newTimers.Count > 0) { timers.AddRange(newTimers); newTimers.Clear(); }
        var newCoroutines = NewCoroutines;
        if (newCoroutines.Count > 0) { coroutines.AddRange(newCoroutines); newCoroutines.Clear(); }
    }

    private static void Advance(Coroutine co)
    {
        co.Waiting = null;
        co.LastFrame = Time.FrameCount;
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            // An exception ends the whole coroutine, outer enumerators included; they get no
            // chance to catch it.
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, "coroutine");
                StopCoroutine(co);
                return;
            }
            if (!moved)
            {
                // The enumerator below resumes at once, so returning from a nested routine costs
                // no frame.
                co.Stack.Pop();
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                co.Stack.Push(nested);
                continue;
            }
            // A wait that is already over costs no frame either: WaitForSeconds(0) sets its
            // deadline to the current time, KeepWaiting is false, and the loop goes on.
            if (current is YieldInstruction y && !y.KeepWaiting) continue;
            co.Waiting = current;
            return;
        }
        // Reached only once the stack is empty, when the outermost routine has run out.
        co.IsDone = true;
    }
}
