using Engine;
using Engine.UI;
using Game.Ads;
using Services.Overlay;

namespace Game.Tests.Ads;

public sealed class ScreensTests
{
    private static readonly (string, string) NoConsentArea = (SimulatorSettingKeys.ConsentSimGeography, "NotEEA");

    [Theory]
    [InlineData(true, 5f)]
    [InlineData(false, 5f)]
    public void The_advert_keeps_the_back_key_from_the_game_and_only_closes_once_its_close_control_is_up(bool video, float seconds)
    {
        using var host = AdsHarness.Up("{}", NoConsentArea,
            (video ? SimulatorSettingKeys.AdSimVideoSeconds : SimulatorSettingKeys.AdSimInterstitialCloseSeconds, seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        int gameBacks = 0;
        Input.BackKeyDispatcher = () => gameBacks++;
        var ads = AdManager.Instance;
        if (video) ads.PrepareVideo(); else ads.PrepareInterstitial();
        host.PumpUntil(() => video ? ads.IsVideoCached(false) : ads.IsInterstitialCached(false));
        Assert.True(video ? ads.ShowVideo(true, null) : ads.ShowInterstitial(true));
        host.PumpUntil(() => AdvertOverlay.Current != null);
        var advert = AdvertOverlay.Current!;
        host.PumpUntil(() => advert.IsPlaying); // the SDK reported it opened

        Input.InjectBack();
        host.Runtime.Step(0.25f);
        Assert.Same(advert, AdvertOverlay.Current);
        Assert.False(advert.CanClose);
        var countdown = SceneManager.Find("AdvertOverlay/Countdown")!.GetComponent<Label>()!.Text;
        Assert.Contains(" s", countdown);

        host.Advance(seconds + 0.5);
        Assert.True(advert.CanClose);
        Input.InjectBack();
        host.Runtime.Step();
        host.Runtime.Step();
        Assert.Null(AdvertOverlay.Current);
        Assert.Null(SceneManager.Find("AdvertOverlay"));
        Assert.Equal(0, gameBacks);

        // With nothing on screen the back key is the game's again.
        Input.InjectBack();
        host.Runtime.Step();
        Assert.Equal(1, gameBacks);
    }

    [Fact]
    public void The_personalised_ads_dialog_offers_the_update_after_a_refusal_and_closes_when_the_options_form_is_answered()
    {
        using var host = AdsHarness.Up("{}");
        File.WriteAllText(Path.Combine(host.DataDir, "consent.json"), """{"decision": "rejected"}""");
        Services.ServicesBoot.Start(host.Settings, host.DataDir); // the stored refusal, read as at start
        AdManager.Instance.Init();
        host.PumpUntil(() => AdManager.Instance.IsInited);

        var view = AdvertiseView.Open()!;
        host.Runtime.Step();
        Assert.Equal(AdvertiseView.PersonalizedAdsType.Update, AdvertiseView.AdsType);
        Assert.True(SceneManager.Find("AdvertiseView/ConsentUpdateBtn")!.ActiveSelf);
        Assert.True(SceneManager.Find("AdvertiseView/Root/Bg/Close")!.ActiveSelf);
        Assert.False(SceneManager.Find("AdvertiseView/UpdateConsents")!.ActiveSelf);
        Assert.False(SceneManager.Find("AdvertiseView/Close")!.ActiveSelf);

        SceneManager.Find("AdvertiseView/ConsentUpdateBtn")!.GetComponent<Button>()!.Click();
        Assert.NotNull(ConsentFormOverlay.Current);
        ConsentFormOverlay.Current!.Decide(true);
        host.PumpUntil(() => view.IsDestroyed || SceneManager.Find("AdvertiseView") == null);
        Assert.True(AdManager.Instance.IsUMPConsentObtainedAndAccepted());
        Assert.True(Services.ServicesBoot.Mintegral!.Consent); // the changed consent went to the networks again
    }

    [Fact]
    public void F9_opens_and_closes_the_diagnostic_panel_which_shows_the_waterfall()
    {
        using var host = AdsHarness.Up("{}", NoConsentArea);
        Input.DiagnosticsKeyPressed += AdsTest.Toggle;
        AdManager.Instance.Init();
        host.PumpUntil(() => AdManager.Instance.IsInited);

        Input.InjectDiagnostics();
        host.Runtime.Step();
        Assert.True(AdsTest.IsOpen);
        SceneManager.Find("AdsTest/PrepareVideo")!.GetComponent<Button>()!.Click();
        host.PumpUntil(() => AdManager.Instance.IsVideoCached(false));
        host.Advance(0.75);
        var state = SceneManager.Find("AdsTest/State")!.GetComponent<Label>()!.Text;
        Assert.Contains("Network: Admob", state);
        Assert.Contains("main", state);
        Assert.Contains("ready", state);
        Assert.Contains("VideoDidCache", SceneManager.Find("AdsTest/Events")!.GetComponent<Label>()!.Text);

        Input.InjectDiagnostics();
        host.Runtime.Step();
        host.Runtime.Step();
        Assert.False(AdsTest.IsOpen);
        Assert.Null(SceneManager.Find("AdsTest"));
    }
}
