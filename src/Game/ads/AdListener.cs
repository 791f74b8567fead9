/*
 * Defines how an ad adapter tells its listeners what happened to an ad. An adapter derives from
 * AdListener and calls a protected OnCallback method, which raises the matching event with the ad
 * wrapped in an argument object. Interstitials and videos have separate events and argument types,
 * so an adapter that serves both, such as AdIronSource, can be listened to for one kind alone.
 */
namespace Game.Ads;

/// <summary>
/// Carries the ad by its interface, so a handler can act on it without casting the sender to an
/// adapter type.
/// </summary>
public sealed class AdInterstitialArgs : EventArgs
{
    public AdInterstitialArgs(IAdInterstitial adInterstitial) => AdInterstitial = adInterstitial;
    public IAdInterstitial AdInterstitial { get; }
}

public sealed class AdVideoArgs : EventArgs
{
    public AdVideoArgs(IAdVideo adVideo) => AdVideo = adVideo;
    public IAdVideo AdVideo { get; }
}

/// <summary>
/// Base of the adapters: the event slots through which they report load and show results, always raised on
/// the main thread with the adapter itself as sender.
/// </summary>
public abstract class AdListener
{
    /// <summary>
    /// Opening and loading have their own failure events, because an ad that loaded can still fail
    /// to appear.
    /// </summary>
    public event EventHandler<AdInterstitialArgs>? InterstitialDidLoad;
    public event EventHandler<AdInterstitialArgs>? InterstitialLoadFailed;
    public event EventHandler<AdInterstitialArgs>? InterstitialDidOpen;
    public event EventHandler<AdInterstitialArgs>? InterstitialDidClose;
    public event EventHandler<AdInterstitialArgs>? InterstitialOpenFailed;
    public event EventHandler<AdVideoArgs>? VideoDidLoad;
    public event EventHandler<AdVideoArgs>? VideoLoadFailed;
    public event EventHandler<AdVideoArgs>? VideoDidOpen;
    public event EventHandler<AdVideoArgs>? VideoOpenFailed;
    public event EventHandler<AdVideoArgs>? VideoDidClose;
    /// <summary>
    /// Completion is reported apart from closing, so a reward can depend on the video being
    /// finished and not merely closed.
    /// </summary>
    public event EventHandler<AdVideoArgs>? VideoCompleted;

    /// <summary>
    /// With no subscriber the report is dropped, not kept for later, so handlers must be attached
    /// before the load or show they want to hear about.
    /// </summary>
    protected virtual void OnCallbackInterstitialDidLoad(AdInterstitialArgs e) => InterstitialDidLoad?.Invoke(this, e);
    protected virtual void OnCallbackInterstitialLoadFailed(AdInterstitialArgs e) => InterstitialLoadFailed?.Invoke(this, e);
    protected virtual void OnCallbackInterstitialDidOpen(AdInterstitialArgs e) => InterstitialDidOpen?.Invoke(this, e);
    protected virtual void OnCallbackInterstitialDidClose(AdInterstitialArgs e) => InterstitialDidClose?.Invoke(this, e);
    protected virtual void OnCallbackInterstitialOpenFailed(AdInterstitialArgs e) => InterstitialOpenFailed?.Invoke(this, e);
    protected virtual void OnCallbackVideoDidLoad(AdVideoArgs e) => VideoDidLoad?.Invoke(this, e);
    protected virtual void OnCallbackVideoLoadFailed(AdVideoArgs e) => VideoLoadFailed?.Invoke(this, e);
    protected virtual void OnCallbackVideoDidOpen(AdVideoArgs e) => VideoDidOpen?.Invoke(this, e);
    protected virtual void OnCallbackVideoOpenFailed(AdVideoArgs e) => VideoOpenFailed?.Invoke(this, e);
    protected virtual void OnCallbackVideoDidClose(AdVideoArgs e) => VideoDidClose?.Invoke(this, e);
    protected virtual void OnCallbackVideoCompleted(AdVideoArgs e) => VideoCompleted?.Invoke(this, e);
}
