/*
 * Checks what happens from a lost or abandoned game to the start of the next one: the revive offer
 * paid by video or gold, the settlement prize, and the grade prizes paid in play. Most tests build
 * a fixture with Board, which hands the offer a scripted video source, then call Lose to reach an
 * open offer and advance it by stepping time. The script raises the video callbacks by hand, so a
 * test decides when a video completes, fails or is closed. Outcomes are read from statics such as
 * SettleGame, Core, DataManager and LocalDB, so a fixture has to be disposed before the next one
 * is built.
 */
using System.Numerics;
using Engine;
using Game.Ads;
using Game.Data;
using Game.Flow;
using Game.Progression;
using Game.Puzzle;
using Game.Shell;
using Game.Tests.Flow;
using GlobalSpace;

namespace Game.Tests.Progression;

/// <summary>A scripted ad layer for the revive offer: a video is ready or not, shows or not.</summary>
internal sealed class ScriptedVideos : ReviveView.IVideoSource
{
    /// <summary>
    /// Read afresh by IsVideoCached, so a test can change it while an offer is open.
    /// </summary>
    public bool Cached;
    /// <summary>
    /// Only the answer of ShowVideo; a failure reported later is raised separately through Fail.
    /// </summary>
    public bool Shows = true;
    public int ShowCalls;
    /// <summary>
    /// One slot per callback: a second Listen replaces the first, and a null slot means nobody is
    /// subscribed.
    /// </summary>
    private Action<AdRewardItem>? _completed;
    private Action? _failed;
    private Action? _dismissed;

    public bool IsVideoCached() => Cached;
    public bool ShowVideo() { ShowCalls++; return Shows; }
    public void Listen(Action<AdRewardItem> completed, Action showFailed, Action dismissed) { _completed = completed; _failed = showFailed; _dismissed = dismissed; }
    /// <summary>
    /// Clears all three slots without comparing the arguments, so after this Complete, Fail and
    /// Dismiss do nothing.
    /// </summary>
    public void Unlisten(Action<AdRewardItem> completed, Action showFailed, Action dismissed) { _completed = null; _failed = null; _dismissed = null; }
    public bool Listening => _completed != null;
    public void Complete(AdRewardItem item) => _completed?.Invoke(item);
    public void Fail() => _failed?.Invoke();
    public void Dismiss() => _dismissed?.Invoke();
}

public sealed class SettlementTests
{
    /// <summary>
    /// Free squares touch only at corners, so nothing but a single block fits, and no row or column
    /// is within one block of being full.
    /// </summary>
    private static readonly string[] Checker = ["1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1", "1.1.1.1.", ".1.1.1.1"];

    /// <summary>Drops a single on a checkerboard with two squares left in the tray: the game is lost.</summary>
    private static ReviveView Lose(BoardFixture f)
    {
        // Tray ids 0, 6, 6 are a single block and two 3x3 squares. The drop brings its row and
        // column to five of eight, so no line clears and neither square fits: the state turns to
        // Fail at once.
        f.SetBoard(Checker);
        f.SetTray(0, 6, 6);
        f.Drop("LeftChip", 0, 1);
        Assert.Equal(GameState.Fail, f.Ctrl.State);
        // Current may still hold the offer of an earlier loss in the same test, so the loop waits
        // for a different one, for at most 200 steps.
        var before = ReviveView.Current;
        for (int i = 0; i < 200 && (ReviveView.Current == null || ReviveView.Current == before); i++) f.Step();
        return ReviveView.Current ?? throw new InvalidOperationException("no revive offer");
    }

    /// <summary>
    /// The video source and the purse are set before the scene is built. Gold is written straight
    /// to the stored count of item 1, the one read back through G.ID_GOLD; with 0 the key is not
    /// written.
    /// </summary>
    private static BoardFixture Board(ScriptedVideos videos, int gold = 0)
    {
        var f = new BoardFixture(beforeScene: () =>
        {
            ReviveView.Videos = videos;
            if (gold > 0) Prefs.SetInt("block:item:1", gold);
        });
        return f;
    }

    [Theory]
    [InlineData(0, 299)]
    [InlineData(150000, 999999)] // past the last paying grade only the ceiling is left, which never pays
    public void Scores_that_cross_no_paying_grade_earn_no_grade_prize(int from, int to) =>
        Assert.Empty(SettleGameWithTables.Prize(from, to));

