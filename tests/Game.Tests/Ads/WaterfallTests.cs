/*
 * Drives the video load order of AdManager over the ad simulator and checks which units are
 * requested, after what wait, and which events follow. Started begins a fresh world, sets the high
 * unit and returns once the manager is initialised; the tests then call Prepare or Show and read
 * the requests back through AdsHarness. The simulator answers on the frame clock, so a load
 * finishes only while a test pumps frames, and a state read between two pumps stands still.
 */
using Engine;
using Game.Ads;
using Game.Shell;

namespace Game.Tests.Ads;

/// <summary>The video waterfall over the AdMob simulator: main units A (main id) and B (high id), extra unit X.</summary>
public sealed class WaterfallTests
{
    private static readonly (string, string) NoConsentArea = (SimulatorSettingKeys.ConsentSimGeography, "NotEEA");
    private static string A => GlobalConfig.AdmobRewardVideoID;
    private static string X => GlobalConfig.AdmobRewardVideoIDExtra;

    private static SimHost Started(params (string, string)[] settings)
    {
        var host = AdsHarness.Up("{}", settings.Append(NoConsentArea).ToArray());
        // The host begins a fresh world; the high unit is set in it.
        AdsHarness.UseHighUnit();
        AdManager.Instance.Init();
        host.PumpUntil(() => AdManager.Instance.IsInited);
        return host;
    }

    private static List<string> Requested() => AdsHarness.Requests("requested").Select(r => r.AdUnit).ToList();

    [Fact]
    public void A_pass_loads_the_main_units_in_turn_and_skips_the_extra_unit_once_a_main_video_is_ready()
    {
        using var host = Started();
        var events = AdsHarness.RecordEvents();

        AdManager.Instance.PrepareVideo();
        host.PumpUntil(() => events.Count(e => e == "VideoDidCache") == 2);
        // The spare 0.2 s gives an unwanted request for X time to appear, since the assertion
        // below proves an absence.
        host.PumpFor(0.2);

        Assert.Equal(new[] { A, AdsHarness.UnitHigh }, Requested());
        Assert.True(AdManager.Instance.VideoGroup!.IsMainAdReady());
        Assert.False(AdManager.Instance.VideoGroup.IsExtraAdReady());
        Assert.DoesNotContain("VideoCacheFailed", events);
    }

    [Fact]
    public void After_a_failure_the_next_main_unit_waits_1_second_and_the_extra_unit_15_then_the_pass_reports_failure()
    {
        using var host = Started((SimulatorSettingKeys.AdSimForceNoFill, "true"));
        var events = AdsHarness.RecordEvents();

        AdManager.Instance.PrepareVideo();
        AdsHarness.FramesUntil(host, () => AdsHarness.Requests("No fill").Count == 1);
        // Measured from A's no-fill to the request for B: 0.1 s until the group hears of the
        // failure plus the 1 s wait gives about 1.1, inside the 1.05 to 1.35 checked below. For X
        // the same sum is 0.1 + 15.
        double toB = AdsHarness.FramesUntil(host, () => Requested().Count == 2);
        AdsHarness.FramesUntil(host, () => AdsHarness.Requests("No fill").Count == 2);
        double toX = AdsHarness.FramesUntil(host, () => Requested().Count == 3);
        Assert.DoesNotContain("VideoCacheFailed", events);
        AdsHarness.FramesUntil(host, () => events.Contains("VideoCacheFailed"));
        // More frames let a repeated failure event show itself before the count of one is
        // asserted.
        host.PumpFor(0.1);

        Assert.Equal(new[] { A, AdsHarness.UnitHigh, X }, Requested());
        // The failure reaches the group 0.1 s after the SDK answered, then the wait runs.
        Assert.InRange(toB, 1.05, 1.35);
        Assert.InRange(toX, 15.05, 15.35);
        Assert.Single(events, e => e == "VideoCacheFailed");
    }

    [Fact]
    public void A_postponed_load_that_is_overdue_starts_at_once_on_the_next_prepare()
    {
        using var host = Started((SimulatorSettingKeys.AdSimNoFillUnits, GlobalConfig.AdmobRewardVideoID));
        AdManager.Instance.PrepareVideo();
        AdsHarness.FramesUntil(host, () => AdsHarness.Requests("No fill").Count == 1);
        // The group hears of the no-fill a little after it is logged, so the logged answer alone
        // would be too early a sign that the next load is parked.
        AdsHarness.FramesUntil(host, () => AdManager.Instance.VideoGroup!.WaitingLoadVideo != null);
        Assert.Single(Requested());

        // The wall clock says the due time passed long ago (the frame timer was held back).
        WallClock.Advance(5);
        // No frame runs between the two clock moves, so PrepareVideo itself has to start the
        // overdue load. Five seconds is well past the 1 s wait.
        AdManager.Instance.PrepareVideo();
        WallClock.Advance(-5);

        Assert.Equal(new[] { A, AdsHarness.UnitHigh }, Requested());
        Assert.Null(AdManager.Instance.VideoGroup!.WaitingLoadVideo);
    }

    [Fact]
    public void An_interstitial_show_with_nothing_ready_fails_and_starts_a_pass()
    {
        using var host = Started();
        Assert.False(AdManager.Instance.ShowInterstitial(true));
        Assert.True(AdManager.Instance.IsInterstitialLoading);
        host.PumpUntil(() => AdManager.Instance.IsInterstitialCached(false));
        Assert.Single(AdsHarness.Requests("requested", "interstitial"));
    }

    [Fact]
    public void A_closed_main_video_goes_back_to_the_front_of_the_queue_while_another_load_runs()
    {
        // B gets no fill, which leaves A as the only main video that can be ready, and the 0.5 s
        // load keeps X under way while A is closed.
        using var host = Started((SimulatorSettingKeys.AdSimNoFillUnits, AdsHarness.UnitHigh), (SimulatorSettingKeys.AdSimLoadSeconds, "0.5"));
        var events = AdsHarness.RecordEvents();
        var group = AdManager.Instance.VideoGroup!;
        AdManager.Instance.PrepareVideo();
        host.PumpUntil(() => AdsHarness.Requests("No fill").Count == 1 && group.LoadingVideo == null);

        Assert.True(AdManager.Instance.ShowVideo(false, null));
        host.PumpUntil(() => Services.Overlay.AdvertOverlay.Current != null);
        // No main video is ready while A plays, so the extra unit may load; it is still loading when A closes.
        var extra = group.ExtraAdapters.Single();
        group.AddVideoToLoadingQueue(extra);
        Assert.Same(extra, group.LoadingVideo);
        Services.Overlay.AdvertOverlay.Current!.Close();
        host.PumpUntil(() => events.Contains("VideoDidDismiss"));

        Assert.Same(extra, group.LoadingVideo);
        // A is queued again but does not displace X, which keeps loading.
        Assert.Equal(new[] { A }, group.QueueSnapshot());
    }
}
