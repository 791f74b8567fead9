using System.Collections.Concurrent;

namespace Engine.Automation;

/// <summary>
/// Commands of a script read on a background thread as their lines arrive (a pipe from another program), each
/// checked on arrival, and handed to the frame thread one at a time. A refused line is reported at once, even
/// while an earlier command is still running. The reader never blocks a frame unless the frame asks to wait.
/// </summary>
public sealed class ScriptLineFeed
{
    public enum Result { Command, Pending, Ended }

    private readonly BlockingCollection<ScriptCommand> _commands = new(new ConcurrentQueue<ScriptCommand>());
    private volatile ScriptException? _refused;
    private volatile int _linesRead;

    /// <param name="input">Where the lines come from.</param>
    /// <param name="parse">Parses and checks one line (line number, text); null for a blank line or a comment.
    /// Runs on the reading thread, so it must only look at the line.</param>
    public ScriptLineFeed(TextReader input, Func<int, string, ScriptCommand?> parse)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(parse);
        var t = new Thread(() => ReadAll(input, parse)) { IsBackground = true, Name = "script input" };
        t.Start();
    }

    /// <summary>Lines read so far, comments included (the number of the last one).</summary>
    public int LinesRead => _linesRead;

    /// <summary>The first line that was refused, or that could not be read; reading stops there.</summary>
    public ScriptException? Refused => _refused;

    /// <summary>The next command; with <paramref name="wait"/> blocks until one arrives or the input ends.</summary>
    public Result Next(bool wait, out ScriptCommand? command)
    {
        bool got;
        try
        {
            got = wait ? _commands.TryTake(out command, Timeout.Infinite) : _commands.TryTake(out command);
        }
        catch (InvalidOperationException)
        {
            command = null;
            got = false;
        }
        if (got) return Result.Command;
        return _commands.IsCompleted ? Result.Ended : Result.Pending;
    }

    private void ReadAll(TextReader input, Func<int, string, ScriptCommand?> parse)
    {
        try
        {
            for (var line = input.ReadLine(); line != null; line = input.ReadLine())
            {
                int number = _linesRead + 1;
                _linesRead = number;
                var cmd = parse(number, line);
                if (cmd != null) _commands.Add(cmd);
            }
        }
        catch (ScriptException e)
        {
            _refused = e;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            _refused = new ScriptException(_linesRead + 1, "cannot read the script: " + e.Message);
        }
        finally
        {
            _commands.CompleteAdding();
        }
    }
}
