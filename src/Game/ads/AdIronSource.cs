/*
 * Connects the game's ad interfaces to the ironSource plugin through one shared adapter that is
 * both the ad source and the plugin's listener. AdMediationInit stores three callbacks and starts
 * the plugin; OnInitCompleted or OnInitFailed ends the start and passes the result on. Load and
 * show calls go down to Bridge only while Usable holds, and plugin reports come back through the
 * On... methods, which raise the AdListener events. The started flags, the rating and the
 * callbacks are static, so they belong to the whole family and not to the instance.
 */
using Engine;
using Game.Shell;
using Bridge = Game.Ads.Android.AdIronSource;

namespace Game.Ads;

/// <summary>
/// ironSource mediation: one adapter serving both groups, forwarding every operation to the plugin, which keeps
/// its own ads. Refuses everything before the start and once its rating is Critical.
/// </summary>
public sealed class AdIronSource : AdListener, IAdInterstitial, IAdVideo, IAdIronSourceListener
{
    /// <summary>One ironSource revenue report.</summary>
    public sealed class AdPaidValue
    {
        /// <summary>
        /// Missing strings become empty here, so a reader tests only for emptiness; AdPaidEvent
        /// leaves an empty field out of its report.
        /// </summary>
        public AdPaidValue(double adValue, string? adSource, string? adFormat, string? adUnitName)
        {
            AdValue = adValue;
            AdSource = adSource ?? "";
            AdFormat = adFormat ?? "";
            AdUnitName = adUnitName ?? "";
        }

        public double AdValue { get; }
        public string AdSource { get; }
        public string AdFormat { get; }
        public string AdUnitName { get; }
    }

    /// <summary>
    /// The static state sits in WorldLocal slots, and each ref property hands out the slot itself,
    /// so a plain assignment to the property writes into the slot.
    /// </summary>
    private static readonly WorldLocal<AdIronSource?> InstanceW = new();
    private static ref AdIronSource? _instance => ref InstanceW.Ref;
    private static readonly WorldLocal<bool> AdMediationInitedW = new();
    private static ref bool _adMediationInited => ref AdMediationInitedW.Ref;
    private static readonly WorldLocal<bool> AdMediationInitingW = new();
    private static ref bool _adMediationIniting => ref AdMediationInitingW.Ref;
    private static readonly object _adMediationInitLock = new();
    private static readonly WorldLocal<Action<AdMediation, AdUserANRRate>?> OnInitCompleteW = new();
    private static ref Action<AdMediation, AdUserANRRate>? _onInitComplete => ref OnInitCompleteW.Ref;
    private static readonly WorldLocal<Action?> OnInitFailedW = new();
    private static ref Action? _onInitFailed => ref OnInitFailedW.Ref;
    private static readonly WorldLocal<Action<AdMediation, AdUserANRRate>?> OnANRRateChangedW = new();
    private static ref Action<AdMediation, AdUserANRRate>? _onANRRateChanged => ref OnANRRateChangedW.Ref;
    /// <summary>
    /// The rating starts at Unknow, which does not block the adapter; only Critical does.
    /// </summary>
    private static readonly WorldLocal<AdUserANRRate> AdUserANRRateW = new(() => AdUserANRRate.Unknow);
    private static ref AdUserANRRate _adUserANRRate => ref AdUserANRRateW.Ref;


    public static AdIronSource Instance => _instance ??= new AdIronSource();
    public static AdUserANRRate AdUserANRRate => _adUserANRRate;
    internal static bool IsFamilyStarted => _adMediationInited;

    public static void ResetFamily()
    {
        // Dropping the instance also drops its event subscribers: the next use of Instance builds
        // an adapter nobody listens to yet, which has to be added to the groups again.
        _instance = null;
        lock (_adMediationInitLock)
        {
            _adMediationInited = false;
            _adMediationIniting = false;
        }
        _onInitComplete = null;
        _onInitFailed = null;
        _onANRRateChanged = null;
        _adUserANRRate = AdUserANRRate.Unknow;
    }

    public static void AdMediationInit(AdUserANRRate userANRRate, Action<AdMediation, AdUserANRRate> onComplete, Action onFail,
        Action<AdMediation, AdUserANRRate> onANRRateChanged, bool isAutoCacheDisabled)
    {
        // Test and claim happen under one lock, so two callers cannot both start the plugin. A
        // call during or after a start returns here and leaves the first caller's callbacks in
        // place.
        lock (_adMediationInitLock)
        {
            if (_adMediationInited || _adMediationIniting) return;
            _adMediationIniting = true;
        }
        // The callbacks are stored before Bridge.Init, because the plugin reports to Instance and
        // its answer is passed on through these fields.
        _onInitComplete = onComplete;
        _onInitFailed = onFail;
        _onANRRateChanged = onANRRateChanged;
        Bridge.Init(GlobalConfig.IronSourceAppKey, AdPaidEvent.Enabled, isAutoCacheDisabled, Instance);
    }

