/*
 * Checks the tables for grades, honors, settlement prizes, revive prices and wheel sectors, which
 * are parsed from JSON into static lookup classes. Some tests read the shipped tables through a
 * default DataTestEnv and hold them to rules of order and range. Others switch those off, write
 * small tables and compare exact results. Because the tables are static, such a test writes its
 * file, loads it and only then queries.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.Progression;
using Game.Tests.Data;
using GlobalSpace;

namespace Game.Tests.Progression;

public class ConfigTableTests : IDisposable
{
    // The tests that need no data environment still work in a world of their own.
    private readonly World _world = World.Begin();

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the world begun in the
    /// field initializer ends here before the next case starts.
    /// </summary>
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The item ids that count as props. Shipped prizes are checked against this list, so a table
    /// row paying a new kind of item fails until its id is added.
    /// </summary>
    private static readonly int[] Props = [G.IID_ROTATION, G.IID_SMALL_BOMB, G.IID_BIG_BOMB];

    [Fact]
    public void ShippedGradesMakeALadderOfPropPrizesUpToAFarCeiling()
    {
        using var env = new DataTestEnv();
        int count = GradeConf.GetGradeCount();
        Assert.True(count >= 10);
        Assert.Equal(0, GradeConf.FindSortKeyByIndex(0));
        // Strictly rising thresholds rule out duplicates, which would leave a grade that no score
        // can select.
        for (int i = 1; i < count; i++) Assert.True(GradeConf.FindSortKeyByIndex(i) > GradeConf.FindSortKeyByIndex(i - 1));
        int ceiling = GradeConf.FindSortKeyByIndex(count - 1);
        Assert.True(ceiling >= 100000);

        // Starts at 1 because the grade at threshold 0 is not required to carry a prize.
        for (int i = 1; i < count; i++)
        {
            var conf = GradeConf.GetConfByIndex(i)!;
            Assert.NotEmpty(conf.Award);
            Assert.All(conf.Award, a => Assert.Contains(a.ItemId, Props));
            Assert.StartsWith("^", conf.Name);
            Assert.InRange(conf.GradeLevel, 1, 9);
            Assert.InRange(conf.IconType, 1, 3);
        }

        // A fresh player, a strong game and a great one.
        Assert.Equal(GradeConf.GetConfByIndex(0)!.Name, GradeConf.GetGradeName(0));
        // A score equal to a threshold has already passed it, so the next one after 0 is the
        // second threshold and not 0 itself.
        Assert.Equal(GradeConf.FindSortKeyByIndex(1), GradeConf.FindNextScore(0));
        foreach (var score in new[] { 4000, 25000 })
        {
            Assert.True(GradeConf.FindLastScore(score) <= score);
            Assert.True(GradeConf.FindNextScore(score) > score);
            Assert.True(GradeConf.GetGradeLevel(score) > 1);
        }
        // Past the last threshold there is nothing further to aim for, and the lookup keeps
        // returning the ceiling.
        Assert.Equal(ceiling, GradeConf.FindNextScore(ceiling + 1000));
    }

    [Fact]
    public void ShippedHonorsCoverTheSevenColoursWithRisingAimsAndPropRewards()
    {
        using var env = new DataTestEnv();
        Assert.Equal(7, HonorConf.GetHonorCount());
        for (int id = 1; id <= 7; id++)
        {
            Assert.True(HonorConf.HasKey(id));
            var rows = HonorConf.data[id];
            Assert.True(rows.Count >= 3);
            Assert.Equal(rows.Count, HonorConf.GetHonorMaxLev(id));
            for (int lev = 0; lev < rows.Count; lev++)
            {
                // The level argument counts from 0 while the Level stored in the row counts from
                // 1, so lev 0 must return the row of level 1.
                var row = HonorConf.GetHonorConf(id, lev)!;
                Assert.Equal(lev + 1, row.Level);
                Assert.Contains(row.Award, Props);
                if (lev > 0) Assert.True(row.Aim > rows[lev - 1].Aim);
            }
        }
        // Id 8 is one past the shipped honors, and an unknown id has no levels instead of
        // throwing.
        Assert.Equal(0, HonorConf.GetHonorMaxLev(8));
    }

    [Fact]
    public void ShippedSettlementRevivesAndWheelMakeASaneEconomy()
    {
        using var env = new DataTestEnv();
        // Starting from 0 with a strict comparison means that even a score of 0 must pay some
        // gold. Each sample must then pay more than the one before, so two samples may not fall in
        // the same settlement row.
        int lastGold = 0;
        foreach (var score in new[] { 0, 250, 800, 2500, 6000, 25000, 1000000 })
        {
            var prize = SettleConf.GetAwardList(score);
            int gold = prize.Find(a => a.ItemId == G.ID_GOLD).ItemNum;
            Assert.True(gold > lastGold, $"gold for {score}");
            lastGold = gold;
        }
        Assert.Contains(SettleConf.GetAwardList(25000), a => a.ItemId != G.ID_GOLD);

        Assert.True(ReviveConf.data.Count >= 3);
        // Revives are numbered from 1, so the comparison starts with the second. A price equal to
        // the previous one fails too.
        for (int n = 2; n <= ReviveConf.data.Count; n++) Assert.True(ReviveConf.GetReviveExpend(n) > ReviveConf.GetReviveExpend(n - 1));
        Assert.Equal(ReviveConf.data[^1].Time, ReviveConf.MaxReviveTime());

        Assert.Equal(LuckySpinConf.SECTOR_COUNT, LuckySpinConf.confs.Length);
        for (int i = 0; i < LuckySpinConf.SECTOR_COUNT; i++)
        {
            var sector = LuckySpinConf.GetReward(i);
            // A sector pays gold or a prop and nothing else, always in a positive amount.
            Assert.True(sector.ItemId == G.ID_GOLD || Array.IndexOf(Props, sector.ItemId) >= 0);
            Assert.True(sector.ItemNum > 0);
        }
    }

    [Theory]
    [InlineData(0, 1, 0, 100, 1)]
    [InlineData(99, 1, 0, 100, 1)]
    [InlineData(100, 2, 100, 500, 2)]
    [InlineData(999, 3, 500, 1000, 3)]
    [InlineData(1000, 3, 500, 1000, 3)]
    [InlineData(5000, 3, 500, 1000, 3)]
    public void GradeLookups(int score, int index, int last, int next, int level)
    {
        using var env = new DataTestEnv(shippedTables: false);
        // Written out of order: the table sorts its thresholds.
        env.WriteTable("grade_conf", """
            [
              {"score": 500, "grade_name": "^c", "grade_level": 3, "icon_type": 2, "star": 2, "award": {"10002": 1}},
              {"score": 0, "grade_name": "^a", "grade_level": 1, "icon_type": 1, "star": 0, "award": {}},
              {"score": 100, "grade_name": "^b", "grade_level": 2, "icon_type": 2, "star": 1, "award": {"10001": 2}},
              {"score": 1000, "grade_name": "^d", "grade_level": 4, "icon_type": 3, "star": 3, "award": {"10003": 1}}
            ]
            """);
        GradeConf.Load();

        // The index is that of the first threshold above the score, held at the last row. For 100
        // the sorted thresholds 0, 100, 500, 1000 give index 2; for 1000 and 5000 nothing is
        // higher, so it stays at 3.
        Assert.Equal(index, GradeConf.FindScoreIndex(score));
        Assert.Equal(last, GradeConf.FindLastScore(score));
        Assert.Equal(next, GradeConf.FindNextScore(score));
        Assert.Equal(next, GradeConf.FindScoreKey(score));
        Assert.Equal(level, GradeConf.GetGradeLevel(score));
        // The grade held is the row before that index. A score of 999 has index 3 and reads the
        // row at index 2, "^c" with level 3.
        Assert.Equal(GradeConf.GetConfByIndex(index - 1)!.Name, GradeConf.GetGradeName(score));
        Assert.Equal(GradeConf.GetConfByIndex(index - 1)!.Award, GradeConf.GetGradeAward(score));
        Assert.Equal(4, GradeConf.GetGradeCount());

        // A second load must replace the rows; appending them would give 8.
        GradeConf.Load();
        Assert.Equal(4, GradeConf.GetGradeCount());
    }

    [Fact]
    public void AScoreBelowTheFirstGradeReadsLevelZero()
    {
        using var env = new DataTestEnv(shippedTables: false);
        env.WriteTable("grade_conf", """[{"score": 50, "grade_name": "^a", "grade_level": 1, "award": {}}, {"score": 90, "grade_name": "^b", "grade_level": 2, "award": {}}]""");
        GradeConf.Load();

        // With 50 as the lowest threshold, a score of 10 has no grade: level and last score read
        // 0, yet the name falls back to the first row and the next score is 50.
        Assert.Equal(0, GradeConf.GetGradeLevel(10));
        Assert.Equal(0, GradeConf.FindLastScore(10));
        Assert.Equal("^a", GradeConf.GetGradeName(10));
        Assert.Equal(50, GradeConf.FindNextScore(10));
        // The table has two rows, so 2 and -1 are just outside it on either side, and both read 0.
        Assert.Equal(0, GradeConf.FindSortKeyByIndex(2));
        Assert.Equal(0, GradeConf.FindSortKeyByIndex(-1));
    }

    [Theory]
    [InlineData(199, 0)]
    [InlineData(200, 200)]
    [InlineData(799, 200)]
    [InlineData(10000, 800)]
    public void SettlementPaysTheRowOfTheLargestThresholdNotAboveTheScore(int score, int key)
    {
        using var env = new DataTestEnv(shippedTables: false);
        env.WriteTable("settle_conf", """[{"score": 0, "award": {"1": 5}}, {"score": 200, "award": {"1": 20}}, {"score": 800, "award": {"1": 80, "10003": 1}}]""");
        SettleConf.Load();

        // The key is the threshold itself, not a position: 799 gives 200 and 10000 gives 800. The
        // same key then selects the row whose award must be paid.
        Assert.Equal(key, SettleConf.FindScoreKey(score));
        Assert.Equal(SettleConf.data[key].Award, SettleConf.GetAwardList(score));
    }

    [Fact]
    public void SettlementBelowTheLowestThresholdPaysNothing()
    {
        using var env = new DataTestEnv(shippedTables: false);
        env.WriteTable("settle_conf", """[{"score": 50, "award": {"1": 5}}]""");
        SettleConf.Load();
        // With no row at 0, a score of 10 finds no threshold to fall back on and gets an empty
        // list, not null. A score of exactly 50 already qualifies.
        Assert.Empty(SettleConf.GetAwardList(10));
        Assert.Single(SettleConf.GetAwardList(50));
    }

    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 200)]
    [InlineData(3, 300)]
    [InlineData(7, 300)]
    [InlineData(-1, 300)]
    public void RevivePricesFollowTheRowsAndRepeatTheLast(int nTime, int price)
    {
        using var env = new DataTestEnv(shippedTables: false);
        env.WriteTable("revive_conf", """[{"revive_time": 1, "revive_expend": 100}, {"revive_time": 2, "revive_expend": 200}, {"revive_time": 3, "revive_expend": 300}]""");
        ReviveConf.Load();
        // Any number without a row takes the last price, so 7 and also -1 cost 300.
        Assert.Equal(price, ReviveConf.GetReviveExpend(nTime));
        Assert.Equal(3, ReviveConf.MaxReviveTime());
    }

    [Fact]
    public void HonorRowsKeepFileOrderAndALevelPastTheEndReadsTheLast()
    {
        using var env = new DataTestEnv(shippedTables: false);
        env.WriteTable("honor_conf", """
            [
              {"honor_id": 2, "honor_level": 1, "aim": 5, "award": 10001},
              {"honor_id": 1, "honor_level": 1, "aim": 10, "award": 10001, "honor_name": "^n", "honor_Description": "^d", "honor_icon": "ic"},
              {"honor_id": 1, "honor_level": 2, "aim": 20, "award": 10002},
              {"honor_id": 1, "honor_level": 3, "aim": 40, "award": 10003}
            ]
            """);
        HonorConf.Load();

        // Four rows make two honors because rows are grouped by id, and the honor with the higher
        // id may come first in the file.
        Assert.Equal(2, HonorConf.GetHonorCount());
        Assert.Equal(3, HonorConf.GetHonorMaxLev(1));
        // Levels count from 0, so 5 lies past the three rows and is held at the last one, whose
        // aim is 40.
        Assert.Equal(40, HonorConf.GetHonorConf(1, 5)!.Aim);
        Assert.Equal(10, HonorConf.GetHonorConf(1, 0)!.Aim);
        Assert.Equal(("^n", "^d", "ic"), (HonorConf.GetHonorConf(1, 0)!.Name, HonorConf.GetHonorConf(1, 0)!.Des, HonorConf.GetHonorConf(1, 0)!.Icon));
        // An unknown honor gives null, unlike a level past the end.
        Assert.Null(HonorConf.GetHonorConf(3, 0));
        Assert.Equal(["icon_honor_101", "icon_honor_102", "icon_honor_103"], HonorConf.levIconList);
    }

    [Fact]
    public void AwardObjectsKeepMemberOrderAndSkipEmptyOrInvalidMembers()
    {
        using var log = new LogCapture();
        // Only "1" and "10001" survive. A count of zero or less drops the member silently, even
        // under the bad id "junk", whereas "gold" has a usable count and is logged for its id, and
        // "10003" for a count that is not a number.
        var awards = JsonHelper.ReadAwards(JsonNode.Parse("""{"1":50,"10002":0,"10001":1,"gold":5,"junk":-1,"10003":"x"}"""), "test");
        Assert.Equal([new G.AwardConf(1, 50), new G.AwardConf(10001, 1)], awards);
        Assert.True(log.Has("[E]: test: award item id \"gold\""));
        Assert.False(log.Has("\"junk\""));
        Assert.True(log.Has("[E]: test: award count of \"10003\""));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ this is not json")]
    [InlineData("{\"score\": 1}")]
    [InlineData("[1, \"two\", {\"no\": \"fields\"}]")]
    public void AMissingOrBrokenTableIsLoggedAndLeavesSafeEmptyLookups(string? content)
    {
        // Null writes no files at all, which covers the missing table. The other cases cover an
        // empty file, broken JSON, an object where an array belongs, and an array without a usable
        // row.
        using var env = new DataTestEnv(shippedTables: false);
        if (content != null)
            foreach (var name in new[] { "grade_conf", "honor_conf", "settle_conf", "revive_conf", "lucky_spin_conf" })
                env.WriteTable(name, content);
        // The capture must be open before the tables load, since the errors are logged during
        // loading.
        using var log = new LogCapture();

        DataTestEnv.LoadTables();

        Assert.Equal(0, GradeConf.GetGradeCount());
        Assert.Equal("", GradeConf.GetGradeName(100));
        Assert.Empty(GradeConf.GetGradeAward(100));
        Assert.Equal(0, GradeConf.GetGradeLevel(100));
        Assert.Equal(0, GradeConf.FindNextScore(100));
        Assert.Equal(0, GradeConf.FindLastScore(100));
        Assert.Null(GradeConf.GetConfByIndex(0));
        Assert.Equal(0, HonorConf.GetHonorCount());
        Assert.False(HonorConf.HasKey(1));
        Assert.Empty(SettleConf.GetAwardList(5000));
        // A revive still needs a price when no row exists, so this lookup returns a fixed fallback
        // where the others return zero or nothing.
        Assert.Equal(ReviveConf.FALLBACK_EXPEND, ReviveConf.GetReviveExpend(1));
        Assert.Equal(0, ReviveConf.MaxReviveTime());
        Assert.Equal(default, LuckySpinConf.GetReward(0));
        Assert.Equal(default, LuckySpinConf.GetReward(-1));
        // The error has to name the table, so that a broken file can be found from the log.
        Assert.Contains(log.Lines, l => l.Message.StartsWith("[E]: ", StringComparison.Ordinal) && l.Message.Contains("grade_conf"));
        Assert.Contains(log.Lines, l => l.Message.StartsWith("[E]: ", StringComparison.Ordinal) && l.Message.Contains("lucky_spin_conf"));
    }
}
