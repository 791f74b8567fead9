using Engine;

namespace Services.Ads;

/// <summary>One request as the simulated ad inspector records it.</summary>
public sealed record AdRequestRecord(double Time, string Mediation, string Format, string AdUnit, string Result, string Network);

/// <summary>
/// What both simulated mediation SDKs share: whether a request fills and from which network, how long it takes,
/// what an impression pays, and the inspector's record of every request. Safe from any thread.
/// </summary>
public sealed class AdNetworkSim
{
    /// <summary>The networks a waterfall may fill from.</summary>
    public static readonly string[] Networks = { "AdMob Network", "Unity Ads", "Liftoff", "Pangle", "Mintegral", "DT Exchange", "Meta Audience Network" };

    public const int ErrorInternal = 0;
    public const int ErrorNoFill = 3;

    private readonly object _gate = new();
    private readonly List<AdRequestRecord> _requests = new();
    private int _decided;

    public AdNetworkSim(AdSimSettings settings)
    {
        Settings = settings;
        Random = new SimRandom(settings.Seed);
    }

    public AdSimSettings Settings { get; }
    public SimRandom Random { get; }

    /// <summary>Every request so far, oldest first.</summary>
    public IReadOnlyList<AdRequestRecord> Requests
    {
        get { lock (_gate) return _requests.ToArray(); }
    }

    /// <summary>Decides a load: the filling network, or null with an error code and message.</summary>
    public (string? Network, int Code, string Message) Decide(string adUnit)
    {
        if (Interlocked.Increment(ref _decided) <= Settings.FailFirstLoads) return (null, ErrorNoFill, "No fill (one of the first loads)");
        if (Settings.ForceLoadError) return (null, ErrorInternal, "Internal error (forced)");
        if (Settings.ForceNoFill || Settings.NoFillUnits.Contains(adUnit)) return (null, ErrorNoFill, "No fill");
        if (Random.NextDouble() >= Settings.FillRate) return (null, ErrorNoFill, "No fill");
        return (Networks[Random.Next(0, Networks.Length)], -1, "");
    }

    /// <summary>A load of this unit never answers, as a request the SDK lost.</summary>
    public bool Hangs(string adUnit) => Settings.HangUnits.Contains("*") || Settings.HangUnits.Contains(adUnit);

    /// <summary>A loaded ad of this age (seconds on the service clock) can no longer be shown.</summary>
    public bool IsExpired(double loadedAt) => SimWorker.Now - loadedAt > Settings.ExpireSeconds;

    public double LoadDelay() => Random.Jitter(Settings.LoadSeconds);

    /// <summary>A short delay for show events, as an SDK's own thread hop.</summary>
    public double EventDelay() => 0.02 + 0.04 * Random.NextDouble();

    /// <summary>Revenue of one impression in micro-dollars: the configured amount, or a plausible one.</summary>
    public long PaidMicros(bool rewarded)
    {
        if (Settings.PaidMicros >= 0) return Settings.PaidMicros;
        return rewarded ? Random.Next(6000, 32000) : Random.Next(1500, 12000);
    }

    public void Record(string mediation, string format, string adUnit, string result, string network)
    {
        var r = new AdRequestRecord(WallClock.UnixSeconds, mediation, format, adUnit, result, network);
        lock (_gate) _requests.Add(r);
        Log.Info("ad inspector: " + mediation + " " + format + " '" + adUnit + "' → " + result + (network.Length > 0 ? " (" + network + ")" : ""));
    }
}
