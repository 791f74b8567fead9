namespace Game.Shell;

/// <summary>
/// Build settings. Each value has the shipped default and is replaced by the App from its settings file at
/// start-up. <see cref="GameEncryptKey"/> and <see cref="IronSourceAppKey"/> are secrets: never log or show them.
/// </summary>
public static class GlobalConfig
{
    /// <summary>Password of the encrypted record files.</summary>
    public static string GameEncryptKey { get; set; } = "Vr9pGk2464w";

    /// <summary>Support address of the feedback mail.</summary>
    public static string ContactEmail { get; set; } = "support@zandrik.example";

    public static string AppID { get; set; } = "";

    /// <summary>The product's name, as the support mail reports it.</summary>
    public static string ProductName { get; set; } = "Block Puzzle";

    /// <summary>The maker's web site, home of the terms of use and the privacy policy, without a trailing "/".</summary>
    public static string WebSite { get; set; } = "https://www.zandrik.example";

    /// <summary>The same address under the name the about box uses.</summary>
    public static string WebSiteUrl { get => WebSite; set => WebSite = value; }

    // AdMob ad units; the defaults are the publicly documented test units, which always fill.
    public static string AdmobInterstitialID { get; set; } = "ca-app-pub-3940256099942544/1033173712";
    public static string AdmobRewardVideoID { get; set; } = "ca-app-pub-3940256099942544/5224354917";
    public static string AdmobRewardVideoIDExtra { get; set; } = "ca-app-pub-3940256099942544/5354046379";
    public static string AdmobRewardVideoIDHigh { get; set; } = "";

    /// <summary>ironSource mediation key.</summary>
    public static string IronSourceAppKey { get; set; } = "e5c07b3fa";
}
