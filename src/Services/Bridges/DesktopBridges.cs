using System.Globalization;
using Engine;
using Engine.Bridge;

namespace Services.Bridges;

/// <summary>
/// The desktop implementations of the maker's utility plugins and of the few Android classes the framework
/// calls, registered with the engine's Java bridge under their Java names.
/// </summary>
public static class DesktopBridges
{
    public const string AppHelperClass = "com.zandrik.puzzle.zandrik3d.Utility.ZKAppHelper";
    public const string HapticFeedbackClass = "com.zandrik.puzzle.zandrik3d.Utility.ZKHapticFeedback";
    public const string InAppReviewClass = "com.zandrik.puzzle.zandrik3d.Utility.ZKInAppReview";
    public const string SystemMessageClass = "com.zandrik.puzzle.zandrik3d.Utility.ZKSystemMessage";
    public const string SystemAlertClass = "com.zandrik.puzzle.zandrik3d.Utility.ZKSystemAlert";
    public const string ApplicationClass = "com.zandrik.puzzle.zandrik3d.Activity.ZKApplication";
    public const string SystemClockClass = "android.os.SystemClock";
    public const string LocaleClass = "java.util.Locale";

    private static readonly WorldLocal<JavaProxy?> AppListenerW = new();
    private static ref JavaProxy? _appListener => ref AppListenerW.Ref;

    private static readonly WorldLocal<IDesktopOverlay?> OverlayW = new();
    /// <summary>Shows messages and alerts on screen; without one they are logged and alerts choose button 0.</summary>
    public static IDesktopOverlay? Overlay { get => OverlayW.Value; set => OverlayW.Value = value; }

    /// <summary>Package identifiers of the apps that count as installed (a setting; none by default).</summary>
    public static IReadOnlyCollection<string> InstalledApps
    {
        get => _installedApps;
        set => _installedApps = new HashSet<string>(value ?? Array.Empty<string>(), StringComparer.Ordinal);
    }

    private static readonly WorldLocal<HashSet<string>> InstalledAppsW = new(() => new(StringComparer.Ordinal));
    private static ref HashSet<string> _installedApps => ref InstalledAppsW.Ref;

    private static readonly WorldLocal<TimeSpan> AlertAutoChooseDelayW = new(() => TimeSpan.FromMilliseconds(400));
    /// <summary>How long the desktop "thinks" before choosing an alert's first button when no overlay takes it.</summary>
    public static TimeSpan AlertAutoChooseDelay { get => AlertAutoChooseDelayW.Value; set => AlertAutoChooseDelayW.Value = value; }

