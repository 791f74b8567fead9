/*
 * Follows the ad system from launch to a settled state. InitBehaviour waits for analytics and then
 * starts AdManager, which picks AdMob or ironSource from the remote config, the stored ANR ratings
 * and their age. A Critical rating keeps a network out until its cool time has passed, and with
 * both kept out ads are disabled. The tests set the simulator up first, then pump or advance
 * simulated time until the state they need is reached.
 */
using Engine;
using Game.Ads;
using Game.Analytics;
using Services;

namespace Game.Tests.Ads;

public sealed class AdStartupTests
{
    /// <summary>
    /// Places the device outside the consent area, so that a start can finish without a form being
    /// answered.
    /// </summary>
    private static readonly (string, string) NoConsentArea = (SimulatorSettingKeys.ConsentSimGeography, "NotEEA");

    // Writes the device's ANR record as an earlier run would have left it.
    private static void StoreRatings(AdUserANRRate admob, double admobHoursAgo, AdUserANRRate iron, double ironHoursAgo)
    {
        var data = new AdData();
        // The rating setters stamp the current wall clock, so the clock is moved to the moment of
        // each rating. For 80 and 1 hours ago it goes back 80, forward 79 and forward 1, which
        // ends where it began.
        WallClock.Advance(-admobHoursAgo * 3600);
        data.UserANRRate = admob;
        WallClock.Advance(admobHoursAgo * 3600 - ironHoursAgo * 3600);
        data.UserANRRateIronSource = iron;
        WallClock.Advance(ironHoursAgo * 3600);
        data.Save();
    }

    /// <summary>
    /// The cool time is 72 hours. A Critical mark 1 hour old still blocks its network, while one 80
    /// hours old has expired and reads as Unknow. In the third row the AdMob mark diverts the
    /// remote choice to ironSource; in the last, missing AdMob support does the same.
    /// </summary>
    [Theory]
    // remote mediation, AdMob mark, hours ago, ironSource mark, hours ago, AdMob supported → started, rating
    [InlineData(2, AdUserANRRate.Critical, 1, AdUserANRRate.Critical, 1, true, AdMediation.IronSource, AdUserANRRate.Critical)]
    [InlineData(2, AdUserANRRate.Unknow, 0, AdUserANRRate.Critical, 80, true, AdMediation.IronSource, AdUserANRRate.Unknow)]
    [InlineData(1, AdUserANRRate.Critical, 1, AdUserANRRate.Slow, 0, true, AdMediation.IronSource, AdUserANRRate.Slow)]
    [InlineData(1, AdUserANRRate.Critical, 80, AdUserANRRate.Unknow, 0, true, AdMediation.Admob, AdUserANRRate.Unknow)]
    [InlineData(1, AdUserANRRate.Normal, 0, AdUserANRRate.Unknow, 0, false, AdMediation.IronSource, AdUserANRRate.Unknow)]
    public void The_mediation_follows_the_remote_choice_the_ANR_record_and_its_cool_time(int remote, AdUserANRRate admob, double admobAgo,
        AdUserANRRate iron, double ironAgo, bool admobSupported, AdMediation expected, AdUserANRRate rating)
    {
        using var host = AdsHarness.Up("{\"ad_mediation\": " + remote + ", \"ad_anr_cool_hours\": 72}", NoConsentArea,
            (SimulatorSettingKeys.AdSimAdmobSupported, admobSupported ? "true" : "false"));
        // The record must be on disk before Init, which decides by it.
        StoreRatings(admob, admobAgo, iron, ironAgo);

        var ads = AdManager.Instance;
        ads.Init();
        host.PumpUntil(() => ads.ChosenMediation != AdMediation.None);

        Assert.Equal(expected, ads.CurrentAdMediation);
        if (rating == AdUserANRRate.Critical)
        {
            // Both marked and not cooled down: no SDK starts and nothing loads.
            Assert.True(ads.IsInited);
            Assert.True(ads.IsAdDisabled);
            Assert.False(ads.IsVideoCached(true));
            ads.PrepareVideo();
            host.PumpFor(0.2);
            Assert.Empty(AdsHarness.Sim.Requests);
            // Starts are summed over both networks, so a start of either one fails the check.
            Assert.Equal(0, ServicesBoot.IronSource!.Starts + ServicesBoot.AdmobBridge!.Starts);
            return;
        }
        Assert.Equal(rating, ads.AdUserANRRate);
        // ironSource is judged by its single start; for AdMob the bridge must have been handed the
        // same rating.
        if (expected == AdMediation.IronSource) Assert.Equal(1, ServicesBoot.IronSource!.Starts);
        else Assert.Equal(rating, (AdUserANRRate)ServicesBoot.AdmobBridge!.LastRating);
        host.PumpUntil(() => ads.IsInited);
        Assert.False(ads.IsAdDisabled);
    }

