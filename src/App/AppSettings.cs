using Engine;
using Game.Shell;

namespace App;

/// <summary>The settings file (build values with their defaults) plus command-line overrides.</summary>
public static class AppSettings
{
    /// <summary>Keys whose values are secrets: never logged, shown or dumped.</summary>
    public static readonly string[] SecretKeys = { "GameEncryptKey", "IronSourceAppKey", "WebhookUrl" };

    /// <summary>
    /// Every key something in the program reads. A --set of any other key is refused, and a settings file's
    /// other keys are reported, so a misspelt key does not pass for a working one. Add a key here when you
    /// read a new one.
    /// </summary>
    public static readonly HashSet<string> KnownKeys = new(StringComparer.Ordinal)
    {
        "GameEncryptKey", "IronSourceAppKey", "WebhookUrl", "ContactEmail", "AppID",
        "AdmobInterstitialID", "AdmobRewardVideoID", "AdmobRewardVideoIDExtra", "AdmobRewardVideoIDHigh",
        "WebSite", "AndroidAppID", "IOSAppID", "DeviceLow", "SplashPercentStep",
        "WebSiteUrl", "TovarinUrlScheme",
        Services.Bridges.DesktopBridges.InstalledAppsKey, Services.Bridges.DesktopBridges.StorePageUrlKey,
        Services.Bridges.DesktopBridges.RatePageUrlKey,
        "ColourGlyphs", "ReducedMotion", "ClickToPlace", "MusicVolume", "SoundVolume", "PauseWhenUnfocused", "RememberWindow",
    };

    static AppSettings() => KnownKeys.UnionWith(SimulatorSettingKeys.All);

    // What a typed setting takes: null when the text fits, else what it should be. A key missing here is text.
    private static readonly Dictionary<string, Func<string, string?>> Types = new(StringComparer.Ordinal)
    {
        [SimulatorSettingKeys.AdSimFillRate] = v => Number(v, 0, 1),
        [SimulatorSettingKeys.AdSimLoadSeconds] = v => Number(v, 0, double.MaxValue),
        [SimulatorSettingKeys.AdSimVideoSeconds] = v => Number(v, double.Epsilon, double.MaxValue),
        [SimulatorSettingKeys.AdSimInterstitialCloseSeconds] = v => Number(v, double.Epsilon, double.MaxValue),
        [SimulatorSettingKeys.ConsentSimLoadSeconds] = v => Number(v, 0, double.MaxValue),
        [SimulatorSettingKeys.AnalyticsSimCheckSeconds] = v => Number(v, 0, double.MaxValue),
        [SimulatorSettingKeys.RemoteConfigFetchSeconds] = v => Number(v, 0, double.MaxValue),
        [SimulatorSettingKeys.AdSimPaidMicros] = WholeNumber,
        [SimulatorSettingKeys.AdSimSeed] = WholeNumber,
        [SimulatorSettingKeys.AdSimForceNoFill] = Boolean,
        [SimulatorSettingKeys.AdSimForceLoadError] = Boolean,
        [SimulatorSettingKeys.AdSimForceOpenFailure] = Boolean,
        [SimulatorSettingKeys.AdSimForceStartFailure] = Boolean,
        [SimulatorSettingKeys.AdSimRewardAfterClose] = Boolean,
        [SimulatorSettingKeys.AdSimAdmobSupported] = Boolean,
        [SimulatorSettingKeys.ConsentSimSupported] = Boolean,
        [SimulatorSettingKeys.ConsentSimReset] = Boolean,
        [SimulatorSettingKeys.AnalyticsSimUnavailable] = Boolean,
        [SimulatorSettingKeys.RemoteConfigForceFetchFailure] = Boolean,
        [SimulatorSettingKeys.AdSimBlockRating] = v => Word(v, "Normal", "Slow", "Suspected", "Critical"),
        [SimulatorSettingKeys.AdSimLateBlockRating] = v => Word(v, "None", "Normal", "Slow", "Suspected", "Critical"),
        [SimulatorSettingKeys.ConsentSimGeography] = v => Word(v, "EEA", "NotEEA", "Disabled"),
        ["ColourGlyphs"] = Boolean,
        ["ReducedMotion"] = Boolean,
        ["ClickToPlace"] = Boolean,
        ["PauseWhenUnfocused"] = Boolean,
        ["RememberWindow"] = Boolean,
        ["MusicVolume"] = v => WholeNumber(v) ?? Number(v, 0, DesktopOptions.FULL_VOLUME),
        ["SoundVolume"] = v => WholeNumber(v) ?? Number(v, 0, DesktopOptions.FULL_VOLUME),
    };

    /// <summary>Null when <paramref name="value"/> fits the setting <paramref name="key"/>, else what it should be.</summary>
    public static string? CheckValue(string key, string value) =>
        Types.TryGetValue(key, out var check) ? check(value.Trim()) : null;

