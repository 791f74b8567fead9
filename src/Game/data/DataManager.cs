using Engine;
using Engine.IO;
using Game.Progression;
using Game.Shell;
using Zandrik3D;

namespace Game.Data;

/// <summary>
/// Loads the user, app and game records once (falling back to each one's backup, then to a fresh record),
/// refreshes the backups from files that loaded cleanly, saves on request, resets the day's counters at each
/// new local day, and on the first run takes over the counters older versions kept in the preference store.
/// </summary>
public sealed class DataManager
{
    // Legacy preference keys of older versions.
    internal const string OLD_TURN_PROGRESS_KEY = "block:turn_progress";
    internal const string OLD_TURN_REWARD_KEY = "block:turn_reward";
    internal static readonly string[] OLD_PROP_TIME_KEYS = ["block:ad:item1", "block:ad:item2", "block:ad:item3"];
    internal const string GOLD_CD_KEY = "block:cd:goldad";
    internal const string TURN_TIME_KEY = "block:ad:turn_time";

    /// <summary>Stage marker of a spin reward already collected in an older version.</summary>
    private const int OLD_REWARD_STAGE_TAG = 5;

    private static readonly WorldLocal<DataManager?> InstanceW = new();
    private static ref DataManager? _instance => ref InstanceW.Ref;

    private UserData _userData;
    private AppData _appData;
    private GameData _gameData;

    // Fixed at creation so one run never loads from one folder and saves to another.
    private readonly string _userFile, _userBackup, _appFile, _appBackup, _gameFile, _gameBackup;

    public static DataManager Instance => _instance ??= new DataManager();

    internal static bool IsCreated => _instance != null;

    // The three records read ahead on a worker, with the files and the password they were read with.
    private sealed record Preloaded(string[] Files, string Password, UserData User, bool UserFromFile, AppData App, GameData Game);
    private static readonly WorldLocal<Task<Preloaded>?> PreloadW = new();
    private static ref Task<Preloaded>? _preload => ref PreloadW.Ref;

    /// <summary>
    /// Starts reading the three records on a worker (decoding them and refreshing their backups takes the
    /// first frame a dozen milliseconds), while the window opens. The manager made later takes what was read,
    /// provided the files and the password are still the ones it would read with; otherwise it reads itself.
    /// </summary>
    /// <returns>The read, which the manager joins (a finished one when nothing is left to read).</returns>
    public static Task BeginPreload()
    {
        if (_instance != null) return Task.CompletedTask;
        if (_preload != null) return _preload;
        var files = RecordFiles();
        var password = GlobalConfig.GameEncryptKey;
        var world = World.Current;
        _preload = Task.Run(() =>
        {
            using var scope = world.Enter();
            var user = LoadRecord<UserData>(files[0], files[1], "user", password, out bool userFromFile);
            var app = LoadRecord<AppData>(files[2], files[3], "app", password, out _);
            var game = LoadRecord<GameData>(files[4], files[5], "game", password, out _);
            return new Preloaded(files, password, user, userFromFile, app, game);
        });
        return _preload;
    }

    private static string[] RecordFiles() =>
    [
        FileConfig.UserDataFile, FileConfig.UserDataBackupFile, FileConfig.AppDataFile, FileConfig.AppDataBackupFile,
        FileConfig.GameDataFile, FileConfig.GameDataBackupFile,
    ];

    private static readonly WorldLocal<Action?> NewDayResetW = new();
    /// <summary>
    /// Raised after a new local day has reset the day's counters and saved them, so views that show or count
    /// against the daily limits refresh in the same frame.
    /// </summary>
    public static event Action? NewDayReset { add => NewDayResetW.Value += value; remove => NewDayResetW.Value -= value; }

    internal static void ResetInstance() => _instance = null;

    public UserData UserData => _userData;
    public AppData AppData => _appData;
    public GameData GameData => _gameData;

    public static UserData CurrentUser => Instance.UserData;
    public static AppData SharedAppData => Instance.AppData;
    public static AppInfo? SharedAppInfo => Instance.AppData?.AppInfo;
    public static GameData CurrentGame => Instance.GameData;

    public static DailyData GetDailyData() => CurrentUser.DailyData;

    public static void CheckNewDay() => Instance.CheckNewDayNow();

