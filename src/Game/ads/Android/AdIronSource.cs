/*
 * Calls the static methods of the ironSource plugin class and turns its Java callbacks into queued
 * calls on an IAdIronSourceListener. Init makes the listener proxy and hands it to Java; the
 * interstitial and video calls go through Ask, which needs that proxy to exist. AdConsent has no
 * such condition and may come before Init. The bool answers are immediate, while loaded, opened,
 * closed and paid events arrive later through the proxy.
 */
using Engine;
using Engine.Bridge;
using Zandrik3D;

namespace Game.Ads.Android;

/// <summary>
/// The bridge to the ironSource plugin class. Queries and commands answer false without calling Java until
/// <see cref="Init"/> has made the listener proxy, and false whenever the call fails.
/// </summary>
public static class AdIronSource
{
    public const string AndroidClassName = "com.zandrik.puzzle.zandrikad.AdIronSource";

    private static readonly WorldLocal<AdIronSourceListener?> ListenerW = new();
    private static ref AdIronSourceListener? _listener => ref ListenerW.Ref;


    public static void Init(string appKey, bool enablePaidEvent, bool isAutoCacheDisabled, IAdIronSourceListener listener)
    {
        try
        {
            // Stored before the Java call, both to be passed to it and to open the gate in Ask.
            // Each call to Init makes a new proxy and runs staticInit again.
            _listener = new AdIronSourceListener(listener);
            new JavaClass(AndroidClassName).CallStatic("staticInit", appKey, enablePaidEvent, isAutoCacheDisabled, _listener);
        }
        catch (Exception e)
        {
            // The message never carries the key.
            Log.Warning("AdIronSource.Init failed: " + e.GetType().Name);
        }
    }

    public static void AdConsent(bool consent)
    {
        try { new JavaClass(AndroidClassName).CallStatic("adConsent", consent); }
        catch (Exception e) { Log.Warning("AdIronSource.adConsent failed: " + e.Message); }
    }

    public static bool IsInterstitialLoading() => Ask("staticIsInterstitialLoading");
    public static bool IsInterstitialReady() => Ask("staticIsInterstitialReady");
    public static bool PrepareInterstitial() => Ask("staticPrepareInterstitial");
    /// <summary>
    /// False can mean that the plugin refused, that Init has not run or that the call threw; only
    /// the last leaves a warning in the log.
    /// </summary>
    public static bool ShowInterstitial() => Ask("staticShowInterstitial");
    public static bool IsVideoLoading() => Ask("staticIsVideoLoading");
    public static bool IsVideoReady() => Ask("staticIsVideoReady");
    public static bool PrepareVideo() => Ask("staticPrepareVideo");
    public static bool ShowVideo() => Ask("staticShowVideo");

    private static bool Ask(string method)
    {
        // The proxy serves as the sign that Init was called; without it Java is not touched and
        // nothing is logged.
        if (_listener == null) return false;
        try
        {
            return new JavaClass(AndroidClassName).CallStatic<bool>(method);
        }
        catch (Exception e)
        {
            Log.Warning("AdIronSource." + method + " failed: " + e.Message);
            return false;
        }
    }
}

/// <summary>The plugin's Java listener: each call is queued to the main thread and there forwarded by name.</summary>
public sealed class AdIronSourceListener : JavaProxy
{
    public const string JavaInterfaceName = "com.zandrik.puzzle.zandrikad.AdIronSourceListener";

    private readonly IAdIronSourceListener _listener;

    public AdIronSourceListener(IAdIronSourceListener listener) : base(JavaInterfaceName) => _listener = listener;

    private void Main(Action a) => ZKThread.RunOnMainThread(a, 0f);

    public void OnInitFailed() => Main(_listener.OnInitFailed);
    /// <summary>
    /// The middle argument is handed to the handler and the last is the queue's own, 0.5 here and 0
    /// for the other events. Both are floats, so swapping them would still compile.
    /// </summary>
    public void OnInitCompleted(float blockTime) => ZKThread.RunOnMainThread(_listener.OnInitCompleted, blockTime, 0.5f);
    public void OnBlockTimeDetected(float blockTime) => ZKThread.RunOnMainThread(_listener.OnBlockTimeDetected, blockTime, 0f);
    public void OnInterstitialLoaded() => Main(_listener.OnInterstitialLoaded);
    public void OnInterstitialFailedToLoad() => Main(_listener.OnInterstitialFailedToLoad);
    public void OnInterstitialOpened() => Main(_listener.OnInterstitialOpened);
    public void OnInterstitialClosed() => Main(_listener.OnInterstitialClosed);
    public void OnVideoLoaded() => Main(_listener.OnVideoLoaded);
    public void OnVideoFailedToLoad() => Main(_listener.OnVideoFailedToLoad);
    public void OnVideoOpened() => Main(_listener.OnVideoOpened);
    public void OnVideoFailedToOpen() => Main(_listener.OnVideoFailedToOpen);
    public void OnVideoClosed() => Main(_listener.OnVideoClosed);
    public void OnVideoCompleted() => Main(_listener.OnVideoCompleted);

    /// <summary>
    /// The queue passes on one argument, so the four values are packed into one AdPaidValue. Its
    /// full name is needed because plain AdIronSource means the bridge class in this namespace.
    /// </summary>
    public void OnPaidEvent(double adValue, string adSource, string adFormat, string adUnitName) =>
        ZKThread.RunOnMainThread(_listener.OnPaidEvent, new Game.Ads.AdIronSource.AdPaidValue(adValue, adSource, adFormat, adUnitName), 0f);
}
