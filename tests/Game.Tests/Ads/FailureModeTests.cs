/*
 * Forces the simulators to hang, expire or fail, and checks how the ad layer recovers. The ad
 * tests start through Started, which also sets the high AdMob unit so that a pass has several
 * units to fall back on; the consent tests call AdsHarness.Up directly, because they need the form
 * that Started switches off. Time is moved by Advance in exact amounts, so many checks come in
 * pairs, one just short of a limit and one just past it. Results are read from the recorded events
 * and from the simulator's request log.
 */
using Engine;
using Game.Ads;
using Game.Shell;
using Services;
using Services.Overlay;

namespace Game.Tests.Ads;

/// <summary>The simulators' forced failures, seen through the real ad layer on the frame clock.</summary>
public sealed class FailureModeTests
{
    private static readonly (string, string) NoConsentArea = (SimulatorSettingKeys.ConsentSimGeography, "NotEEA");

    private static SimHost Started(string remote, params (string, string)[] settings)
    {
        var host = AdsHarness.Up(remote, settings.Append(NoConsentArea).ToArray());
        // The host begins a fresh world; the high unit is set in it.
        AdsHarness.UseHighUnit();
        // The high unit is in place before Init, so the video group can include it from the start.
        AdManager.Instance.Init();
        host.PumpUntil(() => AdManager.Instance.IsInited);
        return host;
    }

    /// <summary>
    /// Gives a fresh snapshot of the rewarded requests on each call. Records with any result are
    /// included, so callers that count loads filter on "requested".
    /// </summary>
    private static List<AdsRequest> Requests() =>
        AdsHarness.Sim.Requests.Where(r => r.Format == "rewarded").Select(r => new AdsRequest(r.AdUnit, r.Result, r.Time)).ToList();

    private sealed record AdsRequest(string Unit, string Result, double Time);

    [Fact]
    public void A_load_that_never_answers_is_given_up_after_120_seconds_and_the_next_unit_loads_without_anyone_asking()
    {
        var a = GlobalConfig.AdmobRewardVideoID;
        using var host = Started("{}", (SimulatorSettingKeys.AdSimHangUnits, a));
        var events = AdsHarness.RecordEvents();
        var group = AdManager.Instance.VideoGroup!;

        AdManager.Instance.PrepareVideo();
        // One second short of the 120 s time-out: the first unit is still loading and no other
        // unit has been tried.
        host.Advance(119);
        Assert.Equal(new[] { a }, Requests().Select(r => r.Unit));
        Assert.True(AdManager.Instance.IsVideoLoading);
        Assert.False(AdManager.Instance.IsVideoCached(true));

        host.Advance(3); // past the time-out, the 1 s pause after a failed load and the next load
        Assert.Equal(new[] { a, AdsHarness.UnitHigh }, Requests().Where(r => r.Result == "requested").Select(r => r.Unit));
        Assert.True(AdManager.Instance.IsVideoCached(true));
        Assert.Contains("VideoDidCache", events);
        // VideoCacheFailed reports a pass in which no unit delivered; here the second unit did, so
        // the first one's time-out stays internal.
        Assert.DoesNotContain("VideoCacheFailed", events);

        // Asked again, the hung unit gives up its old load and requests anew.
        var hung = (AdAdmob)group.MainAdapters[0];
        Assert.True(hung.PrepareVideo(false));
        // The count for this unit goes from 1 to 2, which shows that the abandoned load does not
        // block a new one.
        Assert.Equal(2, Requests().Count(r => r.Unit == a && r.Result == "requested"));
    }

    [Fact]
    public void With_every_load_hanging_the_pass_ends_in_a_cache_failure_once_each_unit_timed_out()
    {
        // The star makes each unit hang, so the pass has to run through all of them by time-outs.
        using var host = Started("{}", (SimulatorSettingKeys.AdSimHangUnits, "*"));
        var events = AdsHarness.RecordEvents();
        AdManager.Instance.PrepareVideo();
        // A times out at 120.5 s, B loads 1 s later and times out too, X 15 s after that: about 377.5 s in all.
        host.Advance(375);
        Assert.DoesNotContain("VideoCacheFailed", events);
        // The sum is 120.5 + 1 + 120.5 + 15 + 120.5 = 377.5 s. At 375 s the third unit is still
        // loading; at 379 s it has timed out and the pass is over.
        host.Advance(4);
        Assert.Single(events, e => e == "VideoCacheFailed");
        // Three records without a filter mean one load per unit: the pass does not go round again,
        // and a time-out adds no record.
        Assert.Equal(3, Requests().Count);
        Assert.False(AdManager.Instance.IsVideoLoading);
    }

