/*
 * Stands between the ad manager and the Android consent bridge, and hands consent results to the
 * ad partners that need them. The manager registers its callbacks with SetCallback, chooses with
 * Init whether UMP consent is used, then calls Prepare; the bridge reports back through the
 * IAdConsentListener methods, which run those callbacks. When UMP is disabled the bridge is
 * neither initialised nor prepared, and completion is reported directly. The static partner
 * classes below keep no state and turn a status or consent string into the call their partner
 * expects.
 */
using Engine;
using Bridge = Game.Ads.Android.AdConsent;

namespace Game.Ads;

/// <summary>The consent facade the ad manager talks to. One instance; main thread.</summary>
public sealed class AdConsent : IAdConsentListener
{
    private static readonly WorldLocal<AdConsent?> InstanceW = new();
    /// <summary>
    /// Returns a reference into InstanceW, so the assignment in Instance writes to the holder
    /// itself and not to a copy.
    /// </summary>
    private static ref AdConsent? _instance => ref InstanceW.Ref;


    private Action? _onConsentCompleted;
    private bool _isUMPConsentDisabled;
    private Action? _onUMPConsentDidCache;
    private Action? _onUMPConsentUpdateAlertDidCache;
    private Action? _onATTConsentDidComplete;
    private Action<AdATTConsentStatus>? _onATTConsentUserDidConfirm;
    private Action? _onATTConsentDidCache;

    public static AdConsent Instance => _instance ??= new AdConsent();
    /// <summary>
    /// Lets a caller ask whether the facade is there without creating it, which reading Instance
    /// would do.
    /// </summary>
    internal static bool Exists => _instance != null;

    public static bool IsSupportAdmobMediation() => Bridge.IsSupportAdmobMediation();
    public static bool IsSupportUMPConsent() => Bridge.IsSupportUMPConsent();

    /// <summary>
    /// Replaces all six callbacks together; a null argument clears that callback, and its report is
    /// then dropped. Call it before Prepare, which may report completion before it returns.
    /// </summary>
    public void SetCallback(Action? onConsentCompleted, Action? onUMPDidCache, Action? onUMPUpdateAlertDidCache, Action? onATTDidComplete,
        Action<AdATTConsentStatus>? onATTConsentUserDidConfirm, Action? onATTConsentDidCache)
    {
        _onConsentCompleted = onConsentCompleted;
        _onUMPConsentDidCache = onUMPDidCache;
        _onUMPConsentUpdateAlertDidCache = onUMPUpdateAlertDidCache;
        _onATTConsentDidComplete = onATTDidComplete;
        _onATTConsentUserDidConfirm = onATTConsentUserDidConfirm;
        _onATTConsentDidCache = onATTConsentDidCache;
    }

    public void Init(bool isUMPDisabled)
    {
        _isUMPConsentDisabled = isUMPDisabled;
        // Passing this makes the facade the listener of the bridge. When UMP is disabled no
        // listener is registered here.
        if (!isUMPDisabled) Bridge.Init(this);
    }

    public void Prepare()
    {
        // With UMP disabled there is nothing to wait for, so the completion callback runs inside
        // this call. Otherwise completion arrives later through OnConsentCompleted. Without an
        // earlier Init the flag is false and the bridge is used.
        if (_isUMPConsentDisabled) _onConsentCompleted?.Invoke();
        else Bridge.Prepare();
    }

    /// <summary>
    /// Disabled UMP counts as completed, and in the next method as ready, so that ads are not held
    /// back by a form that will not be asked for.
    /// </summary>
    public bool IsUMPConsentCompleted() => _isUMPConsentDisabled || Bridge.IsConsentCompleted();
    public bool IsReadyForAds() => _isUMPConsentDisabled || Bridge.IsReadyForAds();
    /// <summary>
    /// From here on the answers come from the bridge even when UMP is disabled; only the two
    /// methods above take the flag into account.
    /// </summary>
    public bool IsUMPConsentObtained() => Bridge.IsConsentObtained();
    public bool IsUMPConsentObtainedAndRejected() => Bridge.IsConsentObtainedAndRejected();
    public bool IsUMPConsentObtainedAndAccepted() => Bridge.IsConsentObtainedAndAccepted();
    public bool IsUMPConsentRequiredAndReady() => Bridge.IsConsentRequiredAndReady();
    public bool IsUMPConsentRejectedAndReadyAgain() => Bridge.IsConsentRejectedAndReadyAgain();
    public bool IsUMPConsentUpdateAlertCached() => Bridge.IsConsentUpdateAlertCached();
    public bool IsUMPOptionsRequired() => Bridge.IsOptionsRequired();

