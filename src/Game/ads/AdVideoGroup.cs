/*
 * Loads, shows and reloads rewarded videos through a set of adapters, reporting each outcome to
 * one AdCallback. PrepareVideo fills the queue and CheckNextPreparing hands its entries, one by
 * one, to the single slot _loadingVideo; adapter events or a timer free the slot and call
 * CheckNextPreparing again. ShowVideo picks from the ready adapters without touching the queue,
 * and the close event puts the played adapter back to load. Adapters have to be added before they
 * can take part, and Detach ends the event subscriptions.
 */
using Zandrik3D;

namespace Game.Ads;

/// <summary>
/// The rewarded-video waterfall: a pass loads the adapters that are not ready one at a time, main units before
/// extra units; a failure postpones the next load by 1 second (15 for an extra unit); an extra unit is skipped
/// while a main video is ready; a closed ad re-enters the queue (main units at the front). Main thread only.
/// </summary>
public sealed class AdVideoGroup
{
    private readonly AdCallback _adCallback;
    private readonly List<IAdVideo> _mainPlatformAds = new();
    private readonly List<IAdVideo> _extraPlatformAds = new();
    /// <summary>
    /// Guards only the queue list; the slot and the waiting fields are changed without it, which
    /// relies on the main thread.
    /// </summary>
    private readonly object _loadingQueueLock = new();
    private List<IAdVideo?>? _loadingQueue;
    /// <summary>
    /// The slot: it is held from the moment an adapter leaves the queue, so also through a
    /// postponed start, and a new load begins only once it is null.
    /// </summary>
    private IAdVideo? _loadingVideo;
    /// <summary>
    /// Equals _loadingVideo while that adapter's start is postponed, otherwise null; the
    /// diagnostics use it to tell waiting from loading.
    /// </summary>
    private IAdVideo? _waitingLoadVideo;
    private double _waitingLoadEndDate;
    /// <summary>
    /// Set by any load since the queue was last built, so a pass that ends on a failure reports
    /// VideoCacheFailed only if nothing was loaded.
    /// </summary>
    private bool _isLoadingQueueHasSuccess;
    private object? _userObject;

    public AdVideoGroup(AdCallback adCallback) => _adCallback = adCallback;

    public bool IsMute { get; set; }

    internal IReadOnlyList<IAdVideo> MainAdapters => _mainPlatformAds;
    internal IReadOnlyList<IAdVideo> ExtraAdapters => _extraPlatformAds;
    internal IAdVideo? LoadingVideo => _loadingVideo;
    internal IAdVideo? WaitingLoadVideo => _waitingLoadVideo;

    /// <summary>
    /// Null and already listed adapters are ignored, which also prevents a second subscription.
    /// Only an AdListener is subscribed; the list decides the adapter's place in the waterfall.
    /// </summary>
    public void Add(IAdVideo? video)
    {
        if (video == null) return;
        var list = video.IsExtraFill() ? _extraPlatformAds : _mainPlatformAds;
        if (list.Contains(video)) return;
        list.Add(video);
        if (video is AdListener l)
        {
            l.VideoDidLoad += OnVideoDidLoad;
            l.VideoLoadFailed += OnVideoLoadFailed;
            l.VideoDidOpen += OnVideoDidOpen;
            l.VideoOpenFailed += OnVideoOpenFailed;
            l.VideoDidClose += OnVideoDidClose;
            l.VideoCompleted += OnVideoCompleted;
        }
    }

    internal void Detach()
    {
        // Timers already queued cannot be withdrawn here, so the time-out timer checks this flag
        // when it fires.
        _detached = true;
        foreach (var v in _mainPlatformAds.Concat(_extraPlatformAds))
        {
            if (v is not AdListener l) continue;
            l.VideoDidLoad -= OnVideoDidLoad;
            l.VideoLoadFailed -= OnVideoLoadFailed;
            l.VideoDidOpen -= OnVideoDidOpen;
            l.VideoOpenFailed -= OnVideoOpenFailed;
            l.VideoDidClose -= OnVideoDidClose;
            l.VideoCompleted -= OnVideoCompleted;
        }
    }

    /// <summary>
    /// Entries still queued count as loading too, even when the slot is empty or its load has timed
    /// out.
    /// </summary>
    public bool IsLoading()
    {
        var loading = _loadingVideo;
        if (loading != null && !loading.IsPreparingVideoTimeout()) return true;
        lock (_loadingQueueLock) return _loadingQueue != null && _loadingQueue.Count > 0;
    }

    public bool IsMainAdReady() => AnyReady(_mainPlatformAds);
    public bool IsExtraAdReady() => AnyReady(_extraPlatformAds);
    public bool IsReady() => IsMainAdReady() || IsExtraAdReady();

