/*
 * Checks that GoogleInterstitialAd.TryShowAd runs the navigation callback exactly once, whether an
 * ad is missing, shown and closed, or fails to open. A result of false means that the callback has
 * already run; true means that it follows when the ad or the consent form is over. Presenter
 * supplies a started host with the component on its own node, and the last test builds both by
 * hand because it needs the consent form.
 */
using Engine;
using Game.Ads;
using Services.Overlay;

namespace Game.Tests.Ads;

public sealed class GoogleInterstitialAdTests
{
    /// <summary>
    /// The host is handed over to the caller, who must dispose it; the tests do so with using
    /// (host).
    /// </summary>
    private static (SimHost, GoogleInterstitialAd) Presenter(params (string, string)[] settings)
    {
        var host = AdsHarness.Up("{}", settings.Append((SimulatorSettingKeys.ConsentSimGeography, "NotEEA")).ToArray());
        var presenter = new Node("Presenter").AddComponent<GoogleInterstitialAd>();
        AdManager.Instance.Init();
        host.PumpUntil(() => AdManager.Instance.IsInited);
        return (host, presenter);
    }

    [Fact]
    public void With_nothing_cached_the_navigation_runs_at_once_and_with_an_ad_after_it_closes()
    {
        var (host, presenter) = Presenter();
        using (host)
        {
            int navigated = 0;
            Assert.False(presenter.TryShowAd(() => navigated++));
            Assert.Equal(1, navigated);

            AdManager.Instance.PrepareInterstitial();
            host.PumpUntil(() => AdManager.Instance.IsInterstitialCached(true));
            Assert.True(presenter.TryShowAd(() => navigated++));
            host.PumpUntil(() => AdvertOverlay.Current?.IsPlaying == true);
            // The advert is playing and the count is still 1, so the second navigation is held
            // back until Close.
            Assert.Equal(1, navigated);
            AdvertOverlay.Current!.Close();
            host.PumpUntil(() => navigated == 2);
        }
    }

    [Fact]
    public void An_interstitial_that_fails_to_open_still_lets_the_navigation_happen()
    {
        var (host, presenter) = Presenter((SimulatorSettingKeys.AdSimForceOpenFailure, "true"));
        using (host)
        {
            int navigated = 0;
            AdManager.Instance.PrepareInterstitial();
            host.PumpUntil(() => AdManager.Instance.IsInterstitialCached(true));
            Assert.True(presenter.TryShowAd(() => navigated++));
            host.PumpUntil(() => navigated == 1, 5);
            // The extra frames would let a second call of the callback show up; waiting for 1
            // alone would miss it.
            host.PumpFor(0.2);
            Assert.Equal(1, navigated);
        }
    }

    [Fact]
    public void A_consent_form_in_place_of_the_interstitial_that_cannot_appear_still_lets_the_navigation_happen()
    {
        // Presenter cannot serve here: it turns the consent area off and waits for IsInited, which
        // stays false while the form is unanswered.
        using var host = AdsHarness.Up("{}", (SimulatorSettingKeys.ConsentSimFormFailure, "Show"));
        var presenter = new Node("Presenter").AddComponent<GoogleInterstitialAd>();
        AdManager.Instance.Init();
        host.PumpUntil(() => AdManager.Instance.IsInterstitialCached(true));

        int navigated = 0;
        Assert.True(presenter.TryShowAd(() => navigated++));
        host.PumpUntil(() => navigated == 1, 5);
        host.PumpFor(0.2);
        Assert.Equal(1, navigated);
    }
}
