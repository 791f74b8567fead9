/*
 * Loads, caches and shows one interstitial and one rewarded ad per instance, while the SDK start
 * state and the ANR rate are static and shared by the instances. Each kind follows the same path:
 * Prepare starts a load, the answer lands in the cached slot, Show moves that ad to the displaying
 * slot, and the close event releases it. A rewarded ad also needs its reward before it counts as
 * completed. SDK callbacks do no work themselves but post to the main thread, where the instance
 * fields change. AdAdmobHigh and AdAdmobExtra differ from the base in the rewarded unit they ask
 * for.
 */
using Engine;
using Game.Shell;
using Zandrik3D;
using Zandrik3D.Sdk;

namespace Game.Ads;

/// <summary>
/// AdMob mediation: one interstitial unit and one rewarded unit per instance, over the mobile-ads SDK. SDK
/// callbacks come on SDK threads and are queued to the main thread (0.1 s) before any state here changes.
/// </summary>
public class AdAdmob : AdListener, IAdInterstitial, IAdVideo
{
    private const float CallbackDelay = 0.1f;

    /// <summary>
    /// The static state lives in WorldLocal holders, and the ref properties beside them let the
    /// code read and assign it like plain fields.
    /// </summary>
    private static readonly WorldLocal<bool> AdMediationInitedW = new();
    private static ref bool _adMediationInited => ref AdMediationInitedW.Ref;
    private static readonly WorldLocal<bool> AdMediationInitingW = new();
    private static ref bool _adMediationIniting => ref AdMediationInitingW.Ref;
    /// <summary>
    /// Guards the two start flags, so that testing them and setting them is one step. The callbacks
    /// and the rate are set outside it.
    /// </summary>
    private static readonly object _adMediationInitLock = new();
    private static readonly WorldLocal<Action<AdMediation, AdUserANRRate>?> OnInitCompleteW = new();
    private static ref Action<AdMediation, AdUserANRRate>? _onInitComplete => ref OnInitCompleteW.Ref;
    private static readonly WorldLocal<Action<AdMediation, AdUserANRRate>?> OnANRRateChangedW = new();
    private static ref Action<AdMediation, AdUserANRRate>? _onANRRateChanged => ref OnANRRateChangedW.Ref;
    /// <summary>
    /// Holds Unknow until the SDK reports a block time; Critical makes both Prepare methods refuse
    /// to load.
    /// </summary>
    private static readonly WorldLocal<AdUserANRRate> AdUserANRRateW = new(() => AdUserANRRate.Unknow);
    private static ref AdUserANRRate _adUserANRRate => ref AdUserANRRateW.Ref;
    private static readonly WorldLocal<AdmobMobileAdsListener?> ListenerW = new();
    private static ref AdmobMobileAdsListener? _listener => ref ListenerW.Ref;


    private string? _interstitialID;
    private IFullScreenAd? _interstitialAd;
    /// <summary>
    /// The ad handed to the screen. It is kept apart from the cached one so that a new ad can be
    /// loaded while this one is showing.
    /// </summary>
    private IFullScreenAd? _interstitialAdDisplaying;
    private bool _isLoadingInterstitial;
    /// <summary>
    /// When the cached ad arrived, in seconds of real time since startup; its age is measured from
    /// here.
    /// </summary>
    private float _interstitialCachedTime;
    private float _interstitialLoadingTime;

    private string? _videoID;
    private IFullScreenAd? _videoAd;
    private IFullScreenAd? _videoAdDisplaying;
    private bool _isLoadingVideo;
    private float _videoCachedTime;
    private float _videoLoadingTime;
    /// <summary>
    /// Set when the reward arrives. Together with _isVideoDidClose it lets whichever event comes
    /// second report the completion.
    /// </summary>
    private bool _isVideoPlayFinished;
    private bool _isVideoDidClose;
    // Which load an answer belongs to: a load given up after its time-out must not land later.
    private int _interstitialLoadSerial;
    private int _videoLoadSerial;

    public static AdUserANRRate AdUserANRRate => _adUserANRRate;
    internal static bool IsFamilyStarted => _adMediationInited;

    /// <summary>
    /// Puts the shared state back to "not started", so AdMediationInit can run again. Ads held by
    /// instances are not touched.
    /// </summary>
    public static void ResetFamily()
    {
        lock (_adMediationInitLock)
        {
            _adMediationInited = false;
            _adMediationIniting = false;
        }
        _onInitComplete = null;
        _onANRRateChanged = null;
        _adUserANRRate = AdUserANRRate.Unknow;
        _listener = null;
    }