    private static string? Number(string v, double min, double max)
    {
        // the parse the settings' own reader uses
        if (!float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f)
            || !float.IsFinite(f))
            return "a number";
        if (f < min || f > max)
            return min > 0 ? "a number above 0" : max < double.MaxValue ? $"a number from {min} to {max}" : "a number of 0 or more";
        return null;
    }

    private static string? WholeNumber(string v) =>
        int.TryParse(v, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _)
            ? null : "a whole number";

    private static string? Boolean(string v) =>
        v.ToLowerInvariant() is "true" or "false" or "1" or "0" or "yes" or "no" or "on" or "off" ? null : "true or false";

    private static string? Word(string v, params string[] words)
    {
        foreach (var w in words)
            if (string.Equals(w, v, StringComparison.OrdinalIgnoreCase)) return null;
        return "one of " + string.Join(", ", words);
    }

    /// <summary>
    /// Reads --settings FILE (missing, unreadable or damaged: an error) or else settings.json in the data folder
    /// (damaged: a warning and the defaults), then applies the --set overrides.
    /// </summary>
    /// <exception cref="UsageException">The named file cannot be used or a --set key is unknown.</exception>
    /// <summary>Reads and checks the settings and applies them to the game's build values.</summary>
    public static Settings Load(CommandLine cl, string dataDir)
    {
        var s = Read(cl, dataDir);
        Apply(s);
        return s;
    }

    /// <summary>Reads and checks the settings file and the command line's overrides; applies nothing.</summary>
    public static Settings Read(CommandLine cl, string dataDir)
    {
        foreach (var kv in cl.Overrides)
            if (!KnownKeys.Contains(kv.Key))
                throw new UsageException($"--set: unknown setting '{kv.Key}' (known: {string.Join(", ", KnownKeys.Order(StringComparer.Ordinal))})");
            else if (CheckValue(kv.Key, kv.Value) is { } want)
                throw new UsageException($"--set {kv.Key}: '{kv.Value}' is not {want}");
        Settings s;
        if (cl.SettingsFile != null)
        {
            try { s = Settings.Load(cl.SettingsFile, required: true); }
            catch (SettingsException e) { throw new UsageException("--settings: " + e.Message); }
        }
        else s = Settings.Load(Path.Combine(dataDir, "settings.json"));
        foreach (var k in s.Keys)
            if (!KnownKeys.Contains(k)) Log.Warning($"Settings: unknown setting '{k}' ignored");
        foreach (var k in SecretKeys) s.MarkSecret(k);
        foreach (var kv in cl.Overrides) s.Set(kv.Key, kv.Value);
        return s;
    }

    /// <summary>Hands the settings' values to the game's build values.</summary>
    public static void Apply(Settings s)
    {
        GlobalConfig.GameEncryptKey = s.GetString("GameEncryptKey", GlobalConfig.GameEncryptKey);
        GlobalConfig.IronSourceAppKey = s.GetString("IronSourceAppKey", GlobalConfig.IronSourceAppKey);
        GlobalConfig.ContactEmail = s.GetString("ContactEmail", GlobalConfig.ContactEmail);
        GlobalConfig.AppID = s.GetString("AppID", GlobalConfig.AppID);
        GlobalConfig.AdmobInterstitialID = s.GetString("AdmobInterstitialID", GlobalConfig.AdmobInterstitialID);
        GlobalConfig.AdmobRewardVideoID = s.GetString("AdmobRewardVideoID", GlobalConfig.AdmobRewardVideoID);
        GlobalConfig.AdmobRewardVideoIDExtra = s.GetString("AdmobRewardVideoIDExtra", GlobalConfig.AdmobRewardVideoIDExtra);
        GlobalConfig.AdmobRewardVideoIDHigh = s.GetString("AdmobRewardVideoIDHigh", GlobalConfig.AdmobRewardVideoIDHigh);
        GlobalConfig.WebSite = s.GetString("WebSite", GlobalConfig.WebSite).TrimEnd('/');
        BuildConfig.AndroidAppID = s.GetString("AndroidAppID", BuildConfig.AndroidAppID);
        BuildConfig.IOSAppID = s.GetString("IOSAppID", BuildConfig.IOSAppID);
        // an older name of the same setting
        if (s.Has("WebSiteUrl")) GlobalConfig.WebSite = s.GetString("WebSiteUrl", GlobalConfig.WebSite).TrimEnd('/');
        ApplicationHelper.TovarinUrlScheme = s.GetString("TovarinUrlScheme", ApplicationHelper.TovarinUrlScheme);
        // The webhook's address holds its access key: it goes straight to the sender and nowhere else.
        ErrorReportSender.WebhookUrl = s.GetString("WebhookUrl", "");
        // unset: the player's own stored choice (default off, full volume) stays in force
        DesktopOptions.ColourGlyphsSetting = s.Has("ColourGlyphs") ? s.GetBool("ColourGlyphs", false) : null;
        DesktopOptions.ReducedMotionSetting = s.Has("ReducedMotion") ? s.GetBool("ReducedMotion", false) : null;
        DesktopOptions.ClickToPlaceSetting = s.Has("ClickToPlace") ? s.GetBool("ClickToPlace", false) : null;
        DesktopOptions.MusicVolumeSetting = s.Has("MusicVolume") ? Percent(s, "MusicVolume") : null;
        DesktopOptions.SoundVolumeSetting = s.Has("SoundVolume") ? Percent(s, "SoundVolume") : null;
        DesktopOptions.PauseWhenUnfocusedSetting = s.Has("PauseWhenUnfocused") ? s.GetBool("PauseWhenUnfocused", true) : null;
    }

    private static int Percent(Settings s, string key)
    {
        int v = s.GetInt(key, DesktopOptions.FULL_VOLUME);
        if (v is >= 0 and <= DesktopOptions.FULL_VOLUME) return v;
        Log.Warning($"Settings: '{key}' is {v}, a volume runs from 0 to {DesktopOptions.FULL_VOLUME}; {Math.Clamp(v, 0, DesktopOptions.FULL_VOLUME)} used");
        return Math.Clamp(v, 0, DesktopOptions.FULL_VOLUME);
    }
}
