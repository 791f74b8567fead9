/*
 * Keeps the listeners for ad events and passes each report on to them. Most kinds share one path:
 * a named method such as VideoDidShow calls CallEvent, which looks up the event for that
 * AdListenerType and runs it. The earned reward and the failed interstitial opening have events of
 * their own, the first because it carries an AdRewardItem. Nothing is stored for later, so a
 * listener must be added before the report it wants to hear.
 */
using Zandrik3D;

namespace Game.Ads;

/// <summary>The registry through which views hear ad events. Main thread only.</summary>
public sealed class AdCallback
{
    /// <summary>
    /// Null until the first AddListener. A kind gets an entry when its first listener arrives and
    /// loses it when the last one leaves.
    /// </summary>
    private Dictionary<AdListenerType, ZKEvent>? _eventListeners;
    private ZKEvent<AdRewardItem>? _videoCompletedEvent;
    /// <summary>
    /// Unlike the other two events this one is created at once and stays, so its methods need no
    /// null check.
    /// </summary>
    private readonly ZKEvent _interstitialOpenFailed = new();

    public void AddListener(AdListenerType type, Action? action)
    {
        // A null action is ignored before anything is created, so it cannot leave an empty event
        // behind.
        if (action == null) return;
        _eventListeners ??= new Dictionary<AdListenerType, ZKEvent>();
        if (!_eventListeners.TryGetValue(type, out var ev))
        {
            ev = new ZKEvent();
            _eventListeners[type] = ev;
        }
        ev.AddListener(action);
    }

    public void RemoveListener(AdListenerType type, Action? action)
    {
        // Removing from a kind that has no entry does nothing, so a view may call this without
        // knowing whether it was ever added.
        if (action == null || _eventListeners == null) return;
        if (!_eventListeners.TryGetValue(type, out var ev)) return;
        ev.RemoveListener(action);
        // Dropping the empty event lets CallEvent stop at the lookup; a later AddListener for the
        // kind makes a new one.
        if (ev.IsEmpty) _eventListeners.Remove(type);
    }

    public void AddListenerVideoCompleted(Action<AdRewardItem>? videoCompleted)
    {
        if (videoCompleted == null) return;
        _videoCompletedEvent ??= new ZKEvent<AdRewardItem>();
        _videoCompletedEvent.AddListener(videoCompleted);
    }

    public void RemoveListener(Action<AdRewardItem>? videoCompleted)
    {
        if (videoCompleted == null || _videoCompletedEvent == null) return;
        _videoCompletedEvent.RemoveListener(videoCompleted);
        if (_videoCompletedEvent.IsEmpty) _videoCompletedEvent = null;
    }

    public void CallEvent(AdListenerType type)
    {
        // A kind without listeners is the normal case and passes silently.
        if (_eventListeners != null && _eventListeners.TryGetValue(type, out var ev)) ev.Run();
    }

    /// <summary>
    /// With no listener the reward item is dropped here, so whoever grants the reward has to be
    /// registered before the video ends.
    /// </summary>
    public void VideoCompleted(AdRewardItem adRewardItem) => _videoCompletedEvent?.Run(adRewardItem);

    /// <summary>
    /// An interstitial reported as shown failed to open. Not one of the listener kinds (their values are kept):
    /// only the interstitial presenter hears it, so its pending navigation does not hang.
    /// </summary>
    internal void AddInterstitialOpenFailedListener(Action action) => _interstitialOpenFailed.AddListener(action);
    internal void RemoveInterstitialOpenFailedListener(Action action) => _interstitialOpenFailed.RemoveListener(action);
    internal void InterstitialOpenFailed() => _interstitialOpenFailed.Run();

    public void InterstitialDidCache() => CallEvent(AdListenerType.InterstitialDidCache);
    public void InterstitialDidShow() => CallEvent(AdListenerType.InterstitialDidShow);
    public void InterstitialDidDismiss() => CallEvent(AdListenerType.InterstitialDidDismiss);
    public void VideoDidCache() => CallEvent(AdListenerType.VideoDidCache);
    public void VideoCacheFailed() => CallEvent(AdListenerType.VideoCacheFailed);
    public void VideoDidShow() => CallEvent(AdListenerType.VideoDidShow);
    public void VideoDidDismiss() => CallEvent(AdListenerType.VideoDidDismiss);
    public void VideoShowFailed() => CallEvent(AdListenerType.VideoShowFailed);
    public void UMPConsentDidCache() => CallEvent(AdListenerType.UMPConsentDidCache);
    public void UMPConsentDidObtain() => CallEvent(AdListenerType.UMPConsentDidObtain);
    public void UMPConsentUpdateAlertDidCache() => CallEvent(AdListenerType.UMPConsentUpdateAlertDidCache);
    public void ATTConsentDidObtain() => CallEvent(AdListenerType.ATTConsentDidObtain);
}