    [Fact]
    public void Crossing_two_grades_at_once_merges_their_prizes_with_the_higher_grade_first()
    {
        // 300 pays a rotation, 600 a small bomb, 1000 one of each.
        Assert.Equal([new G.AwardConf(10001, 2), new G.AwardConf(10002, 2)], SettleGameWithTables.Prize(0, 1000));
        // The start score is exclusive and the end score inclusive: 299 to 600 crosses both 300
        // and 600. The small bomb of grade 600 therefore comes before the rotation of grade 300.
        Assert.Equal([new G.AwardConf(10002, 1), new G.AwardConf(10001, 1)], SettleGameWithTables.Prize(299, 600));
        // Counts of the same id are summed in the place the id already has, 2 + 3 = 5 for item 1,
        // and an id not yet listed follows it.
        Assert.Equal([new G.AwardConf(1, 5), new G.AwardConf(3, 1)],
            SettleGame.AddAwardConfs([new(1, 2)], [new(3, 1), new(1, 3)]));
    }

    [Fact]
    public void Two_video_revives_then_the_gold_button_and_each_completion_rewards_once()
    {
        var videos = new ScriptedVideos { Cached = true };
        using var f = Board(videos);
        // k is also the number of free revives expected after each round.
        for (int k = 1; k <= 2; k++)
        {
            var offer = Lose(f);
            Assert.True(offer.IsVideoMode);
            Assert.False(offer.reviveViewBtn!.ActiveSelf);
            offer.OnWatchClick();
            Assert.True(offer.IsPaused);
            // The countdown stands while the video is open, so two seconds later the value must be
            // exactly equal, with no tolerance.
            float stood = offer.endTime;
            f.StepSeconds(2f);
            Assert.Equal(stood, offer.endTime);
            // One reward object is delivered twice, yet the count must rise by one only.
            var reward = new AdRewardItem("unit", null);
            videos.Complete(reward);
            videos.Complete(reward); // the same reward again, or a late one, revives nothing more
            Assert.Equal(k, DataManager.CurrentGame.FreePlayonNum);
            // The revive needs time to play out; only then is the board empty and the state back
            // to Playing.
            f.StepSeconds(1.7f);
            Assert.True(Core.IsEmpty());
            Assert.Equal(GameState.Playing, f.Ctrl.State);
        }
        // A video is still cached here, so gold mode can only come from the two free revives
        // already used.
        var third = Lose(f);
        Assert.False(third.IsVideoMode);
        Assert.True(third.reviveViewBtn!.ActiveSelf);
        // An offer in gold mode holds no subscription to the video callbacks.
        Assert.False(videos.Listening);
    }

    [Fact]
    public void A_video_that_fails_to_show_falls_back_to_gold_and_the_countdown_then_settles()
    {
        var videos = new ScriptedVideos { Cached = true, Shows = true };
        using var f = Board(videos);
        var offer = Lose(f);
        f.Step(3);
        // The countdown starts from 5 seconds; a value below that after three steps shows it is
        // running before the click pauses it.
        Assert.True(offer.endTime < 5f, "countdown " + offer.endTime + " active " + offer.Node.ActiveInHierarchy + " enabled " + offer.IsActiveAndEnabled);
        offer.OnWatchClick();
        // Has to precede Fail, so that no video is ready when the failure callback runs.
        videos.Cached = false;
        videos.Fail();
        Assert.False(offer.IsVideoMode);
        Assert.False(offer.IsPaused);
        // Longer than the whole countdown, so it runs out and settles the game without any click.
        f.StepSeconds(5.2f);
        Assert.True(SettleGame.IsSettled);
    }

    [Fact]
    public void In_video_mode_the_back_key_gives_up_and_a_completion_arriving_after_that_revives_nothing()
    {
        var videos = new ScriptedVideos { Cached = true };
        using var f = Board(videos);
        var offer = Lose(f);
        offer.OnWatchClick();
        // Pressed while the started video still holds the countdown; giving up must work in that
        // state too.
        f.PressBack();
        Assert.True(SettleGame.IsSettled);
        var late = new AdRewardItem("unit", null);
        // Calls the handler directly, which reaches the offer even if it has already unsubscribed
        // from the script. The reward must stay unclaimed and the game lost.
        offer.OnVideoCompleted(late);
        Assert.False(late.IsRewarded);
        Assert.Equal(0, DataManager.CurrentGame.FreePlayonNum);
        Assert.Equal(GameState.Fail, f.Ctrl.State);
    }

