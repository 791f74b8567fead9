using System.Numerics;
using Engine;

namespace App;

/// <summary>Wires settings, storage, content, services and the first scene to a runtime.</summary>
public sealed class Boot : IDisposable
{
    private readonly CommandLine _cl;
    private readonly string _dataDir;
    private Runtime? _runtime;
    private string? _screenshotPath;
    private long _screenshotFrame = -1;
    private Engine.Raylib.RaylibPlatform? _window;
    private WindowMemory? _rememberedWindow;
    private FocusPause? _focusPause;

    public Boot(CommandLine cl, string dataDir)
    {
        _cl = cl;
        _dataDir = dataDir;
    }

    public Runtime Runtime => _runtime ?? throw new InvalidOperationException("not started");
    public Settings Settings { get; private set; } = null!;
    public bool ScreenshotFailed { get; private set; }

    /// <summary>The game's one world: every store, table and singleton, and the frame loop, hang off it.</summary>
    public World World { get; private set; } = null!;

    /// <summary>
    /// Opens the window (or the headless stand-in) and starts the splash. <paramref name="offMainThread"/> is more
    /// work that needs neither the window nor the frame loop; it runs beside the window's opening.
    /// </summary>
    public bool Start(Action? offMainThread = null)
    {
        if (!_settingsRead) ReadSettings();
        if (_cl.Seed is int seed) GameRandom.Seed(seed);
        var remembered = _remembered;

        // Opening the window holds the main thread for a fifth of a second. What needs neither the window nor the
        // frame loop is made ready beside it, started only now so that nothing slows the way to the window: the
        // content read from its cache (or made), the player's record, the settings' effects, the script
        // commands and the views' builders. Nothing on the main thread touches those until the joins below.
        var dataDir = _dataDir;
        var prefsPath = Path.Combine(_dataDir, "prefs.json");
        // The workers are handed the game's world: what they set up lives in it.
        var world = World;
        var prefs = Task.Run(() =>
        {
            using var _ = world.Enter();
            return new PrefStore(prefsPath);
        });
        bool windowed = !_cl.Headless;
        var ready = Task.Run(() =>
        {
            using var _ = world.Enter();
            // the content's read first, on workers of its own; its first call alone is a good part of a frame
            Game.Content.ContentLoader.BeginLoad(dataDir);
            // then the desktop's side of the bridge: it names the files folder the records are read from
            Services.Bridges.DesktopBridges.Register(_dataDir);
            AppSettings.Apply(Settings);
            // the records' password is a setting; headless runs read them where they always did
            if (windowed) Game.Data.DataManager.BeginPreload();
            offMainThread?.Invoke();
            RegisterViews(Settings);
        });

        IPlatform platform;
        if (_cl.Headless)
        {
            platform = new HeadlessPlatform(new Vector2(_cl.WindowWidth, _cl.WindowHeight));
        }
        else
        {
            try
            {
                int w = remembered?.Width ?? _cl.WindowWidth, h = remembered?.Height ?? _cl.WindowHeight;
                var window = new Engine.Raylib.RaylibPlatform(w, h, "Block Puzzle", vsync: !_cl.NoVsync);
                if (remembered != null)
                {
                    window.MoveWindow(remembered.X, remembered.Y);
                    if (remembered.Fullscreen) window.ToggleFullscreen();
                    Log.Info($"window as it was left: {remembered}");
                }
                _window = window;
                _rememberedWindow = remembered;
                platform = window;
                // the GPU's share of the first frame runs beside the rest of the start-up, until the first frame draws
                window.BeginFirstFrameWork();
            }
            catch (Exception e)
            {
                // one line, on standard error and in the log file; the trace helps nobody here
                Log.Error($"error: cannot open a window ({e.Message}); try --headless");
                ready.GetAwaiter().GetResult();
                Prefs.Current = prefs.GetAwaiter().GetResult();
                return false;
            }
        }
        try
        {
            StartSplash(platform, ready, prefs, windowed, world);
        }
        catch
        {
            _window?.EndFirstFrameWork();
            throw;
        }
        // the loan goes on through the first frame's update; the frame takes the context back to draw
        return true;
    }

