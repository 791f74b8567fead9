using System.Diagnostics;
using System.Numerics;
using Engine.Tweening;

namespace Engine;

/// <summary>
/// The frame loop. One frame, in the order <see cref="Step()"/> spells out: input events → back-key dispatch →
/// component updates → delayed calls and coroutines → tweens → late updates → main-thread dispatcher →
/// end-of-frame destruction and scene changes → preference flush → draw.
/// </summary>
public sealed class Runtime : IDisposable
{
    // Components enabled and active that have an Update (and, apart, a LateUpdate), in the order they were
    // enabled: a frame calls no empty hooks and walks past none of the images and labels. Each knows its slot,
    // so a removal is a hole marked in constant time; holes are squeezed out after the pass, keeping the order.
    private readonly UpdateList _updates = new(late: false);
    private readonly UpdateList _lates = new(late: true);
    private int _liveCount;
    private readonly List<Component> _toStart = new();
    private readonly List<Component> _starting = new();
    private readonly List<object> _destroyQueue = new();
    private readonly List<object> _destroying = new();
    private readonly Stopwatch _work = new();
    private bool _iterating;
    private double _lastTime;
    private bool _disposed;
    private RawInput _raw;

    // The frame-loop services' state (time, input, timers and coroutines, tweens, scenes, audio): a new loop
    // starts with its own, empty.
    internal readonly LocalSlots Locals = new(holdsInline: true);

    private Runtime(IPlatform platform, World world)
    {
        Platform = platform;
        World = world;
        // Current from here on, so what the set-up writes lands in this loop.
        world.Runtime = this;
        ProcessReset.ResetFrameLoop();
        Audio.Backend = platform.Audio;
        Mapper = new CanvasMapper(platform.WindowPixels, SceneManager.ReferenceSize);
        SceneManager.CanvasSize = Mapper.CanvasSize;
        _lastTime = platform.GetTime();
        MainThreadId = Environment.CurrentManagedThreadId;
        ServiceClock = platform.IsHeadless ? ServiceClock.ForFrames() : ServiceClock.RealTime;
    }

    /// <summary>
    /// The clock the outside services' stand-ins answer on: this loop's frame time headless (their answers due by
    /// a frame are delivered before it begins), real time in a window.
    /// </summary>
    public ServiceClock ServiceClock { get; }

    /// <summary>
    /// The main-thread dispatcher's pump (work queued from other threads), run once per frame after the late
    /// updates. The framework library installs it; one frame loop has at most one.
    /// </summary>
    public Action? MainThreadDispatcher { get; set; }

    /// <summary>The frame loop of the current <see cref="Engine.World"/>.</summary>
    public static Runtime? Current => World.Current.Runtime;
    /// <summary>A frame loop exists (objects can be made and will be updated).</summary>
    public static bool IsRunning => World.Current.Runtime is { _disposed: false };

    /// <summary>The world this loop belongs to (its worker threads are handed it).</summary>
    public World World { get; }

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
    /// <summary>Raised after each frame that has been handed to the display (the buffers swapped).</summary>
    public event Action? FramePresented;
    /// <summary>Raised once when the loop ends, before the preferences are saved.</summary>
    public event Action? Quitting;

    public static Runtime Create(IPlatform platform)
    {
        var world = World.Current;
        world.Runtime?.Dispose();
        return new Runtime(platform, world);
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
        // paused, game time stands still: tweens, delayed calls and countdowns wait; the wall clock goes on
        if (Paused) dt = 0;

        _work.Restart();
        Time.Advance(dt);
        // Headless, the services' answers due by this frame's time are in the main-thread queue before it begins.
        ServiceClock.DeliverDue(Time.RealtimeSinceStartup);

        // input events, then the back key
        _raw = default;
        Platform.PollInput(ref _raw);
        Mapper = new CanvasMapper(Platform.WindowPixels, SceneManager.ReferenceSize);
        SceneManager.CanvasSize = Mapper.CanvasSize;
        Input.BeginFrame(_raw, Mapper);
        if (_raw.FocusGained) FocusGained?.Invoke();
        if (_raw.FocusLost) FocusLost?.Invoke();
        Input.Dispatch();
        Input.DispatchBackKey();

        // component updates
        RunStarts();
        RunUpdates(late: false);
        // delayed calls and coroutines
        Scheduler.Tick();
        // tweens
        TickTweens();
        // late updates (layout groups among them)
        RunStarts();
        RunUpdates(late: true);
        // main-thread dispatcher
        RunMainThreadDispatcher();

        // end-of-frame destruction and scene changes
        RunDestroyQueue();
        SceneManager.EndOfFrame();
        RunDestroyQueue();
        // preference flush
        Prefs.Current?.FlushIfDirty();
        LastUpdateMs = _work.Elapsed.TotalMilliseconds;

        // draw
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
        if (Platform.LastFramePresented) FramePresented?.Invoke();
    }

    private static void TickTweens()
    {
        try { TweenManager.Default.Update(Time.DeltaTime, Time.UnscaledDeltaTime); }
        catch (Exception e) { Log.Exception(e, "tweens"); }
    }