    /// <summary>
    /// Runs <see cref="CheckNewDay"/> once the next reset time has come. Cheap enough for every frame: whoever
    /// counts against a daily limit calls it first, so a day that turns while the app runs is never counted into
    /// the day before, whether or not the day timer has fired yet.
    /// </summary>
    public static void CheckNewDayIfDue()
    {
        if (TimeUtil.Now >= Instance._userData.DailyData.NextDayTime) CheckNewDay();
    }

    public static void SaveUserData() => _instance?.UserDataSave();

    public static void SaveGameData() => _instance?.GameDataSave();

    public static void SaveInfoData() => _instance?.AppDataSave();

    private bool _userFromFile;

    private DataManager()
    {
        _userFile = FileConfig.UserDataFile;
        _userBackup = FileConfig.UserDataBackupFile;
        _appFile = FileConfig.AppDataFile;
        _appBackup = FileConfig.AppDataBackupFile;
        _gameFile = FileConfig.GameDataFile;
        _gameBackup = FileConfig.GameDataBackupFile;

        var pre = _preload;
        _preload = null;
        // An error in the read ahead is the error this read would have met.
        var read = pre?.GetAwaiter().GetResult();
        if (read != null && read.Password == GlobalConfig.GameEncryptKey && read.Files.AsSpan().SequenceEqual(RecordFiles()))
        {
            _userData = read.User;
            _userFromFile = read.UserFromFile;
            _appData = read.App;
            _gameData = read.Game;
        }
        else
        {
            _userData = InitUserData();
            _appData = InitAppData();
            _gameData = InitGameData();
        }

        var info = _appData.AppInfo;
        // The takeover belongs to the first run of these files. A lost app record alone does not make a first run:
        // when the user record still loaded, resetting its counters would throw away the day's progress and
        // apply an older version's stale counters once more.
        if (info.LocalAppVersionStr.Length == 0 && !_userFromFile) TakeOverOldData();
        info.UpdateVersion();
    }

    private UserData InitUserData() => LoadRecord<UserData>(_userFile, _userBackup, "user", GlobalConfig.GameEncryptKey, out _userFromFile);

    private AppData InitAppData() => LoadRecord<AppData>(_appFile, _appBackup, "app", GlobalConfig.GameEncryptKey, out _);

    private GameData InitGameData() => LoadRecord<GameData>(_gameFile, _gameBackup, "game", GlobalConfig.GameEncryptKey, out _);

    private static T LoadRecord<T>(string file, string backup, string name, string password, out bool fromFile) where T : IRecordFile, new()
    {
        RemoveStaleTemporaries(file, name);
        RemoveStaleTemporaries(backup, name);
        if (TryUnarchive(file, password, out T? record))
        {
            CopyToBackup(file, backup);
            fromFile = true;
            return record;
        }
        bool badFile = File.Exists(file);
        if (badFile) Log.Warning("DataManager: " + name + " record unreadable, trying its backup");
        if (TryUnarchive(backup, password, out record))
        {
            Log.Info("DataManager: " + name + " record restored from its backup");
            // The unreadable file may hold newer progress than the backup (a changed password, say): keep it.
            if (badFile) Log.Warning("DataManager: the unreadable " + name + " record " + KeepAside(file) + ".");
            fromFile = true;
            return record;
        }
        bool badBackup = File.Exists(backup);
        if (badFile || badBackup)
        {
            // Both copies failed: the fresh record would overwrite them, and the next start would copy the fresh
            // record over the backup, so the old progress would be gone for good.
            var kept = new List<string>(2);
            if (badFile) kept.Add("the file " + KeepAside(file));
            if (badBackup) kept.Add("the backup " + KeepAside(backup));
            Log.Error("[E]: DataManager: " + name + " record and its backup cannot be decoded, starting afresh; " +
                      string.Join(", ", kept) + ".");
        }
        fromFile = false;
        return new T();
    }

    private static void RemoveStaleTemporaries(string file, string name)
    {
        int removed = SafeFile.RemoveStaleTemporaries(file);
        if (removed > 0) Log.Info("DataManager: removed " + removed + " temporary file(s) of interrupted " + name + " record writes");
    }

    // Moves an undecodable record out of the way of the next save, never over an earlier kept copy.
    private static string KeepAside(string file)
    {
        var kept = SafeFile.KeepAside(file, ".bad", move: true, out var error);
        return kept != null ? "was kept as '" + kept + "'" : "could not be kept aside (" + error + ")";
    }

