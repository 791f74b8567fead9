using System.Net;
using Engine;

namespace Zandrik3D;

/// <summary>Store pages, rating, e-mail, web pages and other installed apps.</summary>
public static class ZKAppHelper
{
    private static readonly ZKAndroidPlugin Plugin = new("com.zandrik.puzzle.zandrik3d.Utility.ZKAppHelper");

    /// <summary>Opens a page, inside the app when <paramref name="openInApp"/> is true; nothing for an absent address.</summary>
    public static void OpenUrl(string? urlString, bool openInApp)
    {
        if (string.IsNullOrEmpty(urlString)) return;
        if (openInApp)
        {
            Plugin.TryCall("openUrl", urlString, true);
            return;
        }
        OpenWithPlatform(urlString);
    }

    /// <summary>Opens the mail composer with a message to <paramref name="contactEmail"/>.</summary>
    public static void ShowEmail(string? contactEmail, string? title, string? emailContent)
    {
        OpenWithPlatform(MailtoUrl(contactEmail, title, emailContent));
    }

    /// <summary>
    /// The "mailto:" address for the mail composer. Mail programs read "+" literally, so the blanks that URL
    /// escaping writes as "+" become "%20"; a literal "+" is already escaped as "%2B" and stays one.
    /// </summary>
    internal static string MailtoUrl(string? contactEmail, string? title, string? emailContent)
    {
        return "mailto:" + contactEmail + "?subject=" + EscapeForMail(title) + "&body=" + EscapeForMail(emailContent);
    }

    /// <summary>Opens the store's rating page of this app; the store knows which app, so the id is not passed on.</summary>
    public static void ShowStoreRate(string? appID)
    {
        Plugin.TryCall("showStoreRate");
    }

    /// <summary>True when the app with that package identifier is installed; false on any failure.</summary>
    public static bool IsInstallApp(string? urlScheme)
    {
        if (string.IsNullOrEmpty(urlScheme)) return false;
        return Plugin.Call("isInstallApp", false, urlScheme);
    }

    public static void OpenInstalledApp(string? urlScheme)
    {
        if (string.IsNullOrEmpty(urlScheme)) return;
        Plugin.TryCall("openInstalledApp", urlScheme);
    }

    public static void ShowStore(string? appID, bool openInApp)
    {
        if (string.IsNullOrEmpty(appID)) return;
        Plugin.TryCall("showStore", appID, openInApp);
    }

    /// <summary>The application's version text; the empty string when it cannot be read.</summary>
    public static string AppVersion
    {
        get
        {
            try
            {
                return ZKPlatformServices.AppVersion() ?? "";
            }
            catch (Exception e)
            {
                Log.Warning("ZKAppHelper: application version unavailable: " + e.Message);
                return "";
            }
        }
    }

    private static string EscapeForMail(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return (WebUtility.UrlEncode(text) ?? "").Replace("+", "%20", StringComparison.Ordinal);
    }

    private static void OpenWithPlatform(string url)
    {
        try
        {
            ZKPlatformServices.OpenUrl(url);
        }
        catch (Exception e)
        {
            Log.Warning("ZKAppHelper: opening an address failed: " + e.Message);
        }
    }
}