    private void RunMainThreadDispatcher()
    {
        var pump = MainThreadDispatcher;
        if (pump == null) return;
        try { pump(); }
        catch (Exception e) { Log.Exception(e, "main-thread dispatcher"); }
    }

    /// <summary>Raised when the window gets the focus back (the app comes to the foreground).</summary>
    public event Action? FocusGained;

    /// <summary>Raised when the window loses the focus (another window comes to the front).</summary>
    public event Action? FocusLost;

    /// <summary>While true every frame is a frame of no game time (the window is in the background).</summary>
    public bool Paused { get; set; }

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
        if (World.Runtime == this) World.Runtime = null;
        Platform.Dispose();
    }

    // ---- component registry -------------------------------------------------------------------------------

    internal static void Register(Component c)
    {
        var rt = World.Current.Runtime;
        if (rt == null || c.IsRegistered) return;
        c.IsRegistered = true;
        rt._liveCount++;
        if (c.HasUpdate) rt._updates.Add(c);
        if (c.HasLateUpdate) rt._lates.Add(c);
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            rt._toStart.Add(c);
        }
    }

    internal static void SetUpdateAsleep(Component c, bool asleep) => World.Current.Runtime?._updates.SetAsleep(c, asleep);

    internal static void Unregister(Component c)
    {
        var rt = World.Current.Runtime;
        if (rt == null || !c.IsRegistered) return;
        c.IsRegistered = false;
        rt._liveCount--;
        if (c.HasUpdate) rt._updates.Remove(c, rt._iterating);
        if (c.HasLateUpdate) rt._lates.Remove(c, rt._iterating);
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

    /// <summary>
    /// Starts every component waiting for its start, and those that their starts make, until none is left (a
    /// few passes at most): a scene switched to is complete before its first frame is drawn.
    /// </summary>
    internal static void StartAllWaiting()
    {
        var rt = World.Current.Runtime;
        if (rt == null) return;
        for (int pass = 0; pass < MaxStartPasses && rt._toStart.Count > 0; pass++) rt.RunStarts();
    }

    // A start that keeps making components that make components would otherwise never end.
    private const int MaxStartPasses = 16;

    private void RunUpdates(bool late)
    {
        var list = late ? _lates : _updates;
        _iterating = true;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            // read from the list each time: a hook may grow it (a new array) or take components out; the
            // sleep flags sit apart, so a sleeping component is passed by without being read
            if (list.Asleep[i]) continue;
            var c = list.Items[i];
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
        list.SqueezeHoles();
    }

    internal static void QueueDestroy(object target)
    {
        var rt = World.Current.Runtime;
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
            bool nodes = false;
            foreach (var t in _destroying)
            {
                nodes |= t is Node;
                DestroyTarget(t, killTweens: false);
            }
            _destroying.Clear();
            // one look through the tweens for the whole batch
            if (nodes) TweenManager.Default.KillTargetsOfDestroyedNodes();
        }
    }

    private static void DestroyTarget(object t, bool killTweens = true)
    {
        try
        {
            if (t is Node n) n.DestroyNow(killTweens);
            else if (t is Component c) c.DestroyComponentNow();
        }
        catch (Exception e) { Log.Exception(e, "destroy"); }
    }

    internal int LiveComponentCount => _liveCount;
}

/// <summary>
/// The components one update pass calls, in the order they were enabled, in one flat array. A removal leaves a
/// hole (the component knows its slot); holes are squeezed out after a pass, keeping the order.
/// </summary>
internal sealed class UpdateList(bool late)
{
    private Component?[] _items = new Component?[64];
    private bool[] _asleep = new bool[64];
    private int _count;
    private int _holes;

    public Component?[] Items => _items;
    public bool[] Asleep => _asleep;
    public int Count => _count;

    public void Add(Component c)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _asleep, _items.Length);
        }
        if (late) c.LateIndex = _count;
        else c.UpdateIndex = _count;
        _asleep[_count] = !late && c.IsUpdateAsleep;
        _items[_count++] = c;
    }

    public void SetAsleep(Component c, bool asleep)
    {
        int i = late ? c.LateIndex : c.UpdateIndex;
        if ((uint)i < (uint)_count && ReferenceEquals(_items[i], c)) _asleep[i] = asleep;
    }

    public void Remove(Component c, bool iterating)
    {
        int i = late ? c.LateIndex : c.UpdateIndex;
        if (late) c.LateIndex = -1;
        else c.UpdateIndex = -1;
        if ((uint)i >= (uint)_count || !ReferenceEquals(_items[i], c)) return;
        _items[i] = null;
        _asleep[i] = false;
        _holes++;
        // Squeezed at once only outside a pass; a teardown of many marks its holes and pays one squeeze.
        if (!iterating && _holes > 64 && _holes * 2 > _count) SqueezeHoles();
    }

    public void SqueezeHoles()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            if (late) c.LateIndex = w;
            else c.UpdateIndex = w;
            _asleep[w] = _asleep[r];
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        Array.Clear(_asleep, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
