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

    /// <summary>Longest line taken, in characters: the same bound as a whole script file.</summary>
    public const int MaxLineChars = 16 << 20;
    /// <summary>Commands read ahead of the one running; a faster writer then waits in the pipe.</summary>
    public const int MaxQueued = 4096;

    private readonly BlockingCollection<ScriptCommand> _commands = new(new ConcurrentQueue<ScriptCommand>(), MaxQueued);
    private volatile ScriptException? _refused;
    private volatile int _linesRead;
    private bool _afterCr;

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

    // One line into buffer, ended by LF, CR LF or a lone CR, at most MaxLineChars long (the rest of a longer
    // one is not read: the run stops there). False at the end of input with nothing read.
    // The LF of a CR LF is skipped when it comes, not looked for after the CR: a driver that ends a line with
    // a CR and then waits for the answer must get it.
    private bool ReadLine(TextReader input, System.Text.StringBuilder buffer, out bool tooLong)
    {
        buffer.Clear();
        tooLong = false;
        bool any = false;
        while (true)
        {
            int c = input.Read();
            if (c < 0) return any;
            if (_afterCr)
            {
                _afterCr = false;
                if (c == '\n') continue;
            }
            any = true;
            if (c == '\n') return true;
            if (c == '\r')
            {
                _afterCr = true;
                return true;
            }
            if (buffer.Length >= MaxLineChars)
            {
                tooLong = true;
                return true;
            }
            buffer.Append((char)c);
        }
    }

    private void ReadAll(TextReader input, Func<int, string, ScriptCommand?> parse)
    {
        try
        {
            var buffer = new System.Text.StringBuilder();
            while (true)
            {
                int number = _linesRead + 1;
                if (!ReadLine(input, buffer, out bool tooLong)) break;
                _linesRead = number;
                if (tooLong)
                    throw new ScriptException(number, $"the line is longer than {MaxLineChars} characters");
                var cmd = parse(number, buffer.ToString());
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
