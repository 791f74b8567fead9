namespace Game.Ads;

/// <summary>Fixed values of the ad layer.</summary>
public static class AdConstant
{
    /// <summary>An AdMob ad cached longer than this (seconds) is discarded.</summary>
    public const float AdCacheOutdatedInterval = 3000.0f;
    /// <summary>An AdMob load running longer than this (seconds) counts as timed out.</summary>
    public const float AdPreparingTimeoutInterval = 120.0f;
    public const float AdANRTimeSlow = 0.8f;
    public const float AdANRTimeSuspected = 2.0f;
    public const float AdANRTimeCritical = 5.1f;
    /// <summary>Wait (seconds) before loading an extra-fill video after a failed load.</summary>
    public const int AdVideoExtraPrepareDelay = 15;
}
