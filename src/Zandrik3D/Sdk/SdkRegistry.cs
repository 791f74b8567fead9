using Engine;

namespace Zandrik3D.Sdk;

/// <summary>
/// The outside services the game reaches through a C# API rather than through the Java bridge (the mobile-ads
/// SDK, analytics, remote configuration). The application fills it at start with whatever stands behind those
/// APIs (the desktop simulators); a slot left empty reads as a service that is missing from the build.
/// </summary>
public static class SdkRegistry
{
    private static readonly WorldLocal<IMobileAdsSdk?> MobileAdsW = new();
    private static ref IMobileAdsSdk? _mobileAds => ref MobileAdsW.Ref;
    private static readonly WorldLocal<IAnalyticsService?> AnalyticsW = new();
    private static ref IAnalyticsService? _analytics => ref AnalyticsW.Ref;
    private static readonly WorldLocal<IRemoteConfigService?> RemoteConfigW = new();
    private static ref IRemoteConfigService? _remoteConfig => ref RemoteConfigW.Ref;


    public static IMobileAdsSdk? MobileAds { get => _mobileAds; set => _mobileAds = value; }
    public static IAnalyticsService? Analytics { get => _analytics; set => _analytics = value; }
    public static IRemoteConfigService? RemoteConfig { get => _remoteConfig; set => _remoteConfig = value; }

    public static void Reset()
    {
        _mobileAds = null;
        _analytics = null;
        _remoteConfig = null;
    }
}
