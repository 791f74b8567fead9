/*
 * Checks that DataManager copes with damaged files of its user, app and game records and keeps
 * aside what it could not read. WriteGoodRecords leaves valid main and backup files, a test then
 * spoils some of them, and env.Restart stands for a new start, after which the next use of
 * DataManager loads from disk. The order matters: damage has to come after the good records are
 * written and before the restart that is meant to find it.
 */
using System.Text;
using Engine;
using Game.Data;
using Game.Shell;
using Zandrik3D;

namespace Game.Tests.Data;

public class DamagedRecordTests : IDisposable
{
    // The tests that need no data environment still work in a world of their own.
    private readonly World _world = World.Begin();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Each main is followed by its backup, so the even indexes are the mains, which the random
    /// test relies on. The game names have no slash because they are joined straight to the
    /// folder's path and land beside the folder, not in it.
    /// </summary>
    private static readonly string[] Names = ["/userdata.bin", "/userdatabk.bin", "/appdata.bin", "/appdatabk.bin", "gamedata.bin", "gamedatabk.bin"];

    // Good mains and backups of all three records, as after two runs.
    private static void WriteGoodRecords(DataTestEnv env)
    {
        DataManager.GetDailyData().AddFreeCoinNum();
        DataManager.CurrentGame.AddCoinPlayonNum();
        DataManager.Instance.SaveAll();
        DataManager.SaveGameData();
        env.Restart();
        // The first run wrote only mains; loading them here is what makes the backups.
        _ = DataManager.Instance;
    }

    /// <summary>
    /// Gives a well-formed archive that cannot be decoded with the game's own password.
    /// </summary>
    private static void WriteWithOtherPassword(string file) =>
        Assert.True(ZKKeyedArchiver.ArchiveObjectToFile(new UserData(), file, "a password changed since"));

    [Fact]
    public void A_record_whose_file_and_backup_both_fail_is_kept_aside_and_logged_as_an_error()
    {
        using var env = new DataTestEnv();
        using var log = new LogCapture();
        WriteGoodRecords(env);
        var user = env.FilesFolder + "/userdata.bin";
        var userBackup = env.FilesFolder + "/userdatabk.bin";
        WriteWithOtherPassword(user);
        WriteWithOtherPassword(userBackup);
        // Read before the restart, because loading moves the unreadable files aside.
        var (damaged, damagedBackup) = (File.ReadAllBytes(user), File.ReadAllBytes(userBackup));

        env.Restart();
        Assert.Equal(0, DataManager.GetDailyData().FreeCoinNum);
        DataManager.SaveUserData();
        // The fresh record was saved, so these two further starts load cleanly and the log must
        // still hold a single error for the user record.
        env.Restart();
        _ = DataManager.Instance;
        env.Restart();
        _ = DataManager.Instance;

        Assert.Equal(damaged, File.ReadAllBytes(user + ".bad"));
        Assert.Equal(damagedBackup, File.ReadAllBytes(userBackup + ".bad"));
        lock (log.Lines)
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("[E]: DataManager: user record", StringComparison.Ordinal));

        // A second loss keeps its own copies beside the first ones.
        WriteWithOtherPassword(user);
        WriteWithOtherPassword(userBackup);
        env.Restart();
        _ = DataManager.Instance;
        Assert.Equal(damaged, File.ReadAllBytes(user + ".bad"));
        Assert.True(File.Exists(user + ".bad.1"));
        Assert.True(File.Exists(userBackup + ".bad.1"));
    }

    [Fact]
    public void An_unreadable_file_restored_from_its_backup_is_kept_too()
    {
        using var env = new DataTestEnv();
        WriteGoodRecords(env);
        var game = env.FilesFolder + "gamedata.bin";
        WriteWithOtherPassword(game);
        var damaged = File.ReadAllBytes(game);

        env.Restart();

        Assert.Equal(1, DataManager.CurrentGame.CoinPlayonNum);
        Assert.Equal(damaged, File.ReadAllBytes(game + ".bad"));
    }

    [Fact]
    public void Stale_temporary_files_of_the_records_are_removed_when_the_records_load()
    {
        using var env = new DataTestEnv();
        WriteGoodRecords(env);
        var folder = Path.GetDirectoryName(env.FilesFolder + "/userdata.bin")!;
        var ours = new[] { ".userdata.bin.", ".appdatabk.bin." }.Select(n => Path.Combine(folder, n + Guid.NewGuid().ToString("N") + ".tmp")).ToArray();
        // The game record's path runs on from the folder name without a separator, so its
        // temporary file lies in the parent folder and its name begins with "files".
        var outside = Path.Combine(env.Root, ".filesgamedata.bin." + Guid.NewGuid().ToString("N") + ".tmp");
        // Neither may be deleted: the first belongs to a file that is not one of the three
        // records, and the second has "x" where a 32-digit GUID is expected.
        var others = new[] { Path.Combine(folder, ".addata.bin." + Guid.NewGuid().ToString("N") + ".tmp"), Path.Combine(folder, ".userdata.bin.x.tmp") };
        foreach (var f in ours.Append(outside).Concat(others)) File.WriteAllText(f, "torn");

        env.Restart();
        _ = DataManager.Instance;

        Assert.All(ours.Append(outside), f => Assert.False(File.Exists(f), f));
        Assert.All(others, f => Assert.True(File.Exists(f), f));
    }

    [Fact]
    public void Any_bytes_in_the_record_files_load_without_an_exception()
    {
        using var env = new DataTestEnv();
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            WriteGoodRecords(env);
            var paths = Names.Select(n => env.FilesFolder + n).ToArray();
            var valid = paths.Select(File.ReadAllBytes).ToArray();
            // The fixed seed repeats the same damage on each run, so the round number in a failure
            // message leads back to the same bytes.
            var random = new Random(1224);
            for (int round = 0; round < 300; round++)
            {
                for (int i = 0; i < paths.Length; i++)
                {
                    byte[] bytes;
                    // One file in three becomes 0 to 47 random bytes. The others are copies of the
                    // valid file with up to two bytes overwritten, and one in four of those is
                    // also cut at a random length. Cloning keeps the valid bytes intact for later
                    // rounds.
                    if (random.Next(3) == 0)
                    {
                        bytes = new byte[random.Next(0, 48)];
                        random.NextBytes(bytes);
                    }
                    else
                    {
                        bytes = (byte[])valid[i].Clone();
                        for (int k = random.Next(0, 3); k > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                        if (random.Next(4) == 0) bytes = bytes[..random.Next(bytes.Length + 1)];
                    }
                    File.WriteAllBytes(paths[i], bytes);
                }

                DataTestEnv.ResetSingletons();
                var manager = DataManager.Instance;
                DataManager.CheckNewDay();
                manager.SaveAll();
                DataManager.SaveGameData();
                // Every main file now decodes: it loaded, was written afresh, or was moved aside.
                foreach (var main in new[] { paths[0], paths[2], paths[4] })
                    Assert.True(!File.Exists(main) || ZKKeyedArchiver.UnarchiveJsonWithFile(main, GlobalConfig.GameEncryptKey) is { Length: > 0 }, "round " + round);
            }
        }
        finally { Log.ConsoleEnabled = console; }
    }
}
