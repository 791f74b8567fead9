using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlImage = Raylib_cs.Image;

namespace Engine.Raylib;

/// <summary>
/// A desktop window through raylib: the mouse is the finger (left button held = finger down), Escape is the
/// back key, F11 toggles borderless fullscreen. Everything the engine sees is in framebuffer pixels, so a
/// high-DPI screen gets a sharp canvas and the pointer lands where it is drawn.
/// </summary>
public sealed class RaylibPlatform : IPlatform
{
    public const int DefaultWidth = 506;
    public const int DefaultHeight = 900;

    private static int _generations;

    private readonly QuadRenderer _renderer;
    private readonly RaylibAudio _audio;
    private readonly int _generation;
    private bool _frameOpen;     // BeginDrawing called, buffers not swapped yet
    private bool _frameDrawn;    // the open frame holds a rendered draw list
    private bool _wasFocused;
    private bool _disposed;
    private int _appliedFps;
    private DrawList? _lastList;
    private CanvasMapper _lastMapper;
    // The idle window: a frame that would repeat the shown one is neither drawn nor swapped.
    private readonly ShownFrame _shown = new();
    private bool _frameSkipped;  // this frame's list matched what is shown
    private double _lastPresented;
    private double _frameEnded;

    /// <param name="width">Window width in screen units (DPI scaling may give more pixels).</param>
    /// <param name="height">Window height in screen units.</param>
    /// <param name="title">Window title.</param>
    /// <param name="vsync">Ask the driver to wait for the display's refresh.</param>
    /// <param name="targetFps">Frame rate to pace to (0: unpaced) until the first frame ends; from then on
    /// <see cref="Time.TargetFrameRate"/> decides.</param>
    /// <param name="audio">Open the sound device (false: silent).</param>
    public RaylibPlatform(int width = DefaultWidth, int height = DefaultHeight, string title = "Block Puzzle",
        bool vsync = true, int targetFps = 60, bool audio = true)
    {
        if (RL.IsWindowReady()) throw new InvalidOperationException("a raylib window is already open");
        WindowGuard.Install();
        WindowGuard.Opening = true;
        var problem = _prepared ? _preparedProblem : DisplayProblem();
        _prepared = false;
        _preparedProblem = null;
        if (problem is { } noDisplay)
        {
            WindowGuard.Opening = false;
            throw new InvalidOperationException(noDisplay);
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        // The sound device opens on a worker beside the window: raylib keeps the two apart, and each holds its
        // thread a while (the window a fifth of a second under a software renderer).
        var audioOpening = Task.Run(() => new RaylibAudio(audio));
        Log.Info("opening a window of " + width + "x" + height);
        try
        {
            WindowGuard.Creating(() => InitWindow(Math.Max(1, width), Math.Max(1, height), title));
            WindowGuard.Opening = false;
            // Nothing may be drawn into a window that is not there: raylib reports ready only with a GL context.
            if (!RL.IsWindowReady() || !WindowGuard.HasWindowHandle() || RL.GetRenderWidth() <= 0 || RL.GetRenderHeight() <= 0)
                throw new InvalidOperationException("could not open a window (no display?)");
        }
        catch
        {
            audioOpening.GetAwaiter().GetResult().Dispose();
            throw;
        }
        _generation = Interlocked.Increment(ref _generations);
        RL.SetExitKey(KeyboardKey.Null);
        // raylib divides the mouse by the DPI scale and later, after a resize, stops scaling its screen
        // size to match; raw window coordinates are framebuffer pixels everywhere but macOS (points there).
        if (!OperatingSystem.IsMacOS()) RL.SetMouseScale(1f, 1f);
        RL.SetWindowMinSize(160, 284);
        _appliedFps = Math.Max(0, targetFps);
        RL.SetTargetFPS(_appliedFps);
        _renderer = new QuadRenderer(_generation);
        _audio = audioOpening.GetAwaiter().GetResult();
        _wasFocused = RL.IsWindowFocused();
        DeviceInfo.GraphicsDeviceName = GraphicsDeviceName();
        ReadGraphicsMemory();
        UpdateSize();
    }

    private static bool _prepared;
    private static string? _preparedProblem;

    /// <summary>
    /// Loads raylib and looks for the display ahead of the window, so that other start-up work can run beside
    /// it; the next window made uses the answer (later ones look again). Then, for as long as
    /// <paramref name="othersBusy"/> says the caller would only wait, makes the call stubs of the first raylib
    /// functions the window and its frames call.
    /// </summary>
    public static void PrepareNative(Func<bool>? othersBusy = null)
    {
        WindowGuard.Install();
        _preparedProblem = DisplayProblem();
        _prepared = true;
        // A raylib function's first call makes its call stub; the ones the window's opening and every frame's
        // input poll call first get theirs now, while this thread would otherwise wait.
        foreach (var name in FirstCalls)
        {
            if (othersBusy == null || !othersBusy()) return;
            foreach (var m in typeof(RL).GetMember(name, System.Reflection.MemberTypes.Method,
                         System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            {
                try { Marshal.Prelink((System.Reflection.MethodInfo)m); }
                catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException) { }
            }
        }
    }

    private static readonly string[] FirstCalls =
    [
        nameof(RL.IsWindowReady), nameof(RL.SetTraceLogLevel), nameof(RL.SetConfigFlags), nameof(RL.InitWindow),
        nameof(RL.SetExitKey), nameof(RL.SetMouseScale), nameof(RL.SetWindowMinSize), nameof(RL.SetTargetFPS),
        nameof(RL.GetRenderWidth), nameof(RL.GetRenderHeight), nameof(RL.IsWindowFocused), nameof(RL.GetTime),
        nameof(RL.GetKeyPressed), nameof(RL.IsKeyDown), nameof(RL.GetMousePosition), nameof(RL.IsMouseButtonDown),
        nameof(RL.IsMouseButtonPressed), nameof(RL.IsCursorOnScreen), nameof(RL.GetMouseWheelMove),
        nameof(RL.BeginDrawing), nameof(RL.EndDrawing), nameof(RL.ClearBackground), nameof(RL.IsWindowMinimized),
    ];

    public bool IsHeadless => false;
    public bool LastFramePresented { get; private set; }
    public Vector2 WindowPixels { get; private set; }
    /// <summary>Framebuffer pixels per mouse unit (1, or the backing scale on macOS).</summary>
    public Vector2 PixelRatio { get; private set; } = Vector2.One;
    public bool ShouldQuit => !_disposed && RL.WindowShouldClose();
    public bool IsMinimized => RL.IsWindowMinimized() || WindowPixels.X < 1 || WindowPixels.Y < 1;
    public IAudioBackend Audio => _audio;
    /// <summary>Quads drawn in the last rendered frame.</summary>
    public int LastQuadCount => _renderer.LastQuadCount;
    /// <summary>Material/clip runs in the last rendered frame (a lower bound on draw calls).</summary>
    public int LastRunCount => _renderer.LastRunCount;
    /// <summary>GL draw calls in the last rendered frame.</summary>
    public int LastDrawCallCount => _renderer.LastDrawCallCount;

    /// <summary>Material shaders left to be made ahead of their first draw.</summary>
    public int ShadersToWarm => _renderer.UnmadeShaderCount;

    /// <summary>The named material shader is made at its first draw, not ahead in a spare moment: nothing this
    /// session is expected to draw with it, and each program made costs the software renderer memory for good.</summary>
    public void LeaveUnwarmed(string shader) => _renderer.LeaveUnwarmed(shader);

    /// <summary>Writes the quads of the next rendered frame with their textures to a file, for a plain
    /// raylib program to draw the same work (benchmarks); <paramref name="done"/> learns whether it worked.</summary>
    public void RecordNextFrame(string path, Action<bool>? done = null)
    {
        _shown.Forget();
        _renderer.RecordNextFrame(path, done);
    }

    /// <summary>
    /// Leave a frame that would show exactly what the window shows already undrawn: no rasterising, no swap,
    /// only the events polled and the frame paced. The frame itself (updates, timers, tweens) runs as ever.
    /// Benchmarks of the drawing turn it off.
    /// </summary>
    public bool SkipUnchangedFrames { get; set; } = true;
    /// <summary>Frames left undrawn because nothing on screen changed.</summary>
    public long SkippedFrames { get; private set; }
    /// <summary>Frames drawn and swapped.</summary>
    public long PresentedFrames { get; private set; }
    /// <summary>An unchanged screen is drawn again after this long all the same (an uncovered window, a lost buffer).</summary>
    public double RefreshSeconds { get; set; } = 1.0;
    /// <summary>
    /// How far, in window pixels, a corner may have drifted from where it was drawn and still count as unchanged:
    /// a slow breathing or sway is drawn in steps this small instead of at every frame.
    /// </summary>
    public float DriftPixels { get; set; } = 0.25f;

    public double GetTime() => RL.GetTime();

    public void PollInput(ref RawInput input)
    {
        // raylib polled the events when it swapped the last frame
        UpdateSize();
        // The press queue keeps a key that went down and up between two polls; the key state would miss it.
        bool back = false, diagnostics = false;
        uint keys = 0;
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        for (int key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
        {
            if (key == (int)KeyboardKey.Escape)
            {
                back = true;
                keys |= GameKeys.Bit(GameKey.Escape);
            }
            else if (key == (int)KeyboardKey.F11 || (alt && key is (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter)) ToggleFullscreen();
            else if (key == (int)KeyboardKey.F9) diagnostics = true;
            else if (GameKeyOf(key) is { } k) keys |= GameKeys.Bit(k);
        }
        input.KeysPressed = keys;
        var mouse = RL.GetMousePosition();
        input.PointerPixels = mouse * PixelRatio;
        input.PointerDown = RL.IsMouseButtonDown(MouseButton.Left);
        input.SecondaryPressed = RL.IsMouseButtonPressed(MouseButton.Right);
        input.PointerPresent = input.PointerDown || RL.IsCursorOnScreen();
        input.BackPressed = back;
        input.DiagnosticsPressed = diagnostics;
        input.WheelDelta = RL.GetMouseWheelMove();
        bool focused = RL.IsWindowFocused();
        input.FocusGained = focused && !_wasFocused;
        input.FocusLost = !focused && _wasFocused;
        if (input.FocusGained) _shown.Forget(); // the window may have been covered
        _wasFocused = focused;
    }

    private static GameKey? GameKeyOf(int key) => (KeyboardKey)key switch
    {
        KeyboardKey.One or KeyboardKey.Kp1 => GameKey.Digit1,
        KeyboardKey.Two or KeyboardKey.Kp2 => GameKey.Digit2,
        KeyboardKey.Three or KeyboardKey.Kp3 => GameKey.Digit3,
        KeyboardKey.Left => GameKey.Left,
        KeyboardKey.Right => GameKey.Right,
        KeyboardKey.Up => GameKey.Up,
        KeyboardKey.Down => GameKey.Down,
        KeyboardKey.Enter or KeyboardKey.KpEnter => GameKey.Enter,
        KeyboardKey.Space => GameKey.Space,
        KeyboardKey.Tab => GameKey.Tab,
        KeyboardKey.R => GameKey.R,
        _ => null,
    };

    /// <summary>Borderless full screen (F11, Alt+Enter) or back to the window it was.</summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) WindowedBounds = (WindowPosition, WindowSize);
        RL.ToggleBorderlessWindowed();
    }

    /// <summary>The place and size the window had before it went full screen (null: it has not).</summary>
    public (Vector2 Position, Vector2 Size)? WindowedBounds { get; private set; }

    /// <summary>True while the window covers the screen borderless.</summary>
    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The window's top-left corner on the desktop, in screen units.</summary>
    public Vector2 WindowPosition => RL.GetWindowPosition();

    /// <summary>The window's size in screen units (what <c>--window</c> asks for).</summary>
    public Vector2 WindowSize => new(RL.GetScreenWidth(), RL.GetScreenHeight());

    /// <summary>Moves the window to a remembered place, kept on the screen it was on.</summary>
    public void MoveWindow(int x, int y)
    {
        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        // a place off every screen (a monitor since unplugged) would hide the window
        if (mw > 0 && mh > 0 && (x < -100 || y < -100 || x > mw - 100 || y > mh - 100)) return;
        RL.SetWindowPosition(x, y);
    }

    public bool ResizeWindow(int width, int height)
    {
        if (_disposed) return false;
        RL.SetWindowSize(width, height);
        return true;
    }

    public void Render(DrawList list, in CanvasMapper mapper)
    {
        if (_disposed) return;
        if (_prep != null) EndFirstFrameWork();
        // Until there is something to show, frames run unpaced and unshown: the first frame a player sees is
        // the first one that holds the screen, not a cleared window while the first view is being made.
        bool nothingYet = PresentedFrames == 0 && list.Commands.Length == 0;
        if (nothingYet || (SkipUnchangedFrames && !_frameOpen && RL.GetTime() - _lastPresented < RefreshSeconds
            && _shown.Matches(list, mapper.WindowPixels, DriftPixels / mapper.Scale)))
        {
            _frameSkipped = true;
            _lastList = list;
            _lastMapper = mapper;
            return;
        }
        Draw(list, mapper);
    }

    private void Draw(DrawList list, in CanvasMapper mapper)
    {
        _frameSkipped = false;
        OpenFrame();
        int w = (int)mapper.WindowPixels.X, h = (int)mapper.WindowPixels.Y;
        _renderer.Draw(list, mapper, w, h);
        _frameDrawn = true;
        _lastList = list;
        _lastMapper = mapper;
        _shown.Remember(list, mapper.WindowPixels);
    }

    public void EndFrame()
    {
        if (_disposed) return;
        if (_prep != null) EndFirstFrameWork();
        if (_frameSkipped && !_frameOpen)
        {
            _frameSkipped = false;
            LastFramePresented = false;
            SkippedFrames++;
            _renderer.AdvanceUploads();
            if (PresentedFrames > 0) PaceUndrawnFrame();
            RL.PollInputEvents();
        }
        else
        {
            OpenFrame(); // a frame not drawn while minimised still swaps, polls events and paces
            RL.EndDrawing();
            _frameOpen = false;
            _frameDrawn = false;
            _lastPresented = RL.GetTime();
            PresentedFrames++;
            LastFramePresented = true;
            // a minimised window shows nothing of the last list
            if (IsMinimized) _shown.Forget();
        }
        _frameEnded = RL.GetTime();
        // The engine's rate rules from the first frame on, including one set before that frame ran.
        int engineFps = Math.Max(0, Time.TargetFrameRate);
        if (engineFps != _appliedFps)
        {
            _appliedFps = engineFps;
            RL.SetTargetFPS(_appliedFps);
        }
    }

    /// <summary>
    /// Saves the last rendered frame as an image (PNG by the file's extension). Inside a frame (after
    /// Render, before EndFrame) it reads the back buffer; between frames it draws the last list again.
    /// </summary>
    public unsafe bool SaveScreenshot(string path)
    {
        if (_prep != null) EndFirstFrameWork();
        if (_disposed)
        {
            Log.Warning($"screenshot '{path}': the window is closed");
            return false;
        }
        if (!_frameDrawn)
        {
            if (_lastList == null || IsMinimized)
            {
                Log.Warning($"screenshot '{path}': nothing has been drawn yet");
                return false;
            }
            // Redraw into the back buffer of a frame that stays open; the next Render clears it anyway.
            var mapper = _lastMapper.WindowPixels == WindowPixels ? _lastMapper : new CanvasMapper(WindowPixels, SceneManager.ReferenceSize);
            Draw(_lastList, mapper);
        }
        Rlgl.DrawRenderBatchActive();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // What LoadImageFromScreen does, with the true framebuffer size: raylib's own guess (screen size
            // times DPI scale) is wrong after a resize on a high-DPI screen.
            int w = (int)WindowPixels.X, h = (int)WindowPixels.Y;
            byte* pixels = Rlgl.ReadScreenPixels(w, h);
            if (pixels == null)
            {
                Log.Warning($"screenshot '{path}': the screen could not be read");
                return false;
            }
            var image = new RlImage { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            bool ok;
            fixed (byte* p = Utf8.Z(full)) ok = RL.ExportImage(image, (sbyte*)p);
            RL.UnloadImage(image);
            if (!ok) Log.Warning($"screenshot '{path}' could not be written");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"screenshot '{path}': {e.Message}");
            return false;
        }
    }

    // ---- the first frame's GPU work, beside the start-up ---------------------------------------------------------

    private Thread? _prep;
    private ContextLoan? _loan;
    private volatile bool _prepStop;
    private readonly ManualResetEventSlim _prepHanded = new();
    private Texture? _prepTexture;
    private float _prepScale;
    private Exception? _prepFailure;

    /// <summary>
    /// Lends the window's GL context to a thread of its own until <see cref="EndFirstFrameWork"/> or the first
    /// frame's drawing: it makes the base program and, once <see cref="PrepareTexture"/> names it, the first
    /// screen's texture (its storage, the driver's drawing code for it, its bands), while this thread gets the
    /// first screen ready and updates the first frame. Nothing on this thread may call GL in between: drawing,
    /// the swap and a screenshot take the context back first. Where the context cannot be lent, the first frame
    /// does that work as ever.
    /// </summary>
    public void BeginFirstFrameWork()
    {
        if (_disposed || _prep != null || PresentedFrames > 0) return;
        var loan = ContextLoan.Lend();
        if (loan == null) return;
        _loan = loan;
        var world = World.OfThisThread;
        int fbWidth = (int)WindowPixels.X, fbHeight = (int)WindowPixels.Y;
        _prep = new Thread(() =>
        {
            using var _ = world?.Enter();
            if (!loan.Borrow()) return;
            try
            {
                _renderer.WarmBase(fbWidth, fbHeight);
                _prepHanded.Wait();
                if (_prepTexture is { } texture && !_prepStop)
                    _renderer.Prepare(texture, _prepScale, fbWidth, fbHeight, () => _prepStop);
            }
            catch (Exception e)
            {
                _prepFailure = e;
            }
            finally
            {
                loan.Return();
            }
        }) { Name = "first frame's GPU work", IsBackground = true };
        _prep.Start();
    }

    /// <summary>The texture the first screen draws from, shown at <paramref name="pixelsPerTexel"/>: its GPU work
    /// begins beside the start-up (only while <see cref="BeginFirstFrameWork"/>'s loan runs).</summary>
    public void PrepareTexture(Texture texture, float pixelsPerTexel)
    {
        if (_prep == null || _prepHanded.IsSet) return;
        _prepTexture = texture;
        _prepScale = pixelsPerTexel;
        _prepHanded.Set();
    }

    /// <summary>Takes the context back (what is not done yet is left to the frames); call before the first frame.</summary>
    public void EndFirstFrameWork()
    {
        if (_prep == null) return;
        _prepStop = true;
        _prepHanded.Set();
        _prep.Join();
        _prep = null;
        if (!_loan!.TakeBack()) Log.Error("[E]: the window's GL context could not be taken back from the start-up's GPU work");
        _loan = null;
        if (_prepFailure is { } e)
        {
            _prepFailure = null;
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        try { EndFirstFrameWork(); }
        catch (Exception e) { Log.Exception(e, "[E]: the start-up's GPU work failed"); }
        _disposed = true;
        _audio.Dispose();
        _renderer.Unload();
        RL.CloseWindow();
    }

    // Sleeps out the rest of the frame's time, as raylib's pacing would after a swap, but without its busy
    // wait: an idle window should cost next to nothing.
    // A frame with most of its time still to wait first makes a shader the next screens will draw with.
    private void PaceUndrawnFrame()
    {
        int fps = Math.Max(0, Time.TargetFrameRate);
        if (fps == 0) return;
        double due = _frameEnded + 1.0 / fps;
        if (_renderer.UnmadeShaderCount > 0 && due - RL.GetTime() > WarmSeconds)
            _renderer.WarmNext((int)WindowPixels.X, (int)WindowPixels.Y);
        double left = due - RL.GetTime();
        if (left > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    // What a shader's first draw may take under a software renderer, and still leave the frame on time.
    private const double WarmSeconds = 0.012;

    private void OpenFrame()
    {
        if (_frameOpen) return;
        RL.BeginDrawing();
        _frameOpen = true;
    }

    private void UpdateSize()
    {
        int rw = RL.GetRenderWidth(), rh = RL.GetRenderHeight();
        WindowPixels = new Vector2(Math.Max(0, rw), Math.Max(0, rh));
        if (OperatingSystem.IsMacOS())
        {
            // there raylib keeps its screen size in points and the mouse in points
            int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
            PixelRatio = new Vector2(sw > 0 && rw > 0 ? rw / (float)sw : 1f, sh > 0 && rh > 0 ? rh / (float)sh : 1f);
        }
    }

    /// <summary>
    /// Why no window can open here, or null. GLFW on Linux needs an X server; when it cannot reach one, raylib
    /// goes on into a GL context that does not exist and the process dies, so the display is looked for first.
    /// </summary>
    public static unsafe string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display: DISPLAY is not set";
        // Without libX11 GLFW cannot open a window either; let it say so in its own words.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return null;
            var connection = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
            if (connection == IntPtr.Zero) return $"no display: cannot connect to the X display '{display}'";
            ((delegate* unmanaged<IntPtr, int>)close)(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    private static unsafe void InitWindow(int width, int height, string title)
    {
        fixed (byte* t = Utf8.Z(title)) RL.InitWindow(width, height, (sbyte*)t);
    }

    // Before the content is loaded: a machine with little graphics memory is given the smaller pictures.
    private static void ReadGraphicsMemory()
    {
        if (GraphicsMemory.Read() is { } read)
        {
            DeviceInfo.GraphicsMemoryMB = read.MB;
            DeviceInfo.GraphicsMemorySource = read.Source;
            Log.Info($"graphics memory: {read.MB} MB ({read.Source})");
            return;
        }
        DeviceInfo.GraphicsMemoryMB = DeviceInfo.AssumedGraphicsMemoryMB;
        DeviceInfo.GraphicsMemorySource = "assumed";
        Log.Info($"graphics memory: the driver does not report it; {DeviceInfo.GraphicsMemoryMB} MB assumed");
    }

    /// <summary>The GL renderer string where the loader exposes glGetString, else the GL version.</summary>
    private static unsafe string GraphicsDeviceName()
    {
        string fallback = "OpenGL " + Rlgl.GetVersion() switch
        {
            GlVersion.OpenGl11 => "1.1",
            GlVersion.OpenGl21 => "2.1",
            GlVersion.OpenGl33 => "3.3",
            GlVersion.OpenGl43 => "4.3",
            GlVersion.OpenGlEs20 => "ES 2.0",
            var v => v.ToString(),
        };
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var lib)) return fallback;
            if (!NativeLibrary.TryGetExport(lib, "glad_glGetString", out var slot)) return fallback;
            var getString = *(delegate* unmanaged<uint, byte*>*)slot;
            if (getString == null) return fallback;
            const uint GlRenderer = 0x1F01;
            var name = Marshal.PtrToStringUTF8((IntPtr)getString(GlRenderer));
            return string.IsNullOrWhiteSpace(name) ? fallback : name + " (" + fallback + ")";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return fallback;
        }
    }
}