    [Fact]
    public void A_video_closed_before_its_end_lets_the_countdown_go_on_and_a_reward_after_the_close_still_revives()
    {
        var videos = new ScriptedVideos { Cached = true };
        using var f = Board(videos);
        var offer = Lose(f);
        offer.OnWatchClick();
        f.StepSeconds(1f);
        // The second just stepped fell within the pause, so this is the value at which the
        // countdown has to resume.
        float stood = offer.endTime;
        videos.Dismiss();
        f.StepSeconds(1f);
        // One second of play costs one second of countdown; the 0.1 margin absorbs the frame
        // steps.
        Assert.InRange(offer.endTime, stood - 1.1f, stood - 0.9f);
        Assert.True(offer.IsVideoMode);
        // This reaches the offer only if it stays subscribed after the close, since the script
        // drops calls to an empty slot.
        videos.Complete(new AdRewardItem("unit", null));
        Assert.Equal(1, DataManager.CurrentGame.FreePlayonNum);
        Assert.False(SettleGame.IsSettled);
    }

    [Fact]
    public void In_gold_mode_the_back_key_does_not_reach_the_offer()
    {
        // A new script has no cached video, which puts the offer in gold mode.
        using var f = Board(new ScriptedVideos());
        var offer = Lose(f);
        f.PressBack();
        Assert.True(offer.closeFlag);
        // The same key settles the game in video mode; here it must leave the game unsettled.
        Assert.False(SettleGame.IsSettled);
    }

    [Fact]
    public void A_gold_revive_pays_the_table_price_empties_the_saved_board_keeps_the_score_and_ends_the_video_offers()
    {
        var videos = new ScriptedVideos { Cached = false };
        using var f = Board(videos, gold: 1000);
        Core.SetCurScore(250);
        var offer = Lose(f);
        // Taken after the losing drop, because placing the block adds to the 250 set above.
        int score = Core.curScore;
        Assert.Equal(100, offer.Price);
        offer.ReviveGame();
        Assert.Equal(900, LocalDB.instance().GetItemCount(G.ID_GOLD));
        Assert.Equal(1, DataManager.CurrentGame.CoinPlayonNum);
        // Read before any time is stepped: the emptied board and the kept score must be saved at
        // once, not when the revive has played out.
        var saved = GameDB.Instance();
        Assert.Equal(score, saved.GetGameScore());
        Assert.All(saved.GetGameRect().Cast<int>(), c => Assert.Equal(0, c));
        f.StepSeconds(1.7f);
        Assert.Equal(score, Core.curScore);

        // With a video ready again, only the earlier gold revive can explain that the next offer
        // is in gold mode.
        videos.Cached = true;
        var second = Lose(f);
        Assert.False(second.IsVideoMode); // a gold revive was bought in this game
        // The price rises with the gold revives bought in this game: 100 for the first, 200 for
        // the second.
        Assert.Equal(200, second.Price);
    }

    [Fact]
    public void A_short_purse_opens_the_gold_offer_and_the_countdown_waits_for_it_without_starting_again()
    {
        using var f = Board(new ScriptedVideos());
        var offer = Lose(f);
        f.StepSeconds(1f);
        // The purse is empty, so this opens the gold view instead of reviving.
        offer.ReviveGame();
        Assert.True(offer.closeFlag);
        Assert.True(offer.IsPaused, "gold view " + (offer._goldViewGo?.Path ?? "none") + " destroyed " + offer._goldViewGo?.IsDestroyed + " ended " + offer.endTime + " settled " + SettleGame.IsSettled);
        float stood = offer.endTime;
        // About one of the five seconds has passed, which leaves roughly 4.
        Assert.InRange(stood, 3.5f, 4.1f);
        f.StepSeconds(3f);
        Assert.Equal(stood, offer.endTime);
        // Closes the gold view. The countdown must go on from the value where it stood, not from
        // 5.
        offer._goldViewGo!.GetComponent<MessageBoxHelper>()!.DestroyParent();
        f.StepSeconds(1f);
        Assert.InRange(offer.endTime, stood - 1.1f, stood - 0.9f);
        Assert.Equal(0, DataManager.CurrentGame.CoinPlayonNum);
    }

