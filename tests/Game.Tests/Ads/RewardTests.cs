/*
 * Checks when a rewarded video pays out, what it reports as revenue and what happens if it cannot
 * open. ReadyVideo returns a host with a video already cached; a test then shows it, plays the
 * viewer through AdvertOverlay.Current and reads the recorded events or the analytics file. The
 * reward and the close are separate signals whose order the simulator can swap, and Completed
 * needs both.
 */
using Engine;
using Game.Ads;
using Game.Shell;
using Services;
using Services.Overlay;

namespace Game.Tests.Ads;

public sealed class RewardTests
{
    private static readonly (string, string) NoConsentArea = (SimulatorSettingKeys.ConsentSimGeography, "NotEEA");

    /// <summary>
    /// PrepareVideo is called without Init and still leads to a cached video. The caller disposes
    /// the host. Each impression is set to pay 4000 micros, that is 4000 / 1,000,000 = 0.004.
    /// </summary>
    private static SimHost ReadyVideo(string mediation, params (string, string)[] settings)
    {
        var host = AdsHarness.Up("{\"ad_mediation\": " + mediation + "}", settings.Append(NoConsentArea).Append((SimulatorSettingKeys.AdSimPaidMicros, "4000")).ToArray());
        AdManager.Instance.PrepareVideo();
        host.PumpUntil(() => AdManager.Instance.IsVideoCached(false));
        return host;
    }

    /// <summary>
    /// UNIT stands for the AdMob unit id, filled in below. The ironSource row expects "Completed()"
    /// because its VideoID is an empty string; a null one would be written as "none".
    /// </summary>
    [Theory]
    [InlineData("1", false, true, "VideoDidShow,Completed(UNIT),VideoDidDismiss")]
    [InlineData("1", true, true, "VideoDidShow,VideoDidDismiss,Completed(UNIT)")]
    [InlineData("1", false, false, "VideoDidShow,VideoDidDismiss")]
    [InlineData("1", true, false, "VideoDidShow,VideoDidDismiss")]
    [InlineData("2", false, true, "VideoDidShow,Completed(),VideoDidDismiss")]
    [InlineData("2", true, false, "VideoDidShow,VideoDidDismiss")]
    public void A_video_completes_only_with_both_the_reward_and_the_close_in_either_order(string mediation, bool rewardAfterClose, bool watch,
        string expected)
    {
        using var host = ReadyVideo(mediation, (SimulatorSettingKeys.AdSimRewardAfterClose, rewardAfterClose ? "true" : "false"));
        var events = AdsHarness.RecordEvents();
        var items = new List<AdRewardItem>();
        // RecordEvents keeps names only, so the items are collected separately to check the token
        // and the reward mark.
        AdManager.Instance.AddListenerVideoCompleted(items.Add);
        var token = new object();

        Assert.True(AdManager.Instance.ShowVideo(true, token));
        host.PumpUntil(() => AdvertOverlay.Current != null && events.Contains("VideoDidShow"));
        var advert = AdvertOverlay.Current!;
        if (watch)
        {
            // Jumping to the end earns the reward and brings up the close control.
            advert.SkipToEnd();
            Assert.True(advert.CanClose);
        }
        else Assert.False(advert.CanClose); // a video shows no close control before its end
        // Close is called in the unwatched rows too, although no control is up; this plays a video
        // that ends early, with a dismissal and no reward.
        advert.Close();
        host.PumpUntil(() => events.Contains("VideoDidDismiss"));
        // A reward may come after the dismissal. Without this wait the row with the reward last
        // would be read too soon, and a wrong late reward in an unwatched row would go unseen.
        host.PumpFor(0.4);

        // Other events, such as those of a following load, are filtered out so that they cannot
        // disturb the comparison.
        var shown = events.Where(e => e is "VideoDidShow" or "VideoDidDismiss" || e.StartsWith("Completed", StringComparison.Ordinal));
        string unit = mediation == "1" ? GlobalConfig.AdmobRewardVideoID : "";
        Assert.Equal(expected.Replace("UNIT", unit), string.Join(",", shown));
        if (watch)
        {
            Assert.Same(token, Assert.Single(items).UserObject);
            // Nobody has claimed the item in this test; marking it is the task of the listener
            // that grants the reward.
            Assert.False(items[0].IsRewarded);
        }
    }

    [Fact]
    public void A_watched_video_is_reported_as_revenue_in_the_analytics_file()
    {
        using var host = ReadyVideo("1");
        AdManager.Instance.ShowVideo(true, null);
        host.PumpUntil(() => AdvertOverlay.Current != null);
        AdvertOverlay.Current!.SkipToEnd();
        AdvertOverlay.Current!.Close();
        host.PumpUntil(() => ServicesBoot.Analytics!.Flush(TimeSpan.FromSeconds(1)) &&
                             File.Exists(ServicesBoot.Analytics.Path) && File.ReadAllText(ServicesBoot.Analytics.Path).Contains("Ad_Impression_Revenue"));

        // Single also fails on a second matching line, so revenue counted twice would be caught.
        var line = File.ReadAllLines(ServicesBoot.Analytics!.Path).Single(l => l.Contains("Ad_Impression_Revenue"));
        Assert.Matches("""\["value",0\.004\],\["currency","USD"\],\["precisionType","(ESTIMATED|PUBLISHER_PROVIDED|PRECISE)"\]""", line);
    }

    [Fact]
    public void A_video_that_fails_to_open_reports_show_failed_and_is_not_queued_again()
    {
        using var host = ReadyVideo("1", (SimulatorSettingKeys.AdSimForceOpenFailure, "true"));
        var events = AdsHarness.RecordEvents();
        int requests = AdsHarness.Requests("requested").Count;

        // True means only that the show was begun; the failure to open comes later as an event.
        Assert.True(AdManager.Instance.ShowVideo(true, null));
        host.PumpUntil(() => events.Contains("VideoShowFailed"));
        host.PumpFor(0.2);

        Assert.Null(AdvertOverlay.Current);
        Assert.DoesNotContain(events, e => e.StartsWith("Completed", StringComparison.Ordinal));
        // The count was taken before the show, so an equal count means that the failure triggered
        // no new load.
        Assert.Equal(requests, AdsHarness.Requests("requested").Count);
    }
}