    /// <summary>The private files folder: "files" inside the data folder, absolute and without a trailing separator.</summary>
    public static string FilesDir(string dataDir) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(dataDir, "files")));

    /// <summary>Registers every desktop plugin and installs the current activity over <paramref name="dataDir"/>.</summary>
    public static void Register(string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        var filesDir = FilesDir(dataDir);
        Directory.CreateDirectory(filesDir);
        JavaBridge.CurrentActivity = new JavaObject(MakeActivity(filesDir));

        // The engine's open-URL service, which the framework's e-mail and web pages go through.
        Application.OpenUrlHandler = static url => DesktopOpener.Open(url);

        JavaBridge.RegisterClass(new JavaClassDefinition(AppHelperClass)
            .Static("openUrl", static args => DesktopOpener.Open(StringArg(args, 0)))
            .Static("showStoreRate", static _ => DesktopOpener.Open(DesktopOpener.RateUrl))
            .Static("isInstallApp", static args => IsInstalled(StringArg(args, 0)))
            .Static("openInstalledApp", static args =>
            {
                var id = StringArg(args, 0);
                if (!IsInstalled(id)) throw new InvalidOperationException("no app '" + id + "' is installed");
                // A phone app cannot run here; the desktop says which one would have started.
                Log.Info("ZKAppHelper: start app '" + id + "'");
                return null;
            })
            .Static("showStore", static args => DesktopOpener.Open(DesktopOpener.StoreUrl(StringArg(args, 0)))));

        JavaBridge.RegisterClass(new JavaClassDefinition(HapticFeedbackClass)
            .Static("isAvailable", static _ => false)
            .Static("hapticOccurred", static _ => null));

        JavaBridge.RegisterClass(new JavaClassDefinition(InAppReviewClass)
            .Static("isSupportInAppReview", static _ => false)
            .Static("prepare", static _ => null)
            .Static("tryToShow", static _ => false));

        JavaBridge.RegisterClass(new JavaClassDefinition(SystemMessageClass)
            .Static("showMessage", static args =>
            {
                ShowMessage(StringArg(args, 0));
                return null;
            }));

        JavaBridge.RegisterClass(new JavaClassDefinition(SystemAlertClass)
            .Static("showAlert", static args =>
            {
                ShowAlert(StringArg(args, 0), StringArg(args, 1), args.Length > 2 ? args[2] as string[] : null,
                    args.Length > 3 ? args[3] as JavaProxy : null);
                return null;
            }));

        JavaBridge.RegisterClass(new JavaClassDefinition(ApplicationClass)
            .Static("InitListener", static args =>
            {
                _appListener = (args.Length > 0 ? args[0] as JavaProxy : null)
                    ?? throw new ArgumentException("InitListener needs a listener");
                return null;
            }));

        JavaBridge.RegisterClass(new JavaClassDefinition(SystemClockClass)
            .Static("elapsedRealtime", static _ => DesktopBootClock.ElapsedRealtimeMilliseconds));

        JavaBridge.RegisterClass(new JavaClassDefinition(LocaleClass)
            .Static("getDefault", static _ => new JavaInstanceBase(LocaleClass)
                .Method("getLanguage", static _ => LanguageCode(CultureInfo.CurrentUICulture))));
    }

    public const string InstalledAppsKey = "InstalledApps";
    public const string StorePageUrlKey = "StorePageUrl";
    public const string RatePageUrlKey = "RatePageUrl";

    /// <summary>
    /// Takes the installed apps (identifiers separated by commas) and the store and rating page addresses ({0}
    /// the package identifier) from the settings. A page address that would not open keeps the default, with a
    /// warning.
    /// </summary>
    public static void ApplySettings(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var apps = settings.GetString(InstalledAppsKey, "");
        InstalledApps = apps.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        DesktopOpener.StoreUrlFormat = PageFormat(settings, StorePageUrlKey, DesktopOpener.StoreUrlFormat);
        DesktopOpener.RateUrlFormat = PageFormat(settings, RatePageUrlKey, DesktopOpener.RateUrlFormat);
    }

    private static string PageFormat(Settings settings, string key, string fallback)
    {
        var format = settings.GetString(key, fallback);
        try
        {
            if (DesktopOpener.IsAllowed(string.Format(CultureInfo.InvariantCulture, format, "com.example.app"))) return format;
        }
        catch (FormatException)
        {
        }
        Log.Warning("Settings: " + key + " is not a web address with {0} for the app; the default is used");
        return fallback;
    }

    /// <summary>The window regained focus: tell the application listener, on another thread as a phone would.</summary>
    public static void NotifyForeground() => CallListener(_appListener, "onAppWillEnterForeground");

    /// <summary>The window lost focus.</summary>
    public static void NotifyBackground() => CallListener(_appListener, "onAppDidEnterBackground");

    /// <summary>The locale's language as Java writes it: the two-letter ISO code, or three letters where there is none ("fil").</summary>
    internal static string LanguageCode(CultureInfo culture)
    {
        // No locale at all (C/POSIX) is what a phone never has; it reads as English there.
        if (string.IsNullOrEmpty(culture.Name)) return "en";
        return culture.TwoLetterISOLanguageName;
    }

    private static bool IsInstalled(string id) => id.Length > 0 && _installedApps.Contains(id);

    internal static void ResetForTests()
    {
        _appListener = null;
        _installedApps = new HashSet<string>(StringComparer.Ordinal);
        DesktopOpener.ResetForTests();
        Overlay = null;
        AlertAutoChooseDelay = TimeSpan.FromMilliseconds(400);
    }

    private static JavaInstanceBase MakeActivity(string filesDir)
    {
        var filesFolder = new JavaInstanceBase("java.io.File").Method("getAbsolutePath", _ => filesDir);
        return new JavaInstanceBase("android.app.Activity").Method("getFilesDir", _ => filesFolder);
    }

    private static void ShowMessage(string message)
    {
        Log.Info("ZKSystemMessage: " + message);
        var overlay = Overlay;
        if (overlay == null) return;
        try
        {
            overlay.ShowMessage(message);
        }
        catch (Exception e)
        {
            Log.Warning("ZKSystemMessage: overlay failed: " + e.Message);
        }
    }

    private static void ShowAlert(string title, string message, string[]? buttonTitles, JavaProxy? listener)
    {
        if (listener == null) throw new ArgumentException("showAlert needs a listener");
        var titles = buttonTitles ?? Array.Empty<string>();
        Log.Info("ZKSystemAlert: " + title + " | " + message + " [" + string.Join(" | ", titles) + "]");

        int answered = 0;
        void Choose(int index)
        {
            // One answer per alert, however often the overlay reports.
            if (Interlocked.Exchange(ref answered, 1) != 0) return;
            CallListener(listener, "onAlertButtonPressed", index);
        }

        var overlay = Overlay;
        if (overlay != null)
        {
            try
            {
                if (overlay.ShowAlert(title, message, titles, Choose)) return;
            }
            catch (Exception e)
            {
                Log.Warning("ZKSystemAlert: overlay failed: " + e.Message);
            }
        }

        if (titles.Length == 0) return; // nothing to press
        SimWorker.After(AlertAutoChooseDelay.TotalSeconds, () => Choose(0), "alert auto-choose");
    }

    // The other side calls listeners back on its own threads, never on the caller's.
    private static void CallListener(JavaProxy? listener, string method, params object?[] args)
    {
        if (listener == null) return;
        SimWorker.After(0, () =>
        {
            try
            {
                listener.Invoke(method, args);
            }
            catch (Exception e)
            {
                Log.Warning("DesktopBridges: " + listener.JavaInterface + "." + method + " failed: " + e.Message);
            }
        }, method);
    }

    private static string StringArg(object?[] args, int index) => index < args.Length ? args[index] as string ?? "" : "";
}
