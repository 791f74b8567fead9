using Engine;
using Game.Shell;

namespace App;

/// <summary>The settings file (build values with their defaults) plus command-line overrides.</summary>
public static class AppSettings
{
    /// <summary>Keys whose values are secrets: never logged, shown or dumped.</summary>
    public static readonly string[] SecretKeys = { "GameEncryptKey", "IronSourceAppKey", "WebhookUrl" };

    public static Settings Load(CommandLine cl, string dataDir)
    {
        var path = cl.SettingsFile ?? Path.Combine(dataDir, "settings.json");
        var s = Settings.Load(path);
        foreach (var k in SecretKeys) s.MarkSecret(k);
        foreach (var kv in cl.Overrides) s.Set(kv.Key, kv.Value);
        Apply(s);
        return s;
    }

    private static void Apply(Settings s)
    {
        GlobalConfig.GameEncryptKey = s.GetString("GameEncryptKey", GlobalConfig.GameEncryptKey);
        GlobalConfig.IronSourceAppKey = s.GetString("IronSourceAppKey", GlobalConfig.IronSourceAppKey);
        GlobalConfig.ContactEmail = s.GetString("ContactEmail", GlobalConfig.ContactEmail);
        GlobalConfig.AppID = s.GetString("AppID", GlobalConfig.AppID);
        GlobalConfig.AdmobInterstitialID = s.GetString("AdmobInterstitialID", GlobalConfig.AdmobInterstitialID);
        GlobalConfig.AdmobRewardVideoID = s.GetString("AdmobRewardVideoID", GlobalConfig.AdmobRewardVideoID);
        GlobalConfig.AdmobRewardVideoIDExtra = s.GetString("AdmobRewardVideoIDExtra", GlobalConfig.AdmobRewardVideoIDExtra);
        GlobalConfig.AdmobRewardVideoIDHigh = s.GetString("AdmobRewardVideoIDHigh", GlobalConfig.AdmobRewardVideoIDHigh);
    }
}
