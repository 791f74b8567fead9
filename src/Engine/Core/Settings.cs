using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>A settings file named on the command line that cannot be used.</summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string message) : base(message) { }
}

/// <summary>
/// Build and run settings from one JSON object of strings, numbers and booleans, with command-line overrides
/// through <see cref="Set(string, string)"/>. Every getter takes the built-in default, which applies when the key is
/// absent or its value does not fit the type. Keys marked secret are never logged and never appear in <see cref="Dump"/>.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _secrets = new(StringComparer.Ordinal);

    /// <summary>Largest settings file read; anything bigger is not a settings file.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Reads <paramref name="path"/>. A missing file gives an empty set (all defaults); a file that cannot be read
    /// or is not a JSON object is reported as a warning and also gives all defaults. Any bytes are taken.
    /// </summary>
    public static Settings Load(string path) => Load(path, required: false);

    /// <summary>
    /// Reads <paramref name="path"/>; with <paramref name="required"/> (a file named on the command line) a
    /// missing, unreadable or damaged file throws <see cref="SettingsException"/> instead of falling back.
    /// </summary>
    public static Settings Load(string path, bool required)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var settings = new Settings();
        string? problem = settings.TryRead(path, out bool missing);
        if (problem == null) return settings;
        settings._values.Clear();
        if (required) throw new SettingsException("settings file '" + path + "' " + problem);
        if (!missing) Log.Warning("Settings: '" + path + "' " + problem + "; using defaults");
        return settings;
    }

    // Null when read, else what is wrong with the file.
    private string? TryRead(string path, out bool missing)
    {
        missing = false;
        byte[] bytes;
        try
        {
            if (Directory.Exists(path)) return "is a folder, not a file";
            if (!File.Exists(path))
            {
                missing = true;
                return "does not exist";
            }
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (f.Length > MaxFileBytes) return "is larger than " + MaxFileBytes + " bytes";
            bytes = new byte[f.Length];
            f.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return "cannot be read (" + e.Message + ")";
        }

        ReadOnlyMemory<byte> json = bytes;
        // An editor's byte-order mark is not damage.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
        try
        {
            using var doc = JsonDocument.Parse(json,
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "is not a JSON object";
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                switch (m.Value.ValueKind)
                {
                    case JsonValueKind.String: _values[m.Name] = m.Value.GetString()!; break;
                    case JsonValueKind.Number: _values[m.Name] = m.Value.GetRawText(); break;
                    case JsonValueKind.True: _values[m.Name] = "true"; break;
                    case JsonValueKind.False: _values[m.Name] = "false"; break;
                    default:
                        Log.Warning("Settings: '" + m.Name + "' in '" + path + "' is a " + m.Value.ValueKind +
                                    "; only strings, numbers and booleans are read, default kept");
                        break;
                }
            }
        }
        // Invalid UTF-8 and escaped lone surrogates surface as InvalidOperationException from the reader.
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException
                                      or System.Text.DecoderFallbackException)
        {
            return "cannot be read (" + e.Message + ")";
        }
        return null;
    }

    /// <summary>The keys present, for checking them against the keys the program reads.</summary>
    public IEnumerable<string> Keys => _values.Keys;

    public bool Has(string key) => _values.ContainsKey(key);

    public void Set(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _values[key] = value ?? "";
    }

    public void Set(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));
    public void Set(string key, float value) => Set(key, value.ToString("R", CultureInfo.InvariantCulture));
    public void Set(string key, bool value) => Set(key, value ? "true" : "false");

    /// <summary>Marks <paramref name="key"/> as secret: its value is never logged or dumped.</summary>
    public void MarkSecret(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _secrets.Add(key);
    }

    public bool IsSecret(string key) => key != null && _secrets.Contains(key);

    public string GetString(string key, string def) => _values.TryGetValue(key, out var v) ? v : def;

    public int GetInt(string key, int def)
    {
        if (!_values.TryGetValue(key, out var v)) return def;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return i;
        // "3.0" or "1e3" from a JSON number still name an int.
        if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) &&
            d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        return Bad(key, v, "an int", def);
    }

    public float GetFloat(string key, float def)
    {
        if (!_values.TryGetValue(key, out var v)) return def;
        if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) return f;
        return Bad(key, v, "a number", def);
    }

    public bool GetBool(string key, bool def)
    {
        if (!_values.TryGetValue(key, out var v)) return def;
        switch (v.Trim().ToLowerInvariant())
        {
            case "true": case "1": case "yes": case "on": return true;
            case "false": case "0": case "no": case "off": return false;
            default: return Bad(key, v, "a boolean", def);
        }
    }

    /// <summary>Every entry that is not secret, sorted by key, for logs and dumps.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Dump()
    {
        var list = new List<KeyValuePair<string, string>>(_values.Count);
        foreach (var kv in _values)
            if (!_secrets.Contains(kv.Key)) list.Add(kv);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    private T Bad<T>(string key, string value, string what, T def)
    {
        var shown = IsSecret(key) ? "(secret)" : "'" + value + "'";
        Log.Warning("Settings: '" + key + "' = " + shown + " is not " + what + "; using the default " + def);
        return def;
    }
}

