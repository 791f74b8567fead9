/*
 * Runs advertising from the first request to the shown ad. Init loads the stored ANR ratings and
 * prepares consent; once consent allows it, DoMediationInit picks a mediation, builds the two
 * groups and starts the SDK, and InitCompleted opens the way for loading. Requests made earlier
 * are remembered in flags and sent from InitCompleted. Between Init and the SDK start, a required
 * consent form can be shown in place of an ad, with the usual ad callbacks sent around it. A
 * Critical rating ends the start with no ads for the run.
 */
using Engine;
using Game.Analytics;
using Zandrik3D;

namespace Game.Ads;

/// <summary>
/// The single entry point for interstitials and rewarded videos: starts advertising (consent first, then one
/// mediation SDK chosen by remote configuration and the device's ANR record), owns the two waterfall groups and
/// the listener registry, and lets a loaded consent form stand in for an ad while advertising is starting.
/// Main thread only.
/// </summary>
public sealed class AdManager
{
    private static readonly WorldLocal<AdManager?> InstanceW = new();
    private static ref AdManager? _instance => ref InstanceW.Ref;


    /// <summary>
    /// The three flags trace the start: Init sets _isIniting, DoMediationInit adds
    /// _isMediationIniting, and InitCompleted or DisableAds clears both and sets _isInited.
    /// InitFailed clears all three, which allows another attempt.
    /// </summary>
    private bool _isInited;
    private bool _isIniting;
    private bool _isMediationIniting;
    private AdConsent? _adConsent;
    /// <summary>
    /// Rating of the mediation in use. It can also become Critical after a start, and
    /// PrepareInterstitial and PrepareVideo then refuse further loads.
    /// </summary>
    private AdUserANRRate _adUserANRRate = AdUserANRRate.Unknow;
    private AdData? _adData;
    private AdMediation _adMediation = AdMediation.Admob;
    private bool _isUMPConsentDisabled;
    /// <summary>
    /// While true, the consent form stands in for ads even for callers that pass includeConsent as
    /// false.
    /// </summary>
    private bool _forceAdsIncludeConsent = true;
    /// <summary>
    /// Remembers an update form that was cached before the start finished; InitCompleted announces
    /// it then.
    /// </summary>
    private bool _isUMPConsentUpdateDidCacheWaitingForInit;
    private bool _isATTReadyForMainScene = false; // set only after a prompt could not be shown behind the form; never here
    private AdInterstitialGroup? _interstitialGroup;
    private AdVideoGroup? _videoGroup;
    private readonly AdCallback _adCallback = new();
    /// <summary>
    /// A flag, not a count: several requests before the start end in one load.
    /// </summary>
    private bool _isInterstitialRequestWaiting;
    private bool _isVideoRequestWaiting;
    private bool _isMute;
    /// <summary>
    /// Needed because _adMediation already holds Admob before any choice; ChosenMediation uses this
    /// flag to return None until then.
    /// </summary>
    private bool _mediationChosen;

    public static AdManager Instance => _instance ??= new AdManager();

    public bool IsInited => _isInited;
    public bool IsIniting => _isIniting;
    public bool IsAdDisabled => _adUserANRRate == AdUserANRRate.Critical;
    public AdUserANRRate AdUserANRRate => _adUserANRRate;
    public AdMediation CurrentAdMediation => _adMediation;

    /// <summary>The mediation chosen for this run, or None before the choice.</summary>
    public AdMediation ChosenMediation => _mediationChosen ? _adMediation : AdMediation.None;
    internal AdInterstitialGroup? InterstitialGroup => _interstitialGroup;
    internal AdVideoGroup? VideoGroup => _videoGroup;
    internal AdData? Data => _adData;
    internal bool IsMediationIniting => _isMediationIniting;

    public bool IsMute
    {
        get => _isMute;
        set
        {
            // Kept here as well as in the groups, because the value may be set before the groups
            // exist; MakeGroups copies it into new ones.
            _isMute = value;
            if (_interstitialGroup != null) _interstitialGroup.IsMute = value;
            if (_videoGroup != null) _videoGroup.IsMute = value;
        }
    }

    // ---- listeners ---------------------------------------------------------------------------------------

