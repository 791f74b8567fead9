/*
 * Checks who gets the reward when several buttons share one rewarded video. Buttons register with
 * AdVideoCtrl as watchers, and ShowAd makes one of them the current watcher until a completed
 * video pays it or a cancel clears it. The tests load a video through AdManager, play it in the
 * advert overlay and count the rewards and refreshes the watchers received.
 */
using Engine;
using Game.Ads;
using Services.Overlay;

namespace Game.Tests.Ads;

public sealed class AdVideoCtrlTests
{
    private static SimHost Ready()
    {
        var host = AdsHarness.Up("{}", (SimulatorSettingKeys.ConsentSimGeography, "NotEEA"));
        AdManager.Instance.PrepareVideo();
        host.PumpUntil(() => AdManager.Instance.IsVideoCached(false));
        return host;
    }

    private static void Watch(SimHost host, bool toTheEnd)
    {
        host.PumpUntil(() => AdvertOverlay.Current != null);
        // Closing after SkipToEnd counts as a full view and earns the reward; closing without it
        // does not.
        if (toTheEnd) AdvertOverlay.Current!.SkipToEnd();
        AdvertOverlay.Current!.Close();
        // The outcome reaches the watchers only after the close, so the host runs on briefly
        // before anything is asserted.
        host.PumpFor(0.4);
    }

    [Fact]
    public void Only_the_button_that_started_the_video_is_rewarded_and_only_once()
    {
        using var host = Ready();
        var ctrl = AdVideoCtrl.Instance;
        var a = new TestWatcher();
        var b = new TestWatcher();
        ctrl.AddWatcher(a);
        ctrl.AddWatcher(b);
        // Adding the same watcher twice must not pay it twice.
        ctrl.AddWatcher(a);

        ctrl.ShowAd(a);
        Watch(host, toTheEnd: true);

        Assert.Equal(1, a.Rewards);
        Assert.Equal(0, b.Rewards);
        Assert.Null(ctrl.CurrentWatcher);
        Assert.True(b.Refreshes > 0);
    }

    [Fact]
    public void A_button_hidden_while_its_video_plays_gets_nothing_and_another_button_cannot_cancel_it()
    {
        using var host = Ready();
        var ctrl = AdVideoCtrl.Instance;
        var a = new TestWatcher();
        var b = new TestWatcher();
        ctrl.AddWatcher(a);
        ctrl.AddWatcher(b);

        ctrl.ShowAd(a);
        // A cancel counts only when it comes from the current watcher, so b leaves a in place.
        ctrl.CancelWatch(b);
        Assert.Same(a, ctrl.CurrentWatcher);
        // Hiding a button amounts to these two calls; after them the video still plays to its end
        // but has nobody to reward.
        ctrl.RemoveWatcher(a);
        ctrl.CancelWatch(a);
        Watch(host, toTheEnd: true);

        Assert.Equal(0, a.Rewards + b.Rewards);
    }

    [Fact]
    public void A_video_closed_early_keeps_the_watcher_and_rewards_nobody()
    {
        using var host = Ready();
        var ctrl = AdVideoCtrl.Instance;
        var a = new TestWatcher();
        ctrl.AddWatcher(a);

        ctrl.ShowAd(a);
        Watch(host, toTheEnd: false);

        Assert.Equal(0, a.Rewards);
        // An early close completes nothing, so the current watcher is not cleared.
        Assert.Same(a, ctrl.CurrentWatcher);
    }

    [Fact]
    public void A_show_with_nothing_cached_refreshes_every_button_at_once()
    {
        using var host = AdsHarness.Up("{}", (SimulatorSettingKeys.ConsentSimGeography, "NotEEA"));
        // Init alone is called, with no video requested, so nothing is cached when ShowAd follows.
        AdManager.Instance.Init();
        host.PumpUntil(() => AdManager.Instance.IsInited);
        var ctrl = AdVideoCtrl.Instance;
        var a = new TestWatcher();
        var b = new TestWatcher();
        ctrl.AddWatcher(a);
        ctrl.AddWatcher(b);
        int before = b.Refreshes;

        ctrl.ShowAd(a);

        // b did not ask for the video and the host is not pumped in between, so the refresh must
        // happen inside ShowAd itself.
        Assert.Equal(before + 1, b.Refreshes);
        Assert.Null(AdvertOverlay.Current);
        Assert.Null(ctrl.CurrentWatcher);

        // A video the revive view shows later rewards the revive, not the button whose show failed.
        int revives = 0;
        // Listeners share the item's rewarded flag, and the first to mark it takes the reward. Had
        // the failed button still been the watcher, it could have claimed this video, leaving
        // revives at 0.
        AdManager.Instance.AddListenerVideoCompleted(item =>
        {
            if (item.IsRewarded) return;
            item.MarkRewarded();
            revives++;
        });
        host.PumpUntil(() => AdManager.Instance.IsVideoCached(true));
        Assert.True(AdManager.Instance.ShowVideo(true, null));
        Watch(host, toTheEnd: true);
        Assert.Equal(1, revives);
        Assert.Equal(0, a.Rewards);
    }
}