    public bool ShowUMPConsentAlert(Action? onShowFailed, Action? onDidDismiss) => Bridge.ShowConsentAlert(onShowFailed, onDidDismiss);

    public void ShowUMPOptionsUpdateConsentAlert(Action? onShowFailed, Action? onDidDismiss) =>
        Bridge.ShowOptionsUpdateConsentAlert(onShowFailed, onDidDismiss);

    public string? GetUMPConsentString() => Bridge.GetConsentString();

    public AdUMPConsentStatus GetUMPConsentStatus(AdUMPConsentPlatformID platformID)
    {
        int v = Bridge.GetConsentStatus(platformID);
        // Only 0 to 2 are values of the enum, so 2 becomes NotConsent while -1 or 3 becomes
        // Unknow. A plain cast would let an undefined status through, and the partner classes,
        // which test only for Unknow and Consent, would send it as a refusal.
        return v is >= 0 and <= 2 ? (AdUMPConsentStatus)v : AdUMPConsentStatus.Unknow;
    }

    public void EnableTestAndAddTestDevice(string deviceID) => Bridge.EnableTestAndAddTestDevice(deviceID);

    public bool IsATTConsentRequired() => false;
    /// <summary>
    /// False means that no alert was shown, and onDidDismiss is not run, so the caller must carry
    /// on by itself.
    /// </summary>
    public bool ShowATTConsentAlert(Action? onDidDismiss) => false;
    public AdATTConsentStatus GetATTConsentStatus() => AdATTConsentStatus.NotDetermined;

    /// <summary>
    /// These six methods are the listener side, called with what the consent plugin reports; each
    /// one only runs the callback stored by SetCallback, if there is one.
    /// </summary>
    public void OnConsentCompleted() => _onConsentCompleted?.Invoke();
    public void OnUMPConsentFormDidCache() => _onUMPConsentDidCache?.Invoke();
    public void OnUMPConsentUpdateFormDidCache() => _onUMPConsentUpdateAlertDidCache?.Invoke();
    public void OnATTConsentDidComplete() => _onATTConsentDidComplete?.Invoke();
    public void OnATTConsentUserDidConfirm(AdATTConsentStatus status) => _onATTConsentUserDidConfirm?.Invoke(status);
    public void OnATTConsentDidCache() => _onATTConsentDidCache?.Invoke();
}

/// <summary>The Unity Ads mediation adapter's consent.</summary>
public static class AdUnity
{
    public static void AdUMPConsent(AdUMPConsentStatus status)
    {
        // Unknow is neither yes nor no, so nothing is sent; otherwise it would go out as "false".
        if (status == AdUMPConsentStatus.Unknow) return;
        // The value travels as text: Consent gives "true", NotConsent gives "false". Without a
        // MobileAds service the call is skipped, and an exception is only logged so that a
        // partner's failure does not stop the caller.
        try { Zandrik3D.Sdk.SdkRegistry.MobileAds?.SetMediationConsent("Unity Ads", "gdpr.consent", status == AdUMPConsentStatus.Consent ? "true" : "false"); }
        catch (Exception e) { Log.Warning("AdUnity: " + e.Message); }
    }
}

/// <summary>The Mintegral plugin's consent.</summary>
public static class AdMintegral
{
    public static void AdUMPConsent(AdUMPConsentStatus status)
    {
        // Unknow must stop here, because the comparison below would turn it into a refusal.
        if (status == AdUMPConsentStatus.Unknow) return;
        Android.AdMintegral.AdConsent(status == AdUMPConsentStatus.Consent);
    }
}

/// <summary>Liftoff takes no consent call.</summary>
public static class AdLiftoff
{
    public static void AdUMPConsent(AdUMPConsentStatus status) { }
}

/// <summary>The DT Exchange mediation adapter's GDPR consent string.</summary>
public static class AdDTExchange
{
    public static void AdUMPConsent(string? consentString)
    {
        // This partner gets the consent string itself and not a yes or no, so without a string
        // there is nothing to send.
        if (string.IsNullOrEmpty(consentString)) return;
        try { Zandrik3D.Sdk.SdkRegistry.MobileAds?.SetMediationConsent("DT Exchange", "IABTCF_TCString", consentString); }
        catch (Exception e) { Log.Warning("AdDTExchange: " + e.Message); }
    }
}

/// <summary>The Meta audience network's tracking consent; has no effect here, and nothing calls it.</summary>
public static class AdFacebook
{
    public static void AdATTConsent(bool consent) { }
}