    private static float Now => (float)Time.RealtimeSinceStartup;
    private static IMobileAdsSdk? Sdk => SdkRegistry.MobileAds;

    // ---- start -------------------------------------------------------------------------------------------

    public static void AdMediationInit(AdUserANRRate userANRRate, Action<AdMediation, AdUserANRRate> onComplete,
        Action<AdMediation, AdUserANRRate> onANRRateChanged)
    {
        lock (_adMediationInitLock)
        {
            // A call made during or after the start returns here, and its callbacks are not
            // stored.
            if (_adMediationInited || _adMediationIniting) return;
            _adMediationIniting = true;
        }
        // Both callbacks are stored before init is called, so they are in place whenever the
        // listener reports.
        _onInitComplete = onComplete;
        _onANRRateChanged = onANRRateChanged;
        _listener = new AdmobMobileAdsListener(OnInitCompleted, OnBlockTimeDetected);
        AdmobMobileAds.init(userANRRate, _listener);
    }

    private static void OnInitCompleted(float blockTime)
    {
        // The rate is set before the callback runs, so code that reacts to the start and prepares
        // ads already sees it.
        _adUserANRRate = AdData.ConvertToANRRate(blockTime);
        lock (_adMediationInitLock)
        {
            _adMediationIniting = false;
            _adMediationInited = true;
        }
        _onInitComplete?.Invoke(AdMediation.Admob, _adUserANRRate);
    }

    private static void OnBlockTimeDetected(float blockTime)
    {
        var rate = AdData.ConvertToANRRate(blockTime);
        // The rate can rise here but not fall: an equal or lower one is ignored, and the callback
        // runs for a rise alone.
        if (rate <= _adUserANRRate) return;
        _adUserANRRate = rate;
        _onANRRateChanged?.Invoke(AdMediation.Admob, rate);
    }

    private static void SetVolume(bool isMute)
    {
        // A volume failure is logged and swallowed, so it does not stop the load or show that
        // follows.
        try { Sdk?.SetApplicationVolume(isMute ? 0f : 1f); }
        catch (Exception e) { Log.Warning("AdAdmob: volume: " + e.Message); }
    }

    private static bool CanShow(IFullScreenAd? ad)
    {
        // An ad that throws when asked counts as one that cannot be shown, so callers need no
        // handling of their own.
        try { return ad != null && ad.CanShowAd(); }
        catch (Exception) { return false; }
    }

    private static void DestroyAd(IFullScreenAd? ad)
    {
        // Accepts null, so callers can pass a slot without checking it. A failure is logged, and
        // the caller goes on to clear or replace the slot.
        try { ad?.Destroy(); }
        catch (Exception e) { Log.Warning("AdAdmob: destroy: " + e.Message); }
    }

    // ---- interstitial ------------------------------------------------------------------------------------

    public virtual string InterstitialID() => _interstitialID ??= GlobalConfig.AdmobInterstitialID;

    /// <summary>
    /// An ad counts as outdated when it could still be shown but is too old. One that can no longer
    /// be shown is neither outdated nor ready; it stays in its slot until a new load replaces it or
    /// the slot is cleared.
    /// </summary>
    public bool IsCachedInterstitialOutdated() =>
        _interstitialAd != null && CanShow(_interstitialAd) && Now - _interstitialCachedTime > AdConstant.AdCacheOutdatedInterval;

    public bool IsInterstitialReady() => _interstitialAd != null && !IsCachedInterstitialOutdated() && CanShow(_interstitialAd);

    public bool IsInterstitialLoading() => _isLoadingInterstitial;

    /// <summary>
    /// Just reports the time-out; the load is given up when PrepareInterstitial is called next.
    /// </summary>
    public bool IsPreparingInterstitialTimeout() =>
        _isLoadingInterstitial && Now - _interstitialLoadingTime > AdConstant.AdPreparingTimeoutInterval;

