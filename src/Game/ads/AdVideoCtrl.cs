using Engine;
using Game.Analytics;

namespace Game.Ads;

/// <summary>Implemented by the watch buttons.</summary>
public interface IWatchVideo
{
    /// <summary>A per-button identity.</summary>
    int GetObjectId();
    /// <summary>Re-evaluate and redraw the button.</summary>
    void OnRestStatus();
    /// <summary>Grant the button's reward.</summary>
    void OnWatchCompleted();
}

/// <summary>
/// Sits between the ad manager and the watch buttons: remembers which button started the video, rewards that
/// one exactly once, and tells every button to refresh when the video situation changes. Main thread.
/// </summary>
public sealed class AdVideoCtrl
{
    private static readonly WorldLocal<AdVideoCtrl?> InstanceW = new();
    private static ref AdVideoCtrl? _instance => ref InstanceW.Ref;


    private IWatchVideo? curWatcher;
    private readonly Dictionary<int, IWatchVideo> watcherMap = new();

    public static AdVideoCtrl Instance => _instance ??= new AdVideoCtrl();

    private AdVideoCtrl()
    {
        var ads = AdManager.Instance;
        ads.AddListener(AdListenerType.VideoDidCache, OnVideoDidCache);
        ads.AddListener(AdListenerType.VideoShowFailed, OnVideoShowFailed);
        ads.AddListener(AdListenerType.VideoDidDismiss, OnVideoDidDismiss);
        ads.AddListenerVideoCompleted(OnVideoCompleted);
    }

    internal IWatchVideo? CurrentWatcher => curWatcher;

    public void AddWatcher(IWatchVideo? w)
    {
        if (w == null) return;
        TryPrepareVideo();
        watcherMap.TryAdd(w.GetObjectId(), w);
    }

    public void RemoveWatcher(IWatchVideo? w)
    {
        if (w != null) watcherMap.Remove(w.GetObjectId());
    }

    private static void TryPrepareVideo()
    {
        if (!FirebaseManager.IsInitialized) return;
        var ads = AdManager.Instance;
        if (!ads.IsVideoLoading && !ads.IsVideoCached(true)) ads.PrepareVideo();
    }

    public void ShowAd(IWatchVideo? w)
    {
        curWatcher = w;
        if (AdManager.Instance.ShowVideo(true, null)) return;
        // Nothing is playing for this button: a later video started elsewhere (the revive view) must not reward it.
        curWatcher = null;
        ResetStatus();
    }

    private void ResetStatus()
    {
        // A button may unregister while refreshing.
        foreach (var w in watcherMap.Values.ToArray()) w.OnRestStatus();
    }

    private void OnVideoDidCache() => ResetStatus();

    private void OnVideoCompleted(AdRewardItem? item)
    {
        if (curWatcher == null) return;
        if (item == null || item.IsRewarded) Log.Error("[E]: ad reward lost!!!");
        else
        {
            item.MarkRewarded();
            curWatcher.OnWatchCompleted();
        }
        curWatcher = null;
        if (!AdManager.Instance.IsVideoCached(true)) ResetStatus();
    }

    private void OnVideoDidDismiss()
    {
        if (curWatcher != null) ResetStatus();
    }

    private void OnVideoShowFailed()
    {
        if (curWatcher == null) return;
        ResetStatus();
        curWatcher = null;
    }

    public void CancelWatch(IWatchVideo? w)
    {
        if (curWatcher == null) return;
        if (ReferenceEquals(curWatcher, w)) curWatcher = null;
        else Log.Info("CancelWatch not self");
    }
}