    [Fact]
    public void A_video_asked_for_before_the_start_loads_once_at_completion()
    {
        using var host = AdsHarness.Up("{}", NoConsentArea);
        var ads = AdManager.Instance;

        // Asking for a video before Init starts the initialisation by itself and remembers the
        // request.
        ads.PrepareVideo();
        Assert.True(ads.IsIniting);
        Assert.True(ads.IsVideoLoading); // the waiting flag stands for the load until the start settles
        host.PumpUntil(() => ads.IsInited);
        // Two fills are awaited before counting, so that a repeated request would have had time to
        // show up.
        host.PumpUntil(() => AdsHarness.Requests("filled").Count >= 2);

        // The pass loads each main unit once, one after the other: no second pass was started.
        Assert.Equal(2, AdsHarness.Requests("requested").Count);
        Assert.True(ads.IsVideoCached(false));
    }

    [Fact]
    public void A_later_long_block_rates_the_run_critical_stores_it_and_stops_loading()
    {
        // The first block is rated Slow, which still allows ads; the later one is Critical and
        // turns them off in the middle of the run.
        using var host = AdsHarness.Up("{}", NoConsentArea, (SimulatorSettingKeys.AdSimBlockRating, "Slow"),
            (SimulatorSettingKeys.AdSimLateBlockRating, "Critical"));
        var ads = AdManager.Instance;
        ads.Init();
        host.PumpUntil(() => ads.IsInited);
        Assert.Equal(AdUserANRRate.Slow, ads.AdUserANRRate);
        Assert.False(ads.IsAdDisabled);

        host.PumpUntil(() => ads.IsAdDisabled);
        double detected = ZKDateNow();
        var stored = AdData.Load();
        Assert.Equal(AdUserANRRate.Critical, stored.UserANRRate);
        // The window reaches back 5 seconds because the block was stamped a little before the pump
        // noticed it.
        Assert.InRange(stored.UserANRDetectTime, detected - 5, detected + 1);

        // Earlier requests stay in the simulator's list, so the test compares with a count taken
        // now instead of expecting none.
        int before = AdsHarness.Sim.Requests.Count;
        ads.PrepareVideo();
        ads.PrepareInterstitial();
        host.PumpFor(0.2);
        Assert.Equal(before, AdsHarness.Sim.Requests.Count);
    }

    private static double ZKDateNow() => Zandrik3D.ZKDate.Timestamp;

    [Fact]
    public void A_failed_ironSource_start_goes_back_to_idle_and_the_next_Init_starts_again()
    {
        using var host = AdsHarness.Up("""{"ad_mediation": 2}""", NoConsentArea, (SimulatorSettingKeys.AdSimForceStartFailure, "true"));
        var ads = AdManager.Instance;
        ads.Init();
        // A failed start still counts in Starts, so waiting for IsIniting to clear as well shows
        // that the failure was handled. Only from that idle state can the second Init reach a
        // count of 2.
        host.PumpUntil(() => ServicesBoot.IronSource!.Starts == 1 && !ads.IsIniting);
        Assert.False(ads.IsInited);

        ads.Init();
        host.PumpUntil(() => ServicesBoot.IronSource!.Starts == 2);
    }

    [Fact]
    public void Start_up_waits_for_analytics_ten_times_three_seconds_then_starts_anyway_and_latches_once_settled()
    {
        // Analytics never comes up here, so only the limit of ten waits of three seconds, 30 in
        // total, can release the start.
        using var host = new SimHost(NoConsentArea, (SimulatorSettingKeys.AnalyticsSimUnavailable, "true"));
        host.StartServices();
        FirebaseManager.Init();
        var node = new Node("Init");
        var init = node.AddComponent<InitBehaviour>();
        host.Runtime.Step();

        // At 29 seconds the last wait is still running; 1.5 more bring the total to 30.5 and pass
        // the limit.
        host.Advance(29);
        Assert.False(AdManager.Instance.IsIniting || AdManager.Instance.IsInited);
        host.Advance(1.5);
        Assert.True(AdManager.Instance.IsIniting || AdManager.Instance.IsInited);

        host.PumpUntil(() => AdManager.Instance.IsInited);
        // This call finds the manager settled and sets the latch; the next one must then cause no
        // new requests.
        InitBehaviour.TryPrepareInitAds();
        Assert.True(init.IsInitingAds); // settled: the latch stays set, later calls do nothing
        int requests = AdsHarness.Sim.Requests.Count;
        InitBehaviour.TryPrepareInitAds();
        Assert.Equal(requests, AdsHarness.Sim.Requests.Count);
    }

    [Fact]
    public void Start_up_begins_as_soon_as_analytics_is_up()
    {
        using var host = new SimHost(NoConsentArea, (SimulatorSettingKeys.AnalyticsSimCheckSeconds, "0.3"));
        host.StartServices();
        FirebaseManager.Init();
        var init = new Node("Init").AddComponent<InitBehaviour>();
        host.Runtime.Step();
        Assert.False(AdManager.Instance.IsIniting);

        host.PumpUntil(() => FirebaseManager.IsInitialized);
        // Analytics is polled every three seconds, so 3.25 covers one full wait and stays far
        // below the 30-second limit that would start ads anyway.
        host.Advance(3.25);
        Assert.True(AdManager.Instance.IsIniting || AdManager.Instance.IsInited);
    }
}