    public void AddListener(AdListenerType type, Action action) => _adCallback.AddListener(type, action);
    public void RemoveListener(AdListenerType type, Action action) => _adCallback.RemoveListener(type, action);
    public void AddListenerVideoCompleted(Action<AdRewardItem> videoCompleted) => _adCallback.AddListenerVideoCompleted(videoCompleted);
    public void RemoveListener(Action<AdRewardItem> videoCompleted) => _adCallback.RemoveListener(videoCompleted);
    internal void AddInterstitialOpenFailedListener(Action action) => _adCallback.AddInterstitialOpenFailedListener(action);
    internal void RemoveInterstitialOpenFailedListener(Action action) => _adCallback.RemoveInterstitialOpenFailedListener(action);

    // ---- start -------------------------------------------------------------------------------------------

    public void Init()
    {
        // DisableAds sets this flag too, so a run stopped by a Critical rating is not started
        // again by later calls.
        if (_isInited) return;
        if (_isIniting)
        {
            // A repeated call while waiting for consent.
            if (_adConsent == null) InitAdConsent();
            else if (_adConsent.IsReadyForAds()) DoMediationInit();
            else _adConsent.Prepare();
            return;
        }
        _isIniting = true;
        ZKThread.Initialize();
        InitAdData();
        // Must be known before InitAdConsent, which hands it to the consent object; the consent
        // updates for the networks read it as well.
        _isUMPConsentDisabled = !IsSupportUMPConsent() || FirebaseConfig.IsAdConsentDisabled();
        InitAdConsent();
        // InitAdConsent may already have started the mediation or seen it finish; DoMediationInit
        // then returns at its first line.
        if (_adConsent != null && _adConsent.IsReadyForAds()) DoMediationInit();
    }

    private void InitAdData() => _adData = AdData.Load();

    private void InitAdConsent()
    {
        // The consent object can exist before this call, after a failed start or when a show or
        // tracking call attached it. It is then initialised again, and if it is ready the SDK
        // starts without another Prepare.
        if (_adConsent != null)
        {
            _adConsent.Init(_isUMPConsentDisabled);
            if (_adConsent.IsReadyForAds())
            {
                DoMediationInit();
                return;
            }
        }
        else
        {
            CreateAdConsent();
            _adConsent!.Init(_isUMPConsentDisabled);
        }
        _adConsent.Prepare();
    }

    /// <summary>
    /// Attaches this manager's callbacks to the shared consent object once, and requests nothing.
    /// Show calls use it early, so that consent events are heard before Init runs.
    /// </summary>
    private void CreateAdConsent()
    {
        if (_adConsent != null) return;
        _adConsent = AdConsent.Instance;
        _adConsent.SetCallback(OnConsentCompleted, OnUMPConsentDidCache, OnUMPConsentUpdateAlertDidCache, OnATTConsentCompleted,
            OnATTConsentUserDidConfirm, OnATTConsentDidCache);
    }

    private void OnConsentCompleted()
    {
        // Consent that completes outside a start does nothing here; changes made through the
        // options form go to the networks by UpdateAllUMPConsent.
        if (_isIniting && !_isInited) DoMediationInit();
    }