    // Everything from the joins to the splash's scene; nothing here draws (the window's context may be lent).
    private void StartSplash(IPlatform platform, Task ready, Task<PrefStore> prefs, bool windowed, World world)
    {
        ready.GetAwaiter().GetResult();
        Prefs.Current = prefs.GetAwaiter().GetResult();
        // The tutorial's spotlight holes are drawn by the tutorial alone: once it is over they are not made ahead.
        if (_window != null && Game.Data.LocalDB.IsGuideFinishedInStore())
        {
            _window.LeaveUnwarmed(Material.CircleHoleShader);
            _window.LeaveUnwarmed(Material.RectHoleShader);
        }
        _runtime = Runtime.Create(platform);
        // Headless, the wall clock moves with the frames too, so everything the game reads replays exactly.
        if (_cl.Headless) WallClock.FollowFrames(static () => Time.RealtimeSinceStartup);
        // Headless runs are automation: they record what they would open and start no program.
        Services.Bridges.DesktopOpener.LaunchEnabled = !_cl.Headless;
        Services.Bridges.DesktopBridges.Overlay = new SystemOverlay();
        _runtime.FocusGained += Services.Bridges.DesktopBridges.NotifyForeground;
        bool driven = _cl.ScriptFile != null || _cl.Frames > 0;
        Game.Shell.DesktopOptions.PauseWhenUnfocused = Game.Shell.DesktopOptions.PauseWhenUnfocusedSetting ?? !driven;
        if (Game.Shell.DesktopOptions.PauseWhenUnfocused) _focusPause = new FocusPause(_runtime);
        _runtime.Quitting += Game.Data.GameStatistics.FlushLoaded;
        if (_window != null && Settings.GetBool("RememberWindow", true))
            _runtime.Quitting += () => WindowMemory.Of(_window, _rememberedWindow).Save(_dataDir);
        // In a window the services' stand-ins start on a worker while this thread gets the content and the splash
        // ready; nothing asks them before the splash's scene is made. Headless runs keep the one order.
        var services = windowed ? Task.Run(() =>
        {
            using var _ = world.Enter();
            Services.ServicesBoot.Start(Settings, _dataDir);
        }) : null;
        if (services == null) Services.ServicesBoot.Start(Settings, _dataDir);
        Engine.UI.EventSystem.Install();
        Localization.Init(Prefs.Current);
        // Before the content: which atlas is uploaded depends on it (the window has read the graphics memory).
        Game.Shell.Device.ForceLow = Settings.Has("DeviceLow") ? Settings.GetBool("DeviceLow", false) : null;
        Game.Content.ContentLoader.Load();
        if (_window != null && Game.Shell.GameContent.Atlas is { } atlas) _window.PrepareTexture(atlas.Texture, _runtime.Mapper.Scale);
        Game.Shell.DesktopOptions.ApplyAll();
        Game.Ads.AdsBoot.Start();
        // Start-up: the splash loads the data and counts while the game scene loads behind it. (Scenes belong to
        // the frame loop: registered once it exists.)
        Game.Shell.GameScene.Register();
        Game.Content.Views.SplashSceneBuilder.Register();
        services?.GetAwaiter().GetResult();
        SceneManager.LoadSceneNow(Game.Shell.SplashScene.SCENE);
        Game.Shell.StartupTimer.Watch(_runtime);
        // The code of play is compiled on a thread of its own once the first touchable screen is up.
        PlayWarmUp.AfterFirstScreen(_runtime);
    }

    private bool _settingsRead;
    private WindowMemory? _remembered;

    /// <summary>
    /// Points the game at the data folder, reads the settings and the window as it was left. Needs no window
    /// and no frame loop, so it may run on another thread before <see cref="Start"/>.
    /// </summary>
    /// <exception cref="UsageException">The settings named cannot be used.</exception>
    public void ReadSettings()
    {
        World = World.OfThisThread ?? World.Begin();
        Application.PersistentDataPath = _dataDir;
        Application.ContentPath = AppContext.BaseDirectory;
        Game.Data.FileConfig.PersistentDataPath = _dataDir;
        Settings = AppSettings.Read(_cl, _dataDir);
        if (!_cl.Headless && !_cl.WindowGiven && Settings.GetBool("RememberWindow", true)) _remembered = WindowMemory.Load(_dataDir);
        _settingsRead = true;
    }

    // Builders only: nothing is made until a view is asked for.
    private static void RegisterViews(Settings settings)
    {
        Game.Content.Views.GameViewTemplate.Register();
        Game.Content.Views.AchieveRankViewTemplate.Register();
        Game.Shell.SplashScene.PercentStep = settings.GetInt("SplashPercentStep", Game.Shell.SplashScene.PercentStep);
        Game.Content.Views.HomeTemplates.Register();
    }

    /// <summary>Saves the window after the given frame is drawn (or the last one before quitting).</summary>
    public void ScreenshotOnLastFrame(string path, long frames)
    {
        _screenshotPath = path;
        _screenshotFrame = frames;
        Runtime.FrameEnded += OnFrameEnded;
    }

    private void OnFrameEnded()
    {
        if (_screenshotPath == null) return;
        bool last = (_screenshotFrame > 0 && Time.FrameCount >= _screenshotFrame) || Runtime.QuitRequested || Runtime.Platform.ShouldQuit;
        if (!last) return;
        if (!Runtime.Platform.SaveScreenshot(_screenshotPath))
        {
            ScreenshotFailed = true;
            Console.Error.WriteLine($"error: could not save screenshot '{_screenshotPath}'");
        }
        _screenshotPath = null;
    }

    /// <summary>The final save; false (with an error line) when the progress could not be written.</summary>
    public bool Shutdown()
    {
        NativeHeapTrim.Stop();
        Services.ServicesBoot.Shutdown();
        // Error reports still on their way get a moment; a slow webhook does not hold the quit for long.
        if (!Game.Shell.ErrorReportSender.Shared.Flush(TimeSpan.FromSeconds(2)))
            Log.Warning("ErrorView: error reports still waiting at quit were not sent");
        if (Prefs.Current == null || Prefs.Current.Save()) return true;
        Console.Error.WriteLine($"error: could not save the preferences to '{Prefs.Current.FilePath}'; the progress of this run is lost");
        return false;
    }

    public void Dispose()
    {
        _runtime?.Dispose();
    }
}
