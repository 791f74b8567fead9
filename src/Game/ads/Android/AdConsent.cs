/*
 * Carries consent calls from the game to a Java plugin object, and its callbacks back to the game.
 * Init has to come first: it makes the one plugin object that the instance queries and commands
 * use, most of them through Ask or Do. The two support checks and AdMintegral call static Java
 * methods, so they work without Init. Exceptions from the Java calls are caught and logged here,
 * and queries then give a fallback value. Callbacks return through two proxies: one handed over in
 * Init, the other made for each form shown.
 */
using Engine;
using Engine.Bridge;
using Zandrik3D;

namespace Game.Ads.Android;

/// <summary>
/// The bridge to the consent plugin. Every query answers false / none / 0 without the plugin object or when
/// the call fails; the static support checks have their own fallbacks.
/// </summary>
public static class AdConsent
{
    public const string AndroidClassName = "com.zandrik.puzzle.zandrikad.consent.AdConsent";

    private static readonly WorldLocal<JavaObject?> AdConsentAndroidW = new();
    private static ref JavaObject? _adConsentAndroid => ref AdConsentAndroidW.Ref;


    /// <summary>
    /// Lets a caller tell a false answered by the plugin from the false given because Init has not
    /// run or has failed.
    /// </summary>
    internal static bool HasPluginObject => _adConsentAndroid != null;

    public static bool IsSupportAdmobMediation()
    {
        try { return new JavaClass(AndroidClassName).CallStatic<bool>("IsSupportAdmobMediation"); }
        catch (Exception e)
        {
            Log.Warning("AdConsent.IsSupportAdmobMediation failed: " + e.Message);
            // True on failure, the opposite of IsSupportUMPConsent: if the Java class cannot be
            // reached, mediation reads as supported and UMP consent as unsupported.
            return true;
        }
    }

    public static bool IsSupportUMPConsent()
    {
        try { return new JavaClass(AndroidClassName).CallStatic<bool>("isSupportUMPAdConsent"); }
        catch (Exception e)
        {
            Log.Warning("AdConsent.isSupportUMPAdConsent failed: " + e.Message);
            return false;
        }
    }

    public static void Init(IAdConsentListener listener)
    {
        // The first object made keeps its listener, so a later call with another listener does
        // nothing. After a failed attempt the field is still null, and calling again retries.
        if (_adConsentAndroid != null) return;
        try
        {
            _adConsentAndroid = new JavaObject(AndroidClassName, JavaBridge.CurrentActivity, new AdConsentListener(listener));
        }
        catch (Exception e)
        {
            Log.Warning("AdConsent: the plugin object could not be made: " + e.Message);
        }
    }

    public static void Prepare() => Do("prepare");
    public static bool IsConsentCompleted() => Ask("IsUMPConsentCompleted");
    public static bool IsConsentObtained() => Ask("isConsentObtained");
    public static bool IsConsentObtainedAndRejected() => Ask("isConsentObtainedAndRejected");
    public static bool IsConsentObtainedAndAccepted() => Ask("isConsentObtainedAndAccepted");
    public static bool IsConsentRequiredAndReady() => Ask("isConsentRequiredAndReady");
    public static bool IsConsentRejectedAndReadyAgain() => Ask("isConsentRejectedAndReadyAgain");
    public static bool IsReadyForAds() => Ask("isReadyForAds");
    public static bool IsConsentUpdateAlertCached() => Ask("isConsentUpdateFormCached");
    public static bool IsOptionsRequired() => Ask("isOptionsRequired");

    public static bool ShowConsentAlert(Action? onShowFailed, Action? onDidDismiss)
    {
        var obj = _adConsentAndroid;
        // No listener has been made at this point, so neither callback will run; the caller must
        // act on the false instead of waiting for onShowFailed.
        if (obj == null) return false;
        try { return obj.Call<bool>("showConsentAlert", new AdConsentAlertListener(onShowFailed, onDidDismiss)); }
        catch (Exception e)
        {
            Log.Warning("AdConsent.showConsentAlert failed: " + e.Message);
            return false;
        }
    }

    public static void ShowOptionsUpdateConsentAlert(Action? onShowFailed, Action? onDidDismiss)
    {
        var obj = _adConsentAndroid;
        if (obj == null)
        {
            // With no return value to carry the failure, it is reported through onShowFailed,
            // which runs inside this call and is not queued like the plugin's own callbacks.
            onShowFailed?.Invoke();
            return;
        }
        try { obj.Call("showOptionsUpdateConsentAlert", new AdConsentAlertListener(onShowFailed, onDidDismiss)); }
        catch (Exception e) { Log.Warning("AdConsent.showOptionsUpdateConsentAlert failed: " + e.Message); }
    }

