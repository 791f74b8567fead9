using System.Diagnostics;
using Engine;

namespace Zandrik3D.Tests;

/// <summary>A headless frame loop with the main-thread dispatcher in place; the test's thread is the main thread.</summary>
internal sealed class HeadlessHost : IDisposable
{
    public Runtime Runtime { get; }
    public ZKThread Dispatcher { get; }
    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    public HeadlessHost()
    {
        ProcessReset.ResetAll();
        Runtime = Runtime.CreateHeadless();
        Dispatcher = ZKThread.Instance ?? throw new InvalidOperationException("no dispatcher");
        Runtime.Step(); // lets the dispatcher start
    }

    public void Step(float dt) => Runtime.Step(dt);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails the test after <paramref name="seconds"/> of real time.</summary>
    public void PumpUntil(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("condition not reached in " + seconds + " s");
            Runtime.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames for a while, for checks that something does NOT happen.</summary>
    public void PumpFor(double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Runtime.Step();
            Thread.Sleep(2);
        }
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>Collects the log's messages while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Message)> _messages = new();

    public LogCapture() => Log.MessageLogged += OnMessage;

    public List<(LogLevel Level, string Message)> Messages
    {
        get { lock (_gate) return new(_messages); }
    }

    public bool Has(LogLevel level, string fragment) =>
        Messages.Exists(m => m.Level == level && m.Message.Contains(fragment, StringComparison.Ordinal));

    private void OnMessage(LogLevel level, string message, string trace)
    {
        lock (_gate) _messages.Add((level, message));
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;
}
