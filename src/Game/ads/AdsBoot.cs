using Engine;
using Game.Analytics;
using Game.Data;

namespace Game.Ads;

/// <summary>
/// Starts advertising the way the splash and game scenes do: the ad mute flag from the music setting, the
/// analytics start (which fetches the remote values), and a persistent start-up component that starts the ad
/// manager once analytics is up; also the interstitial presenter, the diagnostics key and the dialog template.
/// </summary>
public static class AdsBoot
{
    public const string NodeName = "AdsStartup";

    public static void Start()
    {
        AdManager.Instance.IsMute = !SettingDB.Instance().GetMusicStatus();
        FirebaseManager.Init();
        AdvertiseView.RegisterTemplate();
        Input.DiagnosticsKeyPressed += AdsTest.Toggle;
        if (SceneManager.Find(NodeName) != null) return;
        var node = new Node(NodeName);
        Node.DontDestroyOnLoad(node);
        node.AddComponent<GoogleInterstitialAd>();
        node.AddComponent<InitBehaviour>();
    }
}
