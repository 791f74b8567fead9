namespace Services;

/// <summary>
/// How the simulators answer: later, on a worker thread, like an SDK's own threads. A failing callback is
/// logged, never thrown into the thread pool.
/// </summary>
internal static class SimWorker
{
    private static int _generation;

    /// <summary>Drops every answer still on its way (the services were stopped), as a process that ended would.</summary>
    public static void CancelPending() => Interlocked.Increment(ref _generation);

    public static void After(double seconds, Action action, string what)
    {
        int generation = Volatile.Read(ref _generation);
        _ = Task.Run(async () =>
        {
            if (seconds > 0) await Task.Delay(TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
            if (generation != Volatile.Read(ref _generation)) return;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Engine.Log.Warning("simulator: " + what + " failed: " + e.Message);
            }
        });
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

    public void Then(double seconds, Action action, string what)
    {
        lock (_gate)
        {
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
