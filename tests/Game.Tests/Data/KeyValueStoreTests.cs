/*
 * Checks the values the game keeps in the preference store: best score, items, counters, settings,
 * honors and the tutorial step. Each test opens a DataTestEnv before it asks for a store
 * singleton, and Restart shows which values were stored and which lived only in memory. Checks
 * through Prefs pin the exact keys and texts, while checks through the stores pin what the game
 * reads from them. Tests about honors use a small table of their own, so their results do not hang
 * on the shipped one.
 */
using Engine;
using Game.Data;
using Game.Flow;
using GlobalSpace;

namespace Game.Tests.Data;

public class KeyValueStoreTests
{
    /// <summary>
    /// One honor with three levels. The aims 10, 30 and 60 are compared with the collected total,
    /// and each level awards a different item, so the tests can tell which level was paid out.
    /// </summary>
    private const string HonorTable = """
        [
          {"honor_id": 3, "honor_level": 1, "honor_name": "^h", "honor_Description": "^d", "honor_icon": "i", "aim": 10, "award": 10001},
          {"honor_id": 3, "honor_level": 2, "honor_name": "^h", "honor_Description": "^d", "honor_icon": "i", "aim": 30, "award": 10002},
          {"honor_id": 3, "honor_level": 3, "honor_name": "^h", "honor_Description": "^d", "honor_icon": "i", "aim": 60, "award": 10003}
        ]
        """;

    private static DataTestEnv EnvWithHonors()
    {
        var env = new DataTestEnv(shippedTables: false);
        env.WriteTable("honor_conf", HonorTable);
        // The environment's constructor already loaded the tables while the folder was still
        // empty, so the honors must be loaded again after the file is written.
        Game.Progression.HonorConf.Load();
        return env;
    }

    [Fact]
    public void FirstStartHasDefaultsAndWritesTheFirstReadCounters()
    {
        using var env = new DataTestEnv();
        var db = LocalDB.instance();

        Assert.Equal(0, db.GetBestScore());
        Assert.Equal(0, db.OldBestKey);
        Assert.Equal(1, db.guideId);
        foreach (var id in G.ITEM_IDS) Assert.Equal(0, db.GetItemCount(id));
        Assert.True(SettingDB.Instance().GetMusicStatus());
        Assert.True(SettingDB.Instance().GetSoundStatus());
        Assert.True(SettingDB.Instance().GetStatus("notice"));
        Assert.Equal("""{"music":true,"sound":true,"notice":true}""", Prefs.GetString("block:setting"));
        Assert.False(GameDB.Instance().IsHaveData);
        Assert.Equal(0, HonorDB.Instance().GetHonorData(1).CollectNum);
        Assert.True(LocalDB.IsFirstOpen());

        // The counter does not exist until it is first asked for; reading it then stores its
        // starting value, as the two key checks below show.
        Assert.False(Prefs.HasKey("block:login_count"));
        Assert.Equal(0, db.GetLoginCount());
        Assert.Equal(0, db.ShowPraiseCount());
        Assert.True(Prefs.HasKey("block:login_count"));
        Assert.True(Prefs.HasKey("block:show_praise_count"));
    }

    [Fact]
    public void EveryValueIsStoredUnderItsKeyAndReadBackAfterARestart()
    {
        using var env = EnvWithHonors();
        var db = LocalDB.instance();
        db.UpdateBestScore(1234);
        db.SaveOldBestKey(1500);
        db.GuideEndSave();
        db.AddItemCount(G.ID_GOLD, 250);
        // Leaves 250 - 50 = 200, the amount expected under block:item:1 after the restart.
        db.DeleteItemCount(G.ID_GOLD, 50);
        db.AddItemCount(G.IID_SMALL_BOMB, 2);
        db.AddItemCount(77, 5);
        db.AddLoginCount();
        db.AddLoginCount();
        db.SetShowPraise();
        SettingDB.Instance().SetStatus("music", false);
        HonorDB.Instance().AddCollectNum(3, 41);
        // 41 covers the first two aims, but one call claims only one level, so getlev is stored as
        // 1.
        Assert.True(HonorDB.Instance().SaveGetLev(3));
        LocalDB.AcceptFirstOpen();

        env.Restart();
        db = LocalDB.instance();

        Assert.Equal(1234, Prefs.GetInt("block:best"));
        Assert.Equal(1500, Prefs.GetInt("block:old_best_key"));
        // The unlikely default 9999 tells a stored 0 apart from a missing key.
        Assert.Equal(0, Prefs.GetInt("block:guide", 9999));
        Assert.Equal(200, Prefs.GetInt("block:item:1"));
        Assert.Equal(2, Prefs.GetInt("block:item:10002"));
        Assert.Equal(2, Prefs.GetInt("block:login_count"));
        Assert.Equal(1, Prefs.GetInt("block:show_praise_count"));
        Assert.Equal(1, Prefs.GetInt("block:first"));
        Assert.Equal("""{"music":false,"sound":true,"notice":true}""", Prefs.GetString("block:setting"));
        Assert.Equal("""{"3":{"honorid":3,"collectnum":41,"getlev":1}}""", Prefs.GetString("block:honor:"));

        Assert.Equal(1234, db.GetBestScore());
        Assert.Equal(1500, db.OldBestKey);
        Assert.Equal(0, db.guideId);
        Assert.Equal(200, db.GetItemCount(G.ID_GOLD));
        Assert.Equal(2, db.GetItemCount(G.IID_SMALL_BOMB));
        // This item was never added directly: it is the award 10001 of the honor level claimed
        // before the restart.
        Assert.Equal(1, db.GetItemCount(G.IID_ROTATION));
        // Only the four known items are loaded again; the odd one stays stored.
        Assert.Equal(0, db.GetItemCount(77));
        Assert.Equal(5, Prefs.GetInt("block:item:77"));
        Assert.Equal(2, db.GetLoginCount());
        Assert.False(SettingDB.Instance().GetMusicStatus());
        Assert.False(LocalDB.IsFirstOpen());
        var honor = HonorDB.Instance().GetHonorData(3);
        Assert.Equal((41, 1), (honor.CollectNum, honor.GetLev));
    }