    private static bool AnyReady(List<IAdVideo> list)
    {
        foreach (var v in list)
            if (v.IsVideoReady()) return true;
        return false;
    }

    /// <summary>
    /// Starts a new pass: the success flag is reset and ready adapters are left out, so the queue
    /// may stay empty.
    /// </summary>
    private void CreateLoadingQueue()
    {
        _isLoadingQueueHasSuccess = false;
        lock (_loadingQueueLock)
        {
            _loadingQueue ??= new List<IAdVideo?>();
            _loadingQueue.Clear();
            foreach (var v in _mainPlatformAds)
                if (!v.IsVideoReady()) _loadingQueue.Add(v);
            foreach (var v in _extraPlatformAds)
                if (!v.IsVideoReady()) _loadingQueue.Add(v);
        }
    }

    private bool QueueIsEmpty()
    {
        lock (_loadingQueueLock) return _loadingQueue == null || _loadingQueue.Count == 0;
    }

    private void ForgetFinishedLoad()
    {
        var loading = _loadingVideo;
        if (loading != null && (loading.IsPreparingVideoTimeout() || loading.IsVideoReady())) _loadingVideo = null;
    }

    public void PrepareVideo()
    {
        ForgetFinishedLoad();
        var loading = _loadingVideo;
        // A start due at 101 is forced by the first call after 102; the extra second leaves the
        // timer its normal chance to run.
        if (loading != null && ReferenceEquals(loading, _waitingLoadVideo) && ZKDate.Timestamp - _waitingLoadEndDate > 1.0)
        {
            // The postponed load is overdue (its timer was lost or held back): start it now.
            _waitingLoadVideo = null;
            _waitingLoadEndDate = 0;
            if (!StartLoad(loading)) _loadingVideo = null;
        }
        if (_loadingVideo != null) return;
        if (QueueIsEmpty()) CreateLoadingQueue();
        // False means that nothing was started or postponed, which includes a pass for which no
        // adapter needed loading.
        if (!CheckNextPreparing(false)) _adCallback.VideoCacheFailed();
    }

    /// <summary>
    /// Returns true when the slot is occupied on return, by a running or a postponed load, and
    /// false when the queue ran out. Callers turn false into a failure report where one is due.
    /// </summary>
    private bool CheckNextPreparing(bool isLastLoadFailed)
    {
        while (true)
        {
            ForgetFinishedLoad();
            if (_loadingVideo != null) return true;
            IAdVideo? next;
            lock (_loadingQueueLock)
            {
                if (_loadingQueue == null || _loadingQueue.Count == 0) return false;
                next = _loadingQueue[0];
                _loadingQueue.RemoveAt(0);
            }
            if (next == null) continue;
            // The slot is taken before the start, so the handlers' sender check recognises an
            // adapter that answers from inside its PrepareVideo call.
            _loadingVideo = next;
            // Readiness is checked again because it may have changed since the adapter was queued.
            if ((next.IsExtraFill() && IsMainAdReady()) || next.IsVideoReady())
            {
                _loadingVideo = null;
                continue;
            }
            if (isLastLoadFailed)
            {
                // The adapter keeps the slot while it waits, so PrepareVideo calls in the meantime
                // do not start another one. After a failure at 100, a main unit is due at 101.
                _waitingLoadVideo = next;
                float delay = next.IsExtraFill() ? AdConstant.AdVideoExtraPrepareDelay : 1f;
                _waitingLoadEndDate = ZKDate.Timestamp + delay;
                DoPrepareAdVideo(delay);
                return true;
            }
            // A refused start moves on to the next entry at once; only a load that failed after
            // starting brings a delay.
            if (StartLoad(next)) return true;
            _loadingVideo = null;
            isLastLoadFailed = false;
        }
    }

    private void DoPrepareAdVideo(float delay) => ZKThread.RunOnMainThread(() =>
    {
        _waitingLoadVideo = null;
        _waitingLoadEndDate = 0;
        var loading = _loadingVideo;
        // The slot is read when the timer fires, not when it was set; a refusal here counts as a
        // failure and postpones the next adapter in turn.
        if (loading != null && !StartLoad(loading))
        {
            _loadingVideo = null;
            CheckNextPreparing(true);
        }
    }, delay);

    private bool StartLoad(IAdVideo v)
    {
        if (!v.PrepareVideo(IsMute)) return false;
        WatchForTimeout(v);
        return true;
    }

