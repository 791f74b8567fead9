using System.Diagnostics;

namespace Engine;

/// <summary>
/// The clock the stand-ins of outside services count their delays on, and the way their answers come back: on a
/// worker thread, as a real SDK's do.
/// <para>
/// In a window it is real time: an answer is delivered by the thread pool once its delay has passed, whatever the
/// frames do. Headless it is the frame loop's own clock: an answer is due at the frame time it was asked for plus
/// its delay, and before each frame the loop hands every answer due by that frame's time to a worker thread, one
/// after the other in the order of their due times (ties in the order they were asked for), waiting for each to
/// finish. What an answer queues for the main thread is therefore queued before the frame begins, so one script
/// and one seed give the same frames whatever the machine's load or the driver's pace.
/// </para>
/// </summary>
public sealed class ServiceClock
{
    /// <summary>Longest a headless frame waits for one answer before it goes on without it (a stuck answer).</summary>
    public static readonly TimeSpan AnswerPatience = TimeSpan.FromSeconds(10);

    private static readonly Stopwatch RealStart = Stopwatch.StartNew();

    /// <summary>The real-time clock (windows, and services used without a frame loop).</summary>
    public static ServiceClock RealTime { get; } = new(countsFrameTime: false);

    private readonly object _gate = new();
    // Kept sorted by due time, then by the order of asking; a handful of entries at most, so a list does.
    private readonly List<Entry> _due = new();
    private long _asked;
    private volatile bool _delivering;
    private double _deliveringAt;

    // The world of whoever asked: the answer runs in it on the worker thread.
    private readonly record struct Entry(double Due, long Order, Action Action, string What, World World);

    private ServiceClock(bool countsFrameTime) => CountsFrameTime = countsFrameTime;

    /// <summary>A clock on the frame loop's time (headless runs).</summary>
    public static ServiceClock ForFrames() => new(countsFrameTime: true);

    /// <summary>Delays count frame time (headless) rather than real time.</summary>
    public bool CountsFrameTime { get; }

    /// <summary>
    /// Seconds on this clock. Frame time (unscaled, since the runtime started) headless, and while an answer is
    /// being delivered its own due time, so what it asks for in turn is counted from the moment it happened.
    /// </summary>
    public double Now
    {
        get
        {
            if (!CountsFrameTime) return RealStart.Elapsed.TotalSeconds;
            if (_delivering) return Volatile.Read(ref _deliveringAt);
            return Time.RealtimeSinceStartup;
        }
    }

    /// <summary>Answers waiting for their time (frame clock only).</summary>
    public int Pending
    {
        get { lock (_gate) return _due.Count; }
    }

    /// <summary>
    /// Runs <paramref name="action"/> on a worker thread after <paramref name="seconds"/> on this clock. A failing
    /// action is logged with <paramref name="what"/>, never thrown. Callable from any thread.
    /// </summary>
    public void After(double seconds, Action action, string what)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        var world = World.Current;
        if (!CountsFrameTime)
        {
            _ = Task.Run(async () =>
            {
                if (seconds > 0) await Task.Delay(TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
                RunLogged(world, action, what);
            });
            return;
        }
        lock (_gate)
        {
            var entry = new Entry(Now + seconds, _asked++, action, what, world);
            int i = _due.Count;
            while (i > 0 && _due[i - 1].Due > entry.Due) i--;
            _due.Insert(i, entry);
        }
    }

    /// <summary>Forgets every answer still waiting (the services were stopped).</summary>
    public void Clear()
    {
        lock (_gate) _due.Clear();
    }

    /// <summary>
    /// Delivers, one after the other on worker threads, every answer due at or before <paramref name="until"/>,
    /// including those the delivered ones ask for in turn. Main thread, between frames; nothing to do costs nothing.
    /// </summary>
    public void DeliverDue(double until)
    {
        if (!CountsFrameTime) return;
        while (true)
        {
            Entry next;
            lock (_gate)
            {
                if (_due.Count == 0 || _due[0].Due > until) return;
                next = _due[0];
                _due.RemoveAt(0);
            }
            Volatile.Write(ref _deliveringAt, next.Due);
            _delivering = true;
            try
            {
                var done = new ManualResetEventSlim();
                ThreadPool.UnsafeQueueUserWorkItem(static s =>
                {
                    try { RunLogged(s.Entry.World, s.Entry.Action, s.Entry.What); }
                    finally { s.Done.Set(); }
                }, (Entry: next, Done: done), preferLocal: false);
                if (done.Wait(AnswerPatience)) done.Dispose();
                else Log.Warning("service clock: '" + next.What + "' is still running after " + AnswerPatience.TotalSeconds + " s; the frames go on without it");
            }
            finally
            {
                _delivering = false;
            }
        }
    }

    private static void RunLogged(World world, Action action, string what)
    {
        using var _ = world.Enter();
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Warning("simulator: " + what + " failed: " + e.Message);
        }
    }
}
