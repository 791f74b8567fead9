/*
 * Turns the game's settings into one object that the ad simulators consult while they run.
 * FromSettings reads the keys, sends ratings, unit lists and limited numbers through small helpers
 * that log a bad value and fall back to the default, and fills the init-only properties.
 * AdNetworkSim holds the result and hands it to the plugin simulators. They pass its rating names
 * to BlockSeconds to get the seconds they report.
 */
using Engine;

namespace Services.Ads;

/// <summary>How the simulated ad networks behave, read once from the settings; a bad value is logged and replaced by its default.</summary>
public sealed class AdSimSettings
{
    /// <summary>
    /// AdNetworkSim.Decide refuses a load when its random draw is at or above this rate, so 0
    /// refuses every draw and 0.9 loses about one in ten.
    /// </summary>
    public double FillRate { get; init; } = 0.9;
    public double LoadSeconds { get; init; } = 1.2;
    /// <summary>Micro-amount of every paid event; negative: a plausible random amount.</summary>
    public long PaidMicros { get; init; } = -1;
    public int Seed { get; init; } = 20261224;
    public HashSet<string> NoFillUnits { get; init; } = new(StringComparer.Ordinal);
    public bool ForceNoFill { get; init; }
    public bool ForceLoadError { get; init; }
    public bool ForceOpenFailure { get; init; }
    public bool ForceStartFailure { get; init; }
    public string BlockRating { get; init; } = "Normal";
    /// <summary>
    /// "None" in exactly this spelling turns the later block report off, because the simulators
    /// compare it case-sensitively.
    /// </summary>
    public string LateBlockRating { get; init; } = "None";
    public float VideoSeconds { get; init; } = 15;
    public float InterstitialCloseSeconds { get; init; } = 5;
    public bool RewardAfterClose { get; init; }
    public bool AdmobSupported { get; init; } = true;
    /// <summary>Units whose loads never answer; "*" stands for every unit.</summary>
    public HashSet<string> HangUnits { get; init; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Counted over all units together by the shared counter in AdNetworkSim: with 2, the first two
    /// decided loads get no fill whichever unit asks. The counter's first value is 1, so 0 turns
    /// this off.
    /// </summary>
    public int FailFirstLoads { get; init; }
    /// <summary>
    /// First pause of the retry after a failed load, doubled from there; 0 stops the retries, which
    /// is why zero is accepted.
    /// </summary>
    public double IronSourceReloadSeconds { get; init; } = 5;
    public double ExpireSeconds { get; init; } = 3600;

    /// <summary>
    /// Canonical spellings. BlockSeconds matches case-sensitively, so Rating must hand back these
    /// strings and not the user's text; "Normal" has no arm there and takes the 0.35 default.
    /// </summary>
    private static readonly string[] Ratings = { "Normal", "Slow", "Suspected", "Critical" };

    public static AdSimSettings FromSettings(Settings s)
    {
        var fill = s.GetFloat(SimulatorSettingKeys.AdSimFillRate, 0.9f);
        if (fill < 0 || fill > 1)
        {
            Log.Warning("ad simulator: AdSimFillRate " + fill + " is outside 0 to 1; using 0.9");
            fill = 0.9f;
        }
        var load = NonNegative(s, SimulatorSettingKeys.AdSimLoadSeconds, 1.2f);
        var units = Units(s, SimulatorSettingKeys.AdSimNoFillUnits);
        int failFirst = s.GetInt(SimulatorSettingKeys.AdSimFailFirstLoads, 0);
        if (failFirst < 0)
        {
            Log.Warning("ad simulator: AdSimFailFirstLoads " + failFirst + " is negative; using 0");
            failFirst = 0;
        }
        var reload = NonNegative(s, SimulatorSettingKeys.AdSimIronSourceReloadSeconds, 5);
        // PaidMicros goes in unchecked because any negative amount is valid and asks for a random
        // one.
        return new AdSimSettings
        {
            FillRate = fill,
            LoadSeconds = load,
            PaidMicros = s.GetInt(SimulatorSettingKeys.AdSimPaidMicros, -1),
            Seed = s.GetInt(SimulatorSettingKeys.AdSimSeed, 20261224),
            NoFillUnits = units,
            ForceNoFill = s.GetBool(SimulatorSettingKeys.AdSimForceNoFill, false),
            ForceLoadError = s.GetBool(SimulatorSettingKeys.AdSimForceLoadError, false),
            ForceOpenFailure = s.GetBool(SimulatorSettingKeys.AdSimForceOpenFailure, false),
            ForceStartFailure = s.GetBool(SimulatorSettingKeys.AdSimForceStartFailure, false),
            BlockRating = Rating(s, SimulatorSettingKeys.AdSimBlockRating, "Normal", allowNone: false),
            LateBlockRating = Rating(s, SimulatorSettingKeys.AdSimLateBlockRating, "None", allowNone: true),
            VideoSeconds = Positive(s, SimulatorSettingKeys.AdSimVideoSeconds, 15),
            InterstitialCloseSeconds = Positive(s, SimulatorSettingKeys.AdSimInterstitialCloseSeconds, 5),
            RewardAfterClose = s.GetBool(SimulatorSettingKeys.AdSimRewardAfterClose, false),
            AdmobSupported = s.GetBool(SimulatorSettingKeys.AdSimAdmobSupported, true),
            HangUnits = Units(s, SimulatorSettingKeys.AdSimHangUnits),
            FailFirstLoads = failFirst,
            IronSourceReloadSeconds = reload,
            ExpireSeconds = Positive(s, SimulatorSettingKeys.AdSimExpireSeconds, 3600),
        };
    }

    /// <summary>Seconds the SDK's start blocks for a rating name (inside the band of that rating).</summary>
    public static float BlockSeconds(string rating) => rating switch
    {
        "Slow" => 1.3f,
        "Suspected" => 3.2f,
        "Critical" => 6.0f,
        _ => 0.35f,
    };

    /// <summary>
    /// Splits a comma-separated list: "a, ,b,a" gives a and b. Matching is case-sensitive, and "*"
    /// is stored as a plain entry that gets its meaning in AdNetworkSim.Hangs.
    /// </summary>
    private static HashSet<string> Units(Settings s, string key)
    {
        var units = new HashSet<string>(StringComparer.Ordinal);
        foreach (var u in s.GetString(key, "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            units.Add(u);
        return units;
    }

    /// <summary>
    /// Ignores case and outer blanks, so " slow " becomes "Slow". The default is returned
    /// unchecked, so callers must pass a canonical spelling.
    /// </summary>
    private static string Rating(Settings s, string key, string def, bool allowNone)
    {
        var v = s.GetString(key, def).Trim();
        foreach (var r in Ratings)
            if (string.Equals(r, v, StringComparison.OrdinalIgnoreCase)) return r;
        // Where None is not allowed, it falls through to the warning and becomes the default.
        if (allowNone && string.Equals(v, "None", StringComparison.OrdinalIgnoreCase)) return "None";
        Log.Warning("ad simulator: " + key + " '" + v + "' is not Normal, Slow, Suspected or Critical" + (allowNone ? " or None" : "") +
                    "; using " + def);
        return def;
    }

    private static float NonNegative(Settings s, string key, float def)
    {
        var v = s.GetFloat(key, def);
        if (v >= 0) return v;
        Log.Warning("ad simulator: " + key + " " + v + " is negative; using " + def);
        return def;
    }

    /// <summary>
    /// Unlike NonNegative, this also refuses zero, so a video length or an expiry age of 0 becomes
    /// the default.
    /// </summary>
    private static float Positive(Settings s, string key, float def)
    {
        var v = s.GetFloat(key, def);
        if (v > 0) return v;
        Log.Warning("ad simulator: " + key + " " + v + " is not positive; using " + def);
        return def;
    }
}
