using Engine;
using Services.Analytics;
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

    public static void Start(Settings settings, string dataDir)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        Directory.CreateDirectory(dataDir);
        Reset();

        _analytics = AnalyticsSimulator.FromSettings(settings, dataDir);
        RemoteConfig = RemoteConfigSimulator.FromSettings(settings, dataDir);
        SdkRegistry.Analytics = _analytics;
        SdkRegistry.RemoteConfig = RemoteConfig;
    }

    /// <summary>Writes out what is still queued (events) before the process ends.</summary>
    public static void Shutdown() => _analytics?.Flush(TimeSpan.FromSeconds(2));

    public static void Reset()
    {
        _analytics?.Dispose();
        _analytics = null;
        RemoteConfig = null;
        SdkRegistry.Reset();
    }
}
