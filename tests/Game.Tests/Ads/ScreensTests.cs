/*
 * Exercises what the player sees: the advert overlay and its back key, the personalised ads
 * dialog, the tracking prompt and the diagnostic panel. The advert and panel tests run on a plain
 * host from AdsHarness; the dialog tests use SceneWithConsent, which puts the simulators under the
 * game scene with a stored decision. Input is injected or tapped and takes effect in a following
 * frame, so a Step comes before each check. Tests that start the services through SceneWithConsent
 * must call ServicesBoot.Reset in a finally block, since the fixture does not stand for those
 * static services.
 */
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
        // The same number sets the video length or the interstitial's close delay, depending on
        // the row. The invariant culture keeps a decimal point in the text whatever the machine's
        // language.
        using var host = AdsHarness.Up("{}", NoConsentArea,
            (video ? SimulatorSettingKeys.AdSimVideoSeconds : SimulatorSettingKeys.AdSimInterstitialCloseSeconds, seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        int gameBacks = 0;
        // Counts the back presses that get through to the game.
        Input.BackKeyDispatcher = () => gameBacks++;
        var ads = AdManager.Instance;
        if (video) ads.PrepareVideo(); else ads.PrepareInterstitial();
        host.PumpUntil(() => video ? ads.IsVideoCached(false) : ads.IsInterstitialCached(false));
        Assert.True(video ? ads.ShowVideo(true, null) : ads.ShowInterstitial(true));
        host.PumpUntil(() => AdvertOverlay.Current != null);
        var advert = AdvertOverlay.Current!;
        host.PumpUntil(() => advert.IsPlaying); // the SDK reported it opened

        Input.InjectBack();
        // A quarter of a second is far short of the 5 s, so the close control is still hidden and
        // the countdown is showing.
        host.Runtime.Step(0.25f);
        Assert.Same(advert, AdvertOverlay.Current);
        Assert.False(advert.CanClose);
        var countdown = SceneManager.Find("AdvertOverlay/Countdown")!.GetComponent<Label>()!.Text;
        Assert.Contains(" s", countdown);

        // Another 5.5 s takes the advert past its limit, and the key that did nothing before now
        // closes it.
        host.Advance(seconds + 0.5);
        Assert.True(advert.CanClose);
        Input.InjectBack();
        host.Runtime.Step();
        host.Runtime.Step();
        Assert.Null(AdvertOverlay.Current);
        Assert.Null(SceneManager.Find("AdvertOverlay"));
        // Both presses were kept from the game: the one that was refused and the one that closed
        // the advert.
        Assert.Equal(0, gameBacks);

        // With nothing on screen the back key is the game's again.
        Input.InjectBack();
        host.Runtime.Step();
        Assert.Equal(1, gameBacks);
    }

    // The game scene's view manager over the simulators, with a stored consent decision.
    private static Game.Tests.Shell.ShellFixture SceneWithConsent(string decision)
    {
        // The decision file is written before ServicesBoot.Start, which receives the same folder,
        // so the run begins with consent already settled. The short load times and full fill rate
        // keep the start within the frames allowed below.
        var f = new Game.Tests.Shell.ShellFixture();
        File.WriteAllText(Path.Combine(f.Env.Root, "consent.json"), "{\"decision\": \"" + decision + "\"}");
        var settings = new Settings();
        settings.Set(SimulatorSettingKeys.AnalyticsSimCheckSeconds, "0.01");
        settings.Set(SimulatorSettingKeys.ConsentSimLoadSeconds, "0.02");
        settings.Set(SimulatorSettingKeys.AdSimFillRate, "1");
        Services.ServicesBoot.Start(settings, f.Env.Root);
        f.StepUntilBoardLoaded();
        AdManager.Instance.Init();
        // The limit of 120 frames turns a start that never finishes into a failed assertion
        // instead of an endless loop.
        for (int i = 0; i < 120 && !AdManager.Instance.IsInited; i++) f.Step();
        Assert.True(AdManager.Instance.IsInited);
        return f;
    }

    [Fact]
    public void The_personalised_ads_dialog_offers_the_update_after_a_refusal_and_closes_when_the_options_form_is_answered()
    {
        using var f = SceneWithConsent("rejected");
        try
        {
            var view = AdvertiseView.Open()!;
            f.Step();
            // A stored refusal selects the Update layout: its button and its own close control are
            // active, and the controls of the other layout are hidden.
            Assert.Equal(AdvertiseView.PersonalizedAdsType.Update, AdvertiseView.AdsType);
            var box = "Canvas/blur/AdvertiseView/";
            Assert.True(SceneManager.Find(box + "ConsentUpdateBtn")!.ActiveSelf);
            Assert.True(SceneManager.Find(box + "Root/Bg/Close")!.ActiveSelf);
            Assert.False(SceneManager.Find(box + "UpdateConsents")!.ActiveSelf);
            Assert.False(SceneManager.Find(box + "Close")!.ActiveSelf);

            f.Tap(SceneManager.Find(box + "ConsentUpdateBtn")!);
            Assert.NotNull(ConsentFormOverlay.Current);
            ConsentFormOverlay.Current!.Decide(true);
            // The dialog closes some frames after the answer, so up to 60 are allowed before the
            // check.
            for (int i = 0; i < 60 && !view.IsDestroyed; i++) f.Step();

            Assert.True(view.IsDestroyed);
            Assert.Empty(f.Backdrops()); // its backdrop went with it
            Assert.True(AdManager.Instance.IsUMPConsentObtainedAndAccepted());
            Assert.True(Services.ServicesBoot.Mintegral!.Consent); // the changed consent went to the networks again
        }
        finally
        {
            Services.ServicesBoot.Reset();
        }
    }

    [Theory]
    [InlineData("close")]
    [InlineData("back")]
    public void The_personalised_ads_dialog_closes_with_its_backdrop_so_the_screen_under_it_takes_touches_again(string how)
    {
        using var f = SceneWithConsent("accepted");
        try
        {
            var view = AdvertiseView.Open()!;
            f.Step();
            // With consent accepted there is nothing to update, and the dialog opens in its OK
            // form.
            Assert.Equal(AdvertiseView.PersonalizedAdsType.OK, AdvertiseView.AdsType);
            var backdrop = Assert.Single(f.Backdrops());
            // The probe is a button placed first among its siblings, hence beneath the dialog. Its
            // tap count shows whether a touch gets through.
            var probe = new Node("Probe", f.Canvas) { Size = new System.Numerics.Vector2(300, 300) };
            probe.SetAsFirstSibling();
            probe.AddComponent(new Image { Color = Color.White });
            int taps = 0;
            probe.AddComponent<Button>().OnClick.AddListener(() => taps++);
            f.Tap(probe);
            Assert.Equal(0, taps); // the backdrop takes it while the dialog is up

            if (how == "back") f.PressBack();
            else f.Tap(SceneManager.Find("Canvas/blur/AdvertiseView/Close")!);
            f.Step();

            Assert.True(view.IsDestroyed);
            Assert.True(backdrop.IsDestroyed);
            // The same tap that was swallowed before now arrives, so taps goes from 0 to 1; a
            // backdrop left behind would keep it at 0.
            f.Tap(probe);
            Assert.Equal(1, taps);
        }
        finally
        {
            Services.ServicesBoot.Reset();
        }
    }

    [Fact]
    public void The_view_managers_tracking_prompt_asks_the_ad_manager_which_has_none_here_so_going_home_counts_no_visit()
    {
        using var f = new Game.Tests.Shell.ShellFixture();
        f.StepUntilBoardLoaded();
        f.Mgr.GoHome();
        f.Mgr.BeginGuide();
        // GoHome and BeginGuide each ask for the prompt once, which gives two log lines.
        Assert.Equal(2, f.Logs.Lines.Count(l => l.Message.Contains("ShowATTConsentAlert: this platform has no app-tracking prompt", StringComparison.Ordinal)));
        Assert.Equal(0, Game.Data.DataManager.CurrentUser.GoHomeCount);
    }

    [Fact]
    public void F9_opens_and_closes_the_diagnostic_panel_which_shows_the_waterfall()
    {
        using var host = AdsHarness.Up("{}", NoConsentArea);
        // The test connects the key to the panel itself; the injected press is handled in the next
        // Step.
        Input.DiagnosticsKeyPressed += AdsTest.Toggle;
        AdManager.Instance.Init();
        host.PumpUntil(() => AdManager.Instance.IsInited);

        Input.InjectDiagnostics();
        host.Runtime.Step();
        Assert.True(AdsTest.IsOpen);
        // Goes through the panel's own button rather than AdManager, so the button's wiring is
        // tested as well.
        SceneManager.Find("AdsTest/PrepareVideo")!.GetComponent<Button>()!.Click();
        host.PumpUntil(() => AdManager.Instance.IsVideoCached(false));
        // The state text is read a little later than the load, which gives the panel time to
        // refresh it.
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
