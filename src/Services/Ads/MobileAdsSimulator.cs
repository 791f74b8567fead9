using Engine;
using Zandrik3D.Sdk;

namespace Services.Ads;

/// <summary>
/// The mobile-ads SDK on the desktop: loads answer on a worker thread after a jittered latency with an ad or
/// an error (fill rate, per-unit no fill, forced no fill or load error), or never (a hung unit); a loaded ad
/// expires after a while; ads show as the full-screen overlay.
/// </summary>
public sealed class MobileAdsSimulator : IMobileAdsSdk
{
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _consent = new(StringComparer.Ordinal);

    public MobileAdsSimulator(AdNetworkSim sim) => Sim = sim;

    public AdNetworkSim Sim { get; }
    public float Volume { get; private set; } = 1;

    /// <summary>What each mediation adapter was told about consent ("Unity Ads/gdpr.consent" → "true").</summary>
    public IReadOnlyDictionary<string, string> MediationConsent
    {
        get { lock (_gate) return new Dictionary<string, string>(_consent); }
    }

    public void SetApplicationVolume(float volume) => Volume = Math.Clamp(volume, 0, 1);

    public void LoadInterstitial(string adUnitId, Action<IFullScreenAd?, AdError?> callback) => Load(adUnitId, false, callback);

    public void LoadRewarded(string adUnitId, Action<IFullScreenAd?, AdError?> callback) => Load(adUnitId, true, callback);

    public void SetMediationConsent(string network, string key, string value)
    {
        lock (_gate) _consent[network + "/" + key] = value;
        Log.Info("mobile ads: " + network + " consent '" + key + "' set");
    }

    private void Load(string adUnitId, bool rewarded, Action<IFullScreenAd?, AdError?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        string format = rewarded ? "rewarded" : "interstitial";
        if (string.IsNullOrEmpty(adUnitId))
        {
            Sim.Record("AdMob", format, "", "invalid request", "");
            SimWorker.After(0, () => callback(null, new AdError(1, "Invalid request: no ad unit id")), "load");
            return;
        }
        Sim.Record("AdMob", format, adUnitId, "requested", "");
        if (Sim.Hangs(adUnitId))
        {
            // The request is lost inside the SDK: no ad, no error, ever.
            Log.Warning("mobile ads: the " + format + " load of '" + adUnitId + "' will never answer (forced)");
            return;
        }
        var (network, code, message) = Sim.Decide(adUnitId);
        SimWorker.After(Sim.LoadDelay(), () =>
        {
            if (network == null)
            {
                Sim.Record("AdMob", format, adUnitId, message, "");
                callback(null, new AdError(code, message));
            }
            else
            {
                Sim.Record("AdMob", format, adUnitId, "filled", network);
                callback(new SimulatedAd(Sim, adUnitId, rewarded, network), null);
            }
        }, "load");
    }
}