    public static string? GetConsentString()
    {
        var obj = _adConsentAndroid;
        if (obj == null) return null;
        try { return obj.Call<string?>("getConsentString"); }
        catch (Exception e)
        {
            Log.Warning("AdConsent.getConsentString failed: " + e.Message);
            return null;
        }
    }

    public static int GetConsentStatus(Game.Ads.AdUMPConsentPlatformID platformID)
    {
        var obj = _adConsentAndroid;
        // A 0 from here or from the catch below looks the same as a 0 sent by the plugin;
        // HasPluginObject separates the first case.
        if (obj == null) return 0;
        // The enum crosses to Java as its number, so renumbering its members would change what is
        // asked.
        try { return obj.Call<int>("getConsentStatus", (int)platformID); }
        catch (Exception e)
        {
            Log.Warning("AdConsent.getConsentStatus failed: " + e.Message);
            return 0;
        }
    }

    public static void EnableTestAndAddTestDevice(string deviceID) => Do("enableTestAndAddTestDevice", deviceID);

    private static bool Ask(string method)
    {
        // Held in a local so that the null test and the call use the same object.
        var obj = _adConsentAndroid;
        if (obj == null) return false;
        try { return obj.Call<bool>(method); }
        catch (Exception e)
        {
            Log.Warning("AdConsent." + method + " failed: " + e.Message);
            return false;
        }
    }

    private static void Do(string method, params object?[] args)
    {
        var obj = _adConsentAndroid;
        if (obj == null) return;
        // The array is spread into the Java arguments: "prepare" sends none,
        // "enableTestAndAddTestDevice" sends the device ID alone.
        try { obj.Call(method, args); }
        catch (Exception e) { Log.Warning("AdConsent." + method + " failed: " + e.Message); }
    }
}

/// <summary>The plugin's consent listener; each call is queued to the main thread.</summary>
public sealed class AdConsentListener : JavaProxy
{
    private readonly IAdConsentListener _listener;

    public AdConsentListener(IAdConsentListener listener) : base("com.zandrik.puzzle.zandrikad.consent.AdConsentListener") => _listener = listener;

    public void onConsentCompleted() => ZKThread.RunOnMainThread(_listener.OnConsentCompleted, 0f);
    public void onConsentFormDidCache() => ZKThread.RunOnMainThread(_listener.OnUMPConsentFormDidCache, 0f);
    public void onConsentUpdateFormDidCache() => ZKThread.RunOnMainThread(_listener.OnUMPConsentUpdateFormDidCache, 0f);
}

/// <summary>The listener of one shown form; each call is queued to the main thread.</summary>
public sealed class AdConsentAlertListener : JavaProxy
{
    private readonly Action? _onConsentAlertShowFailed;
    private readonly Action? _onConsentAlertDidDismiss;

    /// <summary>
    /// Made anew for each show call, so the handlers of one form stay separate from those of the
    /// next.
    /// </summary>
    public AdConsentAlertListener(Action? onShowFailed, Action? onDidDismiss) : base("com.zandrik.puzzle.zandrikad.consent.AdConsentAlertListener")
    {
        _onConsentAlertShowFailed = onShowFailed;
        _onConsentAlertDidDismiss = onDidDismiss;
    }

    public void onConsentAlertShowFailed() => ZKThread.RunOnMainThread(_onConsentAlertShowFailed, 0f);
    public void onConsentAlertDidDismiss() => ZKThread.RunOnMainThread(_onConsentAlertDidDismiss, 0f);
}

/// <summary>The Mintegral plugin's consent call.</summary>
public static class AdMintegral
{
    public const string AndroidClassName = "com.zandrik.puzzle.zandrikad.AdMintegral";

    /// <summary>
    /// Static on the Java side, so it needs no earlier set-up; a failure is only logged and the
    /// caller is not told.
    /// </summary>
    public static void AdConsent(bool consent)
    {
        try { new JavaClass(AndroidClassName).CallStatic("adConsent", consent); }
        catch (Exception e) { Log.Warning("AdMintegral.adConsent failed: " + e.Message); }
    }
}
