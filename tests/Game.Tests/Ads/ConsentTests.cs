/*
 * Follows the consent form through the ad layer: it stands in for a video or an interstitial, its
 * answer starts the SDK and reaches the networks, and a refusal carries over to the next run. Init
 * loads the form, and the SDK start then waits until the form is answered through
 * ConsentFormOverlay. FormLoaded brings a host to that waiting point, while tests that record
 * events build the host themselves, since listeners must be added before Init to see the first
 * cache events. The last test covers settings under which no form appears and the start does not
 * wait.
 */
using Engine;
using Game.Ads;
using Services;
using Services.Overlay;

namespace Game.Tests.Ads;

public sealed class ConsentTests
{
    /// <summary>First run inside the regulated area: advertising starts and waits for the loaded consent form.</summary>
    private static SimHost FormLoaded()
    {
        var host = AdsHarness.Up("{}");
        AdManager.Instance.Init();
        // Waiting for IsInited would not end here, because the SDK does not start before the form
        // is answered.
        host.PumpUntil(() => AdManager.Instance.IsUMPConsentRequiredAndReady());
        return host;
    }

    [Fact]
    public void The_loaded_form_counts_as_a_cached_video_and_closing_it_rewards_the_watch_button_once()
    {
        using var host = AdsHarness.Up("{}");
        var events = AdsHarness.RecordEvents();
        var ctrl = AdVideoCtrl.Instance;
        var a = new TestWatcher();
        var b = new TestWatcher();
        ctrl.AddWatcher(a);
        ctrl.AddWatcher(b);
        var revive = 0;
        // This listener plays a second claimant that takes the reward only from an item nobody has
        // marked. If the coordinator did not mark the item, the listener would raise revive to 1
        // and one viewing would pay twice.
        AdManager.Instance.AddListenerVideoCompleted(item =>
        {
            if (item.IsRewarded) return;
            item.MarkRewarded();
            revive++;
        });

        AdManager.Instance.Init();
        host.PumpUntil(() => events.Contains("UMPConsentDidCache"));
        // The form is announced as an interstitial and as a video before its own event, so code
        // that listens only for ordinary ads learns of it too.
        Assert.Equal(new[] { "InterstitialDidCache", "VideoDidCache", "UMPConsentDidCache" }, events);
        Assert.True(AdManager.Instance.IsVideoCached(true));
        Assert.True(AdManager.Instance.IsInterstitialCached(true));
        Assert.Equal(0, ServicesBoot.AdmobBridge!.Starts);

        ctrl.ShowAd(a);
        Assert.NotNull(ConsentFormOverlay.Current);
        Assert.Equal("VideoDidShow", events[^1]);
        ConsentFormOverlay.Current!.Decide(true);
        host.PumpUntil(() => events.Contains("UMPConsentDidObtain"));

        // Skip(4) passes the three cache events and VideoDidShow. The form has no VideoID, so the
        // harness writes "none".
        Assert.Equal(new[] { "Completed(none)", "VideoDidDismiss", "UMPConsentDidObtain" }, events.Skip(4).Take(3));
        Assert.Equal(1, a.Rewards);
        Assert.Equal(0, b.Rewards);
        Assert.Equal(0, revive); // the coordinator checked first and marked the item
        Assert.True(b.Refreshes > 0);

        // The decision completes consent, and the SDK starts with it handed to the networks.
        host.PumpUntil(() => AdManager.Instance.IsInited);
        Assert.Equal(1, ServicesBoot.AdmobBridge.Starts);
        Assert.True(ServicesBoot.Mintegral!.Consent);
        Assert.True(ServicesBoot.IronSource!.Consent);
        Assert.Equal("true", ServicesBoot.MobileAds!.MediationConsent["Unity Ads/gdpr.consent"]);
        Assert.True(AdManager.Instance.IsUMPConsentObtainedAndAccepted());
    }

    [Fact]
    public void Without_forcing_the_form_is_only_an_ad_when_the_caller_asks_and_a_second_Init_only_prepares_again()
    {
        using var host = FormLoaded();
        // With forcing off, the argument decides: false asks for real ads only and finds none,
        // true lets the loaded form count.
        AdManager.Instance.ForceAllAdsIncludeConsent(false);
        Assert.False(AdManager.Instance.IsVideoCached(false));
        Assert.True(AdManager.Instance.IsVideoCached(true));

        AdManager.Instance.Init();
        host.PumpFor(0.1);
        Assert.False(AdManager.Instance.IsInited);
        // Both counts are added, so a zero sum shows that neither network was started by the
        // repeated Init.
        Assert.Equal(0, ServicesBoot.AdmobBridge!.Starts + ServicesBoot.IronSource!.Starts);
    }

    [Fact]
    public void A_refusal_is_kept_for_the_next_run_which_starts_at_once_and_offers_the_options_form()
    {
        using (var first = FormLoaded())
        {
            // Passing true lets the consent form take the place of the interstitial.
            Assert.True(AdManager.Instance.ShowInterstitial(true));
            var form = ConsentFormOverlay.Current!;
            Input.InjectBack(); // the back key cannot skip the form
            first.Runtime.Step();
            Assert.Same(form, ConsentFormOverlay.Current);
            form.Decide(false);
            first.PumpUntil(() => AdManager.Instance.IsInited);
            Assert.False(ServicesBoot.Mintegral!.Consent);
            Assert.Equal("false", ServicesBoot.MobileAds!.MediationConsent["Unity Ads/gdpr.consent"]);
            // The decision is copied out while the first host is still alive, since the next host
            // has a DataDir of its own. Overwriting is on because the temp file name is fixed and
            // may remain from an earlier run.
            File.Copy(Path.Combine(first.DataDir, "consent.json"), Path.Combine(Path.GetTempPath(), "consent-carry.json"), true);
        }

        // AdsHarness.Up is not used because it starts the services at once; the stored decision
        // has to lie in DataDir before StartServices.
        using var next = new SimHost();
        File.Copy(Path.Combine(Path.GetTempPath(), "consent-carry.json"), Path.Combine(next.DataDir, "consent.json"));
        next.WriteRemoteValues("{}");
        next.StartServices();
        Game.Analytics.FirebaseManager.Init();
        next.PumpUntil(() => Game.Analytics.FirebaseManager.IsInitialized);
        var events = AdsHarness.RecordEvents();
        AdManager.Instance.Init();
        next.PumpUntil(() => AdManager.Instance.IsInited && events.Contains("UMPConsentUpdateAlertDidCache"));

        Assert.True(AdManager.Instance.IsUMPConsentObtainedAndRejected());
        Assert.True(AdManager.Instance.IsUMPConsentRejectedAndReadyAgain());
        Assert.True(AdManager.Instance.IsUMPConsentOptionsRequired());
        // The options form is loaded and on offer, yet it does not open by itself.
        Assert.Null(ConsentFormOverlay.Current);
    }

    [Theory]
    [InlineData(SimulatorSettingKeys.ConsentSimGeography, "NotEEA")]
    [InlineData(SimulatorSettingKeys.ConsentSimSupported, "false")]
    public void Outside_the_area_or_without_consent_support_the_SDK_starts_without_a_form(string key, string value)
    {
        // Each row changes one setting alone, so either condition is enough to skip the form.
        using var host = AdsHarness.Up("{}", (key, value));
        AdManager.Instance.Init();
        host.PumpUntil(() => AdManager.Instance.IsInited);
        Assert.Null(ConsentFormOverlay.Current);
        Assert.False(AdManager.Instance.IsUMPConsentOptionsRequired());
    }
}
