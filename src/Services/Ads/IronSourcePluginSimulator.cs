/*
 * Simulates an ad plugin behind the Java bridge, with one interstitial slot and one rewarded slot.
 * Register exposes the static methods; staticInit must come first, and until its delayed success
 * answer the queries, loads and shows return false. Prepare asks AdNetworkSim for the outcome at
 * once but applies and reports it after a delay, and Show opens an overlay whose callbacks free
 * the slot and report events to the listener. Bridge calls and worker jobs share the slots under
 * one lock, and load serials make outdated jobs harmless. A second, smaller class records the
 * consent given to another network's plugin.
 */
using Engine;
using Engine.Bridge;
using Services.Overlay;

namespace Services.Ads;

/// <summary>
/// The maker's ironSource plugin: static methods on "com.zandrik.puzzle.zandrikad.AdIronSource" and a listener
/// called back by name on worker threads. It keeps one interstitial and one rewarded video of its own; with
/// auto-cache on it reloads them by itself after the start, after each show, after a failed load (with a
/// growing pause) and when a loaded ad expires.
/// </summary>
public sealed class IronSourcePluginSimulator
{
    public const string ClassName = "com.zandrik.puzzle.zandrikad.AdIronSource";
    public const string InterstitialUnit = "DefaultInterstitial";
    public const string VideoUnit = "DefaultRewardedVideo";

    private readonly AdNetworkSim _sim;
    /// <summary>
    /// Guards slot changes, which come from bridge calls and worker jobs alike. Recording and
    /// listener calls happen after it is released, so a slow listener does not hold up other
    /// callers.
    /// </summary>
    private readonly object _gate = new();
    private JavaProxy? _listener;
    /// <summary>
    /// Set on the worker just before OnInitCompleted is sent; a forced start failure does not set
    /// it.
    /// </summary>
    private bool _started;
    private bool _autoCache;
    private bool _paidEvents;
    private readonly Slot _interstitial = new(false);
    private readonly Slot _video = new(true);

    /// <summary>
    /// One ad's state, changed under _gate. It moves from empty to loading, to loaded, to showing
    /// and back to empty; a failed load or an expiry also returns it to empty.
    /// </summary>
    private sealed class Slot
    {
        public Slot(bool rewarded) => Rewarded = rewarded;
        public readonly bool Rewarded;
        public bool Loading;
        /// <summary>
        /// Null means no ad. It stays set while the ad is on screen, so Showing must be tested too
        /// before calling the ad ready.
        /// </summary>
        public string? Network;
        public bool Showing;
        /// <summary>
        /// Service-clock time of the last load answer, meaningful while Network is set.
        /// </summary>
        public double LoadedAt;
        /// <summary>Failed loads in a row, for the plugin's own reload back-off.</summary>
        public int Failures;
        /// <summary>Counts loads, so an expiry or a reload meant for an earlier ad does nothing.</summary>
        public int Serial;
    }

    public IronSourcePluginSimulator(AdNetworkSim sim) => _sim = sim;

    /// <summary>The last consent handed over with "adConsent", or null.</summary>
    public bool? Consent { get; private set; }
    /// <summary>
    /// Counts staticInit calls with valid arguments, including those whose start is then forced to
    /// fail.
    /// </summary>
    public int Starts { get; private set; }

    public void Register() => JavaBridge.RegisterClass(new JavaClassDefinition(ClassName)
        .Static("staticInit", StaticInit)
        .Static("adConsent", args =>
        {
            // The throw comes before the assignment, so a bad argument leaves the earlier consent
            // in place.
            Consent = args.Length > 0 && args[0] is bool b ? b : throw new ArgumentException("adConsent(boolean)");
            return null;
        })
        .Static("staticIsInterstitialLoading", _ => Query(_interstitial, s => s.Loading))
        .Static("staticIsInterstitialReady", _ => Query(_interstitial, IsReady))
        .Static("staticPrepareInterstitial", _ => Prepare(_interstitial))
        .Static("staticShowInterstitial", _ => Show(_interstitial))
        .Static("staticIsVideoLoading", _ => Query(_video, s => s.Loading))
        .Static("staticIsVideoReady", _ => Query(_video, IsReady))
        .Static("staticPrepareVideo", _ => Prepare(_video))
        .Static("staticShowVideo", _ => Show(_video)));

