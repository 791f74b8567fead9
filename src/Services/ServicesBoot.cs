/*
 * Runs the lifetime of the simulated services for the current world. Start tears down any earlier
 * set through Reset, builds the simulators, keeps them in world-local slots and publishes them
 * through SdkRegistry or their own Register calls. The slots let Reset find what Start made, and
 * the world's Disposing event runs the same Reset. Shutdown only flushes analytics, so it has to
 * come before Reset, which clears that reference.
 */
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
    private static readonly WorldLocal<AnalyticsSimulator?> AnalyticsW = new();
    /// <summary>
    /// A ref into the current world's slot, so assigning _analytics in Start or Reset changes what
    /// the public property returns in that world.
    /// </summary>
    private static ref AnalyticsSimulator? _analytics => ref AnalyticsW.Ref;

    public static AnalyticsSimulator? Analytics => _analytics;
    private static readonly WorldLocal<RemoteConfigSimulator?> RemoteConfigW = new();
    public static RemoteConfigSimulator? RemoteConfig { get => RemoteConfigW.Value; private set => RemoteConfigW.Value = value; }
    private static readonly WorldLocal<AdNetworkSim?> AdNetworksW = new();
    public static AdNetworkSim? AdNetworks { get => AdNetworksW.Value; private set => AdNetworksW.Value = value; }
    private static readonly WorldLocal<MobileAdsSimulator?> MobileAdsW = new();
    public static MobileAdsSimulator? MobileAds { get => MobileAdsW.Value; private set => MobileAdsW.Value = value; }
    private static readonly WorldLocal<AdmobBridgeSimulator?> AdmobBridgeW = new();
    public static AdmobBridgeSimulator? AdmobBridge { get => AdmobBridgeW.Value; private set => AdmobBridgeW.Value = value; }
    private static readonly WorldLocal<IronSourcePluginSimulator?> IronSourceW = new();
    public static IronSourcePluginSimulator? IronSource { get => IronSourceW.Value; private set => IronSourceW.Value = value; }
    private static readonly WorldLocal<MintegralPluginSimulator?> MintegralW = new();
    public static MintegralPluginSimulator? Mintegral { get => MintegralW.Value; private set => MintegralW.Value = value; }
    private static readonly WorldLocal<ConsentPluginSimulator?> ConsentW = new();
    public static ConsentPluginSimulator? Consent { get => ConsentW.Value; private set => ConsentW.Value = value; }

    public static void Start(Settings settings, string dataDir)
    {
        // Bad arguments, or a data folder that cannot be created, throw before Reset runs, so
        // services already started stay as they were.
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        Directory.CreateDirectory(dataDir);
        Reset();
        // The simulators' workers and files are let go with the world that started them.
        World.Current.Disposing -= Reset;
        // Removing the handler first keeps a single subscription when Start runs twice in one
        // world; removing one that is absent does nothing.
        World.Current.Disposing += Reset;
        Bridges.DesktopBridges.ApplySettings(settings);

        _analytics = AnalyticsSimulator.FromSettings(settings, dataDir);
        // The constructor reads the values activated in an earlier run right here, so GetValue can
        // serve them before any fetch.
        RemoteConfig = RemoteConfigSimulator.FromSettings(settings, dataDir);
        SdkRegistry.Analytics = _analytics;
        SdkRegistry.RemoteConfig = RemoteConfig;

        // One network object is shared by the mobile ads, Admob and IronSource simulators, so it
        // has to exist before they are built.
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
        // Comes first so that answers still waiting on the clock find a newer generation and skip
        // their action, instead of running against simulators that are being dropped.
        SimWorker.CancelPending();
        // The null check lets Reset run before the first Start and run twice.
        _analytics?.Dispose();
        _analytics = null;
        RemoteConfig = null;
        AdNetworks = null;
        MobileAds = null;
        AdmobBridge = null;
        IronSource = null;
        Mintegral = null;
        Consent = null;
        // A class that Start registers needs its name here too, or the Java bridge would still
        // resolve it after Reset.
        foreach (var name in new[] { AdmobBridgeSimulator.ClassName, IronSourcePluginSimulator.ClassName, MintegralPluginSimulator.ClassName, ConsentPluginSimulator.ClassName })
            Engine.Bridge.JavaBridge.UnregisterClass(name);
        AdvertOverlay.ResetForTests();
        ConsentFormOverlay.ResetForTests();
        OverlayStack.Clear();
        SdkRegistry.Reset();
    }
}
