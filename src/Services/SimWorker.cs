using Engine;

namespace Services;

/// <summary>
/// How the simulators answer: later, on a worker thread, like an SDK's own threads, on the frame loop's service
/// clock (frame time headless, real time in a window or without a frame loop). A failing callback is logged,
/// never thrown into the thread pool.
/// </summary>
internal static class SimWorker
{
    private static readonly WorldLocal<int> GenerationW = new();
    private static ref int _generation => ref GenerationW.Ref;

    /// <summary>The clock answers are counted on now.</summary>
    public static ServiceClock Clock => Runtime.IsRunning && Runtime.Current is { } rt ? rt.ServiceClock : ServiceClock.RealTime;

    /// <summary>Seconds on <see cref="Clock"/>.</summary>
    public static double Now => Clock.Now;

    /// <summary>Drops every answer still on its way (the services were stopped), as a process that ended would.</summary>
    public static void CancelPending()
    {
        Interlocked.Increment(ref _generation);
        Clock.Clear();
    }

    public static void After(double seconds, Action action, string what)
    {
        int generation = Volatile.Read(ref _generation);
        Clock.After(seconds, () =>
        {
            if (generation == Volatile.Read(ref _generation)) action();
        }, what);
    }

    /// <summary>A task completed on a worker thread after <paramref name="seconds"/> with what <paramref name="answer"/> gives.</summary>
    public static Task<T> Answer<T>(double seconds, Func<T> answer, string what)
    {
        // Continuations that ask to run synchronously run on that worker within the answer's turn, so what they
        // queue for the main thread is there before the next frame.
        var tcs = new TaskCompletionSource<T>();
        After(seconds, () =>
        {
            T value;
            try { value = answer(); }
            catch (Exception e)
            {
                tcs.TrySetException(e);
                return;
            }
            tcs.TrySetResult(value);
        }, what);
        return tcs.Task;
    }
}

/// <summary>
/// Answers that must keep their order (the reports of one shown ad: opened, reward, closed), each after its own
/// delay counted from the one before, on worker threads.
/// </summary>
internal sealed class SimSequence
{
    private readonly object _gate = new();
    private Task _last = Task.CompletedTask;
    private double _lastDue = double.NegativeInfinity;

    public void Then(double seconds, Action action, string what)
    {
        var clock = SimWorker.Clock;
        lock (_gate)
        {
            if (clock.CountsFrameTime)
            {
                // On the frame clock the order of due times is the order of delivery.
                double now = clock.Now;
                double due = Math.Max(now, _lastDue) + Math.Max(0, seconds);
                _lastDue = due;
                SimWorker.After(due - now, action, what);
                return;
            }
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var previous = _last;
            _last = done.Task;
            previous.ContinueWith(_ => SimWorker.After(seconds, () =>
            {
                try { action(); }
                finally { done.TrySetResult(); }
            }, what), TaskScheduler.Default);
        }
    }
}

/// <summary>The simulators' one seeded generator, safe from any thread, so a seeded run replays its fills.</summary>
public sealed class SimRandom
{
    private readonly object _gate = new();
    private readonly Random _random;

    public SimRandom(int seed) => _random = new Random(seed);

    public double NextDouble()
    {
        lock (_gate) return _random.NextDouble();
    }

    public int Next(int minInclusive, int maxExclusive)
    {
        lock (_gate) return _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A latency around <paramref name="mean"/> seconds, varying by up to 40 % either way.</summary>
    public double Jitter(double mean) => mean <= 0 ? 0 : mean * (0.6 + 0.8 * NextDouble());
}
