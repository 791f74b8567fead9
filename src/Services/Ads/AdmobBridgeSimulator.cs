using Engine;
using Engine.Bridge;

namespace Services.Ads;

/// <summary>
/// The start bridge of the mobile-ads SDK: static "Init"(rating, activity, listener). The start answers
/// "onInitCompleted"(block seconds) once, on a worker thread; a forced start failure never answers, as a hung
/// SDK start would. A later block is reported with "onBlockTimeDetected".
/// </summary>
public sealed class AdmobBridgeSimulator
{
    public const string ClassName = "com.zandrik.puzzle.zandrikad.AdmobMobileAds";

    private readonly AdNetworkSim _sim;
    private int _starts;

    public AdmobBridgeSimulator(AdNetworkSim sim) => _sim = sim;

    /// <summary>How many times the start was asked for.</summary>
    public int Starts => Volatile.Read(ref _starts);
    /// <summary>The rating the game handed to the last start.</summary>
    public int LastRating { get; private set; } = -1;

    public void Register() => JavaBridge.RegisterClass(new JavaClassDefinition(ClassName).Static("Init", Init));

    private object? Init(object?[] args)
    {
        if (args.Length < 3 || args[2] is not JavaProxy listener) throw new ArgumentException("Init(rating, activity, listener) needs a listener");
        LastRating = args[0] is int r ? r : Convert.ToInt32(args[0] ?? 0, System.Globalization.CultureInfo.InvariantCulture);
        Interlocked.Increment(ref _starts);
        var settings = _sim.Settings;
        if (settings.ForceStartFailure)
        {
            Log.Warning("mobile ads: start hangs (forced); onInitCompleted will not come");
            return null;
        }
        float block = AdSimSettings.BlockSeconds(settings.BlockRating);
        SimWorker.After(_sim.Random.Jitter(0.4), () => listener.Invoke("onInitCompleted", new object?[] { block }), "onInitCompleted");
        if (settings.LateBlockRating != "None")
        {
            float late = AdSimSettings.BlockSeconds(settings.LateBlockRating);
            SimWorker.After(2.0, () => listener.Invoke("onBlockTimeDetected", new object?[] { late }), "onBlockTimeDetected");
        }
        return null;
    }
}
