/*
 * Pins down how DataManager loads, saves and resets its user, app and game records. Each test
 * opens a DataTestEnv for its data folder; SetLocalNow sets the clock, and env.Restart stands for
 * a new run over the same files. On load, a readable main file refreshes its backup, an unreadable
 * one gives way to the backup, and if both fail a fresh record is made. Saving is explicit:
 * SaveAll writes the user and app records, while the game record needs SaveGameData.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.Data;
using Game.Progression;
using Game.Shell;
using Zandrik3D;

namespace Game.Tests.Data;

public class DataManagerTests
{
    private static string Password => GlobalConfig.GameEncryptKey;

    /// <summary>
    /// A file that gives no text is parsed as the JSON literal null, which yields a null node, so
    /// the caller's use of the result fails instead of the parser.
    /// </summary>
    private static JsonNode? ReadRecordJson(string file) =>
        JsonNode.Parse(ZKKeyedArchiver.UnarchiveJsonWithFile(file, Password) ?? "null");

    /// <summary>
    /// Each kind fails at a different stage. A truncated or emptied file is broken as an archive,
    /// and another password stops the decoding. The two "not" cases are archived with the right
    /// password, so they decode well and fail only when the text is read as a record. An unknown
    /// name throws, so a typing error in a test case cannot pass as no damage.
    /// </summary>
    private static void Corrupt(string file, string how)
    {
        switch (how)
        {
            case "truncated":
                var bytes = File.ReadAllBytes(file);
                File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
                break;
            case "emptied":
                File.WriteAllBytes(file, []);
                break;
            case "not json":
                Assert.True(ZKKeyedArchiver.ArchiveJsonToFile("this is no record", file, Password));
                break;
            case "not an object":
                Assert.True(ZKKeyedArchiver.ArchiveJsonToFile("[1,2,3]", file, Password));
                break;
            case "other password":
                Assert.True(ZKKeyedArchiver.ArchiveObjectToFile(new UserData(), file, "some other password"));
                break;
            default:
                throw new ArgumentException(how);
        }
    }

    [Fact]
    public void FirstStartMakesFreshRecordsAndWritesThemWithoutZeroCounters()
    {
        using var env = new DataTestEnv();
        DataTestEnv.SetLocalNow(2025, 3, 10, 10);

        var manager = DataManager.Instance;
        DataManager.CheckNewDay();
        manager.SaveAll();

        var daily = DataManager.GetDailyData();
        Assert.Equal(0, daily.LuckySpinNum + daily.FreeCoinNum + daily.TurnPropNum + daily.LittleBombNum + daily.BigBombNum);
        Assert.Equal(TimeUtil.Tomorrow, daily.NextDayTime);
        Assert.Equal(TimeUtil.Today + 86400, daily.NextDayTime);
        Assert.Equal(AppInfo.CurrentAppVersionStr, DataManager.SharedAppInfo!.LocalAppVersionStr);
        Assert.NotEqual("", AppInfo.CurrentAppVersionStr);

        // Comparing the exact text fixes the saved format. Daily counters at zero are left out, so
        // the user record's daily part holds only the next-day time under "8". A renamed key,
        // which files already saved would not match, fails here.
        Assert.Equal("""{"a":{"a":"%V"}}""".Replace("%V", AppInfo.CurrentAppVersionStr), ReadRecordJson(env.FilesFolder + "/appdata.bin")!.ToJsonString());
        Assert.Equal("""{"a":{"8":%T},"b":0}""".Replace("%T", daily.NextDayTime.ToString()), ReadRecordJson(env.FilesFolder + "/userdata.bin")!.ToJsonString());
        // The game record is not part of SaveAll; its name is joined to the folder's path without a separator.
        Assert.False(File.Exists(env.FilesFolder + "gamedata.bin"));
        DataManager.SaveGameData();
        Assert.Equal("{}", ReadRecordJson(env.FilesFolder + "gamedata.bin")!.ToJsonString());
        Assert.Equal(0, DataManager.CurrentGame.CoinPlayonNum);
    }

    /// <summary>
    /// Runs two starts: the first writes records A, the second loads them (refreshing the backups with A) and
    /// saves records B. Returns the backup files' bytes after that.
    /// </summary>
    private static Dictionary<string, byte[]> WriteGoodMainsAndBackups(DataTestEnv env)
    {
        DataManager.GetDailyData().AddFreeCoinNum();
        DataManager.GetDailyData().AddFreeCoinNum();
        DataManager.CurrentGame.AddCoinPlayonNum();
        DataManager.Instance.SaveAll();
        DataManager.SaveGameData();

        env.Restart();
        // This access loads the mains and copies them to the backups, with 2 free coins and 1
        // play-on. The additions then bring only the mains to 3 and 2, so a test can tell from the
        // count which file was read.
        DataManager.GetDailyData().AddFreeCoinNum();
        DataManager.CurrentGame.AddCoinPlayonNum();
        DataManager.SaveUserData();
        DataManager.SaveGameData();
        Assert.Equal(3, DataManager.GetDailyData().FreeCoinNum);

        return new Dictionary<string, byte[]>
        {
            ["user"] = File.ReadAllBytes(env.FilesFolder + "/userdatabk.bin"),
            ["app"] = File.ReadAllBytes(env.FilesFolder + "/appdatabk.bin"),
            ["game"] = File.ReadAllBytes(env.FilesFolder + "gamedatabk.bin"),
        };
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("emptied")]
    [InlineData("not json")]
    [InlineData("not an object")]
    [InlineData("other password")]
    public void ABadMainFileFallsBackToItsBackupAndABadBackupToAFreshRecord(string how)
    {
        using var env = new DataTestEnv();
        DataTestEnv.SetLocalNow(2025, 3, 10, 10);
        var backups = WriteGoodMainsAndBackups(env);

        Corrupt(env.FilesFolder + "/userdata.bin", how);
        Corrupt(env.FilesFolder + "/appdata.bin", how);
        Corrupt(env.FilesFolder + "gamedata.bin", how);
        // Planted to catch a wrong take-over of old counters, which would show up in LuckySpinNum.
        Prefs.SetInt("block:turn_progress", 4);
        env.Restart();

        // The main held 3, so 2 proves that the backup was read.
        Assert.Equal(2, DataManager.GetDailyData().FreeCoinNum);
        Assert.Equal(1, DataManager.CurrentGame.CoinPlayonNum);
        Assert.Equal(AppInfo.CurrentAppVersionStr, DataManager.SharedAppInfo!.LocalAppVersionStr);
        // Not a first run: the old counters are not taken over again.
        Assert.Equal(0, DataManager.GetDailyData().LuckySpinNum);
        // The backups must be byte for byte what they were: a bad main must not be copied over the
        // last good state.
        Assert.Equal(backups["user"], File.ReadAllBytes(env.FilesFolder + "/userdatabk.bin"));
        Assert.Equal(backups["app"], File.ReadAllBytes(env.FilesFolder + "/appdatabk.bin"));
        Assert.Equal(backups["game"], File.ReadAllBytes(env.FilesFolder + "gamedatabk.bin"));

        Corrupt(env.FilesFolder + "/userdatabk.bin", how);
        Corrupt(env.FilesFolder + "gamedatabk.bin", how);
        env.Restart();

        Assert.Equal(0, DataManager.GetDailyData().FreeCoinNum);
        // After a first run's take-over of old counters this would be tomorrow. Here the record is
        // merely fresh and CheckNewDay has not run, so it is 0.
        Assert.Equal(0, DataManager.GetDailyData().NextDayTime);
        Assert.Equal(0, DataManager.CurrentGame.CoinPlayonNum);
    }

    [Fact]
    public void AMainFileThatLoadsBecomesTheBackup()
    {
        using var env = new DataTestEnv();
        DataTestEnv.SetLocalNow(2025, 3, 10, 10);
        WriteGoodMainsAndBackups(env);
        // Taken before the restart, when the main holds 3 free coins and the backup still 2, so
        // the equality below can come only from the load.
        var main = File.ReadAllBytes(env.FilesFolder + "/userdata.bin");

        env.Restart();
        _ = DataManager.Instance;

        Assert.Equal(main, File.ReadAllBytes(env.FilesFolder + "/userdatabk.bin"));
        Assert.Equal(3, DataManager.GetDailyData().FreeCoinNum);
        Assert.Equal(2, DataManager.CurrentGame.CoinPlayonNum);
    }

    [Fact]
    public void TheFirstRunTakesOverTheOldCounters()
    {
        using var env = new DataTestEnv();
        DataTestEnv.SetLocalNow(2025, 3, 10, 10);
        long today = TimeUtil.Today;
        Prefs.SetInt("block:turn_progress", 2);
        Prefs.SetInt("block:turn_reward", 1);
        Prefs.SetInt("block:gold_watchnum", 3);
        // A stamp counts as a use only if it falls within today. The one an hour before today adds
        // nothing and is left as it is, while item2's, 100 s into today, gives LittleBombNum 1 and
        // is then set to 0.
        Prefs.SetInt("block:ad:item1", (int)(today - 3600));
        Prefs.SetInt("block:ad:item2", (int)(today + 100));
        Prefs.SetInt("block:cd:goldad", (int)(today + 500));

        var daily = DataManager.GetDailyData();

        // The spin and free-coin counts are taken as they stand from turn_progress and
        // gold_watchnum.
        Assert.Equal((2, 3, 5), (daily.LuckySpinNum, daily.FreeCoinNum, daily.LuckySpinStageTag));
        Assert.Equal((0, 1, 0), (daily.TurnPropNum, daily.LittleBombNum, daily.BigBombNum));
        Assert.Equal(TimeUtil.Tomorrow, daily.NextDayTime);
        Assert.Equal((int)(today - 3600), Prefs.GetInt("block:ad:item1"));
        // The default of -1 tells a stored 0 from a key that was removed.
        Assert.Equal(0, Prefs.GetInt("block:ad:item2", -1));
        Assert.Equal(0, Prefs.GetInt("block:cd:goldad", -1));
        Assert.Equal((int)today, Prefs.GetInt("block:ad:turn_time"));

        DataManager.Instance.SaveAll();
        // Changed after the records were saved: the take-over happens once, so the next start must
        // still give 3 and not 9.
        Prefs.SetInt("block:gold_watchnum", 9);
        env.Restart();
        Assert.Equal(3, DataManager.GetDailyData().FreeCoinNum);
    }

    [Fact]
    public void LosingOnlyTheAppRecordKeepsTheDaysCounters()
    {
        using var env = new DataTestEnv();
        DataTestEnv.SetLocalNow(2025, 3, 10, 10);
        WriteGoodMainsAndBackups(env);
        // A take-over of old counters would turn the 3 free coins into 7. The app record's absence
        // alone must not be read as a first run while the user record still loads.
        Prefs.SetInt("block:gold_watchnum", 7);
        File.Delete(env.FilesFolder + "/appdata.bin");
        File.Delete(env.FilesFolder + "/appdatabk.bin");

        env.Restart();

        Assert.Equal(3, DataManager.GetDailyData().FreeCoinNum);
        Assert.Equal(AppInfo.CurrentAppVersionStr, DataManager.SharedAppInfo!.LocalAppVersionStr);
        // The app record was made afresh in memory only, and this save puts it back on disk.
        DataManager.Instance.SaveAll();
        Assert.True(File.Exists(env.FilesFolder + "/appdata.bin"));
    }

    [Fact]
    public void CheckNewDayResetsOnANewLocalDayOnly()
    {
        using var env = new DataTestEnv();
        DataTestEnv.SetLocalNow(2025, 3, 10, 0, 5);
        DataManager.CheckNewDay();
        var daily = DataManager.GetDailyData();
        daily.AddFreeCoinNum();
        daily.AddLuckySpinNum();
        daily.SetLuckySpinStageTag(5);
        DataManager.CurrentGame.AddFreePlayonNum();
        DataManager.SaveUserData();
        DataManager.SaveGameData();

        DataTestEnv.SetLocalNow(2025, 3, 10, 23, 59);
        // Restarting at 23:59 on the same date shows that the counters come back from disk and
        // that a new start by itself does not clear them.
        env.Restart();
        DataManager.CheckNewDay();
        daily = DataManager.GetDailyData();
        Assert.Equal((1, 1, 5), (daily.FreeCoinNum, daily.LuckySpinNum, daily.LuckySpinStageTag));
        Assert.Equal(1, DataManager.CurrentGame.FreePlayonNum);

        // Only two minutes later, but past midnight, so it is the calendar day and not the time
        // elapsed that triggers the reset.
        DataTestEnv.SetLocalNow(2025, 3, 11, 0, 1);
        DataManager.CheckNewDay();
        // daily was fetched before the check, so the reset has to clear that same object; code
        // holding a reference would otherwise go on seeing yesterday's counts.
        Assert.Equal((0, 0, 0), (daily.FreeCoinNum, daily.LuckySpinNum, daily.LuckySpinStageTag));
        Assert.Equal(0, DataManager.CurrentGame.FreePlayonNum);
        Assert.Equal(TimeUtil.Tomorrow, daily.NextDayTime);

        // Both records were saved by the reset.
        env.Restart();
        Assert.Equal(0, DataManager.GetDailyData().FreeCoinNum);
        Assert.Equal(0, DataManager.CurrentGame.FreePlayonNum);
        Assert.Equal(TimeUtil.Tomorrow, DataManager.GetDailyData().NextDayTime);
    }

    [Fact]
    public void AClockSetBackByDaysDoesNotFreezeTheDailyLimits()
    {
        using var env = new DataTestEnv();
        DataTestEnv.SetLocalNow(2025, 6, 1, 12);
        DataManager.CheckNewDay();
        DataManager.GetDailyData().AddFreeCoinNum();

        // The first check set the next day to midnight before 2 June. Noon on 31 May is 1.5 days
        // short of that and keeps the count, but noon on 20 May is 12.5 days short and resets it.
        // Without the second rule the limits would stay used up until June came round again.
        DataTestEnv.SetLocalNow(2025, 5, 31, 12);
        DataManager.CheckNewDay();
        Assert.Equal(1, DataManager.GetDailyData().FreeCoinNum);

        DataTestEnv.SetLocalNow(2025, 5, 20, 12);
        DataManager.CheckNewDay();
        Assert.Equal(0, DataManager.GetDailyData().FreeCoinNum);
        Assert.Equal(TimeUtil.Tomorrow, DataManager.GetDailyData().NextDayTime);
    }

    [Fact]
    public void SavesBeforeTheManagerExistsDoNothing()
    {
        using var env = new DataTestEnv();
        // A static save must not create the manager as a side effect, since that would load the
        // records and write files before the game asked for them.
        DataManager.SaveUserData();
        DataManager.SaveGameData();
        DataManager.SaveInfoData();
        Assert.False(DataManager.IsCreated);
        // The search covers the whole root because the game record lies beside the files folder,
        // not in it.
        Assert.Empty(Directory.GetFiles(env.Root, "*.bin", SearchOption.AllDirectories));
    }

    [Fact]
    public void GoHomeCountStopsAtTwoAndSurvivesARestart()
    {
        using var env = new DataTestEnv();
        var user = DataManager.CurrentUser;
        Assert.True(user.AddGoHomeCount());
        Assert.True(user.AddGoHomeCount());
        // The third call reports false and leaves the count at 2, which is the value that is saved
        // and read back.
        Assert.False(user.AddGoHomeCount());
        DataManager.SaveUserData();
        env.Restart();
        Assert.Equal(2, DataManager.CurrentUser.GoHomeCount);
    }
    // The records can be read ahead on a worker while the window opens; the manager takes them only when they
    // came from the files it would read itself.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Records_read_ahead_are_taken_only_from_the_folder_the_manager_reads(bool folderMovedAfterwards)
    {
        using var env = new DataTestEnv();
        DataManager.GetDailyData().AddFreeCoinNum();
        DataManager.GetDailyData().AddFreeCoinNum();
        DataManager.Instance.SaveAll();
        env.Restart();

        var other = Path.Combine(env.Root, "other");
        Directory.CreateDirectory(other);
        // Waiting matters: the files are deleted next, and a read still running could find them
        // gone.
        DataManager.BeginPreload().Wait();
        // the read ahead refreshed the backup as a read on the main thread does
        Assert.True(File.Exists(env.FilesFolder + "/userdatabk.bin"));
        // gone from the disk now: only what was read ahead still holds the two coins
        File.Delete(env.FilesFolder + "/userdata.bin");
        File.Delete(env.FilesFolder + "/userdatabk.bin");
        // The manager now reads from an empty folder that differs from the one read ahead, so it
        // must drop those records and start at 0. Without the move, the 2 coins can come only from
        // memory.
        if (folderMovedAfterwards) FileConfig.DocumentFolder = other;

        Assert.Equal(folderMovedAfterwards ? 0 : 2, DataManager.GetDailyData().FreeCoinNum);
    }
}
