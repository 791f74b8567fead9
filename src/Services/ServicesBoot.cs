using Engine;
using Services.Ads;
using Services.Analytics;
using Services.Consent;
using Services.Overlay;
using Services.RemoteConfig;
using Zandrik3D.Sdk;

namespace Services;

/// <summary>
/// Starts the desktop stand-ins of the outside services from the settings and puts them where the game looks
/// for them: the SDK registry for the C# APIs, the Java bridge for the plugins.
/// </summary>
public static class ServicesBoot
{
    private static AnalyticsSimulator? _analytics;

    static ServicesBoot() => ProcessReset.Register(Reset);

    public static AnalyticsSimulator? Analytics => _analytics;
    public static RemoteConfigSimulator? RemoteConfig { get; private set; }
    public static AdNetworkSim? AdNetworks { get; private set; }
    public static MobileAdsSimulator? MobileAds { get; private set; }
    public static AdmobBridgeSimulator? AdmobBridge { get; private set; }
    public static IronSourcePluginSimulator? IronSource { get; private set; }
    public static MintegralPluginSimulator? Mintegral { get; private set; }
    public static ConsentPluginSimulator? Consent { get; private set; }

    public static void Start(Settings settings, string dataDir)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        Directory.CreateDirectory(dataDir);
        Reset();
        Bridges.DesktopBridges.ApplySettings(settings);

        _analytics = AnalyticsSimulator.FromSettings(settings, dataDir);
        RemoteConfig = RemoteConfigSimulator.FromSettings(settings, dataDir);
        SdkRegistry.Analytics = _analytics;
        SdkRegistry.RemoteConfig = RemoteConfig;

        AdNetworks = new AdNetworkSim(AdSimSettings.FromSettings(settings));
        MobileAds = new MobileAdsSimulator(AdNetworks);
        SdkRegistry.MobileAds = MobileAds;
        AdmobBridge = new AdmobBridgeSimulator(AdNetworks);
        AdmobBridge.Register();
        IronSource = new IronSourcePluginSimulator(AdNetworks);
        IronSource.Register();
        Mintegral = new MintegralPluginSimulator();
        Mintegral.Register();
        Consent = ConsentPluginSimulator.FromSettings(settings, dataDir);
        Consent.Register();
    }

    /// <summary>Writes out what is still queued (events) before the process ends.</summary>
    public static void Shutdown() => _analytics?.Flush(TimeSpan.FromSeconds(2));

    public static void Reset()
    {
        SimWorker.CancelPending();
        _analytics?.Dispose();
        _analytics = null;
        RemoteConfig = null;
        AdNetworks = null;
        MobileAds = null;
        AdmobBridge = null;
        IronSource = null;
        Mintegral = null;
        Consent = null;
        foreach (var name in new[] { AdmobBridgeSimulator.ClassName, IronSourcePluginSimulator.ClassName, MintegralPluginSimulator.ClassName, ConsentPluginSimulator.ClassName })
            Engine.Bridge.JavaBridge.UnregisterClass(name);
        AdvertOverlay.ResetForTests();
        ConsentFormOverlay.ResetForTests();
        OverlayStack.Clear();
        SdkRegistry.Reset();
    }
}
