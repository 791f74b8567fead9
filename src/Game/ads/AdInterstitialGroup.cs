/*
 * Runs interstitial adapters as a waterfall with at most one tracked load at a time.
 * PrepareInterstitial fills a queue with the adapters that are not ready, and CheckNextPreparing
 * takes them from the front until one starts loading. The adapter's load or failure event, or the
 * time-out watch, then clears the current load and calls CheckNextPreparing again. Closing an ad
 * or failing to open it queues that adapter for a new load, and the outcome goes to views through
 * AdCallback.
 */
using Zandrik3D;

namespace Game.Ads;

/// <summary>
/// The interstitial waterfall: loads the adapters that are not ready one after the other in list order, moves
/// straight on after a failure, and shows the first ready one. Main thread only; the queue has its own lock.
/// </summary>
public sealed class AdInterstitialGroup
{
    private readonly AdCallback _adCallback;
    /// <summary>
    /// The order of Add is the priority, both for loading and for showing.
    /// </summary>
    private readonly List<IAdInterstitial> _mainPlatformAds = new();
    /// <summary>
    /// Guards _loadingQueue only; _loadingInterstitial is used outside it and relies on the main
    /// thread.
    /// </summary>
    private readonly object _loadingQueueLock = new();
    private List<IAdInterstitial>? _loadingQueue;
    /// <summary>
    /// The adapter whose load is being waited for, already taken out of the queue; null when the
    /// waterfall is idle.
    /// </summary>
    private IAdInterstitial? _loadingInterstitial;

    public AdInterstitialGroup(AdCallback adCallback) => _adCallback = adCallback;

    public bool IsMute { get; set; }

    internal IReadOnlyList<IAdInterstitial> Adapters => _mainPlatformAds;
    internal IAdInterstitial? LoadingInterstitial => _loadingInterstitial;

    public void Add(IAdInterstitial? interstitial)
    {
        if (interstitial == null || _mainPlatformAds.Contains(interstitial)) return;
        // An adapter that is not an AdListener is still used but sends no events, so the group
        // leaves it only through ForgetFinishedLoad or the time-out watch.
        if (interstitial is AdListener l)
        {
            l.InterstitialDidLoad += OnInterstitialDidLoad;
            l.InterstitialLoadFailed += OnInterstitialLoadFailed;
            l.InterstitialDidOpen += OnInterstitialDidOpen;
            l.InterstitialDidClose += OnInterstitialDidClose;
            l.InterstitialOpenFailed += OnInterstitialOpenFailed;
        }
        _mainPlatformAds.Add(interstitial);
    }

    // A load that never answers must not hold the waterfall: once its time-out has passed, move on by itself.
    private void WatchForTimeout(IAdInterstitial loading) => ZKThread.RunOnMainThread(() =>
    {
        // The watch is not cancelled when a load ends, so it must first prove it still applies. If
        // the same adapter has since begun a newer load, the reference matches but the time-out
        // test fails, and that load is left alone.
        if (_detached || !ReferenceEquals(_loadingInterstitial, loading) || !loading.IsPreparingInterstitialTimeout()) return;
        Engine.Log.Warning("AdInterstitialGroup: a load timed out; moving on");
        _loadingInterstitial = null;
        CheckNextPreparing();
    }, AdConstant.AdPreparingTimeoutInterval + TimeoutMargin);

    /// <summary>
    /// Makes the watch fire at 120.5 s for a limit of 120 s. It runs only once per load, so firing
    /// a moment too early would find no time-out and leave the load unwatched.
    /// </summary>
    private const float TimeoutMargin = 0.5f;
    private bool _detached;

    /// <summary>Stops hearing the adapters (a later start made new groups over the same adapter).</summary>
    internal void Detach()
    {
        // Stays set for good, so a watch still pending does not restart loading in a group that
        // was given up.
        _detached = true;
        foreach (var a in _mainPlatformAds)
        {
            if (a is not AdListener l) continue;
            // Mirrors Add: a handler attached there must be removed here, or the old group would
            // go on reacting to an adapter that a newer group now uses.
            l.InterstitialDidLoad -= OnInterstitialDidLoad;
            l.InterstitialLoadFailed -= OnInterstitialLoadFailed;
            l.InterstitialDidOpen -= OnInterstitialDidOpen;
            l.InterstitialDidClose -= OnInterstitialDidClose;
            l.InterstitialOpenFailed -= OnInterstitialOpenFailed;
        }
    }

    public bool IsLoading()
    {
        var loading = _loadingInterstitial;
        // A timed-out load no longer counts by itself, but adapters still waiting in the queue do.
        if (loading != null && !loading.IsPreparingInterstitialTimeout()) return true;
        lock (_loadingQueueLock) return _loadingQueue != null && _loadingQueue.Count > 0;
    }

    public bool IsReady()
    {
        foreach (var a in _mainPlatformAds)
            if (a.IsInterstitialReady()) return true;
        return false;
    }

    private void CreateLoadingQueue()
    {
        lock (_loadingQueueLock)
        {
            _loadingQueue ??= new List<IAdInterstitial>();
            _loadingQueue.Clear();
            // Ready adapters are left out, since loading them again would gain nothing.
            foreach (var a in _mainPlatformAds)
                if (!a.IsInterstitialReady()) _loadingQueue.Add(a);
        }
    }

