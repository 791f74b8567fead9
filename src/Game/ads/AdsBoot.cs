using Engine;

namespace Game.Ads;

/// <summary>
/// What the app adds for advertising beside the scenes' own start-up: the personalised-ads dialog's template
/// and the diagnostics key. The mute flag and analytics start in the splash, the interstitial presenter lives on
/// the persistent holder and the ad start-up is the game scene's start-up component.
/// </summary>
public static class AdsBoot
{
    public static void Start()
    {
        AdvertiseView.RegisterTemplate();
        Input.DiagnosticsKeyPressed += AdsTest.Toggle;
    }
}