    private void DoMediationInit()
    {
        // Several paths can arrive here for one start, among them the consent callback and
        // repeated Init calls; only the first goes on.
        if (_isInited || _isMediationIniting) return;
        _isMediationIniting = true;

        var m = FirebaseConfig.GetAdMediation();
        var rating = AdUserANRRate.Unknow;
        // Configured hours become seconds to match the timestamps: 2 hours give 7200.
        double cool = FirebaseConfig.GetAdANRUserCoolTimeHours() * 3600.0;
        double now = ZKDate.Timestamp;
        _adData ??= new AdData();
        var (r, t) = Stored(m);
        // A Critical rating blocks its mediation only for the cool time. With cool at 7200, a
        // rating stored 8000 seconds ago counts as Unknow and the configured mediation is kept; at
        // 5000 seconds the other mediation is tried by the same rule. Only when both are Critical
        // and still cooling does the rating stay Critical.
        if (r != AdUserANRRate.Critical) rating = r;
        else if (now - t > cool) rating = AdUserANRRate.Unknow;
        else
        {
            var o = m == AdMediation.Admob ? AdMediation.IronSource : AdMediation.Admob;
            var (r2, t2) = Stored(o);
            if (r2 != AdUserANRRate.Critical)
            {
                m = o;
                rating = r2;
            }
            else if (now - t2 > cool)
            {
                m = o;
                rating = AdUserANRRate.Unknow;
            }
            else rating = AdUserANRRate.Critical;
        }

        // Stored before the early exits, so a disabled run still reports which mediation was
        // chosen and why ads are off.
        _adMediation = m;
        _adUserANRRate = rating;
        _mediationChosen = true;
        var fill = FirebaseConfig.GetAdMediationFill();

        if (rating == AdUserANRRate.Critical)
        {
            DisableAds();
            return;
        }

        // Replaces Admob with ironSource where Admob is not supported, even if Admob was itself
        // the fallback. The rating read above then belongs to the wrong mediation, so the
        // ironSource record is checked again with its own detection time.
        if (m == AdMediation.Admob && !AdConsent.IsSupportAdmobMediation())
        {
            m = AdMediation.IronSource;
            _adMediation = m;
            rating = _adData.UserANRRateIronSource;
            if (rating == AdUserANRRate.Critical)
            {
                if (now - _adData.UserANRIronSourceDetectTime < cool)
                {
                    _adUserANRRate = AdUserANRRate.Critical;
                    DisableAds();
                    return;
                }
                rating = AdUserANRRate.Unknow;
            }
            _adUserANRRate = rating;
        }

        Log.Info("AdManager: starting " + m + " with rating " + rating);
        // Groups left by a failed start are detached before new ones are built. The ironSource
        // adapter is one shared instance, so it would otherwise be attached to the old and the new
        // group together.
        _interstitialGroup?.Detach();
        _videoGroup?.Detach();
        if (m == AdMediation.Admob)
        {
            // The networks must have the consent status before the SDK starts, so this comes ahead
            // of AdMediationInit in both branches.
            UpdateUMPConsentBeforeInit();
            var admob = new AdAdmob();
            MakeGroups();
            // One adapter serves as the only interstitial source and the first video source.
            // OnlyHigh adds a second AdAdmob for video. Otherwise the second is AdAdmobHigh, or a
            // plain AdAdmob if that has no video ID, and AdAdmobExtra joins as third only when it
            // has one.
            _interstitialGroup!.Add(admob);
            _videoGroup!.Add(admob);
            if (fill == AdMediationFill.OnlyHigh) _videoGroup.Add(new AdAdmob());
            else
            {
                var high = new AdAdmobHigh();
                _videoGroup.Add(string.IsNullOrEmpty(high.VideoID()) ? new AdAdmob() : high);
                var extra = new AdAdmobExtra();
                if (!string.IsNullOrEmpty(extra.VideoID())) _videoGroup.Add(extra);
            }
            // The groups are filled before the SDK starts, because InitCompleted sends the waiting
            // requests straight to them.
            AdAdmob.AdMediationInit(rating, InitCompleted, ANRRateChanged);
        }
        else
        {
            UpdateUMPConsentBeforeInit();
            var iron = AdIronSource.Instance;
            MakeGroups();
            _interstitialGroup!.Add(iron);
            _videoGroup!.Add(iron);
            AdIronSource.AdMediationInit(rating, InitCompleted, InitFailed, ANRRateChanged, FirebaseConfig.IsAdAutoCacheDisabled());
        }
    }

    /// <summary>
    /// Each mediation keeps its own rating and detection time, so trouble with one does not block
    /// the other. Anything but IronSource reads the Admob pair.
    /// </summary>
    private (AdUserANRRate, double) Stored(AdMediation m) => m == AdMediation.IronSource
        ? (_adData!.UserANRRateIronSource, _adData.UserANRIronSourceDetectTime)
        : (_adData!.UserANRRate, _adData.UserANRDetectTime);

    /// <summary>
    /// Ends the start as if it had succeeded, but builds no groups and starts no SDK. Later Init
    /// calls return at once, and load requests stop at the Critical test.
    /// </summary>
    private void DisableAds()
    {
        Log.Warning("AdManager: ads are disabled for this run (ANR rating Critical)");
        _isInited = true;
        _isIniting = false;
        _isMediationIniting = false;
    }

    private void MakeGroups()
    {
        _interstitialGroup = new AdInterstitialGroup(_adCallback) { IsMute = _isMute };
        _videoGroup = new AdVideoGroup(_adCallback) { IsMute = _isMute };
    }

