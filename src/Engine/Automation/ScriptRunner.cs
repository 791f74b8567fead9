using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Automation;

/// <summary>A script line that cannot run; the message names the line.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(int line, string message) : base($"script line {line}: {message}") => Line = line;
    public int Line { get; }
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
}

/// <summary>
/// Runs an input script one command at a time between frames. Coordinates are in the 1080 by 1920 reference,
/// origin top left, y down. A command is a coroutine-like step list so waits and drags span frames.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>A command handler: checks its arguments when the script is loaded (dry run) and runs as frames pass.</summary>
    public delegate IEnumerable<int> CommandHandler(ScriptRunner runner, ScriptCommand cmd);

    private static readonly Dictionary<string, (int MinArgs, CommandHandler Handler)> Commands = new(StringComparer.Ordinal);
    /// <summary>Extra sections of a dump (for example the game's core state), by member name.</summary>
    public static readonly Dictionary<string, Func<JsonNode?>> DumpSections = new(StringComparer.Ordinal);

    private readonly List<ScriptCommand> _script;
    private readonly Runtime _runtime;
    private int _index;
    private IEnumerator<int>? _current;
    private int _waitFrames;

    static ScriptRunner() => RegisterBuiltins();

    private ScriptRunner(Runtime runtime, List<ScriptCommand> script)
    {
        _runtime = runtime;
        _script = script;
    }

    public bool IsDone { get; private set; }
    public Exception? Failure { get; private set; }
    public Runtime Runtime => _runtime;
    /// <summary>Seconds per frame used to turn waits into frames.</summary>
    public float FrameSeconds => _runtime.Platform is HeadlessPlatform h ? h.Step : 1f / Math.Max(1, Time.TargetFrameRate);

    /// <summary>Adds a command (the game adds its own, such as dragging a tray chip).</summary>
    public static void RegisterCommand(string name, int minArgs, CommandHandler handler) => Commands[name] = (minArgs, handler);

    public static IReadOnlyCollection<string> CommandNames => Commands.Keys;

    /// <summary>Parses a script; an unknown command or missing argument fails with its line number.</summary>
    public static List<ScriptCommand> Parse(string text)
    {
        var list = new List<ScriptCommand>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            var name = parts[0];
            var args = parts[1..];
            if (name == "key" && args.Length == 1 && args[0] != "back")
                throw new ScriptException(i + 1, $"unknown key '{args[0]}' (only 'back')");
            if (!Commands.TryGetValue(name, out var c)) throw new ScriptException(i + 1, $"unknown command '{name}'");
            if (args.Length < c.MinArgs) throw new ScriptException(i + 1, $"'{name}' needs {c.MinArgs} argument(s), got {args.Length}");
            var cmd = new ScriptCommand(i + 1, name, args);
            ValidateNumbers(cmd);
            list.Add(cmd);
        }
        return list;
    }

    private static void ValidateNumbers(ScriptCommand cmd)
    {
        switch (cmd.Name)
        {
            case "wait": cmd.Float(0); if (cmd.Float(0) < 0) throw new ScriptException(cmd.Line, "wait needs a time of 0 or more"); break;
            case "down": case "move": case "up": case "tap": cmd.Float(0); cmd.Float(1); break;
            case "drag": for (int i = 0; i < 5; i++) cmd.Float(i); break;
            case "clock":
                var a = cmd.Str(0);
                if (a.Length < 2 || (a[0] != '+' && a[0] != '-') || !double.TryParse(a, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                    throw new ScriptException(cmd.Line, $"clock needs +S or -S seconds, got '{a}'");
                break;
        }
    }

    /// <summary>Attaches a parsed script to the runtime: one step per frame, after the frame's work.</summary>
    public static ScriptRunner Start(Runtime runtime, List<ScriptCommand> script)
    {
        var r = new ScriptRunner(runtime, script);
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
            Failure = e is ScriptException ? e : new ScriptException(_index < _script.Count ? _script[_index].Line : 0, e.Message);
            Log.Error($"[E]: {Failure.Message}");
            Finish();
        }
    }

    private void Tick()
    {
        if (_waitFrames > 0) { _waitFrames--; return; }
        while (true)
        {
            if (_current == null)
            {
                if (_index >= _script.Count) { Finish(); return; }
                var cmd = _script[_index];
                _current = Commands[cmd.Name].Handler(this, cmd).GetEnumerator();
            }
            if (_current.MoveNext())
            {
                // a handler yields the number of frames to let pass before it continues
                _waitFrames = Math.Max(0, _current.Current - 1);
                return;
            }
            _current = null;
            _index++;
            if (IsDone) return;
        }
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

    private static void RegisterBuiltins()
    {
        RegisterCommand("wait", 1, Wait);
        RegisterCommand("down", 2, (r, c) => Pointer(Ref(c, 0), true));
        RegisterCommand("move", 2, (r, c) => PointerMove(Ref(c, 0)));
        RegisterCommand("up", 2, (r, c) => Pointer(Ref(c, 0), false));
        RegisterCommand("tap", 2, (r, c) => Tap(Ref(c, 0)));
        RegisterCommand("drag", 5, Drag);
        RegisterCommand("tapnode", 1, TapNode);
        RegisterCommand("key", 1, (r, c) => Back());
        RegisterCommand("clock", 1, Clock);
        RegisterCommand("screenshot", 1, Screenshot);
        RegisterCommand("dump", 1, DumpCmd);
        RegisterCommand("quit", 0, Quit);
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

    private static IEnumerable<int> Screenshot(ScriptRunner r, ScriptCommand c)
    {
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

    private static IEnumerable<int> DumpCmd(ScriptRunner r, ScriptCommand c)
    {
        var path = c.Str(0);
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            File.WriteAllText(path, SceneDump.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException(c.Line, $"could not write dump '{path}': {e.Message}");
        }
        yield break;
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
                prefs[kv.Key] = kv.Value is int i ? JsonValue.Create(i) : JsonValue.Create(kv.Value?.ToString());
        }
        doc["prefs"] = prefs;
        return doc;
    }

    public static string ToJson() => Build().ToJsonString(new JsonSerializerOptions { WriteIndented = true });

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
