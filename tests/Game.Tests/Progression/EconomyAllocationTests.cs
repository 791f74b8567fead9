/*
 * Holds the spin wheel, the coin shower and the gold pop-up's flying coins to zero managed bytes
 * per frame. Each test first plays the animation to use up one-time allocations, starts it again
 * and steps into it before calling BytesOver. The state checks around the measurements matter,
 * because a view standing idle would also allocate nothing.
 */
using Game.Progression;

namespace Game.Tests.Progression;

public sealed class EconomyAllocationTests
{
    private static long BytesOver(EconomyFixture f, int frames)
    {
        // The counter covers the calling thread only, so work on the simulators' own threads stays
        // out of the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_turning_wheel_the_coin_shower_and_a_resting_button_allocate_nothing_per_frame()
    {
        using var f = new EconomyFixture();
        var spin = f.OpenPage<TurntableView>(TurntableView.NAME);
        f.Step(2);
        // a first turn warms every path up
        spin.watchBtn!.OnWatchCompleted();
        f.Run(11f);
        EconomyFixture.Clock(61);

        spin.watchBtn!.OnWatchCompleted();
        f.Run(0.5f);
        Assert.True(spin.IsTurning);
        long turning = BytesOver(f, 120); // the wheel, the filling lamp, the lights and the button's countdown
        f.Run(4.6f);
        Assert.False(spin.IsTurning);
        spin.PlayGotGold(); // whatever the sector, a shower of ten coins, one every half second
        f.Run(0.6f);
        Assert.True(spin.newGoldNum > 0);
        // Ten coins half a second apart take about five seconds, so these two seconds, begun after
        // 0.6, fall inside the shower.
        long shower = BytesOver(f, 120);
        Assert.True(turning == 0 && shower == 0, $"{turning} bytes in 120 frames of turning, {shower} in 120 of the coin shower");
    }

    [Fact]
    public void The_gold_pop_up_flying_its_coins_allocates_nothing_per_frame()
    {
        using var f = new EconomyFixture();
        var gold = f.PopUp<GoldView>(GoldView.NAME);
        f.Step(2);
        gold.PlayJelly();
        gold.newGoldNum = GoldView.COIN_COUNT;
        f.Run(1.2f);
        gold.PlayJelly();
        gold.newGoldNum = GoldView.COIN_COUNT;
        f.Step(3);
        Assert.True(gold.CoinsPending > 0);
        long bytes = BytesOver(f, 40);
        Assert.True(bytes == 0, $"{bytes} bytes in 40 frames");
    }
}
