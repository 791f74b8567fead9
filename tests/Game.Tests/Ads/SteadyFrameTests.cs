/*
 * Checks that frames allocate no managed memory once a video and an interstitial are cached:
 * loading is brought to rest, spare frames run, and then 300 frames are measured on the calling
 * thread.
 */
using Engine;
using Game.Ads;

namespace Game.Tests.Ads;

public sealed class SteadyFrameTests
{
    [Fact]
    public void With_advertising_settled_and_ads_cached_a_frame_allocates_nothing()
    {
        using var host = AdsHarness.Up("{}", (SimulatorSettingKeys.ConsentSimGeography, "NotEEA"));
        new Node("AdsStartup").AddComponent<InitBehaviour>();
        new Node("Presenter").AddComponent<GoogleInterstitialAd>();
        AdManager.Instance.PrepareVideo();
        AdManager.Instance.PrepareInterstitial();
        host.PumpUntil(() => AdManager.Instance.IsVideoCached(false) && AdManager.Instance.IsInterstitialCached(false) &&
                             !AdManager.Instance.IsVideoLoading && !AdManager.Instance.IsInterstitialLoading);
        host.PumpFor(0.5);
        // First-time work such as JIT compilation has to land in these frames, or it would count
        // against the measured ones.
        for (int i = 0; i < 200; i++) host.Runtime.Step(); // warm up

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) host.Runtime.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
