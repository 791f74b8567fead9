namespace Game.Ads;

/// <summary>One interstitial source behind a waterfall group.</summary>
public interface IAdInterstitial
{
    string InterstitialID();
    bool IsInterstitialLoading();
    bool IsInterstitialReady();
    /// <summary>Starts a load; true when a load is running afterwards.</summary>
    bool PrepareInterstitial(bool isMute);
    /// <summary>True when the ad was handed to the SDK for display.</summary>
    bool ShowInterstitial(bool isMute);
    bool IsPreparingInterstitialTimeout();
    bool IsCachedInterstitialOutdated();
}

/// <summary>One rewarded-video source behind a waterfall group.</summary>
public interface IAdVideo
{
    string VideoID();
    /// <summary>An extra-fill unit, loaded only when no main video is ready.</summary>
    bool IsExtraFill();
    bool IsVideoLoading();
    bool IsVideoReady();
    bool PrepareVideo(bool isMute);
    bool ShowVideo(bool isMute);
    bool IsPreparingVideoTimeout();
    bool IsCachedVideoOutdated();
}