    [Fact]
    public void ItemChangesAreCheckedAndAnnounced()
    {
        using var env = new DataTestEnv();
        var db = LocalDB.instance();
        var seen = new List<object?>();
        GameMsg.AddMessage(G.ID_GOLD, s => seen.Add(s));

        Assert.True(db.AddItemCount(G.ID_GOLD, 100));
        // Adding 0 is accepted and announced like other changes, while negative amounts are
        // refused for both adding and deleting.
        Assert.True(db.AddItemCount(G.ID_GOLD, 0));
        Assert.False(db.AddItemCount(G.ID_GOLD, -5));
        Assert.False(db.DeleteItemCount(G.ID_GOLD, 101));
        Assert.False(db.DeleteItemCount(G.ID_GOLD, -5));
        // Only asks whether the amount is available: 100 of 100 is enough, nothing is taken and no
        // message is sent.
        Assert.True(db.CalculateItemCount(G.ID_GOLD, 100));
        Assert.False(db.CalculateItemCount(G.ID_GOLD, 101));
        Assert.True(db.DeleteItemCount(G.ID_GOLD, 100));

        Assert.Equal(0, db.GetItemCount(G.ID_GOLD));
        Assert.Equal(0, Prefs.GetInt("block:item:1", -1));
        // Accepted changes send the item and the signed difference, so spending arrives as -100.
        // The refused calls leave no entry.
        Assert.Equal(new object?[] { new G.AwardConf(1, 100), new G.AwardConf(1, 0), new G.AwardConf(1, -100) }, seen);

        Assert.True(db.AddItemCount(G.ID_GOLD, int.MaxValue));
        Assert.True(db.AddItemCount(G.ID_GOLD, 10));
        // The sum stops at int.MaxValue instead of wrapping round to a negative count.
        Assert.Equal(int.MaxValue, db.GetItemCount(G.ID_GOLD));
    }

    /// <summary>
    /// Tutorial items raise the count in memory without storing it. Ordinary spending then stores
    /// the count in memory, tutorial items included.
    /// </summary>
    [Fact]
    public void TutorialPropsVanishOnRestartButASpentOneIsStored()
    {
        using var env = new DataTestEnv();
        var db = LocalDB.instance();
        db.AddItemCount(G.IID_BIG_BOMB, 2);
        object? payload = null;
        GameMsg.AddMessage(G.IID_BIG_BOMB, s => payload = s);

        Assert.True(db.GuideAddItemCount(G.IID_BIG_BOMB, 3));
        // The tutorial message carries the new total, 2 + 3, as a plain number and not an
        // AwardConf with the difference.
        Assert.Equal(5, payload);
        Assert.Equal(5, db.GetItemCount(G.IID_BIG_BOMB));
        Assert.Equal(2, Prefs.GetInt("block:item:10003"));

        env.Restart();
        Assert.Equal(2, LocalDB.instance().GetItemCount(G.IID_BIG_BOMB));

        LocalDB.instance().GuideAddItemCount(G.IID_BIG_BOMB, 1);
        LocalDB.instance().DeleteItemCount(G.IID_BIG_BOMB, 1);
        env.Restart();
        // Stored 2, plus 1 from the tutorial, minus 1 spent gives 2. Subtracting from the stored
        // count alone would have left 1.
        Assert.Equal(2, LocalDB.instance().GetItemCount(G.IID_BIG_BOMB));
    }

