using Engine;
namespace Game.Shell;

/// <summary>
/// Build settings. Each value has the shipped default and is replaced by the App from its settings file at
/// start-up. <see cref="GameEncryptKey"/> and <see cref="IronSourceAppKey"/> are secrets: never log or show them.
/// </summary>
public static class GlobalConfig
{
    private static readonly WorldLocal<string> GameEncryptKeyW = new(() => "Vr9pGk2464w");
    /// <summary>Password of the encrypted record files.</summary>
    public static string GameEncryptKey { get => GameEncryptKeyW.Value; set => GameEncryptKeyW.Value = value; }

    private static readonly WorldLocal<string> ContactEmailW = new(() => "support@zandrik.example");
    /// <summary>Support address of the feedback mail.</summary>
    public static string ContactEmail { get => ContactEmailW.Value; set => ContactEmailW.Value = value; }

    private static readonly WorldLocal<string> AppIDW = new(() => "");
    public static string AppID { get => AppIDW.Value; set => AppIDW.Value = value; }

    private static readonly WorldLocal<string> ProductNameW = new(() => "Block Puzzle");
    /// <summary>The product's name, as the support mail reports it.</summary>
    public static string ProductName { get => ProductNameW.Value; set => ProductNameW.Value = value; }

    private static readonly WorldLocal<string> WebSiteW = new(() => "https://www.zandrik.example");
    /// <summary>The maker's web site, home of the terms of use and the privacy policy, without a trailing "/".</summary>
    public static string WebSite { get => WebSiteW.Value; set => WebSiteW.Value = value; }

    /// <summary>The same address under the name the about box uses.</summary>
    public static string WebSiteUrl { get => WebSite; set => WebSite = value; }

    // AdMob ad units; the defaults are the publicly documented test units, which always fill.
    private static readonly WorldLocal<string> AdmobInterstitialIDW = new(() => "ca-app-pub-3940256099942544/1033173712");
    public static string AdmobInterstitialID { get => AdmobInterstitialIDW.Value; set => AdmobInterstitialIDW.Value = value; }
    private static readonly WorldLocal<string> AdmobRewardVideoIDW = new(() => "ca-app-pub-3940256099942544/5224354917");
    public static string AdmobRewardVideoID { get => AdmobRewardVideoIDW.Value; set => AdmobRewardVideoIDW.Value = value; }
    private static readonly WorldLocal<string> AdmobRewardVideoIDExtraW = new(() => "ca-app-pub-3940256099942544/5354046379");
    public static string AdmobRewardVideoIDExtra { get => AdmobRewardVideoIDExtraW.Value; set => AdmobRewardVideoIDExtraW.Value = value; }
    private static readonly WorldLocal<string> AdmobRewardVideoIDHighW = new(() => "");
    public static string AdmobRewardVideoIDHigh { get => AdmobRewardVideoIDHighW.Value; set => AdmobRewardVideoIDHighW.Value = value; }

    private static readonly WorldLocal<string> IronSourceAppKeyW = new(() => "e5c07b3fa");
    /// <summary>ironSource mediation key.</summary>
    public static string IronSourceAppKey { get => IronSourceAppKeyW.Value; set => IronSourceAppKeyW.Value = value; }
}