    [Theory]
    [InlineData("{}")]                                                // AdMob
    [InlineData("{\"ad_mediation\": 2}")]                             // ironSource, which replaces an expired ad by itself
    public void A_loaded_video_expires_and_is_no_longer_offered(string remote)
    {
        using var host = Started(remote, (SimulatorSettingKeys.AdSimExpireSeconds, "30"));
        bool iron = AdManager.Instance.CurrentAdMediation == AdMediation.IronSource;
        AdManager.Instance.PrepareVideo();
        host.Advance(2);
        Assert.True(AdManager.Instance.IsVideoCached(false));
        int requested = Requests().Count(r => r.Result == "requested");

        // Together with the 2 s above, 31 s have passed since the request, so an ad that loaded
        // within the first second is older than its 30 s.
        host.Advance(29);
        if (iron)
        {
            Assert.Contains(Requests(), r => r.Result == "expired");
            Assert.Equal(requested + 1, Requests().Count(r => r.Result == "requested")); // reloaded by the plugin itself
            host.Advance(2);
            Assert.True(AdManager.Instance.IsVideoCached(false));
            return;
        }
        // On AdMob the expired ad leaves nothing to show until the game calls PrepareVideo again.
        Assert.False(AdManager.Instance.IsVideoCached(false));
        Assert.False(AdManager.Instance.ShowVideo(false, null));
        Assert.Null(AdvertOverlay.Current);
        AdManager.Instance.PrepareVideo();
        host.Advance(2);
        Assert.True(AdManager.Instance.IsVideoCached(false));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ironSource_plugin_loads_again_by_itself_after_a_failed_load_unless_its_auto_cache_is_off(bool autoCacheOff)
    {
        // The JSON words are written out because a C# bool turned into text gives "True", which
        // JSON does not accept.
        var remote = "{\"ad_mediation\": 2, \"ad_auto_cache_disabled\": " + (autoCacheOff ? "true" : "false") + "}";
        // The plugin's own first loads and the game's load fail; nothing in the game asks again afterwards.
        using var host = Started(remote, (SimulatorSettingKeys.AdSimFailFirstLoads, "3"), (SimulatorSettingKeys.AdSimIronSourceReloadSeconds, "4"));
        var events = AdsHarness.RecordEvents();
        AdManager.Instance.PrepareVideo();
        host.PumpUntil(() => events.Contains("VideoCacheFailed"));
        // Taken after the failure was reported, so the later counts show only what the plugin does
        // unasked.
        int asked = Requests().Count(r => r.Result == "requested");

        host.Advance(3);
        Assert.Equal(asked, Requests().Count(r => r.Result == "requested")); // it waits first
        // The reload delay is set to 4 s: after 3 s nothing has been requested, after 3 + 8 = 11 s
        // the delay and the new load are both over. With auto cache off the count stays as it was.
        host.Advance(8);
        Assert.Equal(autoCacheOff ? asked : asked + 1, Requests().Count(r => r.Result == "requested"));
        Assert.Equal(!autoCacheOff, AdManager.Instance.IsVideoCached(false));
        Assert.Equal(!autoCacheOff, events.Contains("VideoDidCache"));
    }

    [Fact]
    public void A_consent_form_that_fails_to_load_ends_the_flow_without_a_decision_and_advertising_starts()
    {
        using var host = AdsHarness.Up("{}", (SimulatorSettingKeys.ConsentSimFormFailure, "Load"));
        var events = AdsHarness.RecordEvents();
        AdManager.Instance.Init();
        host.PumpUntil(() => AdManager.Instance.IsInited);

        Assert.DoesNotContain("UMPConsentDidCache", events);
        Assert.True(AdManager.Instance.IsUMPConsentCompleted());
        // Completed means that the flow is over, not that the player agreed: no decision is
        // stored, and accepted stays false.
        Assert.False(AdManager.Instance.IsUMPConsentObtainedAndAccepted());
        Assert.Null(ServicesBoot.Consent!.Decision);
        Assert.Equal(AdMediation.Admob, AdManager.Instance.CurrentAdMediation);
    }

    [Fact]
    public void A_consent_form_in_place_of_a_video_that_fails_to_show_reports_a_failed_show_grants_nothing_and_loads_again()
    {
        using var host = AdsHarness.Up("{}", (SimulatorSettingKeys.ConsentSimFormFailure, "Show"));
        var events = AdsHarness.RecordEvents();
        var watcher = new TestWatcher();
        AdVideoCtrl.Instance.AddWatcher(watcher);
        AdManager.Instance.Init();
        host.PumpUntil(() => AdManager.Instance.IsVideoCached(true));
        // Caching the form may already have refreshed the watcher, so the later check compares
        // with this count instead of zero.
        int refreshes = watcher.Refreshes;

        AdVideoCtrl.Instance.ShowAd(watcher);
        host.PumpUntil(() => events.Contains("VideoShowFailed"));

        Assert.Null(ConsentFormOverlay.Current);
        // The show is announced before the form turns out to fail, so a listener to VideoDidShow
        // must be ready for VideoShowFailed to follow.
        Assert.Equal(new[] { "VideoDidShow", "VideoShowFailed" }, events.SkipWhile(e => e != "VideoDidShow").Take(2));
        Assert.DoesNotContain(events, e => e.StartsWith("Completed", StringComparison.Ordinal));
        Assert.Equal(0, watcher.Rewards);
        Assert.True(watcher.Refreshes > refreshes);
        // A failed form leaves no decision, so the SDK start is still waiting.
        Assert.False(AdManager.Instance.IsInited);

        host.PumpUntil(() => AdManager.Instance.IsVideoCached(true)); // the form loaded again
        // One event from the first load and one from the reload after the failure.
        Assert.Equal(2, events.Count(e => e == "UMPConsentDidCache"));
    }
}
