/*
 * Gives the tests a main thread they control and a recorder for log messages. HeadlessHost makes
 * the test's own thread the main thread, so queued work runs only while the test steps the
 * runtime, directly or through PumpUntil. LogCapture listens to the process-wide log from its
 * construction until Dispose.
 */
using System.Diagnostics;
using Engine;
using Zandrik3D;

namespace Services.Tests;

/// <summary>A headless frame loop with the main-thread dispatcher in place; the test's thread is the main thread.</summary>
internal sealed class HeadlessHost : IDisposable
{
    public Runtime Runtime { get; } = Runtime.CreateHeadless();
    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    public HeadlessHost()
    {
        // Fails at once with a clear reason; without a dispatcher, queued callbacks would only
        // show up as a timeout in PumpUntil.
        if (ZKThread.Instance == null) throw new InvalidOperationException("no dispatcher");
        Runtime.Step();
    }

    public void PumpUntil(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before each step, so one that already holds runs no frame at
        // all.
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("condition not reached in " + seconds + " s");
            Runtime.Step();
            Thread.Sleep(2);
        }
    }

    public void Dispose() => Runtime.Dispose();
}

internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _messages = new();

    public LogCapture() => Log.MessageLogged += OnMessage;

    public bool Has(LogLevel level, string fragment)
    {
        lock (_messages) return _messages.Exists(m => m.Level == level && m.Message.Contains(fragment, StringComparison.Ordinal));
    }

    private void OnMessage(LogLevel level, string message, string trace)
    {
        // Messages can be logged from any thread while the test calls Has, so both take the same
        // lock.
        lock (_messages) _messages.Add((level, message));
    }

    public void Dispose() => Log.MessageLogged -= OnMessage;
}