    private void InitCompleted(AdMediation adMediation, AdUserANRRate anrRate)
    {
        // The state is complete before anything is sent on, so a listener that calls back into the
        // manager finds it started.
        _isInited = true;
        _isIniting = false;
        _isMediationIniting = false;
        _adUserANRRate = anrRate;
        if (_adData != null)
        {
            // The fresh rating replaces the stored one even when it is lower, so an expired
            // Critical record is overwritten by what this start measured. ANRRateChanged, in
            // contrast, only raises it.
            if (adMediation == AdMediation.IronSource) _adData.UserANRRateIronSource = anrRate;
            else if (adMediation == AdMediation.Admob) _adData.UserANRRate = anrRate;
            _adData.Save();
        }
        UpdateUMPConsentAfterInit();
        // The flag is cleared before the load goes out, so each waiting request is sent once.
        if (_isInterstitialRequestWaiting && _interstitialGroup != null)
        {
            _isInterstitialRequestWaiting = false;
            _interstitialGroup.PrepareInterstitial();
        }
        if (_isVideoRequestWaiting && _videoGroup != null)
        {
            _isVideoRequestWaiting = false;
            _videoGroup.PrepareVideo();
        }
        if (_isUMPConsentUpdateDidCacheWaitingForInit)
        {
            _isUMPConsentUpdateDidCacheWaitingForInit = false;
            // Asked again, because the form cached earlier may no longer be available when the
            // start ends.
            if (_adConsent != null && _adConsent.IsUMPConsentUpdateAlertCached()) _adCallback.UMPConsentUpdateAlertDidCache();
        }
    }

    private void InitFailed()
    {
        Log.Warning("AdManager: the mediation start failed; the next Init() tries again");
        // The request flags are left set, so a load asked for before the failure is still made
        // when a later start succeeds. Any new prepare call leads back to Init.
        _isInited = false;
        _isIniting = false;
        _isMediationIniting = false;
    }

    private void ANRRateChanged(AdMediation adMediation, AdUserANRRate anrRate)
    {
        if (_adData != null)
        {
            var stored = adMediation == AdMediation.IronSource ? _adData.UserANRRateIronSource : _adData.UserANRRate;
            // The stored and the running rating are compared separately, since they can differ:
            // each is raised when the new one is worse and otherwise kept. This relies on
            // AdUserANRRate listing worse ratings later.
            if (stored < anrRate)
            {
                if (adMediation == AdMediation.IronSource) _adData.UserANRRateIronSource = anrRate;
                else _adData.UserANRRate = anrRate;
                _adData.Save();
            }
        }
        if (_adUserANRRate < anrRate) _adUserANRRate = anrRate;
    }

    // ---- loading -----------------------------------------------------------------------------------------

    public bool IsInterstitialLoading => _isInited ? _interstitialGroup?.IsLoading() ?? false : _isInterstitialRequestWaiting;
    /// <summary>
    /// Before the start a waiting request counts as loading, so callers see a load in progress
    /// although no group exists yet.
    /// </summary>
    public bool IsVideoLoading => _isInited ? _videoGroup?.IsLoading() ?? false : _isVideoRequestWaiting;

    public void PrepareInterstitial()
    {
        // Before a mediation is chosen the rating is Unknow, so early requests pass this test and
        // bring about the start.
        if (_adUserANRRate == AdUserANRRate.Critical) return;
        if (!_isInited)
        {
            // Set before Init, because the start may finish within that call and InitCompleted
            // must find the request.
            _isInterstitialRequestWaiting = true;
            Init();
            return;
        }
        _interstitialGroup?.PrepareInterstitial();
    }

    public void PrepareVideo()
    {
        if (_adUserANRRate == AdUserANRRate.Critical) return;
        if (!_isInited)
        {
            _isVideoRequestWaiting = true;
            Init();
            return;
        }
        _videoGroup?.PrepareVideo();
    }

    // ---- cached queries ----------------------------------------------------------------------------------

    public bool IsInterstitialCached(bool includeConsent)
    {
        if (_isInited) return _interstitialGroup?.IsReady() ?? false;
        // The form counts as a cached interstitial only after Init has begun and before the SDK
        // start; from then on only a real ad counts.
        return (includeConsent || _forceAdsIncludeConsent) && _isIniting && !_isMediationIniting && _adConsent != null &&
               _adConsent.IsUMPConsentRequiredAndReady();
    }

    public bool IsVideoCached(bool includeConsent)
    {
        if (_isInited) return _videoGroup != null && (_videoGroup.IsMainAdReady() || _videoGroup.IsExtraAdReady());
        if ((includeConsent || _forceAdsIncludeConsent) && _isIniting)
        {
            if (_adConsent != null && _adConsent.IsUMPConsentCompleted()) return false;
            return IsUMPConsentRequiredAndReady();
        }
        return false;
    }