    /// <summary>
    /// The order matters to listeners: the new best is stored first, then the prize handler gets
    /// the old and new scores, and only then does the event fire. The calls with 300 again and with
    /// 299 leave no trace.
    /// </summary>
    [Fact]
    public void ANewBestCreditsGradesBeforeTheEventAndAnEqualOneChangesNothing()
    {
        using var env = new DataTestEnv();
        var db = LocalDB.instance();
        var calls = new List<string>();
        LocalDB.GradePrizeHandler = (o, n) => calls.Add($"prize {o}->{n} stored {Prefs.GetInt("block:best")}");
        db.BestScoreEvent += () => calls.Add("event");

        db.UpdateBestScore(300);
        db.UpdateBestScore(300);
        db.UpdateBestScore(299);
        db.UpdateBestScore(900);

        Assert.Equal(["prize 0->300 stored 300", "event", "prize 300->900 stored 900", "event"], calls);
    }

    [Fact]
    public void GetIntCachesAndStoresItsDefault()
    {
        using var env = new DataTestEnv();
        var db = LocalDB.instance();
        Assert.Equal(7, db.GetInt("block:some", 7));
        Assert.Equal(7, Prefs.GetInt("block:some"));
        Prefs.SetInt("block:some", 9);
        // The first read put 7 in the cache, so neither the 9 written directly to Prefs nor the
        // new default is seen until a restart creates a new LocalDB.
        Assert.Equal(7, db.GetInt("block:some", 0));
        env.Restart();
        Assert.Equal(9, LocalDB.instance().GetInt("block:some", 0));
    }

    /// <summary>
    /// The cases mix text that is not JSON, valid JSON that is not an object, and an object cut off
    /// halfway; all three documents must cope with each.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("42")]
    [InlineData("{\"music\":")]
    public void DamagedDocumentsLoadAsEmpty(string text)
    {
        using var env = EnvWithHonors();
        Prefs.SetString("block:setting", text);
        Prefs.SetString("block:honor:", text);
        Prefs.SetString("block:gameInfo", text);

        LocalDB.instance();

        Assert.True(SettingDB.Instance().GetMusicStatus());
        // Defaults have replaced the damaged settings text, so later starts read a proper
        // document.
        Assert.Equal("""{"music":true,"sound":true,"notice":true}""", Prefs.GetString("block:setting"));
        Assert.Equal(0, HonorDB.Instance().GetHonorData(3).CollectNum);
        Assert.False(GameDB.Instance().IsHaveData);
        HonorDB.Instance().AddCollectNum(3, 5);
        Assert.Equal("""{"3":{"honorid":3,"collectnum":5,"getlev":0}}""", Prefs.GetString("block:honor:"));
    }

    [Fact]
    public void HonorLevelsAreClaimedOneAtATimeUntilTheHighest()
    {
        using var env = EnvWithHonors();
        LocalDB.instance();
        var honors = HonorDB.Instance();
        var events = new List<string>();
        honors.CollectEvent += id => events.Add("collect " + id);
        honors.HonorLvEvent += id => events.Add("level " + id);

        // With nothing collected the first aim of 10 is not met, so there is nothing to claim yet.
        Assert.Equal(HonorDB.TrophyState.NORMAL, honors.GetTrophyState(3));
        Assert.False(honors.SaveGetLev(3));
        // A negative amount is ignored without an event: the later total is 35 + 100 = 135, and
        // the event list has no entry for it.
        honors.AddCollectNum(3, -4);
        honors.AddCollectNum(3, 35);
        Assert.Equal(HonorDB.TrophyState.CANAWARD, honors.GetTrophyState(3));
        Assert.True(honors.SaveGetLev(3));
        // The progress already covers the second aim as well.
        Assert.Equal(HonorDB.TrophyState.CANAWARD, honors.GetTrophyState(3));
        Assert.True(honors.SaveGetLev(3));
        // After two claims the next aim is 60, and 35 does not reach it.
        Assert.Equal(HonorDB.TrophyState.NORMAL, honors.GetTrophyState(3));
        Assert.False(honors.SaveGetLev(3));
        honors.AddCollectNum(3, 100);
        Assert.True(honors.SaveGetLev(3));
        // With the third level claimed no further one exists, so the state stays at the top
        // however much is collected.
        Assert.Equal(HonorDB.TrophyState.HIGHEST, honors.GetTrophyState(3));
        Assert.False(honors.SaveGetLev(3));

        Assert.Equal(1, LocalDB.instance().GetItemCount(G.IID_ROTATION));
        Assert.Equal(1, LocalDB.instance().GetItemCount(G.IID_SMALL_BOMB));
        Assert.Equal(1, LocalDB.instance().GetItemCount(G.IID_BIG_BOMB));
        // Collecting and claiming raise separate events, and the refused claims raise none.
        Assert.Equal(["collect 3", "level 3", "level 3", "collect 3", "level 3"], events);
        Assert.Equal("""{"3":{"honorid":3,"collectnum":135,"getlev":3}}""", Prefs.GetString("block:honor:"));

        // An honor that is not in the table is neither collected nor claimable.
        honors.AddCollectNum(9, 50);
        Assert.Equal(HonorDB.TrophyState.HIGHEST, honors.GetTrophyState(9));
        Assert.False(honors.SaveGetLev(9));
        Assert.Equal(0, honors.GetHonorData(9).CollectNum);
    }
}