    /// <summary>Hands a consent status to the plugin: Consent → true, NotConsent → false, Unknow → nothing.</summary>
    public static void AdUMPConsent(AdUMPConsentStatus status)
    {
        if (status == AdUMPConsentStatus.Unknow) return;
        Bridge.AdConsent(status == AdUMPConsentStatus.Consent);
    }

    private static bool Usable => _adMediationInited && _adUserANRRate != AdUserANRRate.Critical;

    public string InterstitialID() => "";
    public bool IsInterstitialLoading() => Usable && Bridge.IsInterstitialLoading();
    public bool IsInterstitialReady() => Usable && Bridge.IsInterstitialReady();
    /// <summary>
    /// False also when an ad is already loaded, so the result means that a new load was accepted,
    /// not that an ad is available.
    /// </summary>
    public bool PrepareInterstitial(bool isMute) => Usable && !IsInterstitialReady() && Bridge.PrepareInterstitial();
    public bool ShowInterstitial(bool isMute) => Usable && Bridge.ShowInterstitial();
    public bool IsPreparingInterstitialTimeout() => false;
    public bool IsCachedInterstitialOutdated() => false;

    public string VideoID() => "";
    public bool IsExtraFill() => false;
    public bool IsVideoLoading() => Usable && Bridge.IsVideoLoading();
    public bool IsVideoReady() => Usable && Bridge.IsVideoReady();
    public bool PrepareVideo(bool isMute) => Usable && !IsVideoReady() && Bridge.PrepareVideo();
    public bool ShowVideo(bool isMute) => Usable && Bridge.ShowVideo();
    public bool IsPreparingVideoTimeout() => false;
    public bool IsCachedVideoOutdated() => false;

    public void OnInitFailed()
    {
        // Both flags are cleared before the callback runs, so AdMediationInit can be called again
        // after a failure.
        lock (_adMediationInitLock)
        {
            _adMediationInited = false;
            _adMediationIniting = false;
        }
        _onInitFailed?.Invoke();
    }

    public void OnInitCompleted(float blockTime)
    {
        // The measured block time sets the first rating, before the started flag goes up, so
        // Usable does not become true on an old rating. The callback comes last because AdManager
        // answers it by sending its waiting load requests, which Usable would refuse earlier.
        _adUserANRRate = AdData.ConvertToANRRate(blockTime);
        lock (_adMediationInitLock)
        {
            _adMediationIniting = false;
            _adMediationInited = true;
        }
        _onInitComplete?.Invoke(AdMediation.IronSource, _adUserANRRate);
    }

    public void OnBlockTimeDetected(float blockTime)
    {
        var rate = AdData.ConvertToANRRate(blockTime);
        // Within a run the rating only rises: a lower or equal one is dropped without a callback.
        // Once it reaches Critical, Usable turns false and later load and show calls return false.
        if (rate <= _adUserANRRate) return;
        _adUserANRRate = rate;
        _onANRRateChanged?.Invoke(AdMediation.IronSource, rate);
    }

    /// <summary>
    /// Each report passes through the base class, since C# lets only the class that declares an
    /// event raise it.
    /// </summary>
    public void OnInterstitialLoaded() => OnCallbackInterstitialDidLoad(new AdInterstitialArgs(this));
    public void OnInterstitialFailedToLoad() => OnCallbackInterstitialLoadFailed(new AdInterstitialArgs(this));
    public void OnInterstitialOpened() => OnCallbackInterstitialDidOpen(new AdInterstitialArgs(this));
    public void OnInterstitialClosed() => OnCallbackInterstitialDidClose(new AdInterstitialArgs(this));
    public void OnVideoLoaded() => OnCallbackVideoDidLoad(new AdVideoArgs(this));
    public void OnVideoFailedToLoad() => OnCallbackVideoLoadFailed(new AdVideoArgs(this));
    public void OnVideoOpened() => OnCallbackVideoDidOpen(new AdVideoArgs(this));
    public void OnVideoFailedToOpen() => OnCallbackVideoOpenFailed(new AdVideoArgs(this));
    public void OnVideoClosed() => OnCallbackVideoDidClose(new AdVideoArgs(this));
    public void OnVideoCompleted() => OnCallbackVideoCompleted(new AdVideoArgs(this));
    public void OnPaidEvent(AdPaidValue paidValue) => AdPaidEvent.OnPaidEventIronSource(paidValue);
}
