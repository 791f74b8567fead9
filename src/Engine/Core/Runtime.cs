using System.Diagnostics;
using System.Numerics;

namespace Engine;

/// <summary>
/// The frame loop. One frame: input events → back key → updates → delayed calls and coroutines → tweens →
/// late updates → end-of-frame destruction and scene changes → preference flush → draw.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static Runtime? _current;

    // Components enabled and active, in the order they were enabled; removals leave holes filled after the pass.
    private readonly List<Component?> _live = new();
    private readonly List<Component> _toStart = new();
    private readonly List<Component> _starting = new();
    private readonly List<object> _destroyQueue = new();
    private readonly List<object> _destroying = new();
    private readonly Stopwatch _work = new();
    private bool _iterating;
    private int _holes;
    private double _lastTime;
    private bool _disposed;
    private RawInput _raw;

    private Runtime(IPlatform platform)
    {
        Platform = platform;
        Time.Reset();
        Scheduler.Reset();
        SceneManager.Reset();
        Input.Reset();
        Audio.Reset();
        Audio.Backend = platform.Audio;
        ResetHooks?.Invoke();
        Mapper = new CanvasMapper(platform.WindowPixels, SceneManager.ReferenceSize);
        SceneManager.CanvasSize = Mapper.CanvasSize;
        _lastTime = platform.GetTime();
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The tween engine's per-frame tick (scaled, unscaled seconds), installed by the tween library.</summary>
    public static Action<float, float>? TweenTick { get; set; }
    /// <summary>Clears process-wide animation state when a new runtime starts.</summary>
    public static Action? ResetHooks { get; set; }

    public static Runtime? Current => _current;
    /// <summary>A frame loop exists (objects can be made and will be updated).</summary>
    public static bool IsRunning => _current != null && !_current._disposed;

    public IPlatform Platform { get; }
    public DrawList DrawList { get; } = new();
    public CanvasMapper Mapper { get; private set; }
    public int MainThreadId { get; }
    public bool QuitRequested { get; private set; }
    /// <summary>Build the draw list even without a window (tests and benchmarks of drawing).</summary>
    public bool DrawHeadless { get; set; }
    /// <summary>CPU milliseconds of the last frame's update and draw work (excluding pacing).</summary>
    public double LastFrameWorkMs { get; private set; }
    public double LastUpdateMs { get; private set; }
    public double LastDrawMs { get; private set; }
    /// <summary>Largest frame step; a long stall (a debugger, a slow disk) does not jump the game ahead.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Raised after each frame, when its drawing is done (the script runner steps here).</summary>
    public event Action? FrameEnded;
    /// <summary>Raised after each frame has been handed to the display (the buffers swapped).</summary>
    public event Action? FramePresented;
    /// <summary>Raised once when the loop ends, before the preferences are saved.</summary>
    public event Action? Quitting;

    public static Runtime Create(IPlatform platform)
    {
        _current?.Dispose();
        _current = new Runtime(platform);
        return _current;
    }

    public static Runtime CreateHeadless(float step = 1f / 60f, Vector2? windowPixels = null) =>
        Create(new HeadlessPlatform(windowPixels, step));

    public void Quit() => QuitRequested = true;

    /// <summary>Runs frames until quit (or <paramref name="maxFrames"/> frames when it is positive).</summary>
    public void Run(long maxFrames = -1)
    {
        long frames = 0;
        while (!QuitRequested && !Platform.ShouldQuit && (maxFrames <= 0 || frames < maxFrames))
        {
            Step();
            frames++;
        }
        Shutdown();
    }

    /// <summary>Runs one frame of the given length (headless).</summary>
    public void Step(float dt)
    {
        if (Platform is HeadlessPlatform h)
        {
            float old = h.Step;
            h.Step = dt;
            Step();
            h.Step = old;
        }
        else Step();
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        double now = Platform.GetTime();
        float dt = (float)(now - _lastTime);
        _lastTime = now;
        if (Platform is HeadlessPlatform hp) dt = hp.Step;
        if (dt < 0) dt = 0;
        if (dt > MaxDeltaTime) dt = MaxDeltaTime;

        _work.Restart();
        Time.Advance(dt);

        _raw = default;
        Platform.PollInput(ref _raw);
        Mapper = new CanvasMapper(Platform.WindowPixels, SceneManager.ReferenceSize);
        SceneManager.CanvasSize = Mapper.CanvasSize;
        Input.BeginFrame(_raw, Mapper);
        if (_raw.FocusGained) FocusGained?.Invoke();
        Input.Dispatch();

        RunStarts();
        RunUpdates(late: false);
        Scheduler.Tick();
        TweenTick?.Invoke(Time.DeltaTime, Time.UnscaledDeltaTime);
        RunStarts();
        RunUpdates(late: true);

        RunDestroyQueue();
        SceneManager.EndOfFrame();
        RunDestroyQueue();
        Prefs.Current?.FlushIfDirty();
        LastUpdateMs = _work.Elapsed.TotalMilliseconds;

        if ((!Platform.IsHeadless && !Platform.IsMinimized) || DrawHeadless)
        {
            SceneRenderer.Build(DrawList);
            Platform.Render(DrawList, Mapper);
        }
        LastFrameWorkMs = _work.Elapsed.TotalMilliseconds;
        LastDrawMs = LastFrameWorkMs - LastUpdateMs;
        Platform.Audio.Update();
        FrameEnded?.Invoke();
        Platform.EndFrame();
        FramePresented?.Invoke();
    }

    /// <summary>Raised when the window gets the focus back (the app comes to the foreground).</summary>
    public event Action? FocusGained;

    private void Shutdown()
    {
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "quit handler"); }
        Prefs.Current?.Save();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_current == this) _current = null;
        Platform.Dispose();
    }

    // ---- component registry -------------------------------------------------------------------------------

    internal static void Register(Component c)
    {
        var rt = _current;
        if (rt == null || c.IsRegistered) return;
        c.IsRegistered = true;
        rt._live.Add(c);
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            rt._toStart.Add(c);
        }
    }

    internal static void Unregister(Component c)
    {
        var rt = _current;
        if (rt == null || !c.IsRegistered) return;
        c.IsRegistered = false;
        int i = rt._live.IndexOf(c);
        if (i < 0) return;
        if (rt._iterating)
        {
            rt._live[i] = null;
            rt._holes++;
        }
        else rt._live.RemoveAt(i);
    }

    private void RunStarts()
    {
        if (_toStart.Count == 0) return;
        _starting.AddRange(_toStart);
        _toStart.Clear();
        foreach (var c in _starting)
        {
            c.StartQueued = false;
            if (c.IsActiveAndEnabled) c.RunStart();
            else if (!c.IsDestroyed && !c.Started) { /* started when it is next enabled */ }
        }
        _starting.Clear();
    }

    private void RunUpdates(bool late)
    {
        _iterating = true;
        int n = _live.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _live[i];
            if (c == null || !c.Started) continue;
            try
            {
                if (late) c.LateUpdate();
                else c.Update();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c.GetType().Name}.{(late ? "LateUpdate" : "Update")} on '{c.Node.Path}'");
            }
        }
        _iterating = false;
        if (_holes > 0)
        {
            _live.RemoveAll(static c => c == null);
            _holes = 0;
        }
    }

    internal static void QueueDestroy(object target)
    {
        var rt = _current;
        if (rt == null)
        {
            DestroyTarget(target);
            return;
        }
        rt._destroyQueue.Add(target);
    }

    private void RunDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroying.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var t in _destroying) DestroyTarget(t);
            _destroying.Clear();
        }
    }

    private static void DestroyTarget(object t)
    {
        try
        {
            if (t is Node n) n.DestroyNow();
            else if (t is Component c) c.DestroyComponentNow();
        }
        catch (Exception e) { Log.Exception(e, "destroy"); }
    }

    internal int LiveComponentCount => _live.Count - _holes;
}