    private object? StaticInit(object?[] args)
    {
        if (args.Length < 4 || args[3] is not JavaProxy listener) throw new ArgumentException("staticInit(appKey, paid, autoCacheDisabled, listener)");
        // The application key is a secret of the build: checked, never logged.
        if (args[0] is not string key || key.Length == 0) throw new ArgumentException("staticInit needs an application key");
        lock (_gate)
        {
            _listener = listener;
            _paidEvents = args[1] is true;
            // The argument means "disabled", hence the inversion: null or a non-boolean leaves
            // auto-cache on.
            _autoCache = args[2] is not true;
            Starts++;
        }
        var settings = _sim.Settings;
        if (settings.ForceStartFailure)
        {
            SimWorker.After(_sim.Random.Jitter(0.4), () => Call("OnInitFailed"), "OnInitFailed");
            return null;
        }
        float block = AdSimSettings.BlockSeconds(settings.BlockRating);
        SimWorker.After(_sim.Random.Jitter(0.4), () =>
        {
            // Set before the listener is told, so it can prepare an ad from inside
            // OnInitCompleted. If it does, the auto-cache calls below find the slot loading and
            // start no second load.
            lock (_gate) _started = true;
            Call("OnInitCompleted", block);
            if (_autoCache)
            {
                Prepare(_interstitial);
                Prepare(_video);
            }
        }, "OnInitCompleted");
        if (settings.LateBlockRating != "None")
        {
            float late = AdSimSettings.BlockSeconds(settings.LateBlockRating);
            SimWorker.After(2.0, () => Call("OnBlockTimeDetected", late), "OnBlockTimeDetected");
        }
        return null;
    }

    /// <summary>
    /// The test runs inside the lock, so it must stay short and must not call the listener.
    /// </summary>
    private bool Query(Slot slot, Func<Slot, bool> q)
    {
        lock (_gate) return _started && q(slot);
    }

    /// <summary>
    /// The caller must hold _gate. Age is tested here as well, so an old ad stops being ready even
    /// before its expiry job has run.
    /// </summary>
    private bool IsReady(Slot slot) => slot.Network != null && !slot.Showing && !_sim.IsExpired(slot.LoadedAt);

    /// <summary>
    /// True means a load is pending, whether started now or earlier. False means the plugin has not
    /// started, the ad is on screen, or a usable ad is already held.
    /// </summary>
    private bool Prepare(Slot slot)
    {
        string unit = slot.Rewarded ? VideoUnit : InterstitialUnit;
        string format = slot.Rewarded ? "rewarded" : "interstitial";
        int serial;
        lock (_gate)
        {
            if (!_started) return false;
            if (slot.Loading) return true;
            if (slot.Showing || (slot.Network != null && !_sim.IsExpired(slot.LoadedAt))) return false;
            slot.Network = null;
            slot.Loading = true;
            // The jobs of this load keep this number; once a newer load raises it, they see the
            // difference and give up.
            serial = ++slot.Serial;
        }
        _sim.Record("ironSource", format, unit, "requested", "");
        // Loading stays true here, so later calls answer true without a new request and no retry
        // is scheduled. Returning before Decide also keeps a lost request out of the
        // FailFirstLoads count.
        if (_sim.Hangs(unit))
        {
            Log.Warning("ironSource: the " + format + " load will never answer (forced)");
            return true;
        }
        // The outcome is fixed at request time, so FailFirstLoads follows the order of requests
        // and not of answers.
        var (network, _, message) = _sim.Decide(unit);
        SimWorker.After(_sim.LoadDelay(), () =>
        {
            int failures;
            lock (_gate)
            {
                slot.Loading = false;
                slot.Network = network;
                slot.LoadedAt = SimWorker.Now;
                failures = network != null ? slot.Failures = 0 : ++slot.Failures;
            }
            _sim.Record("ironSource", format, unit, network != null ? "filled" : message, network ?? "");
            if (slot.Rewarded) Call(network != null ? "OnVideoLoaded" : "OnVideoFailedToLoad");
            else Call(network != null ? "OnInterstitialLoaded" : "OnInterstitialFailedToLoad");
            if (network != null) ExpireLater(slot, serial);
            else ReloadAfterFailure(slot, serial, failures);
        }, "load");
        return true;
    }

    // With auto-cache on, the SDK tries again by itself after a failed load, waiting longer after each failure.
    private void ReloadAfterFailure(Slot slot, int serial, int failures)
    {
        double first = _sim.Settings.IronSourceReloadSeconds;
        if (!_autoCache || first <= 0) return;
        // With a first pause of 5 seconds, failures 1, 2, 3 and 4 wait 5, 10, 20 and 40 seconds,
        // and later ones stay at 40. The shift is capped because an int shift count wraps at 32.
        double delay = first * Math.Min(8, 1 << Math.Min(3, failures - 1));
        SimWorker.After(delay, () =>
        {
            // The listener may have started a load of its own during the pause; its higher serial
            // cancels this retry.
            lock (_gate)
                if (slot.Serial != serial || slot.Loading || slot.Network != null) return;
            Prepare(slot);
        }, "reload");
    }

