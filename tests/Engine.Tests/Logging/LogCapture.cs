/*
 * Holds the helpers that tests use to watch the log and to work with files on disk. LogCapture
 * subscribes to the static Log until it is disposed, and TempFolder owns a directory for the same
 * span, so both belong in a using.
 */
namespace Engine.Tests.Logging;

/// <summary>Collects logged messages while alive and keeps the console quiet.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message, string Trace)> _messages = new();
    private readonly bool _console;

    public LogCapture()
    {
        // The earlier setting is remembered because it is global; Dispose restores it.
        _console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.MessageLogged += OnMessage;
    }

    public IReadOnlyList<(LogLevel Level, string Message, string Trace)> Messages
    {
        // Messages may arrive from other threads, so the list is copied under the lock that
        // OnMessage takes.
        get { lock (_messages) return _messages.ToArray(); }
    }

    public int Count(LogLevel level, string fragment) =>
        Messages.Count(m => m.Level == level && m.Message.Contains(fragment, StringComparison.Ordinal));

    private void OnMessage(LogLevel level, string message, string trace)
    {
        lock (_messages) _messages.Add((level, message, trace));
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnMessage;
        Log.ConsoleEnabled = _console;
    }
}

/// <summary>A fresh folder under the temp folder, deleted afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file that is still open or protected leaves the folder behind instead of failing the
        // test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
