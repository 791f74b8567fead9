using System.Collections.Concurrent;

namespace Engine.Automation;

/// <summary>
/// Lines of a script read on a background thread as they arrive (a pipe from another program), handed to
/// the frame thread one at a time. The reader never blocks a frame unless the frame asks to wait.
/// </summary>
public sealed class ScriptLineFeed
{
    public enum Result { Line, Pending, Ended }

    private readonly BlockingCollection<string> _lines = new(new ConcurrentQueue<string>());
    private volatile string? _readError;

    public ScriptLineFeed(TextReader input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var t = new Thread(() => ReadAll(input)) { IsBackground = true, Name = "script input" };
        t.Start();
    }

    /// <summary>Lines handed out so far (the line number of the last one).</summary>
    public int LinesRead { get; private set; }

    /// <summary>Why reading stopped early, or null when the input simply ended.</summary>
    public string? ReadError => _readError;

    /// <summary>The next line; with <paramref name="wait"/> blocks until one arrives or the input ends.</summary>
    public Result Next(bool wait, out string? line)
    {
        bool got;
        try
        {
            got = wait ? _lines.TryTake(out line, Timeout.Infinite) : _lines.TryTake(out line);
        }
        catch (InvalidOperationException)
        {
            line = null;
            got = false;
        }
        if (got)
        {
            LinesRead++;
            return Result.Line;
        }
        return _lines.IsCompleted ? Result.Ended : Result.Pending;
    }

    private void ReadAll(TextReader input)
    {
        try
        {
            for (var line = input.ReadLine(); line != null; line = input.ReadLine())
                _lines.Add(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            _readError = e.Message;
        }
        finally
        {
            _lines.CompleteAdding();
        }
    }
}
