/*
 * Drives the ad adapters against simulated ad networks: how a cached AdMob interstitial ages out,
 * how a critical block stops a network family, and how ironSource behaves before its start and on
 * a paid impression. Two tests begin with Started, which builds a host, calls Init and pumps
 * frames until AdManager reports that it is inited; the third builds the host alone because it
 * must question the adapter earlier than that. AdManager and the service objects are reached
 * through statics, so a host has to be up before they are used, and it is disposed when the test
 * ends.
 */
using Engine;
using Game.Ads;

namespace Game.Tests.Ads;

public sealed class AdapterTests
{
    /// <summary>
    /// Outside the consent area Init goes straight on to the SDK start; inside it, IsInited would
    /// stay false until a form is answered and Started would wait in vain.
    /// </summary>
    private static readonly (string, string) NoConsentArea = (SimulatorSettingKeys.ConsentSimGeography, "NotEEA");

    /// <summary>
    /// The mediation text goes into the JSON without quotes, so it must be a bare number such as 1
    /// or 2. The caller owns the returned host and disposes it.
    /// </summary>
    private static SimHost Started(string mediation, params (string, string)[] settings)
    {
        var host = AdsHarness.Up("{\"ad_mediation\": " + mediation + "}", settings.Append(NoConsentArea).ToArray());
        AdManager.Instance.Init();
        host.PumpUntil(() => AdManager.Instance.IsInited);
        return host;
    }

    [Fact]
    public void An_AdMob_ad_cached_longer_than_3000_seconds_is_dropped_instead_of_shown_and_loads_anew()
    {
        using var host = Started("1");
        var admob = (AdAdmob)AdManager.Instance.InterstitialGroup!.Adapters[0];
        Assert.True(admob.PrepareInterstitial(false));
        Assert.True(admob.PrepareInterstitial(false)); // a second prepare while loading starts no second load
        host.PumpUntil(() => admob.IsInterstitialReady());
        Assert.Single(AdsHarness.Requests("requested", "interstitial"));

        // The frame limit is raised first so that one Step can carry all 3001 s, one second past
        // the age limit.
        host.Runtime.MaxDeltaTime = 4000;
        host.Runtime.Step(3001f);
        Assert.True(admob.IsCachedInterstitialOutdated());
        Assert.False(admob.IsInterstitialReady());
        Assert.False(admob.ShowInterstitial(false));
        Assert.False(admob.IsCachedInterstitialOutdated()); // destroyed

        Assert.True(admob.PrepareInterstitial(false));
        // One request from the first load plus this one makes 2; the refused show in between
        // requested nothing that would raise the count.
        Assert.Equal(2, AdsHarness.Requests("requested", "interstitial").Count);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    public void A_critical_block_reported_while_running_stops_the_family_for_the_run(string mediation)
    {
        using var host = Started(mediation, (SimulatorSettingKeys.AdSimLateBlockRating, "Critical"));
        var ads = AdManager.Instance;
        // The video is cached before the block arrives, so the test covers a block that hits a
        // running family with an ad in hand, not a refusal at the start.
        ads.PrepareVideo();
        host.PumpUntil(() => ads.IsVideoCached(false));

        host.PumpUntil(() => ads.IsAdDisabled);
        IAdVideo adapter = ads.VideoGroup!.MainAdapters[0];
        Assert.False(adapter.PrepareVideo(false));
        // The same adapter object serves both formats, and the block closes both, although only a
        // video had been prepared.
        Assert.False(((IAdInterstitial)adapter).PrepareInterstitial(false));
        if (mediation == "2")
        {
            // The plugin's own cached ads are out of reach too.
            Assert.False(adapter.IsVideoReady());
            Assert.False(ads.ShowVideo(true, null));
        }
        var stored = AdData.Load();
        // The rating is stored per family: mediation 2 writes UserANRRateIronSource, mediation 1
        // writes UserANRRate.
        Assert.Equal(AdUserANRRate.Critical, mediation == "2" ? stored.UserANRRateIronSource : stored.UserANRRate);
    }

    [Fact]
    public void IronSource_answers_false_before_its_start_and_a_paid_report_arrives_as_one_value_on_the_main_thread()
    {
        using var host = AdsHarness.Up("""{"ad_mediation": 2}""", NoConsentArea, (SimulatorSettingKeys.AdSimPaidMicros, "1200"));
        var iron = AdIronSource.Instance;
        Assert.False(iron.IsVideoReady());
        Assert.False(iron.PrepareVideo(false));
        Assert.False(Game.Ads.Android.AdIronSource.IsInterstitialReady());

        // Init is not called here; PrepareVideo by itself is enough to end with a cached video.
        AdManager.Instance.PrepareVideo();
        host.PumpUntil(() => AdManager.Instance.IsVideoCached(false));
        var events = AdsHarness.RecordEvents();
        Assert.True(AdManager.Instance.ShowVideo(true, null));
        var log = Services.ServicesBoot.Analytics!;
        // The conditions run left to right, so the file is read only after a successful flush and
        // once it exists.
        host.PumpUntil(() => log.Flush(TimeSpan.FromSeconds(1)) && File.Exists(log.Path) && File.ReadAllText(log.Path).Contains("Ad_Impression_Revenue"));
        Assert.Contains("VideoDidShow", events);
        var impression = File.ReadAllLines(log.Path).First(l => l.Contains("\"ad_impression\""));
        Assert.Contains("[\"ad_platform\",\"ironSource\"]", impression);
        Assert.Contains("[\"ad_format\",\"Rewarded Video\"]", impression);
        Assert.Contains("[\"ad_unit_name\",\"DefaultRewardedVideo\"]", impression);
        // The simulator pays 1200 micros, and 1200 / 1,000,000 = 0.0012.
        Assert.Contains("[\"value\",0.0012]", impression);
        Services.Overlay.AdvertOverlay.Current!.Close();
    }
}
