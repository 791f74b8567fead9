/*
 * Plays out one loaded ad from its load time to its closing, and can put it on screen once. Show
 * claims the ad under the lock, then either reports a failure or puts up the advert overlay and
 * queues the reports that follow from it. The overlay's callbacks feed the same report sequence,
 * so the order of the Report calls sets the order in which reports are queued. Settings, delays
 * and random values come from the shared simulator.
 */
using Engine;
using Services.Overlay;
using Zandrik3D.Sdk;

namespace Services.Ads;

/// <summary>
/// One loaded ad of the simulated mobile-ads SDK. Showing puts the advert on screen (main thread); its opened,
/// reward, closed, failed and paid reports come on worker threads, as the real SDK's do.
/// </summary>
internal sealed class SimulatedAd : IFullScreenAd
{
    private readonly AdNetworkSim _sim;
    private readonly string _network;
    private readonly object _gate = new();
    private bool _shown;
    private bool _destroyed;

    public SimulatedAd(AdNetworkSim sim, string adUnitId, bool rewarded, string network)
    {
        _sim = sim;
        AdUnitId = adUnitId;
        IsRewarded = rewarded;
        _network = network;
        _loadedAt = SimWorker.Now;
    }

    private readonly double _loadedAt;

    private bool Expired => _sim.IsExpired(_loadedAt);

    public string AdUnitId { get; }
    public bool IsRewarded { get; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action<AdValue>? OnAdPaid;

    /// <summary>
    /// The answer holds only for the moment of the call, since the ad can expire or be destroyed
    /// right after; Show therefore repeats the test.
    /// </summary>
    public bool CanShowAd()
    {
        lock (_gate) return !_shown && !_destroyed && !Expired;
    }

    public void Show(Action<Reward>? onRewardEarned)
    {
        lock (_gate)
        {
            if (_destroyed || _shown || Expired)
            {
                string why = _destroyed ? "The ad was destroyed" : _shown ? "The ad has already been shown" : "The ad has expired";
                Later(() => OnAdFullScreenContentFailed?.Invoke(new AdError(1, why)));
                return;
            }
            // Set under the same lock as the test, so of two concurrent calls just one gets past.
            // It also comes before the forced failure below, which therefore uses the ad up.
            _shown = true;
        }
        string format = IsRewarded ? "rewarded" : "interstitial";
        if (_sim.Settings.ForceOpenFailure)
        {
            _sim.Record("AdMob", format, AdUnitId, "failed to open (forced)", _network);
            Later(() => OnAdFullScreenContentFailed?.Invoke(new AdError(ErrorCodes.FailedToShow, "Ad failed to show full screen content (forced)")));
            return;
        }

        _sim.Record("AdMob", format, AdUnitId, "shown", _network);
        bool rewardAfterClose = _sim.Settings.RewardAfterClose;
        bool watched = false;
        var reports = new SimSequence();
        void Report(Action a, string what) => reports.Then(_sim.EventDelay(), a, what);
        void SendReward() => Report(() => onRewardEarned?.Invoke(new Reward("coins", 1)), "reward");

        float seconds = IsRewarded ? _sim.Settings.VideoSeconds : _sim.Settings.InterstitialCloseSeconds;
        var overlay = AdvertOverlay.Show(_network, IsRewarded, seconds, _sim.Random.Next(0, 1 << 20),
            // Both run on the main thread, from the advert on screen.
            onWatched: () =>
            {
                watched = true;
                if (!rewardAfterClose) SendReward();
            },
            onClosed: () =>
            {
                Report(() => OnAdFullScreenContentClosed?.Invoke(), "closed");
                // Queued behind the closed report, and only if onWatched ran first; an advert
                // closed early earns nothing.
                if (rewardAfterClose && watched) SendReward();
            });

        long micros = _sim.PaidMicros(IsRewarded);
        // The upper bound is exclusive, so this gives 1, 2 or 3.
        int precision = _sim.Random.Next(1, 4);
        // Needs the overlay returned above. An exception from either handler would keep
        // MarkPlaying from being reached.
        Report(() =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdPaid?.Invoke(new AdValue(micros, precision, "USD"));
            // The video plays once the SDK has told the app it opened, as a real one does.
            overlay.MarkPlaying();
        }, "opened");
    }

    public void Destroy()
    {
        // Only blocks later shows; an advert already on screen and its queued reports carry on.
        lock (_gate) _destroyed = true;
    }

    private void Later(Action a) => SimWorker.After(_sim.EventDelay(), a, "ad event");

    internal static class ErrorCodes
    {
        public const int FailedToShow = 2;
    }
}
