using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Services.Bridges;

/// <summary>
/// Opens web pages and mail addresses with the operating system's opener. Only http, https and mailto addresses
/// are passed on, always as one argument of an argument list, so no address can become a command, an option of
/// the opener or a local file.
/// </summary>
public static class DesktopOpener
{
    public const string DefaultStoreUrlFormat = "https://play.google.com/store/apps/details?id={0}";
    public const string DefaultRateUrlFormat = "https://play.google.com/store/apps/details?id={0}&showAllReviews=true";

    private static readonly WorldLocal<string> StoreUrlFormatW = new(() => DefaultStoreUrlFormat);
    /// <summary>The store page of an app; {0} is its package identifier.</summary>
    public static string StoreUrlFormat { get => StoreUrlFormatW.Value; set => StoreUrlFormatW.Value = value; }

    private static readonly WorldLocal<string> RateUrlFormatW = new(() => DefaultRateUrlFormat);
    /// <summary>The store's rating page of this app; {0} is <see cref="AppId"/>.</summary>
    public static string RateUrlFormat { get => RateUrlFormatW.Value; set => RateUrlFormatW.Value = value; }

    private static readonly WorldLocal<string> AppIdW = new(() => "com.zandrik.puzzle.blockpuzzle");
    /// <summary>This app's store package identifier.</summary>
    public static string AppId { get => AppIdW.Value; set => AppIdW.Value = value; }

    private static readonly WorldLocal<bool> LaunchEnabledW = new(() => true);
    /// <summary>False records the addresses without starting the system's opener (headless runs).</summary>
    public static bool LaunchEnabled { get => LaunchEnabledW.Value; set => LaunchEnabledW.Value = value; }

    /// <summary>Starts a prepared process; replaced in tests so nothing is launched.</summary>
    internal static Action<ProcessStartInfo> Starter
    {
        get => _starter;
        set => _starter = value ?? DefaultStarter;
    }

    private static readonly WorldLocal<Action<ProcessStartInfo>> StarterW = new(() => DefaultStarter);
    private static ref Action<ProcessStartInfo> _starter => ref StarterW.Ref;

    internal static void ResetForTests()
    {
        StoreUrlFormat = DefaultStoreUrlFormat;
        RateUrlFormat = DefaultRateUrlFormat;
        LaunchEnabled = true;
    }

    public static string StoreUrl(string appId) => string.Format(CultureInfo.InvariantCulture, StoreUrlFormat, appId);

    public static string RateUrl => string.Format(CultureInfo.InvariantCulture, RateUrlFormat, AppId);

    /// <summary>Opens <paramref name="url"/>; false when it was refused or the opener could not be started.</summary>
    public static bool Open(string? url)
    {
        // Every address asked for, with its query (a mail's subject and body are the player's own text).
        Log.Info("open: " + Printable(url));
        if (!IsAllowed(url))
        {
            Log.Warning("DesktopOpener: refused to open '" + Printable(url) + "'");
            return false;
        }
        if (!LaunchEnabled) return true;
        var startInfo = BuildStartInfo(url!);
        try
        {
            Starter(startInfo);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("DesktopOpener: could not start '" + startInfo.FileName + "': " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// True for an absolute http or https address with a host, or a mailto address, free of control characters
    /// and surrounding blanks. Everything else (file:, javascript:, relative paths, "-option") is refused.
    /// </summary>
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        if (url[0] == '-' || char.IsWhiteSpace(url[0]) || char.IsWhiteSpace(url[^1])) return false;
        foreach (char c in url)
        {
            if (char.IsControl(c)) return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        // The scheme must be written out at the start; Uri also turns bare paths such as "/etc/passwd" into file: URIs.
        int colon = url.IndexOf(':');
        if (colon <= 0 || !string.Equals(url[..colon], uri.Scheme, StringComparison.OrdinalIgnoreCase)) return false;
        switch (uri.Scheme)
        {
            case "http":
            case "https":
                return url.Length > colon + 2 && url[colon + 1] == '/' && url[colon + 2] == '/' && uri.Host.Length > 0;
            case "mailto":
                return url.Length > colon + 1;
            default:
                return false;
        }
    }

    /// <summary>The opener of this operating system with the address as its only argument.</summary>
    public static ProcessStartInfo BuildStartInfo(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe"
            : OperatingSystem.IsMacOS() ? "open"
            : "xdg-open";
        var startInfo = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        startInfo.ArgumentList.Add(url);
        return startInfo;
    }

    private static void DefaultStarter(ProcessStartInfo startInfo)
    {
        using var process = Process.Start(startInfo);
    }

    private static string Printable(string? url)
    {
        if (url == null) return "(null)";
        var chars = url.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i])) chars[i] = '?';
        }
        return new string(chars);
    }
}