    private static bool TryUnarchive<T>(string file, string password, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? record)
        where T : IRecordFile, new()
    {
        if (ZKKeyedArchiver.UnarchiveObjectWithFile(file, password, out record) && record.DecodedFromObject) return true;
        record = default;
        return false;
    }

    // The backup is the last main file that loaded cleanly, taken before this run writes anything.
    private static void CopyToBackup(string file, string backup)
    {
        try
        {
            SafeFile.WriteAllBytes(backup, File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Warning("DataManager: backup copy failed: " + e.Message);
        }
    }

    private void TakeOverOldData()
    {
        var daily = _userData.DailyData;
        daily.Reset();

        long today = TimeUtil.Today;
        int p = Prefs.GetInt(OLD_TURN_PROGRESS_KEY, 0);
        int r = Prefs.GetInt(OLD_TURN_REWARD_KEY, 0);
        int g = Prefs.GetInt(GlobalSpace.G.GOLD_WATCH_NUM_KEY, 0);
        var watched = new int[OLD_PROP_TIME_KEYS.Length];
        bool any = p != 0 || r != 0 || g != 0;
        for (int k = 0; k < OLD_PROP_TIME_KEYS.Length; k++)
        {
            // A prop video watched today left its cooldown time after today's midnight.
            if (Prefs.GetInt(OLD_PROP_TIME_KEYS[k], 0) > today)
            {
                Prefs.SetInt(OLD_PROP_TIME_KEYS[k], 0);
                watched[k] = 1;
                any = true;
            }
        }
        if (!any) return;

        Prefs.SetInt(GOLD_CD_KEY, 0);
        Prefs.SetInt(TURN_TIME_KEY, (int)today);
        daily.SetOldData(p, r > 0 ? OLD_REWARD_STAGE_TAG : 0, g);
        daily.SetItemOldData(watched[0], watched[1], watched[2]);
        Log.Info("DataManager: took over the counters of the previous version");
    }

    /// <summary>
    /// On a new local day: the day's counters and the running game's revive counters reset, and both records
    /// are saved. Nothing happens within the same day.
    /// </summary>
    private void CheckNewDayNow()
    {
        var daily = _userData.DailyData;
        long today = TimeUtil.Today;
        // A reset time more than a day past the next midnight comes from a clock that was set back; left alone
        // it would hold the day's limits for as long as the clock was off.
        bool clockWentBack = daily.NextDayTime - TimeUtil.NextDayStart(today) > TimeUtil.DAY_SECONDS;
        if (today < daily.NextDayTime && !clockWentBack) return;
        daily.Reset();
        _gameData.ResetPlayonNum();
        UserDataSave();
        GameDataSave();
        Log.Info("DataManager: a new day, the daily counters start again");
        if (NewDayResetW.Value is { } handlers)
        {
            // One failing view must not keep the others on yesterday's counts.
            foreach (Action h in handlers.GetInvocationList())
            {
                try { h(); }
                catch (Exception e) { Log.Exception(e, "[E]: DataManager: a new-day handler failed"); }
            }
        }
    }

    public void SaveAll()
    {
        if (_appData.IsCoderNeed) SaveInfoData();
        if (_userData.IsCoderNeed) SaveUserData();
    }

    public void UserDataSave()
    {
        if (!ZKKeyedArchiver.ArchiveObjectToFile(_userData, _userFile, GlobalConfig.GameEncryptKey))
            Log.Warning("DataManager: saving the user record failed");
    }

    public void GameDataSave()
    {
        if (!ZKKeyedArchiver.ArchiveObjectToFile(_gameData, _gameFile, GlobalConfig.GameEncryptKey))
            Log.Warning("DataManager: saving the game record failed");
    }

    public void AppDataSave()
    {
        if (!_appData.IsCoderNeed && File.Exists(_appFile)) return;
        if (!ZKKeyedArchiver.ArchiveObjectToFile(_appData, _appFile, GlobalConfig.GameEncryptKey))
        {
            // Encoding cleared the flag; keep the record marked so a later save tries again.
            _appData.AppInfo.IsCoderNeed = true;
            Log.Warning("DataManager: saving the app record failed");
        }
    }
}
