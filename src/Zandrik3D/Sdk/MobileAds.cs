namespace Zandrik3D.Sdk;

/// <summary>The revenue of one paid impression: micro-units of the currency and how exact the figure is (0 to 3).</summary>
public sealed class AdValue
{
    public enum PrecisionType { Unknown = 0, Estimated = 1, PublisherProvided = 2, Precise = 3 }

    public AdValue(long value, int precision, string currencyCode)
    {
        Value = value;
        Precision = precision;
        CurrencyCode = currencyCode ?? "";
    }

    /// <summary>Millionths of the currency unit.</summary>
    public long Value { get; }
    public int Precision { get; }
    public string CurrencyCode { get; }
}

/// <summary>Why a load or a show failed.</summary>
public sealed class AdError
{
    public AdError(int code, string message)
    {
        Code = code;
        Message = message ?? "";
    }

    public int Code { get; }
    public string Message { get; }
    public override string ToString() => Code + ": " + Message;
}

/// <summary>The reward a rewarded ad grants.</summary>
public sealed class Reward
{
    public Reward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }
    public double Amount { get; }
}

/// <summary>
/// A loaded full-screen ad (interstitial or rewarded). Its events may be raised on any thread; subscribers must
/// only hand the work over to the main thread.
/// </summary>
public interface IFullScreenAd
{
    string AdUnitId { get; }
    bool IsRewarded { get; }

    bool CanShowAd();

    /// <summary>Shows the ad (main thread). A rewarded ad reports the reward through <paramref name="onRewardEarned"/>.</summary>
    void Show(Action<Reward>? onRewardEarned);

    void Destroy();

    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;
    event Action<AdValue>? OnAdPaid;
}

/// <summary>The mobile-ads SDK by role. Load callbacks come on SDK threads.</summary>
public interface IMobileAdsSdk
{
    /// <summary>The ads' volume: 0 (muted) or 1.</summary>
    void SetApplicationVolume(float volume);

    /// <summary>Loads an interstitial for <paramref name="adUnitId"/>; answered once with the ad or an error.</summary>
    void LoadInterstitial(string adUnitId, Action<IFullScreenAd?, AdError?> callback);

    /// <summary>Loads a rewarded ad for <paramref name="adUnitId"/>; answered once with the ad or an error.</summary>
    void LoadRewarded(string adUnitId, Action<IFullScreenAd?, AdError?> callback);

    /// <summary>Hands a privacy value to one mediation adapter (for example Unity Ads' "gdpr.consent").</summary>
    void SetMediationConsent(string network, string key, string value);
}
