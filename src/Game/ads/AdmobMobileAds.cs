using Engine;
using Engine.Bridge;

namespace Game.Ads;

/// <summary>
/// The mobile-ads SDK's start bridge: static "Init"(rating, activity, listener) of the bridge's entry class.
/// Every failure of the call is absorbed (the start then never completes, as with a hung SDK).
/// </summary>
public static class AdmobMobileAds
{
    public const string AndroidClassName = "com.zandrik.puzzle.zandrikad.AdmobMobileAds";

    public static void init(AdUserANRRate userANRRate, AdmobMobileAdsListener listener)
    {
        try
        {
            new JavaClass(AndroidClassName).CallStatic("Init", (int)userANRRate, JavaBridge.CurrentActivity, listener);
        }
        catch (Exception e)
        {
            Log.Warning("AdmobMobileAds.init failed: " + e.Message);
        }
    }
}

/// <summary>The bridge's Java listener; called back on the bridge's threads, so it only queues work for the main thread.</summary>
public sealed class AdmobMobileAdsListener : JavaProxy
{
    public const string JavaInterfaceName = "com.zandrik.puzzle.zandrikad.AdmobMobileAdsListener";

    private readonly Action<float> _onInitCompleted;
    private readonly Action<float> _onBlockTimeDetected;

    public AdmobMobileAdsListener(Action<float> onInitCompleted, Action<float> onBlockTimeDetected) : base(JavaInterfaceName)
    {
        _onInitCompleted = onInitCompleted;
        _onBlockTimeDetected = onBlockTimeDetected;
    }

    public void onInitCompleted(float blockTime) => Zandrik3D.ZKThread.RunOnMainThread(_onInitCompleted, blockTime, 0.5f);

    public void onBlockTimeDetected(float blockTime) => Zandrik3D.ZKThread.RunOnMainThread(_onBlockTimeDetected, blockTime, 0f);
}
