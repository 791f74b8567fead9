using Engine;
using Game.Data;
using Game.Flow;
using Game.Progression;

namespace Game.Tests.Data;

/// <summary>
/// A fresh preference store and files folder in a temporary folder, a fixed time zone and clock, and fresh
/// store singletons. <see cref="Restart"/> behaves like the next start of the app over the same files.
/// </summary>
internal sealed class DataTestEnv : IDisposable
{
    // UTC+2 without daylight saving keeps day boundaries reproducible on any machine.
    public static readonly TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("Test+2", TimeSpan.FromHours(2), "Test+2", "Test+2");

    private readonly TimeZoneInfo _savedZone = WallClock.TimeZone;
    private readonly double _savedOffset = WallClock.Offset;
    private readonly PrefStore? _savedPrefs = Prefs.Current;
    private readonly World _world;

    public string Root { get; }
    public string PrefsFile => Path.Combine(Root, "prefs.json");
    public string FilesFolder => Path.Combine(Root, "files");
    public string ConfigFolder => Path.Combine(Root, "Config");

    public DataTestEnv(bool shippedTables = true)
    {
        // Every test works in a world of its own, so test classes can run side by side.
        _world = World.Begin();
        Root = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(FilesFolder);
        Directory.CreateDirectory(ConfigFolder);
        WallClock.TimeZone = Zone;
        WallClock.Offset = 0;
        FileConfig.DocumentFolder = FilesFolder;
        JsonHelper.ConfigDirectory = shippedTables ? JsonHelper.DefaultConfigDirectory : ConfigFolder;
        GameMsg.Messagelisteners.Clear();
        LocalDB.GradePrizeHandler = null;
        Prefs.Current = new PrefStore(PrefsFile);
        ResetSingletons();
        LoadTables();
    }

    public static void LoadTables()
    {
        GradeConf.Load();
        HonorConf.Load();
        ReviveConf.Load();
        SettleConf.Load();
        LuckySpinConf.InitConf();
    }

    public static void ResetSingletons()
    {
        SettingDB.ResetInstance();
        GameDB.ResetInstance();
        HonorDB.ResetInstance();
        LocalDB.ResetInstance();
        DataManager.ResetInstance();
    }

    /// <summary>Writes a table into the test's config folder (use with shippedTables: false).</summary>
    public void WriteTable(string name, string json) => File.WriteAllText(Path.Combine(ConfigFolder, name), json);

    /// <summary>Quits (the store writes its file) and starts again over the same files.</summary>
    public void Restart()
    {
        Prefs.Save();
        Prefs.Current = new PrefStore(PrefsFile);
        ResetSingletons();
    }

    /// <summary>Moves the clock so that now is the given local time in <see cref="Zone"/>.</summary>
    public static void SetLocalNow(int year, int month, int day, int hour, int minute = 0)
    {
        var target = new DateTimeOffset(year, month, day, hour, minute, 0, Zone.BaseUtcOffset).ToUnixTimeSeconds();
        WallClock.Offset = 0;
        WallClock.Offset = target - WallClock.UnixSeconds;
    }

    public void Dispose()
    {
        ResetSingletons();
        GameMsg.Messagelisteners.Clear();
        LocalDB.GradePrizeHandler = null;
        FileConfig.DocumentFolder = null;
        JsonHelper.ConfigDirectory = JsonHelper.DefaultConfigDirectory;
        LoadTables();
        Prefs.Current = _savedPrefs;
        WallClock.TimeZone = _savedZone;
        WallClock.Offset = _savedOffset;
        _world.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects log messages while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();

    public LogCapture() => Log.MessageLogged += OnLog;

    private void OnLog(LogLevel level, string message, string trace)
    {
        lock (Lines) Lines.Add((level, message));
    }

    public bool Has(string fragment)
    {
        lock (Lines) return Lines.Exists(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose() => Log.MessageLogged -= OnLog;
}
