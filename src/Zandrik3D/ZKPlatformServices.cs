using Engine;
namespace Zandrik3D;

/// <summary>
/// The platform facilities the bridges use that are not Java classes: the open-URL service and the
/// application's version text. By default they are the engine's (whose opener only logs until the
/// application installs one); the application may also replace them here.
/// </summary>
public static class ZKPlatformServices
{
    private static readonly WorldLocal<Action<string>> OpenUrlW = new(() => DefaultOpenUrl);
    private static ref Action<string> _openUrl => ref OpenUrlW.Ref;
    private static readonly WorldLocal<Func<string>> AppVersionW = new(() => DefaultAppVersion);
    private static ref Func<string> _appVersion => ref AppVersionW.Ref;

    /// <summary>Opens a web page or a "mailto:" address. Setting null restores the default.</summary>
    public static Action<string> OpenUrl
    {
        get => _openUrl;
        set => _openUrl = value ?? DefaultOpenUrl;
    }

    /// <summary>The application's version text. Setting null restores the default.</summary>
    public static Func<string> AppVersion
    {
        get => _appVersion;
        set => _appVersion = value ?? DefaultAppVersion;
    }

    private static void DefaultOpenUrl(string url) => Engine.Application.OpenURL(url);

    private static string DefaultAppVersion() => Engine.Application.Version;
}