/// <summary>
/// Keys of the outside-service simulators (ads, consent, analytics, remote configuration). Each default keeps the
/// game pleasant to play; tests and scripts force the failure paths with <c>--set KEY=VALUE</c>.
/// </summary>
public static class SimulatorSettingKeys
{
    /// <summary>Share of ad loads that fill, 0 to 1 (default 0.9).</summary>
    public const string AdSimFillRate = "AdSimFillRate";
    /// <summary>Mean seconds an ad load takes (default 1.2; each load varies by up to 40 %).</summary>
    public const string AdSimLoadSeconds = "AdSimLoadSeconds";
    /// <summary>Micro-amount of every paid event (default: a plausible random amount per impression).</summary>
    public const string AdSimPaidMicros = "AdSimPaidMicros";
    /// <summary>Seed of the simulators' generator (default 20261224).</summary>
    public const string AdSimSeed = "AdSimSeed";
    /// <summary>Comma-separated ad unit ids that never fill (per-network no fill).</summary>
    public const string AdSimNoFillUnits = "AdSimNoFillUnits";
    /// <summary>Every load answers "no fill" (default false).</summary>
    public const string AdSimForceNoFill = "AdSimForceNoFill";
    /// <summary>Every load answers an internal/network error (default false).</summary>
    public const string AdSimForceLoadError = "AdSimForceLoadError";
    /// <summary>Every show fails to open (default false).</summary>
    public const string AdSimForceOpenFailure = "AdSimForceOpenFailure";
    /// <summary>The mediation start fails (ironSource reports it; AdMob never answers) (default false).</summary>
    public const string AdSimForceStartFailure = "AdSimForceStartFailure";
    /// <summary>How long the SDK start blocks: Normal, Slow, Suspected or Critical (default Normal).</summary>
    public const string AdSimBlockRating = "AdSimBlockRating";
    /// <summary>A later block reported while running: None, Slow, Suspected or Critical (default None).</summary>
    public const string AdSimLateBlockRating = "AdSimLateBlockRating";
    /// <summary>Seconds of a rewarded video before its reward and close control (default 15).</summary>
    public const string AdSimVideoSeconds = "AdSimVideoSeconds";
    /// <summary>Seconds before an interstitial can be closed (default 5).</summary>
    public const string AdSimInterstitialCloseSeconds = "AdSimInterstitialCloseSeconds";
    /// <summary>The SDK reports a video's reward only after its close (default false: reward first).</summary>
    public const string AdSimRewardAfterClose = "AdSimRewardAfterClose";
    /// <summary>The device offers AdMob mediation (default true).</summary>
    public const string AdSimAdmobSupported = "AdSimAdmobSupported";
    /// <summary>Comma-separated ad unit ids whose loads never answer, as a hung SDK request; "*" for every unit (default none).</summary>
    public const string AdSimHangUnits = "AdSimHangUnits";
    /// <summary>The first N loads of the run answer "no fill" whatever else is set (default 0).</summary>
    public const string AdSimFailFirstLoads = "AdSimFailFirstLoads";
    /// <summary>Seconds before the ironSource plugin loads again by itself after a failed load, doubling after each
    /// further failure up to 8 times as long; 0: it does not (default 5). Only while its auto-cache is on.</summary>
    public const string AdSimIronSourceReloadSeconds = "AdSimIronSourceReloadSeconds";
    /// <summary>Seconds after loading when a loaded ad expires and can no longer be shown (default 3600).</summary>
    public const string AdSimExpireSeconds = "AdSimExpireSeconds";
    /// <summary>The consent form fails: None, Load (it never loads; the flow ends without a decision) or Show
    /// (it loads, but every show fails and it loads again) (default None).</summary>
    public const string ConsentSimFormFailure = "ConsentSimFormFailure";
    /// <summary>Consent geography: EEA (consent required), NotEEA or Disabled (default EEA).</summary>
    public const string ConsentSimGeography = "ConsentSimGeography";
    /// <summary>The device supports the consent platform (default true).</summary>
    public const string ConsentSimSupported = "ConsentSimSupported";
    /// <summary>Forget the stored consent decision at start, as a fresh install (default false).</summary>
    public const string ConsentSimReset = "ConsentSimReset";
    /// <summary>Seconds the consent platform takes to settle or load a form (default 0.6).</summary>
    public const string ConsentSimLoadSeconds = "ConsentSimLoadSeconds";
    /// <summary>The analytics service reports itself unavailable (default false).</summary>
    public const string AnalyticsSimUnavailable = "AnalyticsSimUnavailable";
    /// <summary>Seconds the analytics dependency check takes (default 0.3).</summary>
    public const string AnalyticsSimCheckSeconds = "AnalyticsSimCheckSeconds";
    /// <summary>JSON file of remote values, relative to the data folder unless absolute (default "remote_config.json").</summary>
    public const string RemoteConfigFile = "RemoteConfigFile";
    /// <summary>Seconds a remote-config fetch takes (default 0.8).</summary>
    public const string RemoteConfigFetchSeconds = "RemoteConfigFetchSeconds";
    /// <summary>Every remote-config fetch fails (default false).</summary>
    public const string RemoteConfigForceFetchFailure = "RemoteConfigForceFetchFailure";

    /// <summary>Every key above, for the command line's check of --set.</summary>
    public static readonly string[] All =
    [
        AdSimFillRate, AdSimLoadSeconds, AdSimPaidMicros, AdSimSeed,
        AdSimNoFillUnits, AdSimForceNoFill, AdSimForceLoadError, AdSimForceOpenFailure,
        AdSimForceStartFailure, AdSimBlockRating, AdSimLateBlockRating, AdSimVideoSeconds,
        AdSimInterstitialCloseSeconds, AdSimRewardAfterClose, AdSimAdmobSupported, ConsentSimGeography,
        ConsentSimSupported, ConsentSimReset, ConsentSimLoadSeconds, AnalyticsSimUnavailable,
        AnalyticsSimCheckSeconds, RemoteConfigFile, RemoteConfigFetchSeconds, RemoteConfigForceFetchFailure,
        AdSimHangUnits, AdSimFailFirstLoads, AdSimIronSourceReloadSeconds, AdSimExpireSeconds, ConsentSimFormFailure,
    ];
}
