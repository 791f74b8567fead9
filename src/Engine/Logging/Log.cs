using System.Globalization;
using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log: standard error plus an optional log file, and an event for in-game consoles and tests.
/// Standard output is left to what a command asks for (dumps, help). Safe to call from any thread; SDK
/// callbacks log from their own threads.
/// Messages are passed through unchanged (the game's own prefixes such as "[E]:" stay as they are); only the
/// file line gets a timestamp and a level tag.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    // One opening of the log file at a time (the writers' lock is taken only for its end).
    private static readonly object OpenGate = new();
    private static bool _opening; // under Gate: the first file of a run is being made ready outside it
    private static StreamWriter? _file;
    private static string? _filePath;
    private static bool _filePending;
    private static long _lastFlushTicks;
    private static Timer? _flushTimer;
    private static bool _crashHandlerInstalled;
    private static bool _crashed;
    // Lines logged before the file opened, kept for it once a start-up has asked (see HoldUntilFileOpens).
    private static List<(DateTime Time, LogLevel Level, string Message, Exception? Exception)>? _held;
    private const int MaxHeld = 1000;

    // A handler that logs would otherwise recurse forever.
    [ThreadStatic] private static bool _raising;

    private static readonly long FlushIntervalTicks = TimeSpan.FromSeconds(1).Ticks;

    /// <summary>Messages below this level are not written to the console (the file and the event still get them).</summary>
    public static LogLevel MinConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>False turns standard-error output off entirely (tests that log errors on purpose).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The last line <see cref="Close"/> writes; a log file without it belongs to a run that crashed.</summary>
    public const string EndMarker = "log closed";

    private static readonly WorldLocal<Action<LogLevel, string, string>?> MessageLoggedW = new();
    /// <summary>Raised for every message with its level, the message text and a stack trace (empty for info).</summary>
    public static event Action<LogLevel, string, string>? MessageLogged { add => MessageLoggedW.Value += value; remove => MessageLoggedW.Value -= value; }

    /// <summary>The file currently written, or null.</summary>
    public static string? FilePath { get { lock (Gate) return _filePath; } }

    public static void Info(string message) => Write(LogLevel.Info, message, "", null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, TraceForListeners(), null);

    public static void Error(string message) => Write(LogLevel.Error, message, TraceForListeners(), null);

    // Only the listeners read the trace, and the first one taken loads the stack-trace and debug-symbol readers
    // (megabytes, tens of milliseconds): without a listener it is not taken.
    private static string TraceForListeners() => MessageLoggedW.Value != null ? Environment.StackTrace : "";

    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var head = exception.GetType().FullName + ": " + exception.Message;
        var message = string.IsNullOrEmpty(context) ? head : context + ": " + head;
        var trace = exception.StackTrace ?? Environment.StackTrace;
        Write(LogLevel.Error, message, trace, exception);
    }

    /// <summary>
    /// Logs an exception nobody caught, with its stack, and flushes the file at once: the process is about to
    /// end. The file is left without the end marker, so the next start keeps it as the crash log.
    /// </summary>
    public static void Crash(object? exceptionObject)
    {
        // finally blocks may still run and close the log: it must not look like a clean end
        lock (Gate) _crashed = true;
        if (exceptionObject is System.Exception e) Exception(e, "unhandled exception");
        else Write(LogLevel.Error, "unhandled exception: " + exceptionObject, Environment.StackTrace, null);
        Flush();
    }

    /// <summary>Logs every exception that would end the process (see <see cref="Crash"/>). Safe to call twice.</summary>
    public static void InstallCrashHandler()
    {
        lock (Gate)
        {
            if (_crashHandlerInstalled) return;
            _crashHandlerInstalled = true;
        }
        AppDomain.CurrentDomain.UnhandledException += static (_, e) => Crash(e.ExceptionObject);
    }

    /// <summary>
    /// Keeps the lines logged from now on until the next <see cref="OpenFile"/>, which writes them first: a
    /// start-up that opens the file on one thread while another already logs loses none of their lines.
    /// </summary>
    public static void HoldUntilFileOpens()
    {
        lock (Gate) _held ??= new();
    }

    /// <summary>
    /// Starts a fresh log file at <paramref name="path"/> (e.g. ".../game.log"). The previous run's file is kept as
    /// "game.prev.log" next to it, replacing an older one; if that run crashed (its file lacks the end marker)
    /// it is kept as "game.crash.log" instead, so a crash does not push the last good log away and the next
    /// start does not push the crash away. Failure to open is reported on standard error and the game carries
    /// on without a file.
    /// </summary>
    public static void OpenFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string? failure = null;
        lock (OpenGate)
        {
            // The first file of a run is made ready (the last run's log kept, the new one created) outside the
            // writers' lock, so a thread that logs meanwhile is not held up by the disk: its line is held for the
            // file like the ones before. A file already open is closed before its path is touched again.
            (StreamWriter Writer, string Full)? ready = null;
            bool first;
            lock (Gate)
            {
                first = _file == null;
                _opening = first;
            }
            if (first)
            {
                try { ready = Create(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                {
                    failure = "Log: cannot open log file '" + path + "': " + e.Message;
                }
                catch
                {
                    lock (Gate)
                    {
                        _opening = false;
                        Monitor.PulseAll(Gate);
                    }
                    throw;
                }
            }
            lock (Gate)
            {
                CloseFileLocked();
                try
                {
                    if (failure == null)
                    {
                        var (writer, full) = ready ?? Create(path);
                        _file = writer;
                        _filePath = full;
                        _crashed = false;
                        _lastFlushTicks = DateTime.UtcNow.Ticks;
                        _flushTimer = new Timer(static _ => FlushPending(), null, 1000, 1000);
                        if (_held is { Count: > 0 } held)
                        {
                            foreach (var (time, level, message, exception) in held) WriteFileLineLocked(level, message, exception, time);
                            FlushLocked();
                        }
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                {
                    CloseFileLocked();
                    failure = "Log: cannot open log file '" + path + "': " + e.Message;
                }
                finally
                {
                    _opening = false;
                    Monitor.PulseAll(Gate);
                }
            }
        }
        lock (Gate) _held = null;
        if (failure != null) WriteConsole(LogLevel.Warning, failure);
    }

    // Keeps the last run's log beside the new one (".prev" after a clean end, ".crash" otherwise) and creates the file.
    private static (StreamWriter Writer, string Full) Create(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        if (File.Exists(full))
        {
            var kept = EndedCleanly(full) ? ".prev" : ".crash";
            var prev = Path.Combine(dir, Path.GetFileNameWithoutExtension(full) + kept + Path.GetExtension(full));
            File.Move(full, prev, overwrite: true);
        }
        var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        return (new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = false, NewLine = "\n" }, full);
    }

    /// <summary>Writes buffered lines to disk now.</summary>
    public static void Flush()
    {
        lock (Gate) FlushLocked();
    }

    /// <summary>Writes the end marker, flushes and closes the log file; logging to standard error continues.</summary>
    public static void Close()
    {
        lock (Gate)
        {
            if (_file != null && !_crashed)
            {
                try { WriteFileLineLocked(LogLevel.Info, EndMarker, null); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            }
            CloseFileLocked();
        }
    }

    // Reads only the tail: a log can be large.
    private static bool EndedCleanly(string path)
    {
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (f.Length == 0) return false;
            int n = (int)Math.Min(f.Length, 256);
            f.Seek(-n, SeekOrigin.End);
            var buf = new byte[n];
            f.ReadExactly(buf);
            var tail = Encoding.UTF8.GetString(buf).TrimEnd('\n', '\r');
            return tail.EndsWith(" " + EndMarker, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void WriteFileLineLocked(LogLevel level, string message, Exception? exception, DateTime? time = null)
    {
        var file = _file!;
        file.Write((time ?? DateTime.Now).ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
        file.Write(level switch { LogLevel.Info => " INFO  ", LogLevel.Warning => " WARN  ", _ => " ERROR " });
        file.WriteLine(message);
        if (exception != null) file.WriteLine(exception.ToString());
    }

    private static void FlushPending()
    {
        lock (Gate)
        {
            if (_filePending) FlushLocked();
        }
    }

    private static void Write(LogLevel level, string message, string stackTrace, Exception? exception)
    {
        message ??= "";
        lock (Gate)
        {
            // While the file is being made ready a full hold waits for it rather than dropping the line.
            while (_opening && _file == null && _held is { Count: >= MaxHeld }) Monitor.Wait(Gate);
            if (_file != null)
            {
                try
                {
                    WriteFileLineLocked(level, message, exception);
                    _filePending = true;
                    long now = DateTime.UtcNow.Ticks;
                    // Problems reach the disk at once, in case the next thing that happens is a crash.
                    if (level != LogLevel.Info || now - _lastFlushTicks >= FlushIntervalTicks) FlushLocked();
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    // A full disk must not take the game down with it; stop writing the file.
                    CloseFileLocked();
                    WriteConsoleUnlocked(LogLevel.Warning, "Log: log file write failed, file logging stopped: " + e.Message);
                }
            }
            else if (_held != null && _held.Count < MaxHeld) _held.Add((DateTime.Now, level, message, exception));
            WriteConsoleUnlocked(level, message);
        }

        var handler = MessageLoggedW.Value;
        if (handler == null || _raising) return;
        _raising = true;
        try { handler(level, message, stackTrace ?? ""); }
        catch (Exception e)
        {
            lock (Gate) WriteConsoleUnlocked(LogLevel.Error, "Log: a MessageLogged handler threw: " + e);
        }
        finally { _raising = false; }
    }

    private static void WriteConsole(LogLevel level, string message)
    {
        lock (Gate) WriteConsoleUnlocked(level, message);
    }

    // Caller holds Gate so lines from different threads do not interleave.
    private static void WriteConsoleUnlocked(LogLevel level, string message)
    {
        if (!ConsoleEnabled || level < MinConsoleLevel) return;
        try
        {
            Console.Error.WriteLine(message);
        }
        catch (IOException) { }
    }

    private static void FlushLocked()
    {
        if (_file == null) return;
        try
        {
            _file.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            CloseFileLocked();
            WriteConsoleUnlocked(LogLevel.Warning, "Log: log file flush failed, file logging stopped: " + e.Message);
            return;
        }
        _filePending = false;
        _lastFlushTicks = DateTime.UtcNow.Ticks;
    }

    private static void CloseFileLocked()
    {
        _flushTimer?.Dispose();
        _flushTimer = null;
        var file = _file;
        _file = null;
        _filePath = null;
        _filePending = false;
        if (file == null) return;
        try { file.Flush(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        try { file.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }
}
