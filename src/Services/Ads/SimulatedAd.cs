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
    }

    public string AdUnitId { get; }
    public bool IsRewarded { get; }

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action<AdValue>? OnAdPaid;

    public bool CanShowAd()
    {
        lock (_gate) return !_shown && !_destroyed;
    }

    public void Show(Action<Reward>? onRewardEarned)
    {
        lock (_gate)
        {
            if (_destroyed || _shown)
            {
                Later(() => OnAdFullScreenContentFailed?.Invoke(new AdError(1, _destroyed ? "The ad was destroyed" : "The ad has already been shown")));
                return;
            }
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
        var rewardGate = new object();
        bool watched = false, closed = false, rewardSent = false;
        void SendReward()
        {
            lock (rewardGate)
            {
                if (rewardSent) return;
                rewardSent = true;
            }
            Later(() => onRewardEarned?.Invoke(new Reward("coins", 1)));
        }

        float seconds = IsRewarded ? _sim.Settings.VideoSeconds : _sim.Settings.InterstitialCloseSeconds;
        AdvertOverlay.Show(_network, IsRewarded, seconds, _sim.Random.Next(0, 1 << 20),
            onWatched: () =>
            {
                lock (rewardGate) watched = true;
                if (!rewardAfterClose) SendReward();
            },
            onClosed: () =>
            {
                lock (rewardGate) closed = true;
                Later(() => OnAdFullScreenContentClosed?.Invoke());
                bool sendNow;
                lock (rewardGate) sendNow = rewardAfterClose && watched && closed;
                if (sendNow) SimWorker.After(_sim.EventDelay() + 0.05, () => onRewardEarned?.Invoke(new Reward("coins", 1)), "reward");
            });

        long micros = _sim.PaidMicros(IsRewarded);
        int precision = _sim.Random.Next(1, 4);
        Later(() =>
        {
            OnAdFullScreenContentOpened?.Invoke();
            OnAdPaid?.Invoke(new AdValue(micros, precision, "USD"));
        });
    }

    public void Destroy()
    {
        lock (_gate) _destroyed = true;
    }

    private void Later(Action a) => SimWorker.After(_sim.EventDelay(), a, "ad event");

    internal static class ErrorCodes
    {
        public const int FailedToShow = 2;
    }
}
