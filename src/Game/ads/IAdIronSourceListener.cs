/*
 * Receives ironSource events from the proxy of the same name in Game.Ads.Android, which holds one
 * implementation and queues each Java callback to it, with paid-event values packed into one
 * object.
 */
namespace Game.Ads;

/// <summary>What the ironSource plugin reports, forwarded on the main thread.</summary>
public interface IAdIronSourceListener
{
    void OnInitFailed();
    void OnInitCompleted(float blockTime);
    void OnBlockTimeDetected(float blockTime);
    void OnInterstitialLoaded();
    void OnInterstitialFailedToLoad();
    void OnInterstitialOpened();
    void OnInterstitialClosed();
    void OnVideoLoaded();
    void OnVideoFailedToLoad();
    void OnVideoOpened();
    void OnVideoFailedToOpen();
    void OnVideoClosed();
    void OnVideoCompleted();
    void OnPaidEvent(AdIronSource.AdPaidValue paidValue);
}
