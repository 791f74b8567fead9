namespace Game.Ads;

public enum AdUMPConsentStatus { Unknow = 0, Consent = 1, NotConsent = 2 }

public enum AdATTConsentStatus { NotDetermined = 0, Restricted = 1, Denied = 2, Authroized = 3 }

public enum AdUMPConsentPlatformID { None = 0, Google = 1, IronSource = 2, UnityAds = 3, Meta = 4, Mintegral = 5, Liftoff = 6, FyberDT = 7 }

/// <summary>The partners' vendor numbers of the IAB consent framework (no operation reads them).</summary>
public enum AdUMPConsentVenderID { None = 0, Google = 755, FyberDT = 262, Inmobi = 333, Liftoff = 667, Mintegral = 867, Bytedance = 986 }

/// <summary>The partners' Google additional-consent provider numbers (no operation reads them).</summary>
public enum AdUMPConsentAddtlID
{
    None = 0, Meta = 89, AppLovin = 1301, Liftoff = 1423, AdjustGmbH = 2822, IronSource = 2878, Chartboost = 2898, UnityAds = 3234, BigoAds = 16831,
}

/// <summary>What the consent plugin reports, forwarded on the main thread.</summary>
public interface IAdConsentListener
{
    void OnConsentCompleted();
    void OnUMPConsentFormDidCache();
    void OnUMPConsentUpdateFormDidCache();
    void OnATTConsentDidComplete();
    void OnATTConsentUserDidConfirm(AdATTConsentStatus status);
    void OnATTConsentDidCache();
}
