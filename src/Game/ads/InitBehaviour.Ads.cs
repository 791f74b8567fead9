using System.Collections;
using Engine;
using Game.Analytics;

namespace Game.Ads;

/// <summary>
/// The ad start-up of the game scene's start-up component: when and how often advertising is started. The
/// component's other start-up work plugs in through <see cref="OnEnableStartup"/>.
/// </summary>
public partial class InitBehaviour : Component
{
    private const int AnalyticsChecks = 10;
    private const float AnalyticsCheckSeconds = 3f;

    private static readonly WorldLocal<InitBehaviour?> LivingW = new();
    private static ref InitBehaviour? _living => ref LivingW.Ref;
    private bool _isInitingAds;


    /// <summary>The non-ad start-up of the component, run first when it becomes active.</summary>
    partial void OnEnableStartup();

    /// <summary>The non-ad clean-up of the component when it is destroyed.</summary>
    partial void OnDestroyStartup();

    protected override void OnEnable()
    {
        _living = this;
        OnEnableStartup();
        CheckInitAds();
    }

    protected override void OnDestroy()
    {
        OnDestroyStartup();
        if (ReferenceEquals(_living, this)) _living = null;
    }

    internal bool IsInitingAds => _isInitingAds;

    /// <summary>Asks the living component to start advertising if it has not; the views call it when they become active.</summary>
    public static void TryPrepareInitAds() => _living?.CheckInitAds();

    public void CheckInitAds()
    {
        if (_isInitingAds) return;
        _isInitingAds = true;
        if (!FirebaseManager.IsInitialized)
        {
            StartCoroutine(WaitForAnalytics());
            return;
        }
        // Once settled, the latch stays set and later calls do nothing.
        if (AdManager.Instance.IsInited) return;
        TryPrepareVideo();
        TryPrepareInterstitial();
        _isInitingAds = false;
    }

    // Advertising waits for analytics (so the remote values can be read), at most ten checks three seconds apart.
    private IEnumerator WaitForAnalytics()
    {
        for (int i = 0; i < AnalyticsChecks; i++)
        {
            if (FirebaseManager.IsInitialized) break;
            // waited out frame by frame: a wait object per check would be garbage on the home screen's idle frames
            double until = Time.TimeSinceStart + AnalyticsCheckSeconds;
            while (Time.TimeSinceStart < until - 1e-6) yield return null;
        }
        if (!AdManager.Instance.IsInited)
        {
            TryPrepareVideo();
            TryPrepareInterstitial();
        }
        _isInitingAds = false;
    }

    private static void TryPrepareVideo()
    {
        var ads = AdManager.Instance;
        if (!ads.IsInited) ads.Init();
        if (!ads.IsVideoCached(true) && !ads.IsVideoLoading) ads.PrepareVideo();
    }

    private static void TryPrepareInterstitial()
    {
        var ads = AdManager.Instance;
        if (!ads.IsInited) ads.Init();
        if (!ads.IsInterstitialCached(true) && !ads.IsInterstitialLoading) ads.PrepareInterstitial();
    }
}
