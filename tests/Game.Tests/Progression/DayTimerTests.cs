/*
 * Checks DelayTimer's new-day callbacks and its callbacks delayed to a given second. The clock and
 * the frames are moved separately: WallClock.Advance jumps the time, and f.Step gives the timer a
 * chance to notice. A callback that is already due on registration runs without a frame. Each test
 * reads the list its callbacks filled to learn what ran and in which order.
 */
using Engine;
using Game.Data;
using Game.Progression;
using Game.Shell;
using Game.Tests.Data;
using Game.Tests.Shell;

namespace Game.Tests.Progression;

public sealed class DayTimerTests
{
    [Fact]
    public void With_the_app_open_across_midnight_the_new_day_callbacks_run_once_in_order_after_the_daily_reset()
    {
        using var f = new ShellFixture(beforeScene: () => DataTestEnv.SetLocalNow(2025, 6, 1, 23, 59));
        WallClock.Advance(50); // 23:59:50
        var daily = DataManager.GetDailyData();
        long before = daily.NextDayTime;
        var calls = new List<string>();
        // Notes whether NextDayTime has already moved when the callback runs, so "a:True" needs
        // the daily reset to come first.
        DelayTimer.AddNewDayListener(() => calls.Add("a:" + (DataManager.GetDailyData().NextDayTime > before)));
        DelayTimer.AddNewDayListener(() => calls.Add("b"));
        f.Step(30);
        Assert.Empty(calls);

        WallClock.Advance(11); // 00:00:01
        f.Step();
        Assert.Equal(["a:True", "b"], calls); // the start-up component's reset ran first
        f.Step(120);
        Assert.Equal(2, calls.Count);
        Assert.Equal(TimeUtil.Tomorrow, DelayTimer.Script!._tomorrow);
    }

    [Fact]
    public void Delayed_callbacks_run_at_once_when_due_else_one_second_per_frame_and_can_be_cancelled()
    {
        using var f = new ShellFixture();
        f.Step();
        var ran = new List<int>();
        long now = TimeUtil.Now;
        Assert.False(DelayTimer.Delay(now - 5, () => ran.Add(0)));
        Assert.Equal([0], ran);

        Action cancelled = () => ran.Add(9);
        Assert.True(DelayTimer.Delay(now + 2, () => ran.Add(1)));
        Assert.True(DelayTimer.Delay(now + 2, () => ran.Add(2))); // joins the same second
        Assert.True(DelayTimer.Delay(now + 3, () => ran.Add(3)));
        Assert.True(DelayTimer.Delay(now + 4, cancelled));
        DelayTimer.Cancel(now + 4, cancelled);
        // The cancelled action was alone in its second, so the whole entry must go with it.
        Assert.False(DelayTimer.Script!.sortDic.ContainsKey(now + 4));

        f.Step(10);
        Assert.Equal([0], ran);
        WallClock.Advance(10);
        // Both now + 2 and now + 3 are overdue after the jump, yet one frame runs only the earlier
        // second.
        f.Step();
        Assert.Equal([0, 1, 2], ran);
        f.Step();
        Assert.Equal([0, 1, 2, 3], ran);
        f.Step(5);
        Assert.Equal([0, 1, 2, 3], ran);
    }
}
