using Engine;
using Game.Data;
using Game.Progression;
using Game.Tests.Data;
using GlobalSpace;
using Services.Overlay;
using static Game.Progression.WatchBtn;
using Status = Game.Progression.WatchBtn.WatchBtnStatus;

namespace Game.Tests.Progression;

public sealed class GoldAndPropsTests
{
    [Fact]
    public void Free_gold_counts_one_limit_across_the_pop_up_and_the_shop_and_comes_back_at_midnight_with_the_app_open()
    {
        // A remote limit of 3 instead of the default 10: the limit is read from the remote values.
        using var f = new EconomyFixture("""{"video_ad_free_coin": 3}""");
        var shop = f.OpenPage<ShopView>(ShopView.NAME);
        f.Step(2);
        f.Watch(shop.watchBtn!);
        Assert.Equal(200, EconomyFixture.Gold);
        // the shop shows the coins in the gold pop-up, which closes by itself
        f.Run(0.4f);
        var shower = f.Ui.RootCanvas!.Find("blur/GoldView")!.GetComponent<GoldView>()!;
        Assert.True(shower.autoClose);
        Assert.False(shower.watchBtn!.Node.ActiveSelf);
        f.Run(2.5f);
        Assert.True(shower.Node.IsDestroyed);

        var gold = f.PopUp<GoldView>(GoldView.NAME);
        f.Step(2);
        // one offer on two views: both buttons rest, and the shared count is lower on both
        Assert.Equal(Status.Cooldown, shop.watchBtn!.Status);
        Assert.Equal(Status.Cooldown, gold.watchBtn!.Status);
        Assert.Equal("Videos left today: 2", EconomyFixture.Text(gold.Node, "Show/RemainTimes"));
        Assert.Equal("Videos left today: 2", EconomyFixture.Text(shop.Node, "AdBgImg/RemainTimes"));

        for (int i = 0; i < 2; i++)
        {
            EconomyFixture.Clock(61);
            f.Step();
            f.Watch(gold.watchBtn!);
        }
        Assert.Equal(600, EconomyFixture.Gold);
        Assert.Equal(3, DataManager.GetDailyData().FreeCoinNum);
        // the last video of the day: both views show none left, the button waits until midnight (14 h away)
        Assert.Equal("Videos left today: 0", EconomyFixture.Text(gold.Node, "Show/RemainTimes"));
        Assert.Equal("Videos left today: 0", EconomyFixture.Text(shop.Node, "AdBgImg/RemainTimes"));
        Assert.Equal(TimeUtil.Tomorrow, Prefs.GetLong("block:cd:goldad"));
        EconomyFixture.Clock(3600);
        f.Step();
        Assert.Equal(Status.Cooldown, gold.watchBtn!.Status);
        EconomyFixture.AssertCountdown(gold.Node, TimeUtil.Tomorrow - TimeUtil.Now);
        // in the background the countdown holds where it stood; back in front it shows what is left
        var held = EconomyFixture.Text(gold.Node, "Watch/CdText");
        f.Rt.Paused = true;
        EconomyFixture.Clock(120);
        f.Step(3);
        Assert.Equal(held, EconomyFixture.Text(gold.Node, "Watch/CdText"));
        f.Rt.Paused = false;
        f.Step();
        EconomyFixture.AssertCountdown(gold.Node, TimeUtil.Tomorrow - TimeUtil.Now);
        // a press while resting does nothing
        f.Tap(gold.watchBtn!.Node);
        f.PumpFor(0.1);
        Assert.Null(AdvertOverlay.Current);

        // past midnight, with both views open: the offer is back in one frame and the count starts again
        DataTestEnv.SetLocalNow(2026, 12, 27, 0, 0);
        EconomyFixture.Clock(1);
        f.Step();
        Assert.Equal(0, DataManager.GetDailyData().FreeCoinNum);
        Assert.NotEqual(Status.Cooldown, gold.watchBtn!.Status); // ready, or loading its next video
        Assert.NotEqual(Status.Cooldown, shop.watchBtn!.Status);
        Assert.Equal("Videos left today: 3", EconomyFixture.Text(gold.Node, "Show/RemainTimes"));
        Assert.Equal("Videos left today: 3", EconomyFixture.Text(shop.Node, "AdBgImg/RemainTimes"));
    }

    [Fact]
    public void A_prop_card_gives_three_props_a_day_and_its_third_video_starts_the_wait_until_midnight()
    {
        using var f = new EconomyFixture();
        var shop = f.OpenPage<ShopView>(ShopView.NAME);
        f.Step(2);
        var card = shop.Node.Find("Props/Item10002")!.GetComponent<ShopItemView>()!;
        for (int i = 1; i <= 3; i++)
        {
            f.Watch(card.watchBtn!);
            Assert.Equal(i, LocalDB.instance().GetItemCount(G.IID_SMALL_BOMB));
            Assert.Equal("Left today: " + (3 - i), EconomyFixture.Text(card.Node, "RemainTimes"));
            // a minute's rest after each video, then ready again, except after the third
            long end = Prefs.GetLong("block:ad:item2");
            if (i < 3) Assert.InRange(end - TimeUtil.Now, CD_SECONDS - 2, CD_SECONDS);
            else Assert.Equal(TimeUtil.Tomorrow, end);
            EconomyFixture.Clock(61);
            f.Step();
        }
        Assert.Equal(Status.Cooldown, card.watchBtn!.Status);
        Assert.Equal(3, DataManager.GetDailyData().LittleBombNum);
        Assert.Equal(0, DataManager.GetDailyData().TurnPropNum + DataManager.GetDailyData().BigBombNum);
        // the other cards are independent
        var rotate = shop.Node.Find("Props/Item10001/Watch")!.GetComponent<WatchBtn>()!;
        Assert.NotEqual(Status.Cooldown, rotate.Status);
    }

