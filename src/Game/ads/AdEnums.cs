namespace Game.Ads;

/// <summary>The mediation SDK of this run.</summary>
public enum AdMediation { None = 0, Admob = 1, IronSource = 2 }

/// <summary>Which rewarded-video units are loaded under AdMob.</summary>
public enum AdMediationFill { All = 0, OnlyHigh = 1 }

/// <summary>How long the SDK's start blocked the main thread; ordered, higher is worse.</summary>
public enum AdUserANRRate { Unknow = 0, Normal = 1, Slow = 2, Suspected = 3, Critical = 4 }

/// <summary>The ad-layer event kinds views listen to.</summary>
public enum AdListenerType
{
    InterstitialDidCache = 0,
    InterstitialDidShow = 1,
    InterstitialDidDismiss = 2,
    VideoDidCache = 3,
    VideoCacheFailed = 4,
    VideoDidShow = 5,
    VideoDidDismiss = 6,
    VideoShowFailed = 7,
    UMPConsentDidCache = 8,
    UMPConsentDidObtain = 9,
    UMPConsentUpdateAlertDidCache = 10,
    ATTConsentDidObtain = 11,
}

/// <summary>The ad formats (no operation reads it).</summary>
public enum AdType { Banner = 1, Interstitial = 2, Rewarded = 3, RewardedInterstitial = 4, Open = 5 }