    // A load that never answers must not hold the waterfall: once its time-out has passed it counts as a failed
    // load and the next adapter takes its turn, without waiting for someone to ask again.
    private void WatchForTimeout(IAdVideo loading) => ZKThread.RunOnMainThread(() =>
    {
        // The timer outlives its load: by now the slot may belong to another adapter, or this
        // adapter may be on a newer load that has not yet expired.
        if (_detached || !ReferenceEquals(_loadingVideo, loading) || !loading.IsPreparingVideoTimeout()) return;
        Engine.Log.Warning("AdVideoGroup: the load of '" + loading.VideoID() + "' timed out; moving on");
        _loadingVideo = null;
        if (!CheckNextPreparing(true) && !_isLoadingQueueHasSuccess) _adCallback.VideoCacheFailed();
    }, AdConstant.AdPreparingTimeoutInterval + TimeoutMargin);

    /// <summary>
    /// Fires the check half a second after the interval, so that the adapter's own time-out test
    /// has already turned true.
    /// </summary>
    private const float TimeoutMargin = 0.5f;
    private bool _detached;

    public bool IsVideoInLoadingQueue(IAdVideo? v)
    {
        if (v == null) return false;
        if (ReferenceEquals(v, _loadingVideo)) return true;
        lock (_loadingQueueLock) return _loadingQueue != null && _loadingQueue.Contains(v);
    }

    /// <summary>
    /// With [B, X] queued, a main unit A gives [A, B, X] and an extra unit Y gives [B, X, Y]. An
    /// adapter that is queued or in the slot is not added twice.
    /// </summary>
    public void AddVideoToLoadingQueue(IAdVideo? v)
    {
        if (v == null || IsVideoInLoadingQueue(v)) return;
        lock (_loadingQueueLock)
        {
            _loadingQueue ??= new List<IAdVideo?>();
            if (v.IsExtraFill()) _loadingQueue.Add(v);
            else _loadingQueue.Insert(0, v);
        }
        if (_loadingVideo == null) CheckNextPreparing(false);
    }

    /// <summary>The ad queue as unit ids, front first (diagnostics).</summary>
    internal List<string> QueueSnapshot()
    {
        lock (_loadingQueueLock)
        {
            var list = new List<string>();
            if (_loadingQueue != null)
                foreach (var v in _loadingQueue)
                    if (v != null) list.Add(v.VideoID());
            return list;
        }
    }

    public bool ShowVideo(object? userObject)
    {
        var ready = new List<IAdVideo>();
        foreach (var v in _mainPlatformAds)
            if (v.IsVideoReady()) ready.Add(v);
        foreach (var v in _extraPlatformAds)
            if (v.IsVideoReady()) ready.Add(v);
        if (ready.Count == 0) return false;
        // Stored before the attempt because the completion event reads it later to build the
        // reward item.
        _userObject = userObject;
        // Main units come first in the list; an adapter that refuses to show passes the turn to
        // the next ready one.
        foreach (var v in ready)
            if (v.ShowVideo(IsMute)) return true;
        return false;
    }

    private void OnVideoDidLoad(object? sender, AdVideoArgs e)
    {
        _isLoadingQueueHasSuccess = true;
        // A late answer from an adapter that lost the slot still counts as a cached video, but
        // must not advance the queue under the load now running.
        if (ReferenceEquals(sender, _loadingVideo))
        {
            _loadingVideo = null;
            CheckNextPreparing(false);
        }
        _adCallback.VideoDidCache();
    }

    private void OnVideoLoadFailed(object? sender, AdVideoArgs e)
    {
        // A failure from an adapter that no longer holds the slot is dropped, since its time-out
        // has already moved the queue on.
        if (!ReferenceEquals(sender, _loadingVideo)) return;
        _loadingVideo = null;
        if (!CheckNextPreparing(true) && !_isLoadingQueueHasSuccess) _adCallback.VideoCacheFailed();
    }

    private void OnVideoDidOpen(object? sender, AdVideoArgs e) => _adCallback.VideoDidShow();

    private void OnVideoOpenFailed(object? sender, AdVideoArgs e) => _adCallback.VideoShowFailed();

    private void OnVideoDidClose(object? sender, AdVideoArgs e)
    {
        // During a pass the closed adapter joins the queue; when idle, a whole new pass starts and
        // picks up every adapter that is not ready.
        if (_loadingVideo != null || !QueueIsEmpty()) AddVideoToLoadingQueue(sender as IAdVideo);
        else PrepareVideo();
        _adCallback.VideoDidDismiss();
    }

    private void OnVideoCompleted(object? sender, AdVideoArgs e)
    {
        var item = new AdRewardItem((sender as IAdVideo)?.VideoID(), _userObject);
        _adCallback.VideoCompleted(item);
        _userObject = null;
    }
}