    [Fact]
    public void Giving_up_settles_once_with_the_table_prize_stores_the_honors_and_retry_starts_afresh()
    {
        using var f = Board(new ScriptedVideos());
        // The losing drop adds one point, so the game settles at 2501, the score shown on the
        // settlement page below.
        Core.curScore = 2500;
        Core.AddHonorNum(3, 40);
        var offer = Lose(f);
        // The first give-up settles the game. GiveUpRevive and SaveSettleGame after it must change
        // nothing, so the gold stays at 80 and is not paid again.
        offer.PlayEndAd();
        offer.GiveUpRevive(); // a second give-up is ignored
        Assert.False(SettleGame.SaveSettleGame());
        Assert.Equal(80, LocalDB.instance().GetItemCount(G.ID_GOLD)); // the 2000 row of the settlement table
        Assert.Equal(40, HonorDB.Instance().GetHonorData(3).CollectNum);
        // The saved game is gone after settlement, so there is no lost board left to resume.
        Assert.False(GameDB.Instance().IsHaveData);
        // The store starts without a better score, so the final score is also the best one.
        Assert.Equal((Core.curScore, Core.curScore), (SettleGame.GetSettleScore(), SettleGame.GetSettleBestScore()));
        f.StepSeconds(0.7f);
        var settle = f.Shell.Mgr.viewDic[SettleView.NAME];
        Assert.True(settle.ActiveInHierarchy);
        Assert.Equal("2501", settle.Find("TitlePanel/NewScore")!.GetComponent<Engine.UI.Label>()!.Text);
        f.StepSeconds(1.5f);
        f.Shell.Tap(settle.Find("ReTry")!);
        Assert.Equal(GameState.Playing, f.Ctrl.State);
        Assert.Equal(0, Core.curScore);
        Assert.Empty(Core.honorDic);
        Assert.False(f.Shell.Mgr.viewDic.ContainsKey(SettleView.NAME));
        // Starting afresh resets score and honors but leaves the prize in the purse.
        Assert.Equal(80, LocalDB.instance().GetItemCount(G.ID_GOLD));
    }

    [Fact]
    public void A_low_final_score_shows_no_prize_list_and_the_pause_menu_ends_a_game_like_a_loss()
    {
        // The shipped table pays from 0; a table whose first row is above the score pays nothing.
        using var f = Board(new ScriptedVideos());
        // Rows and sorted keys are emptied together, so no row can match the final score.
        SettleConf.data.Clear();
        SettleConf.sortKey.Clear();
        f.Ctrl.OnSettingClick();
        f.StepSeconds(0.5f);
        var pause = f.Shell.Mgr.viewDic[PasueView.NAME];
        Assert.True(pause.ActiveInHierarchy);
        f.Shell.Tap(pause.Find("Panel/ReTry")!);
        // Retry from the pause menu first asks in a message box; the game ends only when its OK
        // button is tapped.
        var box = Assert.Single(f.Shell.Backdrops()).Find("MsgBoxView")!;
        f.Shell.Tap(box.Find("Image/OkBtn")!);
        Assert.True(SettleGame.IsSettled);
        f.StepSeconds(0.7f);
        var settle = f.Shell.Mgr.viewDic[SettleView.NAME];
        Assert.Empty(settle.GetComponent<SettleView>()!.Prizes);
        Assert.False(settle.Find("AwardScrollView")!.ActiveSelf);
        Assert.Equal(0, LocalDB.instance().GetItemCount(G.ID_GOLD));
    }

