/*
 * Drives the achievement page, its trophies and grade carousel, the revive countdown and the
 * flight of earned props through a running scene, then reads nodes, labels and saved data. Open
 * prepares the page for the tests that need it: it seeds saved values before the scene exists,
 * swaps in a small honor table and lets a few frames pass. The caller disposes the returned
 * fixture. Honor data, item counts and config tables are reached through static access, so setup
 * must come before the page reads them.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Flow;
using Game.Progression;
using Game.Shell;
using Game.Tests.Flow;
using GlobalSpace;

namespace Game.Tests.Progression;

public sealed class AchievementTests
{
    /// <summary>
    /// Honor 1 has three levels with aims 10, 20 and 40, which lets a test claim twice and still
    /// have a level left. The other four honors have one level each and only fill slots.
    /// </summary>
    private const string FiveHonors = """
        [
          {"honor_id": 1, "honor_level": 1, "honor_name": "^n1", "honor_Description": "^honor_des_1", "honor_icon": "icon_honor_001", "aim": 10, "award": 10001},
          {"honor_id": 1, "honor_level": 2, "honor_name": "^n1", "honor_Description": "^honor_des_1", "honor_icon": "icon_honor_001", "aim": 20, "award": 10002},
          {"honor_id": 1, "honor_level": 3, "honor_name": "^n1", "honor_Description": "^honor_des_1", "honor_icon": "icon_honor_001", "aim": 40, "award": 10003},
          {"honor_id": 2, "honor_level": 1, "honor_name": "^n2", "honor_Description": "^honor_des_2", "honor_icon": "icon_honor_002", "aim": 10, "award": 10001},
          {"honor_id": 3, "honor_level": 1, "honor_name": "^n3", "honor_Description": "^honor_des_3", "honor_icon": "icon_honor_003", "aim": 10, "award": 10001},
          {"honor_id": 4, "honor_level": 1, "honor_name": "^n4", "honor_Description": "^honor_des_4", "honor_icon": "icon_honor_004", "aim": 10, "award": 10001},
          {"honor_id": 5, "honor_level": 1, "honor_name": "^n5", "honor_Description": "^honor_des_5", "honor_icon": "icon_honor_005", "aim": 10, "award": 10001}
        ]
        """;

    /// <summary>The board with the achievement page open alone, over an honor table of five honors.</summary>
    private static (BoardFixture F, AchieveView Page) Open(Action? seed = null)
    {
        // The seed runs before the scene is built, so saved values are in place when the game
        // reads them. The fixture must also come first because its environment names the folder
        // that the table is written to.
        var f = new BoardFixture(beforeScene: seed);
        File.WriteAllText(Path.Combine(f.Shell.Env.ConfigFolder, HonorConf.FILE_NAME), FiveHonors);
        JsonHelper.ConfigDirectory = f.Shell.Env.ConfigFolder;
        // Loading has to follow the write and precede OpenAlone, or the page would be built from
        // other honors than the five above.
        HonorConf.Load();
        var go = AchieveView.OpenAlone()!;
        f.Step(3);
        return (f, go.GetComponent<AchieveView>()!);
    }

    /// <summary>
    /// Rows count from 1 and slots from 0, with three slots to a row: honor 1 sits at row 1 slot 0,
    /// and the fifth honor at row 2 slot 1.
    /// </summary>
    private static Node Trophy(AchieveView page, int row, int slot) =>
        page.Node.Find("HonorPanel/HonorScrollView/Viewport/Content/Row" + row + "/TrophyPanel" + slot)!;

    [Fact]
    public void Five_honors_make_two_rows_and_the_last_slots_without_an_honor_stay_hidden()
    {
        var (f, page) = Open();
        using var _ = f;
        Assert.Equal(5, page.honorGoDic.Count);
        Assert.True(Trophy(page, 2, 1).ActiveSelf);
        Assert.False(Trophy(page, 2, 2).ActiveSelf);
        Assert.Null(page.Node.Find("HonorPanel/HonorScrollView/Viewport/Content/Row3"));
        // Key 4 is the fifth honor. Its row has no honor for slot 2, and the id list marks that
        // with 0.
        Assert.Equal(0, page.honorGoDic[4].honorIdList[2]);
    }

    [Fact]
    public void Progress_over_two_levels_stays_claimable_after_the_first_claim_and_each_claim_pays_one_unit()
    {
        var (f, page) = Open();
        using var _ = f;
        // 25 passes the aims 10 and 20 but not 40, so exactly two claims are due.
        HonorDB.Instance().AddCollectNum(1, 25);
        page.ClickHonorBt();
        f.Step();
        var trophy = Trophy(page, 1, 0);
        Assert.True(trophy.Find("RedImg")!.ActiveSelf);
        f.Shell.Tap(trophy);
        // One tap raises the level by one only. The level 2 aim of 20 is still covered by 25, so
        // the state remains claimable and the red mark stays on.
        Assert.Equal((1, HonorDB.TrophyState.CANAWARD), (HonorDB.Instance().GetHonorData(1).GetLev, HonorDB.Instance().GetTrophyState(1)));
        Assert.Equal(1, LocalDB.instance().GetItemCount(G.IID_ROTATION));
        Assert.True(trophy.Find("RedImg")!.ActiveSelf);
        f.StepSeconds(4f); // the claim's item flies in meanwhile; taps wait for it
        f.Shell.Tap(trophy);
        Assert.Equal(2, HonorDB.Instance().GetHonorData(1).GetLev);
        Assert.Equal(1, LocalDB.instance().GetItemCount(G.IID_SMALL_BOMB));
        Assert.False(trophy.Find("RedImg")!.ActiveSelf);
        // After the second claim the text counts toward the third level's aim.
        Assert.Equal("25/40", trophy.Find("ScoreText")!.GetComponent<Label>()!.Text);
    }

    [Theory]
    [InlineData(0, 0, "Clear 10 ruby blocks")]  // NORMAL: the current aim
    [InlineData(45, 3, "Clear 40 ruby blocks")] // HIGHEST: the last level's aim
    public void A_trophy_that_cannot_be_claimed_shows_its_aim_240_above_it_and_changes_nothing(int collect, int lev, string tip)
    {
        // The saved record is written as raw JSON under honor id 1, so the cases can start from
        // any count and claimed level without playing up to it.
        var (f, page) = Open(() => Prefs.SetString("block:honor:", "{\"1\":{\"honorid\":1,\"collectnum\":" + collect + ",\"getlev\":" + lev + "}}"));
        using var _ = f;
        page.ClickHonorBt();
        f.Step();
        var trophy = Trophy(page, 1, 0);
        Assert.Equal(lev == 3, trophy.Find("MaxTxt")!.ActiveSelf);
        f.Shell.Tap(trophy);
        Assert.Equal(lev, HonorDB.Instance().GetHonorData(1).GetLev);
        var bubble = page.Tip!;
        Assert.True(bubble.Node.ActiveSelf);
        Assert.Equal(tip, bubble.content!.DisplayText);
        // The trophy's position is local to its parent, so the 240 offset is added there before
        // converting to world space. The comparison that follows allows for rounding to one
        // decimal.
        var expected = trophy.Parent!.LocalToWorld(new Vector2(trophy.LocalPosition.X, trophy.LocalPosition.Y + 240));
        Assert.Equal(expected.Y, bubble.showPos.Y, 1);
    }

    [Fact]
    public void The_carousel_centres_the_best_score_grade_and_shows_its_prizes_collected()
    {
        var (f, page) = Open(() => Prefs.SetInt("block:best", 650));
        using var _ = f;
        // 650 reached the 600 grade: index 2 of the shipped table.
        Assert.Equal(2, page.nCurRankIndex);
        Assert.Equal(2, page.Carousel!.CurCenterChildIndex);
        // This first prize cell is read again after the page switches grade, so the same node must
        // be refreshed in place.
        var cell = page.Node.Find("RankPanel/InfoPanel/AwardScrollView/Content")!.Children[0];
        Assert.True(cell.Find("GetImg")!.ActiveSelf);
        Assert.NotNull(page.Node.Find("RankPanel/RankScrollView/Viewport/Content/item_2/Badge"));
        Assert.Null(page.Node.Find("RankPanel/RankScrollView/Viewport/Content/item_5/Badge"));
        page.SetRankPanlView(3); // 1000: not reached yet
        Assert.False(cell.Find("GetImg")!.ActiveSelf);
        // An index past the table is ignored: the panel still shows the 1000 of index 3.
        page.SetRankPanlView(99);
        Assert.Equal("1000", page.Node.Find("RankPanel/InfoPanel/ScorePre/RankScore")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Scrolling_the_carousel_and_the_revive_countdown_allocate_nothing_per_frame()
    {
        // Every grade reached: the badges show their glow and the top grades their number.
        var (f, page) = Open(() => Prefs.SetInt("block:best", 100_000_000));
        using var _ = f;
        f.Rt.DrawHeadless = true;
        var list = page.Node.Find("RankPanel/RankScrollView")!;
        var centre = list.WorldPosition;
        Engine.Input.InjectPointer(centre, true);
        f.Step();
        // The pointer stays down and swings up to 400 units to either side of the centre, one full
        // swing taking about 126 frames. The allocation counter covers the current thread only,
        // and injecting the pointer is part of what is measured.
        long Drag(int frames, int from)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = from; i < from + frames; i++)
            {
                Engine.Input.InjectPointer(centre + new Vector2(MathF.Sin(i * 0.05f) * 400, 0), true);
                f.Rt.Step();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The badges the list needs are made, and the code is warmed by time: tiered compilation promotes the
        // per-frame methods only after they have run a while.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        // Advancing k by the batch length continues the swing where the last batch stopped, so the
        // list does not jump between batches. The results are thrown away.
        for (int k = 0; warm.Elapsed.TotalSeconds < 3; k += 300) Drag(300, k);
        long dragging = Drag(1200, 0);

        // The finger is lifted, the list gets time to settle and the page is closed, so that none
        // of its work is counted in the countdown's measurement.
        Engine.Input.InjectPointer(centre, false);
        f.StepSeconds(2f);
        page.CloseAlone();
        f.Step(2);

        var offer = UIMgr.instance()!.PopUp(ReviveView.NAME)!.GetComponent<ReviveView>()!;
        f.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) f.Rt.Step();
        long counting = GC.GetAllocatedBytesForCurrentThread() - before;
        // Both byte counts are judged in one assertion, so a failure reports the two together. The
        // message is built after measuring and cannot add to either.
        Assert.True(dragging == 0 && counting == 0, $"scrolling {dragging} B in 1200 frames, countdown {counting} B in 200 frames");
        Assert.InRange(offer.endTime, 1.4f, 1.7f); // the countdown ran all along
        Assert.Equal("2", offer.timeTxt!.Text);
    }

    [Fact]
    public void A_prop_earned_in_play_flies_to_its_button_and_its_counter_follows_on_landing()
    {
        using var f = new BoardFixture();
        var counter = f.View.Find("BottomPanel/SmallBoom/NumBg/ItemNum")!;
        // Adding to the stock is what starts the flight; the test never calls the overlay for it.
        // The counter must not change until the item lands.
        LocalDB.instance().AddItemCount(G.IID_SMALL_BOMB, 2);
        var overlay = AwardAniView.Instance!;
        Assert.True(overlay.IsPlaying && overlay.Node.ActiveSelf);
        Assert.False(counter.ActiveSelf); // still the empty stock's plus
        f.StepSeconds(2.5f);
        Assert.False(overlay.Node.ActiveSelf);
        Assert.Equal("2", counter.GetComponent<Label>()!.Text);
        Assert.True(counter.ActiveSelf);
        // An empty list ends at once, with the target handed back.
        Node? ended = null;
        // The callback has to run inside this call, because no frame is stepped before it is
        // checked.
        overlay.PlayEffect(counter, new List<G.AwardConf>(), p => ended = p);
        Assert.Same(counter, ended);
        Assert.False(overlay.Node.ActiveSelf);
    }

    [Fact]
    public void A_horizontal_list_of_three_300_wide_children_spaced_20_in_a_600_view_centres_at_150_minus_170_minus_490()
    {
        using var fx = new FlowFixture();
        var canvas = new Node("Canvas").Stretch();
        var sv = ScrollView.Create(canvas, "List", new Vector2(600, 300), vertical: false, horizontal: true);
        sv.Content!.AddComponent(new HorizontalLayout { Spacing = 20 });
        for (int i = 0; i < 3; i++) new Node("c" + i, sv.Content) { Size = new Vector2(300, 300) }.AddComponent<ScrollItem>();
        var c = sv.Node.AddComponent(new CenterOnChild { Dir = 0 });
        fx.Step(2);
        // Child i has its centre at 150 + 320 * i, and the middle of the view is at 300. The
        // content offset that brings them together is 300 minus that centre: 150, -170, -490.
        Assert.Equal([150f, -170f, -490f], c.ChildrenPos);
        c.SetSelectIndex(1);
        Assert.Equal(-170f, sv.Content.LocalPosition.X);
        // Indexes just outside the range, -1 and 3, must leave both the selection and the offset
        // of child 1 alone.
        c.SetSelectIndex(-1);
        c.SetSelectIndex(3);
        Assert.Equal((1, -170f), (c.CurCenterChildIndex, sv.Content.LocalPosition.X));
        // At offset -170 the view covers 170 to 770 of the content. Child 0 ends at 300 and child
        // 2 starts at 640, so both are partly visible and count as shown.
        Assert.All(sv.Content.Children, n => Assert.True(n.GetComponent<ScrollItem>()!.isShow));
    }
}
