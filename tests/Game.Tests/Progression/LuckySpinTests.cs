/*
 * Exercises the lucky spin page from the video to the prize, the lamps and the stage reward due at
 * every fifth turn. Some tests watch a whole simulated video, while others call OnWatchCompleted
 * directly or raise the daily count themselves to reach a state quickly. The prize is credited at
 * the draw and the wheel only turns to it afterwards, so stock is compared before and after the
 * draw, and the angle once the wheel rests. The rest cover the spread of the draw, the consent tip
 * and leaving the page early.
 */
using Engine;
using Game.Data;
using Game.Progression;
using Game.Tests.Data;
using GlobalSpace;
using Status = Game.Progression.WatchBtn.WatchBtnStatus;

namespace Game.Tests.Progression;

public sealed class LuckySpinTests
{
    private static int Count(int itemId) => LocalDB.instance().GetItemCount(itemId);

    /// <summary>
    /// Counts come in the order of G.ITEM_IDS; the stage reward checks rely on slot 0 staying
    /// unchanged and slots 1 to 3 gaining one each.
    /// </summary>
    private static int[] Stock() => G.ITEM_IDS.Select(Count).ToArray();

    /// <summary>
    /// Taps the stage reward button, then runs 150 frames so that the lamps have time to empty
    /// before the caller reads LampsLit.
    /// </summary>
    private static void Collect(EconomyFixture f, TurntableView spin)
    {
        f.Tap(spin.Node.Find("ReceiveBtn")!);
        f.Run(2.5f);
    }

    [Fact]
    public void Ten_turns_pay_the_sectors_the_wheel_stops_on_and_every_fifth_offers_the_stage_reward()
    {
        using var f = new EconomyFixture();
        var spin = f.OpenPage<TurntableView>(TurntableView.NAME);
        f.Step(2);
        var wheel = spin.Node.Find("Panel/Table")!;
        var drawn = new HashSet<int>();
        for (int turn = 1; turn <= 10; turn++)
        {
            // Taken before the video, because the prize is already in the stock by the time the
            // wheel is seen turning.
            var before = Stock();
            f.Watch(spin.watchBtn!);
            f.Run(0.3f);
            Assert.True(spin.IsTurning);
            int index = spin.LastIndex;
            drawn.Add(index);
            // credited as soon as it is drawn, before the wheel stops
            var prize = LuckySpinConf.GetReward(index);
            var after = Stock();
            // Checks every slot, so a prize paid to the wrong item fails as surely as a missing
            // one.
            for (int k = 0; k < G.ITEM_IDS.Length; k++)
                Assert.Equal(before[k] + (G.ITEM_IDS[k] == prize.ItemId ? prize.ItemNum : 0), after[k]);

            f.Run(5f);
            Assert.False(spin.IsTurning);
            // Eight sectors of 45 degrees after five full turns: sector 3 stops at 135 + 1800 =
            // 1935.
            Assert.Equal(index * 45f + 1800f, spin.Angle);
            // the prize drawn on the wheel for that sector is the one under the pointer, straight above the hub
            var sector = wheel.Find("Sector" + index)!.WorldPosition - wheel.WorldPosition;
            Assert.True(MathF.Abs(sector.X) < 1f && sector.Y > 100f, "sector " + index + " stopped at " + sector);
            Assert.Equal(turn, DataManager.GetDailyData().LuckySpinNum);

            bool stage = turn % 5 == 0;
            Assert.Equal(stage, spin.HasRewards());
            Assert.Equal(stage, spin.Node.Find("ReceiveBtn")!.ActiveSelf);
            // Turn 5 lights all five lamps rather than 5 % 5 = 0, and turn 7 lights two.
            Assert.Equal(stage ? 5 : turn % 5, spin.LampsLit);
            if (turn == 10)
            {
                // the day's last turn: the button waits until midnight, and collecting keeps it so
                Assert.Equal(TimeUtil.Tomorrow, Prefs.GetLong("block:ad:turn_time"));
                // A new snapshot, since this turn's own prize has already been credited and must
                // not be counted as part of the stage reward.
                var stock = Stock();
                Collect(f, spin);
                Assert.Equal(new[] { stock[0], stock[1] + 1, stock[2] + 1, stock[3] + 1 }, Stock());
                Assert.Equal(TimeUtil.Tomorrow, Prefs.GetLong("block:ad:turn_time"));
                Assert.Equal(Status.Cooldown, spin.watchBtn!.Status);
            }
            else if (stage)
            {
                var stock = Stock();
                Collect(f, spin);
                // one of each prop, then a fresh minute's rest
                Assert.Equal(new[] { stock[0], stock[1] + 1, stock[2] + 1, stock[3] + 1 }, Stock());
                Assert.InRange(Prefs.GetLong("block:ad:turn_time") - TimeUtil.Now, 55, 60);
                Assert.False(spin.HasRewards());
                Assert.Equal(0, spin.LampsLit);
            }
            // Passes the minute's rest so that the next Watch finds the button ready; ten such
            // jumps from 10:00 stay well within the day.
            EconomyFixture.Clock(61);
            f.Step();
        }
        Assert.Equal(10, DataManager.GetDailyData().LuckySpinStageTag);
        Assert.True(drawn.Count > 1, "ten turns all drew one sector");
    }