    /// <summary>
    /// With false, only callers that pass includeConsent get the form, and a cached form is no
    /// longer announced as a cached ad.
    /// </summary>
    public void ForceAllAdsIncludeConsent(bool includeConsent) => _forceAdsIncludeConsent = includeConsent;

    // ---- showing -----------------------------------------------------------------------------------------

    public bool ShowInterstitial(bool includeConsent)
    {
        // After the start only the group decides, and the consent form is out of play.
        if (_isInited) return _interstitialGroup?.ShowInterstitial() ?? false;
        if ((includeConsent || _forceAdsIncludeConsent) && _isIniting && !_isMediationIniting && _adConsent != null &&
            _adConsent.IsUMPConsentRequiredAndReady())
            return ShowConsentAsInterstitial();
        CreateAdConsent();
        // With nothing to show, the call still asks for a load, which also starts advertising if
        // needed, so a later call may succeed.
        PrepareInterstitial();
        return false;
    }

    private bool ShowConsentAsInterstitial()
    {
        if (_adConsent == null) return false;
        // A form that then cannot appear sends no dismissal; the presenter hears it as an interstitial that
        // failed to open, so the navigation waiting behind it still happens.
        bool shown = _adConsent.ShowUMPConsentAlert(() => _adCallback.InterstitialOpenFailed(), () =>
        {
            _adCallback.InterstitialDidDismiss();
            _adCallback.UMPConsentDidObtain();
        });
        // False means that the form was not put up, so no show event is sent and the caller
        // carries on as if no ad had been there.
        if (!shown) return false;
        _adCallback.InterstitialDidShow();
        return true;
    }

    public bool ShowVideo(bool includeConsent, object? userObject)
    {
        if (_isInited) return _videoGroup?.ShowVideo(userObject) ?? false;
        if ((includeConsent || _forceAdsIncludeConsent) && _isIniting)
        {
            if (!_isMediationIniting && _adConsent != null && _adConsent.IsUMPConsentRequiredAndReady()) return ShowConsentAsVideo(userObject);
            // Unlike ShowInterstitial, this asks for no load; the caller must use PrepareVideo.
            CreateAdConsent();
            return false;
        }
        return false;
    }

    private bool ShowConsentAsVideo(object? userObject)
    {
        if (_adConsent == null || _isInited) return false;
        if (_isMediationIniting || !_adConsent.IsUMPConsentRequiredAndReady()) return false;
        bool shown = _adConsent.ShowUMPConsentAlert(
            () => _adCallback.VideoShowFailed(),
            () =>
            {
                // Closing the form counts as a finished video.
                _adCallback.VideoCompleted(new AdRewardItem(null, userObject));
                // Listeners get the reward first, then the dismissal and then the consent result,
                // so the reward is known when the game resumes. The caller's userObject travels in
                // the reward item as it would with a video.
                _adCallback.VideoDidDismiss();
                _adCallback.UMPConsentDidObtain();
            });
        if (!shown) return false;
        _adCallback.VideoDidShow();
        return true;
    }

    // ---- consent -----------------------------------------------------------------------------------------

    public static bool IsSupportUMPConsent() => AdConsent.IsSupportUMPConsent();

    public bool IsUMPConsentCompleted() => _adConsent != null && _adConsent.IsUMPConsentCompleted();

    public bool IsUMPConsentRequiredAndReady()
    {
        // Once the SDK start begins the form is no longer offered, since the consent has already
        // been handed over.
        if (_isInited || _isMediationIniting) return false;
        return _adConsent != null && _adConsent.IsUMPConsentRequiredAndReady();
    }

    public void ShowUMPConsentAlert()
    {
        if (!IsUMPConsentRequiredAndReady()) return;
        // Shown for its own sake here, so no interstitial or video events are sent and a failure
        // to appear goes unreported.
        _adConsent!.ShowUMPConsentAlert(null, () => _adCallback.UMPConsentDidObtain());
    }

    public bool IsUMPConsentObtainedAndAccepted() => _adConsent != null && _adConsent.IsUMPConsentObtainedAndAccepted();
    public bool IsUMPConsentObtainedAndRejected() => _adConsent != null && _adConsent.IsUMPConsentObtainedAndRejected();
    public bool IsUMPConsentRejectedAndReadyAgain() => _adConsent != null && _isInited && _adConsent.IsUMPConsentRejectedAndReadyAgain();
    public bool IsUMPConsentOptionsRequired() => _adConsent != null && _adConsent.IsUMPOptionsRequired();

