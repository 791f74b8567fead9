/*
 * Holds the text keys that name remote settings for the client version and for ads. They are plain
 * constants with no check behind them, so a misspelt key still compiles and simply fails to match
 * the configured name.
 */
namespace Game.Analytics;

/// <summary>The remote-configuration keys.</summary>
public static class FirebaseConstant
{
    public const string kConfigKeyLatestVersion = "latest_client_version";
    public const string kConfigKeyAdMediation = "ad_mediation";
    public const string kConfigKeyAdMediationFill = "ad_mediation_fill";
    /// <summary>
    /// The key's text carries the unit, hours, which the constant's name leaves out.
    /// </summary>
    public const string kConfigKeyAdANRUserCoolTime = "ad_anr_cool_hours";
    public const string kConfigKeyAdConsentDisable = "ad_consent_disabled";
    public const string kConfigKeyAdAutoCacheDisabled = "ad_auto_cache_disabled";
    public const string kConfigKeyLuckySpinNum = "video_ad_lucky_spin";
    public const string kConfigKeyFreeCoinNum = "video_ad_free_coin";
    public const string kConfigKeyPlayOnNum = "video_ad_play_on";
    public const string kConfigKeyTurnPropNum = "video_ad_turn_prop_num";
    public const string kConfigKeyLittleBombNum = "video_ad_little_bomb_num";
    public const string kConfigKeyBigBombNum = "video_ad_big_bomb_num";
}