    private bool QueueIsEmpty()
    {
        lock (_loadingQueueLock) return _loadingQueue == null || _loadingQueue.Count == 0;
    }

    // Forgets the loading adapter when its load timed out or it became ready.
    private void ForgetFinishedLoad()
    {
        var loading = _loadingInterstitial;
        if (loading != null && (loading.IsPreparingInterstitialTimeout() || loading.IsInterstitialReady())) _loadingInterstitial = null;
    }

    public void PrepareInterstitial()
    {
        ForgetFinishedLoad();
        if (_loadingInterstitial != null) return;
        // A queue with adapters left in it is continued, not rebuilt, so a pass interrupted by a
        // time-out goes on with the next adapter instead of starting again at the first.
        if (QueueIsEmpty()) CreateLoadingQueue();
        CheckNextPreparing();
    }

    /// <summary>
    /// Returns true when a load is running and false when the queue ran out. Example: with A, B and
    /// C queued, if A has become ready and B refuses to load, both are passed over and C is
    /// started, all in one call.
    /// </summary>
    private bool CheckNextPreparing()
    {
        while (true)
        {
            ForgetFinishedLoad();
            if (_loadingInterstitial != null) return true;
            IAdInterstitial next;
            // The lock covers only taking the first entry; the adapter is called after it is
            // released.
            lock (_loadingQueueLock)
            {
                if (_loadingQueue == null || _loadingQueue.Count == 0) return false;
                next = _loadingQueue[0];
                _loadingQueue.RemoveAt(0);
            }
            // Set before the adapter is asked to load, because the event handlers recognise the
            // current load by this field.
            _loadingInterstitial = next;
            if (!next.IsInterstitialReady() && next.PrepareInterstitial(IsMute))
            {
                WatchForTimeout(next);
                return true;
            }
            _loadingInterstitial = null;
        }
    }

    public bool IsInterstitialInLoadingQueue(IAdInterstitial? a)
    {
        if (a == null) return false;
        // The loading adapter has left the queue but counts as in it, which keeps
        // AddInterstitialToLoadingQueue from queuing it a second time.
        if (ReferenceEquals(a, _loadingInterstitial)) return true;
        lock (_loadingQueueLock) return _loadingQueue != null && _loadingQueue.Contains(a);
    }

    public void AddInterstitialToLoadingQueue(IAdInterstitial? a)
    {
        if (a == null || IsInterstitialInLoadingQueue(a)) return;
        lock (_loadingQueueLock)
        {
            _loadingQueue ??= new List<IAdInterstitial>();
            _loadingQueue.Add(a);
        }
        // With no load running, no event would come to move the queue on, so it is started here.
        if (_loadingInterstitial == null) CheckNextPreparing();
    }

    public bool ShowInterstitial()
    {
        // The ready adapters are collected before any is asked to show, so the candidates are
        // fixed even if a refused attempt changes an adapter's state.
        var ready = new List<IAdInterstitial>();
        foreach (var a in _mainPlatformAds)
            if (a.IsInterstitialReady()) ready.Add(a);
        foreach (var a in ready)
            if (a.ShowInterstitial(IsMute)) return true;
        // Reached when none was ready or all refused. The load started here serves a later call;
        // this one still returns false.
        PrepareInterstitial();
        return false;
    }

    private void OnInterstitialDidLoad(object? sender, AdInterstitialArgs e)
    {
        // A load that finishes after its time-out is no longer the current one. It must not
        // advance the queue, yet its ad is usable, so listeners are told either way.
        if (ReferenceEquals(sender, _loadingInterstitial))
        {
            _loadingInterstitial = null;
            CheckNextPreparing();
        }
        _adCallback.InterstitialDidCache();
    }

    private void OnInterstitialLoadFailed(object? sender, AdInterstitialArgs e)
    {
        // A late failure from an adapter already given up is ignored; otherwise it would clear the
        // load that is now running.
        if (!ReferenceEquals(sender, _loadingInterstitial)) return;
        _loadingInterstitial = null;
        CheckNextPreparing();
    }

    private void OnInterstitialDidOpen(object? sender, AdInterstitialArgs e) => _adCallback.InterstitialDidShow();

    private void OnInterstitialDidClose(object? sender, AdInterstitialArgs e)
    {
        // The reload is requested before listeners hear of the dismissal, so a listener that asks
        // about loading sees the new state.
        Reload(sender as IAdInterstitial);
        _adCallback.InterstitialDidDismiss();
    }

    private void OnInterstitialOpenFailed(object? sender, AdInterstitialArgs e)
    {
        Reload(sender as IAdInterstitial);
        // Goes to the separate open-failed event, so listeners for InterstitialDidDismiss are not
        // told of an ad that did not open.
        _adCallback.InterstitialOpenFailed();
    }

    private void Reload(IAdInterstitial? sender)
    {
        // During a pass the adapter joins the end of the queue: if A closes while B loads and C
        // waits, A comes after C. When idle, PrepareInterstitial builds a new queue of all
        // adapters that are not ready, in list order.
        if (_loadingInterstitial != null || !QueueIsEmpty()) AddInterstitialToLoadingQueue(sender);
        else PrepareInterstitial();
    }
}
