using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Runtime.CompilerServices;

namespace Engine.Automation;

/// <summary>A script line that cannot run; the message names the line.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(int line, string message) : base($"script line {line}: {ScriptText.Printable(message)}") => Line = line;
    public int Line { get; }
}

/// <summary>Script text as it may be shown in a message or a log line.</summary>
public static class ScriptText
{
    /// <summary>Longest message shown: a line of megabytes is quoted by its start only.</summary>
    public const int MaxShown = 300;

    /// <summary>
    /// Control characters (NUL, escape, a lone CR, ...) written as \xNN or \uNNNN so that they cannot garble a
    /// terminal or split a log line, and anything beyond <see cref="MaxShown"/> characters cut off.
    /// </summary>
    public static string Printable(string text)
    {
        bool clean = text.Length <= MaxShown;
        if (clean)
            foreach (char c in text)
                if (IsControl(c)) { clean = false; break; }
        if (clean) return text;
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, MaxShown) + 16);
        foreach (char c in text)
        {
            if (sb.Length >= MaxShown)
            {
                sb.Append("... (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
                break;
            }
            if (!IsControl(c)) sb.Append(c);
            else if (c <= 0xFF) sb.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
            else sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    private static bool IsControl(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}

/// <summary>One parsed script command: its name, arguments and source line.</summary>
public sealed record ScriptCommand(int Line, string Name, string[] Args)
{
    public float Float(int i)
    {
        if (i >= Args.Length) throw new ScriptException(Line, $"'{Name}' needs argument {i + 1}");
        if (!float.TryParse(Args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new ScriptException(Line, $"'{Args[i]}' is not a number");
        return v;
    }

    public int Int(int i)
    {
        if (i >= Args.Length) throw new ScriptException(Line, $"'{Name}' needs argument {i + 1}");
        if (!int.TryParse(Args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            throw new ScriptException(Line, $"'{Args[i]}' is not a whole number");
        return v;
    }

    public string Str(int i)
    {
        if (i >= Args.Length) throw new ScriptException(Line, $"'{Name}' needs argument {i + 1}");
        return Args[i];
    }

    // ---- checks for validators: each returns null when the argument is fine, else the reason ------------

    /// <summary>Argument <paramref name="i"/> is a finite number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public string? CheckNumber(int i, double min, double max)
    {
        if (i >= Args.Length) return $"'{Name}' needs argument {i + 1}";
        if (!double.TryParse(Args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v)
            || !float.IsFinite((float)v))
            return $"'{Args[i]}' is not a number";
        if (v < min || v > max)
            return $"'{Args[i]}' is out of range for '{Name}' ({min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)})";
        return null;
    }

    /// <summary>Argument <paramref name="i"/> is a whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public string? CheckWholeNumber(int i, int min, int max)
    {
        if (i >= Args.Length) return $"'{Name}' needs argument {i + 1}";
        if (!int.TryParse(Args[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            return $"'{Args[i]}' is not a whole number";
        if (v < min || v > max)
            return $"'{Args[i]}' is out of range for '{Name}' ({min} to {max})";
        return null;
    }

    /// <summary>Argument <paramref name="i"/> is a duration from 0 to <see cref="ScriptRunner.MaxSeconds"/>.</summary>
    public string? CheckSeconds(int i) => CheckNumber(i, 0, ScriptRunner.MaxSeconds);

    /// <summary>Arguments <paramref name="i"/> and i + 1 are a point in script coordinates.</summary>
    public string? CheckPoint(int i) =>
        CheckNumber(i, -ScriptRunner.MaxCoordinate, ScriptRunner.MaxCoordinate)
        ?? CheckNumber(i + 1, -ScriptRunner.MaxCoordinate, ScriptRunner.MaxCoordinate);

    /// <summary>Argument <paramref name="i"/> is one of the given words.</summary>
    public string? CheckOneOf(int i, params string[] words)
    {
        if (i >= Args.Length) return $"'{Name}' needs argument {i + 1}";
        foreach (var w in words)
            if (Args[i] == w) return null;
        return $"'{Args[i]}' is not one of: {string.Join(", ", words)}";
    }
}

/// <summary>
/// Runs an input script one command at a time between frames. Coordinates are in the 1080 by 1920 reference,
/// origin top left, y down. A command is a coroutine-like step list so waits and drags span frames.
/// Every line is checked (command, argument count, argument values) before it runs: a whole file when it
/// is loaded, a streamed line when it arrives.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>A command handler: runs as frames pass, yielding the number of frames to let pass before it continues.</summary>
    public delegate IEnumerable<int> CommandHandler(ScriptRunner runner, ScriptCommand cmd);

    /// <summary>Checks a command's arguments when its line is read: null when they are fine, else the reason.</summary>
    public delegate string? ArgsValidator(ScriptCommand cmd);

    /// <summary>Longest time a script may wait or drag, in seconds: longer is a hang rather than a test.</summary>
    public const float MaxSeconds = 3600f;
    /// <summary>Largest move of the wall clock in one <c>clock</c> command: 100 years.</summary>
    public const double MaxClockSeconds = 100 * 365.25 * 86400;
    /// <summary>Largest coordinate magnitude in script units (several canvases beyond the edge).</summary>
    public const float MaxCoordinate = 20000f;

    private sealed record CommandSpec(int MinArgs, int MaxArgs, ArgsValidator? Validate, CommandHandler Handler);

    // Each world starts with the built-in commands; the game adds its own.
    private static readonly WorldLocal<Dictionary<string, CommandSpec>> CommandsW = new(Builtins);
    private static Dictionary<string, CommandSpec> Commands => CommandsW.Value;
    private static readonly WorldLocal<Dictionary<string, Func<JsonNode?>>> DumpSectionsW = new(() => new(StringComparer.Ordinal));
    /// <summary>Extra sections of a dump (for example the game's core state), by member name.</summary>
    public static Dictionary<string, Func<JsonNode?>> DumpSections => DumpSectionsW.Value;

    private static readonly WorldLocal<Func<string, Node?>?> NodeResolverW = new();
    /// <summary>
    /// Finds the node of a <c>tapnode</c> path that does not start at a scene root (the game resolves such
    /// paths under its UI canvas); full paths are looked up first.
    /// </summary>
    public static Func<string, Node?>? NodeResolver { get => NodeResolverW.Value; set => NodeResolverW.Value = value; }

    private static readonly WorldLocal<Stream?> StandardOutputW = new();
    /// <summary>Where <c>dump -</c> writes; the executable points it at the real standard output.</summary>
    public static Stream? StandardOutput { get => StandardOutputW.Value; set => StandardOutputW.Value = value; }

    private readonly List<ScriptCommand> _script;
    private readonly Runtime _runtime;
    private readonly ScriptLineFeed? _feed;
    private readonly bool _blockForLines;
    private int _index;
    private IEnumerator<int>? _current;
    private int _waitFrames;


    private ScriptRunner(Runtime runtime, List<ScriptCommand> script, ScriptLineFeed? feed, bool blockForLines)
    {
        _runtime = runtime;
        _script = script;
        _feed = feed;
        _blockForLines = blockForLines;
    }

    public bool IsDone { get; private set; }
    public Exception? Failure { get; private set; }
    public Runtime Runtime => _runtime;
    /// <summary>The line of the command running or next to run (0 before any).</summary>
    public int CurrentLine => _index < _script.Count ? _script[_index].Line : _feed?.LinesRead ?? (_script.Count > 0 ? _script[^1].Line : 0);
    /// <summary>Seconds per frame used to turn waits into frames.</summary>
    public float FrameSeconds => _runtime.Platform is HeadlessPlatform h ? h.Step : 1f / Math.Max(1, Time.TargetFrameRate);

    /// <summary>Adds a command that needs at least <paramref name="minArgs"/> arguments and checks nothing else at load.</summary>
    public static void RegisterCommand(string name, int minArgs, CommandHandler handler) =>
        RegisterCommand(name, minArgs, int.MaxValue, null, handler);

    /// <summary>
    /// Adds a command (the game adds its own, such as dragging a tray chip). A line is refused, with its line
    /// number, unless it has <paramref name="minArgs"/> to <paramref name="maxArgs"/> arguments and
    /// <paramref name="validate"/> (if given) returns null; the <see cref="ScriptCommand"/> Check helpers
    /// chain with <c>??</c>, for example <c>c => c.CheckPoint(0) ?? c.CheckSeconds(2)</c>.
    /// </summary>
    public static void RegisterCommand(string name, int minArgs, int maxArgs, ArgsValidator? validate, CommandHandler handler)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(handler);
        if (minArgs < 0 || maxArgs < minArgs) throw new ArgumentOutOfRangeException(nameof(maxArgs), "needs 0 <= minArgs <= maxArgs");
        Add(Commands, name, minArgs, maxArgs, validate, handler);
    }

    private static void Add(Dictionary<string, CommandSpec> into, string name, int minArgs, int maxArgs, ArgsValidator? validate, CommandHandler handler) =>
        into[name] = new CommandSpec(minArgs, maxArgs, validate, handler);

    public static IReadOnlyCollection<string> CommandNames => Commands.Keys;

    /// <summary>Parses a script; an unknown command or a bad argument fails with its line number.</summary>
    public static List<ScriptCommand> Parse(string text)
    {
        var list = new List<ScriptCommand>();
        // Unix, Windows and old Mac line ends alike, as the streamed reader takes them
        var lines = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var cmd = ParseLine(i + 1, lines[i]);
            if (cmd != null) list.Add(cmd);
        }
        return list;
    }

    /// <summary>Parses and checks one line; null for a blank line or a comment.</summary>
    public static ScriptCommand? ParseLine(int lineNumber, string text)
    {
        var line = text.Trim();
        if (line.Length == 0 || line[0] == '#') return null;
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var name = parts[0];
        var args = parts[1..];
        if (!Commands.TryGetValue(name, out var c)) throw new ScriptException(lineNumber, $"unknown command '{name}'");
        if (args.Length < c.MinArgs || args.Length > c.MaxArgs)
        {
            string want = c.MaxArgs == int.MaxValue ? $"{c.MinArgs} or more"
                : c.MinArgs == c.MaxArgs ? $"{c.MinArgs}" : $"{c.MinArgs} to {c.MaxArgs}";
            throw new ScriptException(lineNumber, $"'{name}' needs {want} argument(s), got {args.Length}");
        }
        var cmd = new ScriptCommand(lineNumber, name, args);
        string? why;
        try
        {
            why = c.Validate?.Invoke(cmd);
        }
        catch (ScriptException e)
        {
            throw new ScriptException(lineNumber, StripLine(e));
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException or IndexOutOfRangeException)
        {
            why = e.Message;
        }
        if (why != null) throw new ScriptException(lineNumber, why);
        return cmd;
    }

    private static string StripLine(ScriptException e)
    {
        var prefix = $"script line {e.Line}: ";
        return e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message;
    }

    /// <summary>Attaches a parsed script to the runtime: one step per frame, after the frame's work.</summary>
    public static ScriptRunner Start(Runtime runtime, List<ScriptCommand> script)
    {
        var r = new ScriptRunner(runtime, script, null, false);
        runtime.FrameEnded += r.OnFrameEnded;
        return r;
    }

    /// <summary>
    /// Runs lines as they arrive from <paramref name="input"/> (standard input for <c>--script -</c>); the end of
    /// input ends the run after the last command. Each line is checked as it arrives; a refused line stops the
    /// run at the next frame with its line number. With <paramref name="blockForLines"/> (headless) the frame
    /// loop waits for the next line, so game time stands still between commands and a run replays exactly;
    /// without it (a window) frames go on while no line is there.
    /// </summary>
    public static ScriptRunner StartStreaming(Runtime runtime, TextReader input, bool blockForLines)
    {
        var r = new ScriptRunner(runtime, new List<ScriptCommand>(), new ScriptLineFeed(input, ParseLine), blockForLines);
        runtime.FrameEnded += r.OnFrameEnded;
        return r;
    }

    private void OnFrameEnded()
    {
        if (IsDone) return;
        try
        {
            Tick();
        }
        catch (Exception e)
        {
            Failure = e is ScriptException ? e : new ScriptException(CurrentLine, e.Message);
            Log.Error($"[E]: {Failure.Message}");
            Finish();
        }
    }

    private void Tick()
    {
        // a streamed line is checked when it arrives: a refused one stops the run now, not when its turn comes
        if (_feed?.Refused is { } refused) throw refused;
        if (_waitFrames > 0) { _waitFrames--; return; }
        while (true)
        {
            if (_current == null)
            {
                if (_index >= _script.Count && !NextStreamedLine()) return;
                var cmd = _script[_index];
                _current = Commands[cmd.Name].Handler(this, cmd).GetEnumerator();
            }
            if (_current.MoveNext())
            {
                _waitFrames = Math.Max(0, _current.Current - 1);
                return;
            }
            _current = null;
            _index++;
            // a streamed run may last for millions of lines: keep only the command that runs
            if (_feed != null) { _script.Clear(); _index = 0; }
            if (IsDone) return;
        }
    }

    // Appends the next command from the stream; false when there is none yet (window) or the run has ended.
    private bool NextStreamedLine()
    {
        if (_feed == null) { Finish(); return false; }
        var got = _feed.Next(_blockForLines, out var cmd);
        if (got == ScriptLineFeed.Result.Pending) return false;
        if (got == ScriptLineFeed.Result.Ended)
        {
            if (_feed.Refused is { } refused) throw refused;
            Finish();
            return false;
        }
        _script.Add(cmd!);
        return true;
    }

    private void Finish()
    {
        IsDone = true;
        _runtime.FrameEnded -= OnFrameEnded;
        _runtime.Quit();
    }

    public int FramesFor(float seconds) => Math.Max(0, (int)MathF.Round(seconds / FrameSeconds));

    // ---- built-in commands --------------------------------------------------------------------------------

    private static Vector2 Ref(ScriptCommand c, int i) => CanvasMapper.ReferenceToCanvas(new Vector2(c.Float(i), c.Float(i + 1)));

    private static Dictionary<string, CommandSpec> Builtins()
    {
        var d = new Dictionary<string, CommandSpec>(StringComparer.Ordinal);
        Add(d, "wait", 1, 1, c => c.CheckSeconds(0), Wait);
        Add(d, "down", 2, 2, c => c.CheckPoint(0), (r, c) => Pointer(Ref(c, 0), true));
        Add(d, "move", 2, 2, c => c.CheckPoint(0), (r, c) => PointerMove(Ref(c, 0)));
        Add(d, "up", 2, 2, c => c.CheckPoint(0), (r, c) => Pointer(Ref(c, 0), false));
        Add(d, "tap", 2, 2, c => c.CheckPoint(0), (r, c) => Tap(Ref(c, 0)));
        Add(d, "drag", 5, 5, c => c.CheckPoint(0) ?? c.CheckPoint(2) ?? c.CheckSeconds(4), Drag);
        Add(d, "tapnode", 1, 1, null, TapNode);
        Add(d, "key", 1, 1, c => c.CheckOneOf(0, "back") is null ? null : $"unknown key '{c.Args[0]}' (only 'back')", (r, c) => Back());
        Add(d, "clock", 1, 1, CheckClock, Clock);
        Add(d, "screenshot", 1, 1, null, Screenshot);
        Add(d, "resize", 2, 2, c => c.CheckNumber(0, 64, 16384) ?? c.CheckNumber(1, 64, 16384), Resize);
        Add(d, "dump", 1, 1, null, DumpCmd);
        Add(d, "quit", 0, 0, null, Quit);
        return d;
    }

    private static string? CheckClock(ScriptCommand c)
    {
        var a = c.Args[0];
        if (a.Length < 2 || (a[0] != '+' && a[0] != '-'))
            return $"clock needs +S or -S seconds, got '{a}'";
        return c.CheckNumber(0, -MaxClockSeconds, MaxClockSeconds);
    }

    private static IEnumerable<int> Wait(ScriptRunner r, ScriptCommand c)
    {
        int frames = r.FramesFor(c.Float(0));
        if (frames > 0) yield return frames;
    }

    private static IEnumerable<int> Pointer(Vector2 p, bool down)
    {
        Input.InjectPointer(p, down);
        yield return 1;
    }

    private static IEnumerable<int> PointerMove(Vector2 p)
    {
        Input.InjectPointer(p, Input.PointerDown);
        yield return 1;
    }

    public static IEnumerable<int> Tap(Vector2 canvas)
    {
        Input.InjectPointer(canvas, false);
        yield return 1;
        Input.InjectPointer(canvas, true);
        yield return 1;
        Input.InjectPointer(canvas, false);
        yield return 1;
    }

    private static IEnumerable<int> Drag(ScriptRunner r, ScriptCommand c) => DragPath(r, Ref(c, 0), Ref(c, 2), c.Float(4));

    /// <summary>Press at <paramref name="from"/>, move in steps to <paramref name="to"/> over the seconds, release.</summary>
    public static IEnumerable<int> DragPath(ScriptRunner r, Vector2 from, Vector2 to, float seconds)
    {
        Input.InjectPointer(from, false);
        yield return 1;
        Input.InjectPointer(from, true);
        yield return 1;
        int steps = Math.Max(2, r.FramesFor(seconds));
        for (int i = 1; i <= steps; i++)
        {
            Input.InjectPointer(Vector2.Lerp(from, to, i / (float)steps), true);
            yield return 1;
        }
        Input.InjectPointer(to, false);
        yield return 1;
    }

    private static IEnumerable<int> TapNode(ScriptRunner r, ScriptCommand c)
    {
        var path = c.Str(0);
        var node = SceneManager.Find(path);
        if (node == null || !node.ActiveInHierarchy) node = NodeResolver?.Invoke(path) ?? node;
        if (node == null || !node.ActiveInHierarchy)
            throw new ScriptException(c.Line, $"no active node at '{path}'");
        var center = node.LocalToWorld(node.LocalRect.Center);
        foreach (var f in Tap(center)) yield return f;
    }

    private static IEnumerable<int> Back()
    {
        Input.InjectBack();
        yield return 1;
    }

    private static IEnumerable<int> Clock(ScriptRunner r, ScriptCommand c)
    {
        WallClock.Advance(double.Parse(c.Str(0), NumberStyles.Float, CultureInfo.InvariantCulture));
        yield break;
    }

    /// <summary>
    /// Null when the folder of <paramref name="path"/> exists, else why not: a file is written only into a
    /// folder that is there, as a mistyped folder name must not leave new folders behind.
    /// </summary>
    public static string? MissingFolder(string path)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (string.IsNullOrEmpty(dir) || Directory.Exists(dir)) return null;
            return $"the folder '{dir}' does not exist";
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException or System.Security.SecurityException)
        {
            return e.Message;
        }
    }

    private static IEnumerable<int> Screenshot(ScriptRunner r, ScriptCommand c)
    {
        if (MissingFolder(c.Str(0)) is { } why)
            throw new ScriptException(c.Line, $"cannot save screenshot '{c.Str(0)}': {why}");
        if (r._runtime.Platform.IsHeadless)
        {
            Log.Warning($"script line {c.Line}: no window, screenshot skipped");
            yield break;
        }
        // take it after the next frame has been drawn
        yield return 1;
        if (!r._runtime.Platform.SaveScreenshot(c.Str(0)))
            throw new ScriptException(c.Line, $"could not save screenshot '{c.Str(0)}'");
    }

    private static IEnumerable<int> Resize(ScriptRunner r, ScriptCommand c)
    {
        int w = (int)c.Float(0), h = (int)c.Float(1);
        if (!r._runtime.Platform.ResizeWindow(w, h))
        {
            Log.Warning($"script line {c.Line}: no window, resize skipped");
            yield break;
        }
        // the window system answers in its own time: the next frames see the new size
        yield return 2;
    }

    private static IEnumerable<int> DumpCmd(ScriptRunner r, ScriptCommand c)
    {
        var path = c.Str(0);
        if (path == "-")
        {
            WriteDumpToStandardOutput(c);
            yield break;
        }
        if (MissingFolder(path) is { } why)
            throw new ScriptException(c.Line, $"could not write dump '{path}': {why}");
        try
        {
            File.WriteAllText(path, SceneDump.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScriptException(c.Line, $"could not write dump '{path}': {e.Message}");
        }
    }

    // One line of compact JSON, flushed at once: the program on the other end reads it line by line. Compiled
    // once without optimisation, as the dump's builders are.
    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void WriteDumpToStandardOutput(ScriptCommand c)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(SceneDump.ToCompactJson() + "\n");
        try
        {
            var s = StandardOutput ??= Console.OpenStandardOutput();
            s.Write(bytes);
            s.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
        {
            throw new ScriptException(c.Line, "could not write the dump to standard output: " + e.Message);
        }
    }

    private static IEnumerable<int> Quit(ScriptRunner r, ScriptCommand c)
    {
        r.Finish();
        yield break;
    }
}

/// <summary>The dump document: active node tree, the game's extra sections, and every preference.</summary>
public static class SceneDump
{
    // Run once per automation step: compiled once without optimisation, so no optimised recompile (megabytes of
    // compiler memory for a method this size) lands in the middle of play.
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static JsonObject Build()
    {
        var nodes = new JsonArray();
        var roots = new List<Node>();
        SceneManager.CollectRoots(roots);
        foreach (var r in roots) AddNode(r, nodes);
        var doc = new JsonObject
        {
            ["frame"] = Time.FrameCount,
            ["scene"] = SceneManager.ActiveScene?.Name,
            ["nodes"] = nodes,
        };
        foreach (var (name, section) in ScriptRunner.DumpSections)
        {
            try { doc[name] = section(); }
            catch (Exception e) { doc[name] = "error: " + e.Message; }
        }
        var prefs = new JsonObject();
        if (Prefs.Current != null)
        {
            foreach (var kv in Prefs.Current.Entries)
                prefs[kv.Key] = kv.Value switch
                {
                    int i => JsonValue.Create(i),
                    long l => JsonValue.Create(l),
                    var other => JsonValue.Create(other?.ToString()),
                };
        }
        doc["prefs"] = prefs;
        return doc;
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static string ToJson() => Build().ToJsonString(Indented);

    /// <summary>The dump on one line (no indentation), for streaming to another program.</summary>
    public static string ToCompactJson() => Build().ToJsonString();

    [MethodImpl(MethodImplOptions.NoOptimization)]
    private static void AddNode(Node n, JsonArray into)
    {
        if (!n.ActiveInHierarchy) return;
        var o = new JsonObject { ["path"] = n.Path, ["active"] = n.ActiveInHierarchy };
        foreach (var c in n.Components)
        {
            if (c is not Graphic g) continue;
            if (g.DumpText is { } t) o["text"] = t;
            if (g.DumpSprite is { } s) o["sprite"] = s;
        }
        var p = CanvasMapper.CanvasToReference(n.WorldPosition);
        o["x"] = MathF.Round(p.X, 1);
        o["y"] = MathF.Round(p.Y, 1);
        into.Add(o);
        foreach (var ch in n.Children) AddNode(ch, into);
    }
}