    /// <summary>
    /// Returns true when a load is running or was started by this call. False covers an ad that is
    /// already ready as well as a critical ANR rate, a missing SDK and a load that threw, so it
    /// does not by itself mean failure.
    /// </summary>
    public bool PrepareInterstitial(bool isMute)
    {
        if (_adUserANRRate == AdUserANRRate.Critical || IsInterstitialReady()) return false;
        if (IsCachedInterstitialOutdated()) ClearInterstitial();
        // A load still within its time-out is left alone, so repeated calls do not start a second
        // one.
        if (_isLoadingInterstitial && !IsPreparingInterstitialTimeout()) return true;
        // A load that never answered within its time-out is given up and asked again.
        if (_isLoadingInterstitial) Log.Warning("AdAdmob: the interstitial load of '" + InterstitialID() + "' timed out; loading again");
        var sdk = Sdk;
        if (sdk == null) return false;
        SetVolume(isMute);
        _interstitialLoadingTime = Now;
        _isLoadingInterstitial = true;
        // The number is copied to a local so that both callbacks carry the value of this load,
        // even after a later load has raised the field.
        int serial = ++_interstitialLoadSerial;
        try
        {
            sdk.LoadInterstitial(InterstitialID(), (ad, error) =>
            {
                // An answer without an ad counts as a failure even when no error came with it.
                if (error != null || ad == null) ZKThread.RunOnMainThread(() => OnInterstitialLoadFailedMain(serial), CallbackDelay);
                else ZKThread.RunOnMainThread(a => OnInterstitialLoadedMain(a, serial), ad, CallbackDelay);
            });
        }
        catch (Exception e)
        {
            Log.Warning("AdAdmob: interstitial load: " + e.Message);
            // Undoes the loading state, so the next call can try at once instead of waiting for
            // the time-out.
            _isLoadingInterstitial = false;
            _interstitialLoadingTime = 0;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Empties the cached slot and the loading state. An ad on screen sits in the displaying slot
    /// and is not affected.
    /// </summary>
    public void ClearInterstitial()
    {
        DestroyAd(_interstitialAd);
        _interstitialAd = null;
        _interstitialCachedTime = 0;
        _interstitialLoadingTime = 0;
        _isLoadingInterstitial = false;
    }

    /// <summary>
    /// True means that Show was called without an exception. Whether the ad really opened is
    /// reported later through the open and failed callbacks.
    /// </summary>
    public bool ShowInterstitial(bool isMute)
    {
        if (_interstitialAd == null) return false;
        // An outdated ad is destroyed rather than shown, which leaves the slot free for the next
        // PrepareInterstitial.
        if (IsCachedInterstitialOutdated())
        {
            ClearInterstitial();
            return false;
        }
        if (!IsInterstitialReady()) return false;
        _interstitialCachedTime = 0;
        _interstitialLoadingTime = 0;
        _isLoadingInterstitial = false;
        SetVolume(isMute);
        // Releases an earlier ad that is still held, such as one that failed to open and so had no
        // close event.
        DestroyAd(_interstitialAdDisplaying);
        var ad = _interstitialAd;
        _interstitialAdDisplaying = ad;
        // From here the displaying slot owns the ad, so ClearInterstitial or a new load cannot
        // destroy it while it is on screen.
        _interstitialAd = null;
        // The handlers are attached before Show, so that no event is missed.
        ad.OnAdFullScreenContentOpened += () => ZKThread.RunOnMainThread(() => OnCallbackInterstitialDidOpen(new AdInterstitialArgs(this)), CallbackDelay);
        ad.OnAdFullScreenContentClosed += () => ZKThread.RunOnMainThread(OnInterstitialClosedMain, CallbackDelay);
        ad.OnAdFullScreenContentFailed += _ => ZKThread.RunOnMainThread(() => OnCallbackInterstitialOpenFailed(new AdInterstitialArgs(this)), CallbackDelay);
        if (AdPaidEvent.Enabled) ad.OnAdPaid += v => ZKThread.RunOnMainThread(AdPaidEvent.OnPaidEventAdmob, v, CallbackDelay);
        try
        {
            ad.Show(null);
        }
        catch (Exception e)
        {
            Log.Warning("AdAdmob: interstitial show: " + e.Message);
            return false;
        }
        return true;
    }

    private void OnInterstitialLoadedMain(IFullScreenAd ad, int serial)
    {
        // Say load 4 timed out and load 5 was started: the late answer carries 4 while the field
        // is 5, so its ad is destroyed and the state of load 5 stays as it was.
        if (serial != _interstitialLoadSerial)
        {
            DestroyAd(ad); // the answer of a load given up
            return;
        }
        // The slot may still hold an ad that can no longer be shown, which has to be released
        // before it is overwritten.
        if (_interstitialAd != null && !ReferenceEquals(_interstitialAd, ad)) DestroyAd(_interstitialAd);
        _interstitialAd = ad;
        _interstitialLoadingTime = 0;
        _isLoadingInterstitial = false;
        // The ad's age counts from this moment, not from the start of the load.
        _interstitialCachedTime = Now;
        OnCallbackInterstitialDidLoad(new AdInterstitialArgs(this));
    }

    private void OnInterstitialLoadFailedMain(int serial)
    {
        // A late failure of a load already given up must not clear the loading flag of the newer
        // one.
        if (serial != _interstitialLoadSerial) return;
        _interstitialLoadingTime = 0;
        _isLoadingInterstitial = false;
        OnCallbackInterstitialLoadFailed(new AdInterstitialArgs(this));
    }

    private void OnInterstitialClosedMain()
    {
        // The ad is released and the slot emptied before the callback, so a listener can prepare
        // or show the next ad from there.
        DestroyAd(_interstitialAdDisplaying);
        _interstitialAdDisplaying = null;
        OnCallbackInterstitialDidClose(new AdInterstitialArgs(this));
    }

    // ---- rewarded video ----------------------------------------------------------------------------------

    public virtual string VideoID() => _videoID ??= GlobalConfig.AdmobRewardVideoID;

    public virtual bool IsExtraFill() => false;

    /// <summary>
    /// Follows the same rule as the interstitial: an ad that cannot be shown is not called
    /// outdated, whatever its age.
    /// </summary>
    public bool IsCachedVideoOutdated() => _videoAd != null && CanShow(_videoAd) && Now - _videoCachedTime > AdConstant.AdCacheOutdatedInterval;

    public bool IsVideoReady() => _videoAd != null && !IsCachedVideoOutdated() && CanShow(_videoAd);

    public bool IsVideoLoading() => _isLoadingVideo;

    public bool IsPreparingVideoTimeout() => _isLoadingVideo && Now - _videoLoadingTime > AdConstant.AdPreparingTimeoutInterval;

    /// <summary>
    /// Works like PrepareInterstitial, with its own flag, times and serial, so the two kinds can
    /// load side by side. True again means that a load is running, and false includes the case of a
    /// video that is already ready.
    /// </summary>
    public bool PrepareVideo(bool isMute)
    {
        if (_adUserANRRate == AdUserANRRate.Critical || IsVideoReady()) return false;
        if (IsCachedVideoOutdated()) ClearVideo();
        if (_isLoadingVideo && !IsPreparingVideoTimeout()) return true;
        // A load that never answered within its time-out is given up and asked again.
        if (_isLoadingVideo) Log.Warning("AdAdmob: the video load of '" + VideoID() + "' timed out; loading again");
        var sdk = Sdk;
        if (sdk == null) return false;
        SetVolume(isMute);
        _videoLoadingTime = Now;
        _isLoadingVideo = true;
        // Raising the serial makes any earlier video load stale, and its answer is then discarded
        // on the main thread.
        int serial = ++_videoLoadSerial;
        try
        {
            sdk.LoadRewarded(VideoID(), (ad, error) =>
            {
                if (error != null || ad == null) ZKThread.RunOnMainThread(() => OnVideoLoadFailedMain(serial), CallbackDelay);
                else ZKThread.RunOnMainThread(a => OnVideoLoadedMain(a, serial), ad, CallbackDelay);
            });
        }
        catch (Exception e)
        {
            Log.Warning("AdAdmob: video load: " + e.Message);
            // The loading state is taken back, so a load that threw does not block the next
            // attempt.
            _isLoadingVideo = false;
            _videoLoadingTime = 0;
            return false;
        }
        return true;
    }

    public void ClearVideo()
    {
        DestroyAd(_videoAd);
        _videoAd = null;
        _videoCachedTime = 0;
        _videoLoadingTime = 0;
        _isLoadingVideo = false;
    }

    /// <summary>
    /// Returns true once Show has been called without an exception. The reward and the completion
    /// come later through callbacks, so the result says nothing about whether the player earned
    /// anything.
    /// </summary>
    public bool ShowVideo(bool isMute)
    {
        if (_videoAd == null) return false;
        if (IsCachedVideoOutdated())
        {
            ClearVideo();
            return false;
        }
        if (!IsVideoReady()) return false;
        _videoCachedTime = 0;
        _videoLoadingTime = 0;
        _isLoadingVideo = false;
        // Both flags start afresh. A video closed without a reward leaves the close flag set, and
        // without this reset the next reward would complete before its own video had closed.
        _isVideoPlayFinished = false;
        _isVideoDidClose = false;
        SetVolume(isMute);
        DestroyAd(_videoAdDisplaying);
        var ad = _videoAd;
        _videoAdDisplaying = ad;
        // The cached slot is emptied, so PrepareVideo can fetch the next video while this one
        // plays.
        _videoAd = null;
        ad.OnAdFullScreenContentOpened += () => ZKThread.RunOnMainThread(() => OnCallbackVideoDidOpen(new AdVideoArgs(this)), CallbackDelay);
        ad.OnAdFullScreenContentClosed += () => ZKThread.RunOnMainThread(OnVideoClosedMain, CallbackDelay);
        ad.OnAdFullScreenContentFailed += _ => ZKThread.RunOnMainThread(() => OnCallbackVideoOpenFailed(new AdVideoArgs(this)), CallbackDelay);
        if (AdPaidEvent.Enabled) ad.OnAdPaid += v => ZKThread.RunOnMainThread(AdPaidEvent.OnPaidEventAdmob, v, CallbackDelay);
        try
        {
            // The reward comes through this callback, separately from the close event, and is
            // posted with the same delay.
            ad.Show(_ => ZKThread.RunOnMainThread(OnVideoRewardMain, CallbackDelay));
        }
        catch (Exception e)
        {
            Log.Warning("AdAdmob: video show: " + e.Message);
            return false;
        }
        return true;
    }

    private void OnVideoLoadedMain(IFullScreenAd ad, int serial)
    {
        // Same check as for interstitials: an answer with an older serial is destroyed and leaves
        // the newer load's state alone.
        if (serial != _videoLoadSerial)
        {
            DestroyAd(ad); // the answer of a load given up
            return;
        }
        if (_videoAd != null && !ReferenceEquals(_videoAd, ad)) DestroyAd(_videoAd);
        _videoAd = ad;
        _videoLoadingTime = 0;
        _isLoadingVideo = false;
        // Starts the age that IsCachedVideoOutdated measures.
        _videoCachedTime = Now;
        OnCallbackVideoDidLoad(new AdVideoArgs(this));
    }

    private void OnVideoLoadFailedMain(int serial)
    {
        // Ignores the failure of a load already given up, so the newer load keeps its loading flag
        // and no failure is reported for it.
        if (serial != _videoLoadSerial) return;
        _videoLoadingTime = 0;
        _isLoadingVideo = false;
        OnCallbackVideoLoadFailed(new AdVideoArgs(this));
    }

    // The reward and the close may come in either order; completion needs both.
    private void OnVideoRewardMain()
    {
        _isVideoPlayFinished = true;
        // With the reward first, this returns and the close handler completes the video. With the
        // close first, the close has already been reported, so completion is reported after it
        // from here.
        if (!_isVideoDidClose) return;
        // Both flags are cleared before the callback, so one reward and one close give one
        // completion.
        _isVideoPlayFinished = false;
        _isVideoDidClose = false;
        OnCallbackVideoCompleted(new AdVideoArgs(this));
        DestroyAd(_videoAdDisplaying);
        _videoAdDisplaying = null;
    }

    private void OnVideoClosedMain()
    {
        _isVideoDidClose = true;
        // With the reward already here, completion is reported before the close. Without it, the
        // close alone is reported, and both the flag and the ad are kept in case the reward is
        // still on its way.
        if (_isVideoPlayFinished)
        {
            _isVideoPlayFinished = false;
            _isVideoDidClose = false;
            OnCallbackVideoCompleted(new AdVideoArgs(this));
            DestroyAd(_videoAdDisplaying);
            _videoAdDisplaying = null;
        }
        OnCallbackVideoDidClose(new AdVideoArgs(this));
    }
}

/// <summary>The high-floor rewarded unit; empty in this configuration, so the manager uses a second <see cref="AdAdmob"/> instead.</summary>
public sealed class AdAdmobHigh : AdAdmob
{
    /// <summary>
    /// Replaces the base lookup along with its caching, so the configured id is read on each call.
    /// </summary>
    public override string VideoID() => GlobalConfig.AdmobRewardVideoIDHigh;
}

/// <summary>The extra-fill rewarded unit, loaded only while no main video is ready.</summary>
public sealed class AdAdmobExtra : AdAdmob
{
    public override string VideoID() => GlobalConfig.AdmobRewardVideoIDExtra;
    /// <summary>
    /// Marks this unit for callers that treat extra fill differently; loading and showing here do
    /// not depend on it.
    /// </summary>
    public override bool IsExtraFill() => true;
}