    public void ShowUMPConsentOptionsAlert()
    {
        if (_adConsent == null) return;
        // The options form can change consent while an SDK runs, so the networks are updated
        // before listeners hear of it.
        _adConsent.ShowUMPOptionsUpdateConsentAlert(null, () =>
        {
            UpdateAllUMPConsent();
            _adCallback.UMPConsentDidObtain();
        });
    }

    private void OnUMPConsentDidCache()
    {
        if (_forceAdsIncludeConsent && _isIniting)
        {
            // Announces both kinds of ad as cached, so code waiting for either will ask to show it
            // and receive the form.
            _adCallback.InterstitialDidCache();
            _adCallback.VideoDidCache();
        }
        _adCallback.UMPConsentDidCache();
    }

    private void OnUMPConsentUpdateAlertDidCache()
    {
        if (_isInited)
        {
            _adCallback.UMPConsentUpdateAlertDidCache();
            _isUMPConsentUpdateDidCacheWaitingForInit = false;
        }
        else _isUMPConsentUpdateDidCacheWaitingForInit = true;
    }

    private void OnATTConsentCompleted() => _adCallback.ATTConsentDidObtain();
    private void OnATTConsentUserDidConfirm(AdATTConsentStatus status) { }

    private void OnATTConsentDidCache()
    {
        if (_forceAdsIncludeConsent && _isIniting) _adCallback.VideoDidCache();
    }

    private void UpdateAllUMPConsent()
    {
        // Before the start there is nothing to repeat, as DoMediationInit hands the consent over
        // itself.
        if (!_isInited || _isUMPConsentDisabled || _adConsent == null || !_adConsent.IsUMPConsentObtained()) return;
        UpdateUMPConsentBeforeInit();
        UpdateUMPConsentAfterInit();
    }

    /// <summary>Hands the consent to the networks before an SDK starts (and after the privacy options change).</summary>
    public void UpdateUMPConsentBeforeInit()
    {
        // With the consent flow switched off, the networks named here are told Consent outright.
        if (_isUMPConsentDisabled)
        {
            AdUnity.AdUMPConsent(AdUMPConsentStatus.Consent);
            AdMintegral.AdUMPConsent(AdUMPConsentStatus.Consent);
            AdIronSource.AdUMPConsent(AdUMPConsentStatus.Consent);
            return;
        }
        // Without an obtained answer nothing is sent, so a network is not given a status the user
        // has not chosen.
        if (_adConsent == null || !_adConsent.IsUMPConsentObtained()) return;
        AdUnity.AdUMPConsent(_adConsent.GetUMPConsentStatus(AdUMPConsentPlatformID.UnityAds));
        AdMintegral.AdUMPConsent(_adConsent.GetUMPConsentStatus(AdUMPConsentPlatformID.Mintegral));
        AdIronSource.AdUMPConsent(_adConsent.GetUMPConsentStatus(AdUMPConsentPlatformID.IronSource));
        AdLiftoff.AdUMPConsent(_adConsent.GetUMPConsentStatus(AdUMPConsentPlatformID.Liftoff));
    }

    /// <summary>Hands the consent string to DT Exchange once an SDK runs.</summary>
    public void UpdateUMPConsentAfterInit()
    {
        if (_isUMPConsentDisabled || _adConsent == null || !_adConsent.IsUMPConsentObtained()) return;
        AdDTExchange.AdUMPConsent(_adConsent.GetUMPConsentString());
    }

    // ---- app tracking (absent on this platform) ----------------------------------------------------------

    public bool IsATTConsentRequired()
    {
        // The answer is false either way; before the start the call also attaches the consent
        // callbacks.
        if (!_isInited) CreateAdConsent();
        return false;
    }

    public bool IsATTConsentRequiredAndMainSceneReady
    {
        get
        {
            if (!_isInited && _isATTReadyForMainScene) CreateAdConsent();
            return false;
        }
    }

    public bool ShowATTConsentAlert()
    {
        CreateAdConsent();
        Log.Info("AdManager: ShowATTConsentAlert: this platform has no app-tracking prompt; nothing shown");
        return false;
    }
}