    [Fact]
    public void A_turn_past_an_uncollected_stage_reward_loses_it_and_a_new_day_clears_the_lamps()
    {
        using var f = new EconomyFixture();
        var daily = DataManager.GetDailyData();
        // Five turns are counted before the page opens, so it has to work out the lamps and the
        // reward from the stored count alone.
        for (int i = 0; i < 5; i++) daily.AddLuckySpinNum();
        var spin = f.OpenPage<TurntableView>(TurntableView.NAME);
        f.Step(2);
        Assert.True(spin.HasRewards());
        Assert.Equal(5, spin.LampsLit);

        spin.watchBtn!.OnWatchCompleted(); // what the coordinator does once the video rewarded
        f.Run(5.5f);
        Assert.False(spin.HasRewards());
        // This was the sixth turn, and 6 % 5 leaves one lamp.
        Assert.Equal(1, spin.LampsLit);
        Assert.False(spin.Node.Find("ReceiveBtn")!.ActiveSelf);

        // 5 + 1 + 4 makes ten turns, the next stage. The count is raised without a spin, so the
        // page is told to refresh by the two calls below.
        for (int i = 0; i < 4; i++) daily.AddLuckySpinNum();
        spin.UpdateProgress();
        spin.UpdateRewardBtnState();
        Assert.True(spin.HasRewards());
        DataTestEnv.SetLocalNow(2026, 12, 27, 0, 0);
        EconomyFixture.Clock(1);
        f.Step();
        Assert.False(spin.Node.Find("ReceiveBtn")!.ActiveSelf);
        f.Run(2.5f); // the lamps empty one by one
        Assert.Equal(0, spin.LampsLit);
        Assert.False(spin.HasRewards());
        Assert.NotEqual(Status.Cooldown, spin.watchBtn!.Status); // ready, or loading its video
    }

    [Fact]
    public void The_draw_stays_on_the_eight_sectors_and_gives_each_its_share()
    {
        // 0..7998 divided by 1000: 1000 chances in 7999 for sectors 0 to 6, 999 for sector 7.
        GameRandom.Seed(7);
        var counts = new int[8];
        // An index outside 0 to 7 would throw here, which is how the test holds the draw to the
        // eight sectors.
        for (int i = 0; i < 80000; i++) counts[TurntableView.RandomIndex()]++;
        // The expected count is about 10,001 for sectors 0 to 6 and 9,991 for sector 7, so the
        // band allows roughly 7 percent either way.
        Assert.All(counts, c => Assert.InRange(c, 9300, 10700));
        Assert.Equal(80000, counts.Sum());
    }
}

public sealed class LuckySpinConsentTipTests
{
    [Fact]
    public void With_consent_refused_and_no_video_the_page_offers_the_consent_options_and_hides_the_tip_once_accepted()
    {
        // These settings replace the fixture's quick defaults: the user is inside the consent area
        // and no ad load is filled. The stored refusal has to be on disk before the services
        // start.
        using var f = new EconomyFixture(
            settings: [(Engine.SimulatorSettingKeys.ConsentSimGeography, "EEA"), (Engine.SimulatorSettingKeys.AdSimForceNoFill, "true")],
            dataFiles: [("consent.json", """{"decision":"rejected","time":1798269187}""")]);
        f.PumpUntil(() => Game.Ads.AdManager.Instance.IsUMPConsentRejectedAndReadyAgain());
        var spin = f.OpenPage<TurntableView>(TurntableView.NAME);
        var tip = spin.Node.Find("ConsentTip")!;
        // 2.5 seconds and then one more fall on either side of the three-second wait.
        f.Run(2.5f);
        Assert.False(tip.ActiveSelf); // it waits three seconds for a video first
        f.Run(1f);
        Assert.True(tip.ActiveSelf);

        f.Tap(tip.Find("TopBg/ConsentUpdateBtn")!);
        f.PumpUntil(() => Services.Overlay.ConsentFormOverlay.Current != null);
        Services.Overlay.ConsentFormOverlay.Current!.Decide(true);
        // the form's close reaches the page a moment later, through the ad manager
        f.PumpUntil(() => !tip.ActiveSelf, seconds: 5);
        Assert.True(Game.Ads.AdManager.Instance.IsUMPConsentObtainedAndAccepted());
    }
}

public sealed class LuckySpinLeavingTests
{
    [Fact]
    public void Leaving_the_page_right_after_a_video_still_pays_the_turn_and_the_wheel_stands_on_its_sector()
    {
        using var f = new EconomyFixture();
        var spin = f.OpenPage<TurntableView>(TurntableView.NAME);
        f.Step(2);
        int gold = EconomyFixture.Gold;
        spin.watchBtn!.OnWatchCompleted();
        spin.Node.SetActive(false); // before the turn's short delay has passed
        f.Step(2);
        Assert.Equal(1, DataManager.GetDailyData().LuckySpinNum);
        var prize = LuckySpinConf.GetReward(spin.LastIndex);
        // A prize other than gold must leave the gold count where it was.
        Assert.Equal(prize.ItemId == G.ID_GOLD ? gold + prize.ItemNum : gold, EconomyFixture.Gold);
        // Only two frames have passed, so the wheel must have been set straight to its final angle
        // instead of turning there.
        Assert.Equal(spin.LastIndex * 45f + 1800f, spin.Angle);
        Assert.False(spin.IsTurning);
    }
}
