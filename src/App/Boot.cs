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

    public bool Start()
    {
        // The content is read from its cache (or made) on worker threads while the window opens.
        Game.Content.ContentLoader.BeginLoad(_dataDir);
        Application.PersistentDataPath = _dataDir;
        Application.ContentPath = AppContext.BaseDirectory;
        Game.Data.FileConfig.PersistentDataPath = _dataDir;
        // The player's record is read on a worker while the settings load and the window opens; nothing
        // before the runtime reads it.
        var prefsPath = Path.Combine(_dataDir, "prefs.json");
        var prefs = Task.Run(() => new PrefStore(prefsPath));
        Settings = AppSettings.Load(_cl, _dataDir);
        if (_cl.Seed is int seed) GameRandom.Seed(seed);

        IPlatform platform;
        if (_cl.Headless)
        {
            platform = new HeadlessPlatform(new Vector2(_cl.WindowWidth, _cl.WindowHeight));
        }
        else
        {
            try
            {
                var remembered = _cl.WindowGiven || !Settings.GetBool("RememberWindow", true) ? null : WindowMemory.Load(_dataDir);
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
            }
            catch (Exception e)
            {
                // one line, on standard error and in the log file; the trace helps nobody here
                Log.Error($"error: cannot open a window ({e.Message}); try --headless");
                Prefs.Current = prefs.GetAwaiter().GetResult();
                return false;
            }
        }
        Prefs.Current = prefs.GetAwaiter().GetResult();
        _runtime = Runtime.Create(platform);
        // Headless, the wall clock moves with the frames too, so everything the game reads replays exactly.
        if (_cl.Headless) WallClock.FollowFrames(static () => Time.RealtimeSinceStartup);
        Services.Bridges.DesktopBridges.Register(_dataDir);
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
        Services.ServicesBoot.Start(Settings, _dataDir);
        Engine.UI.EventSystem.Install();
        Localization.Init(Prefs.Current);
        // Before the content: which atlas is uploaded depends on it (the window has read the graphics memory).
        Game.Shell.Device.ForceLow = Settings.Has("DeviceLow") ? Settings.GetBool("DeviceLow", false) : null;
        Game.Content.ContentLoader.Load();
        Game.Shell.DesktopOptions.ApplyAll();
        Game.Content.Views.GameViewTemplate.Register();
        Game.Content.Views.AchieveRankViewTemplate.Register();
        Game.Ads.AdsBoot.Start();
        // Start-up: the splash loads the data and counts while the game scene loads behind it.
        Game.Shell.SplashScene.PercentStep = Settings.GetInt("SplashPercentStep", Game.Shell.SplashScene.PercentStep);
        Game.Content.Views.HomeTemplates.Register();
        Game.Shell.GameScene.Register();
        Game.Content.Views.SplashSceneBuilder.Register();
        SceneManager.LoadSceneNow(Game.Shell.SplashScene.SCENE);
        Game.Shell.StartupTimer.Watch(_runtime);
        return true;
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