    [Fact]
    public void A_rest_survives_a_restart_is_kept_as_a_64_bit_number_and_never_lasts_past_midnight()
    {
        using var f = new EconomyFixture();
        var gold = f.PopUp<GoldView>(GoldView.NAME);
        f.Watch(gold.watchBtn!);
        long end = Prefs.GetLong("block:cd:goldad");
        Assert.InRange(end - TimeUtil.Now, CD_SECONDS - 2, CD_SECONDS);

        // The next start reads the stored end and rests for what is left of the minute.
        f.Env.Restart();
        EconomyFixture.Clock(20);
        var again = f.PopUp<GoldView>(GoldView.NAME);
        f.Step(2);
        Assert.Equal(Status.Cooldown, again.watchBtn!.Status);
        EconomyFixture.AssertCountdown(again.Node, end - TimeUtil.Now);
        Assert.InRange(end - TimeUtil.Now, 37, 40);

        // An end an older version wrote as a 32-bit number reads as it is.
        var button = again.watchBtn!;
        Prefs.SetInt("block:cd:goldad", (int)(TimeUtil.Now + 30));
        Assert.Equal(Status.Cooldown, button.GetStatus());
        Assert.InRange(button.nextTime - TimeUtil.Now, 29, 30);
        // An end beyond the next midnight (the clock was set back after a video) rests until midnight at most.
        Prefs.SetLong("block:cd:goldad", TimeUtil.Now + 10 * 86400);
        Assert.Equal(Status.Cooldown, button.GetStatus());
        Assert.Equal(TimeUtil.Tomorrow, Prefs.GetLong("block:cd:goldad"));
        // Past January 2038 Unix seconds need more than 32 bits: the rest is still read back as a rest.
        DataTestEnv.SetLocalNow(2038, 1, 19, 10);
        button.StartCD();
        Assert.True(Prefs.GetLong("block:cd:goldad") > int.MaxValue);
        Assert.Equal(Status.Cooldown, button.GetStatus());
        Assert.InRange(button.nextTime - TimeUtil.Now, CD_SECONDS - 2, CD_SECONDS);
    }

    [Fact]
    public void A_pop_up_closed_while_its_video_plays_is_paid_nothing()
    {
        using var f = new EconomyFixture();
        var gold = f.PopUp<GoldView>(GoldView.NAME);
        f.PumpUntil(() => gold.watchBtn!.Status == Status.Normal);
        int closed = 0;
        gold.CloseEvent += () => closed++;
        f.Tap(gold.watchBtn!.Node);
        f.PumpUntil(() => AdvertOverlay.Current != null);
        gold.DestroyParent();
        f.Step(2);
        Assert.Equal(1, closed);
        AdvertOverlay.Current!.SkipToEnd();
        AdvertOverlay.Current!.Close();
        f.PumpFor(0.3);
        Assert.Equal(0, EconomyFixture.Gold);
        Assert.Equal(0, DataManager.GetDailyData().FreeCoinNum);
        Assert.Equal(0, Prefs.GetLong("block:cd:goldad"));
    }

    [Theory]
    [InlineData(200, 0, 1, false)]
    [InlineData(199, 199, 0, true)]
    public void Buying_a_prop_takes_its_price_or_offers_free_gold_and_changes_nothing(int goldBefore, int goldAfter, int propsAfter, bool offerStays)
    {
        using var f = new EconomyFixture();
        LocalDB.instance().AddItemCount(G.ID_GOLD, goldBefore);
        var offer = PropsView.Offer(G.IID_BIG_BOMB)!;
        f.Step(2);
        f.Tap(offer.Node.Find("Bg/BuyBtn")!);
        f.Step(2);
        Assert.Equal(goldAfter, EconomyFixture.Gold);
        Assert.Equal(propsAfter, LocalDB.instance().GetItemCount(G.IID_BIG_BOMB));
        Assert.Equal(offerStays, !offer.Node.IsDestroyed);
        var views = new List<string>();
        Game.Shell.ViewPaths.CollectOpenViews(views);
        Assert.Equal(offerStays, views.Contains(GoldView.NAME));
        if (offerStays) Assert.Equal(GoldView.NAME, views[^1]); // on top of the offer
    }

    [Fact]
    public void The_gold_counter_rolls_through_the_numbers_between_and_ends_on_the_stored_count()
    {
        using var f = new EconomyFixture();
        var shop = f.OpenPage<ShopView>(ShopView.NAME);
        f.Step(2);
        var bar = shop.Node.Find("GoldBar")!.GetComponent<CoinBarScript>()!;
        Assert.Equal(0, bar.Shown);
        LocalDB.instance().AddItemCount(G.ID_GOLD, 400);
        var seen = new HashSet<int>();
        for (int i = 0; i < 30; i++)
        {
            f.Step();
            seen.Add(bar.Shown);
        }
        Assert.Contains(seen, v => v > 0 && v < 400);
        Assert.Equal(400, bar.Shown);
        Assert.Equal("400", EconomyFixture.Text(bar.Node, "CountText"));
        // a withdrawal rolls down
        LocalDB.instance().DeleteItemCount(G.ID_GOLD, 150);
        f.Run(0.5f);
        Assert.Equal(250, bar.Shown);
    }
}