    // A loaded ad that waits too long expires; with auto-cache the SDK replaces it by itself.
    private void ExpireLater(Slot slot, int serial) => SimWorker.After(_sim.Settings.ExpireSeconds + 0.001, () =>
    {
        lock (_gate)
        {
            // An ad on screen is left alone; closing it empties the slot.
            if (slot.Serial != serial || slot.Network == null || slot.Showing) return;
            slot.Network = null;
        }
        _sim.Record("ironSource", slot.Rewarded ? "rewarded" : "interstitial", slot.Rewarded ? VideoUnit : InterstitialUnit, "expired", "");
        if (_autoCache) Prepare(slot);
    }, "expiry");

    /// <summary>
    /// True means the show was accepted and events will follow; false means nothing opened.
    /// </summary>
    private bool Show(Slot slot)
    {
        string network;
        lock (_gate)
        {
            // Testing and marking under one lock keeps two calls from showing the same ad.
            if (!_started || !IsReady(slot)) return false;
            network = slot.Network!;
            slot.Showing = true;
        }
        string format = slot.Rewarded ? "rewarded" : "interstitial";
        string unit = slot.Rewarded ? VideoUnit : InterstitialUnit;
        if (_sim.Settings.ForceOpenFailure)
        {
            lock (_gate)
            {
                slot.Showing = false;
                slot.Network = null;
            }
            _sim.Record("ironSource", format, unit, "failed to open (forced)", network);
            // The plugin reports no failed show for interstitials; the call answers false.
            if (!slot.Rewarded) return false;
            Later("OnVideoFailedToOpen");
            return true;
        }
        _sim.Record("ironSource", format, unit, "shown", network);
        bool rewardAfterClose = _sim.Settings.RewardAfterClose;
        // Shared by the two overlay callbacks, so closing knows whether the reward was earned.
        bool watched = false;
        // Show events are queued on one sequence, because separate random delays could let a later
        // event overtake an earlier one.
        var reports = new SimSequence();
        void Report(string method) => reports.Then(_sim.EventDelay(), () => Call(method), method);
        float seconds = slot.Rewarded ? _sim.Settings.VideoSeconds : _sim.Settings.InterstitialCloseSeconds;
        var overlay = AdvertOverlay.Show(network, slot.Rewarded, seconds, _sim.Random.Next(0, 1 << 20),
            onWatched: () =>
            {
                watched = true;
                if (!rewardAfterClose) Report("OnVideoCompleted");
            },
            onClosed: () =>
            {
                // Emptied before the close is reported, so a listener that prepares the next ad on
                // that event is not refused.
                lock (_gate)
                {
                    slot.Showing = false;
                    slot.Network = null;
                }
                Report(slot.Rewarded ? "OnVideoClosed" : "OnInterstitialClosed");
                // A watched video reports completed then closed by default, and closed then
                // completed with RewardAfterClose. Closed early, it reports no completion.
                if (slot.Rewarded && watched && rewardAfterClose) Report("OnVideoCompleted");
                if (_autoCache) SimWorker.After(0.2, () => Prepare(slot), "auto-cache");
            });
        bool paid = _paidEvents;
        // Micro-dollars to dollars: 12000 becomes 0.012.
        double value = _sim.PaidMicros(slot.Rewarded) / 1_000_000.0;
        reports.Then(_sim.EventDelay(), () =>
        {
            Call(slot.Rewarded ? "OnVideoOpened" : "OnInterstitialOpened");
            if (paid) Call("OnPaidEvent", value, network, slot.Rewarded ? "Rewarded Video" : "Interstitial", unit);
            overlay.MarkPlaying();
        }, "opened");
        return true;
    }

    private void Later(string method) => SimWorker.After(_sim.EventDelay(), () => Call(method), method);

    /// <summary>
    /// Copies the listener under the lock, as a repeated staticInit can replace it, and invokes it
    /// outside. With no listener the event is dropped.
    /// </summary>
    private void Call(string method, params object?[] args)
    {
        JavaProxy? listener;
        lock (_gate) listener = _listener;
        listener?.Invoke(method, args);
    }
}

/// <summary>The Mintegral plugin's consent call: static "adConsent"(boolean) on "com.zandrik.puzzle.zandrikad.AdMintegral".</summary>
public sealed class MintegralPluginSimulator
{
    public const string ClassName = "com.zandrik.puzzle.zandrikad.AdMintegral";

    /// <summary>
    /// Null until the first valid adConsent call.
    /// </summary>
    public bool? Consent { get; private set; }

    public void Register() => JavaBridge.RegisterClass(new JavaClassDefinition(ClassName).Static("adConsent", args =>
    {
        Consent = args.Length > 0 && args[0] is bool b ? b : throw new ArgumentException("adConsent(boolean)");
        Log.Info("Mintegral: consent " + (Consent == true ? "given" : "refused"));
        return null;
    }));
}