    [Fact]
    public void Pause_and_settlement_from_the_same_score_pay_the_same_prize()
    {
        // Each call builds and disposes its own fixture, so the gold counted comes from a single
        // settlement.
        int PrizeFor(bool viaPause)
        {
            using var f = Board(new ScriptedVideos());
            // A loss adds a point for the drop and the pause menu does not; 5200 and 5201 both
            // fall in the 5000 row, so the prizes can be compared.
            Core.curScore = 5200;
            if (viaPause)
            {
                f.Ctrl.OnSettingClick();
                f.StepSeconds(0.5f);
                // OnContinue brings up the message box, and confirming that box ends the game.
                f.Shell.Mgr.viewDic[PasueView.NAME].GetComponent<PasueView>()!.OnContinue();
                Assert.Single(f.Shell.Backdrops()).Find("MsgBoxView")!.GetComponent<MsgBoxView>()!.OnBtnClick();
            }
            else Lose(f).PlayEndAd();
            return LocalDB.instance().GetItemCount(G.ID_GOLD);
        }
        Assert.Equal(150, PrizeFor(true)); // the 5000 row
        Assert.Equal(PrizeFor(true), PrizeFor(false));
    }

    [Fact]
    public void The_grade_up_pop_up_flies_props_to_their_buttons_has_no_target_for_gold_and_an_empty_list_closes_at_once()
    {
        using var f = Board(new ScriptedVideos());
        var view = RankAwardView.Show([new G.AwardConf(G.ID_GOLD, 5), new G.AwardConf(G.IID_BIG_BOMB, 1)])!;
        f.Step(2);
        // Null covers both a missing entry and an entry without a target.
        Assert.Null(view.endTf.GetValueOrDefault(G.ID_GOLD));
        Assert.Same(f.View.Find("BottomPanel/BigBoom"), view.endTf[G.IID_BIG_BOMB]);
        // Two prizes fill slots 0 and 1, so the third slot is hidden.
        Assert.False(view.itemGoList[2]!.ActiveSelf);
        f.StepSeconds(2.1f); // the second prize starts its flight at 2.3 s
        var slot = view.itemGoList[1]!;
        // Taken at about 2.1 s, just before the flight begins. Half a second later the slot must
        // have covered more than half of the way to the button.
        var start = slot.WorldPosition;
        f.StepSeconds(0.5f);
        var button = f.View.Find("BottomPanel/BigBoom")!.WorldPosition;
        Assert.True(Vector2.Distance(slot.WorldPosition, button) < Vector2.Distance(start, button) / 2, "the bomb did not fly to its button");
        f.StepSeconds(2f);
        Assert.Empty(f.Shell.Backdrops());

        RankAwardView.Show([]);
        f.Step(3);
        Assert.Empty(f.Shell.Backdrops());
    }

    [Fact]
    public void A_grade_crossed_in_play_pays_once_with_one_grade_up_pop_up_and_not_again_at_settlement()
    {
        using var f = Board(new ScriptedVideos());
        // 650 crosses the grades at 300 and 600, which pay one rotation and one small bomb.
        Core.AddScore(650);
        Core.gameCtrl!.UpdateCurScore(650);
        Assert.Equal(1, LocalDB.instance().GetItemCount(G.IID_ROTATION));
        Assert.Equal(1, LocalDB.instance().GetItemCount(G.IID_SMALL_BOMB));
        f.StepSeconds(0.5f);
        // Other views may have a backdrop too, so only those that hold a grade-up pop-up are
        // counted.
        var pops = f.Shell.Backdrops().Select(b => b.Find(RankAwardView.NAME)).Where(n => n != null).ToList();
        var view = Assert.Single(pops)!.GetComponent<RankAwardView>()!;
        Assert.Equal([new G.AwardConf(10002, 1), new G.AwardConf(10001, 1)], view.itemList);
        f.StepSeconds(5f);
        Assert.Empty(f.Shell.Backdrops());
        // Settling must not pay the grades already paid in play, so both counts stay at 1.
        Lose(f).PlayEndAd();
        Assert.Equal(1, LocalDB.instance().GetItemCount(G.IID_ROTATION));
        Assert.Equal(1, LocalDB.instance().GetItemCount(G.IID_SMALL_BOMB));
    }
}

/// <summary>
/// Runs the prize calculation inside its own data environment, for tests that need the tables but
/// no board.
/// </summary>
internal static class SettleGameWithTables
{
    public static List<G.AwardConf> Prize(int from, int to)
    {
        using var env = new Game.Tests.Data.DataTestEnv();
        return SettleGame.CalculateRankPrize(from, to);
    }
}
