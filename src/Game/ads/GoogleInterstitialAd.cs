using Engine;
using Game.Analytics;

namespace Game.Ads;

/// <summary>
/// Shows an interstitial between two screens: the navigation runs after the ad closes, or at once when none is
/// cached (or, before the SDK runs, no consent form is ready).
/// </summary>
public sealed class GoogleInterstitialAd : Component
{
    private Action? _closeAdAction;
    // Gates TryShowAd but is never advanced, so it never blocks.
    private long _nextShowTime = 0;

    private static readonly WorldLocal<GoogleInterstitialAd?> InstanceW = new();
    public static GoogleInterstitialAd? Instance { get => InstanceW.Value; private set => InstanceW.Value = value; }


    protected override void OnEnable()
    {
        Instance = this;
        AdManager.Instance.AddListener(AdListenerType.InterstitialDidDismiss, OnCloseAction);
        // An ad handed over that then fails to open sends no dismissal; the navigation must still happen.
        AdManager.Instance.AddInterstitialOpenFailedListener(OnCloseAction);
    }

    protected override void OnDisable()
    {
        AdManager.Instance.RemoveListener(AdListenerType.InterstitialDidDismiss, OnCloseAction);
        AdManager.Instance.RemoveInterstitialOpenFailedListener(OnCloseAction);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public bool TryShowAd(Action? action)
    {
        var ads = AdManager.Instance;
        if (FirebaseManager.IsInitialized && !ads.IsInited) ads.Init();
        if (Zandrik3D.ZKDate.Timestamp >= _nextShowTime && ads.IsInterstitialCached(true) && ads.ShowInterstitial(true))
        {
            _closeAdAction = action;
            return true;
        }
        action?.Invoke();
        return false;
    }

    private void OnCloseAction()
    {
        var action = _closeAdAction;
        _closeAdAction = null;
        action?.Invoke();
    }
}
