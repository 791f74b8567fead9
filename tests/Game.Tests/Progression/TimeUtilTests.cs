/*
 * Checks countdown texts and the day boundaries computed by TimeUtil. The day tests move the clock
 * through WallClock or DataTestEnv, each inside its own DataTestEnv, and compare with Unix seconds
 * worked out from explicit UTC offsets. The two daylight saving cases show that a day may last 23
 * or 25 hours, so tomorrow cannot be today plus 86400.
 */
using Engine;
using Game.Progression;
using Game.Tests.Data;

namespace Game.Tests.Progression;

public class TimeUtilTests
{
    /// <summary>UTC+1 with summer time from the last Sunday of March 02:00 to the last Sunday of October 03:00.</summary>
    private static TimeZoneInfo CentralEuropeanLikeZone()
    {
        // In a floating rule, week 5 means the last such weekday of the month. Each time is read
        // on the clock in force just before the change, so the end is 03:00 summer time.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            new DateTime(2000, 1, 1), new DateTime(2099, 12, 31), TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday));
        return TimeZoneInfo.CreateCustomTimeZone("TestDst", TimeSpan.FromHours(1), "TestDst", "TestDst", "TestDstSummer", [rule]);
    }

    /// <summary>
    /// The second argument is the least number of parts shown: 61 gives 01:01 with 1 or 2, and
    /// 00:01:01 with 3. Larger values still add parts, 0 drops the padding, and a time of zero or
    /// less gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "")]
    [InlineData(-5, 3, "")]
    [InlineData(59, 2, "00:59")]
    [InlineData(61, 2, "01:01")]
    [InlineData(3661, 2, "01:01:01")]
    [InlineData(3661, 1, "01:01:01")]
    [InlineData(360000, 2, "100:00:00")]
    [InlineData(61, 3, "00:01:01")]
    [InlineData(61, 1, "01:01")]
    [InlineData(7, 3, "00:00:07")]
    [InlineData(7, 1, "07")]
    [InlineData(7, 0, "7")]
    public void SecStringFormat(long seconds, int retain, string text)
    {
        Assert.Equal(text, TimeUtil.SecStringFormat(seconds, retain));
        // The cached answer for a repeated call is the same text.
        Assert.Equal(text, TimeUtil.SecStringFormat(seconds, retain));
        // So are the characters written for a countdown redrawn every frame.
        Span<char> chars = stackalloc char[16];
        // The span overload returns how many characters it wrote, and only that part of the buffer
        // is compared.
        Assert.Equal(text, new string(chars[..TimeUtil.SecStringFormat(seconds, retain, chars)]));
    }

    [Fact]
    public void TodayIsLocalMidnightAndTomorrowTheNextOne()
    {
        using var env = new DataTestEnv();
        DataTestEnv.SetLocalNow(2025, 3, 10, 23, 30);
        long midnight = new DateTimeOffset(2025, 3, 10, 0, 0, 0, TimeSpan.FromHours(2)).ToUnixTimeSeconds();

        Assert.Equal(midnight, TimeUtil.Today);
        Assert.Equal(midnight + 86400, TimeUtil.Tomorrow);
        // 23:30 is 23 * 3600 + 1800 seconds after midnight; ten seconds either way allow for the
        // running clock.
        Assert.InRange(TimeUtil.Now - midnight, 23 * 3600 + 1790, 23 * 3600 + 1810);
        Assert.InRange(TimeUtil.MSec / 1000 - TimeUtil.Now, -1, 1);
    }

    [Fact]
    public void TomorrowIsTheRealNextMidnightAcrossADaylightSavingChange()
    {
        using var env = new DataTestEnv();
        // Clocks go forward from 02:00 to 03:00 on the last Sunday of March.
        WallClock.TimeZone = CentralEuropeanLikeZone();
        var springDay = new DateTimeOffset(2025, 3, 30, 12, 0, 0, TimeSpan.FromHours(2)).ToUnixTimeSeconds();
        // UnixSeconds includes the offset, so it is zeroed before the distance to the wanted time
        // is measured.
        WallClock.Offset = 0;
        WallClock.Offset = springDay - WallClock.UnixSeconds;

        long today = TimeUtil.Today;
        Assert.Equal(new DateTimeOffset(2025, 3, 30, 0, 0, 0, TimeSpan.FromHours(1)).ToUnixTimeSeconds(), today);
        Assert.Equal(new DateTimeOffset(2025, 3, 31, 0, 0, 0, TimeSpan.FromHours(2)).ToUnixTimeSeconds(), TimeUtil.Tomorrow);
        // Midnight is at UTC+1 before the change and at UTC+2 after it, which makes the day an
        // hour shorter.
        Assert.Equal(today + 23 * 3600, TimeUtil.Tomorrow);
    }

    [Fact]
    public void On_the_autumn_change_the_day_lasts_25_hours_and_a_new_day_fires_at_the_real_midnight()
    {
        using var env = new DataTestEnv();
        WallClock.TimeZone = CentralEuropeanLikeZone();
        // Sunday 26 October 2025, clocks go back from 03:00 to 02:00.
        var autumnDay = new DateTimeOffset(2025, 10, 26, 12, 0, 0, TimeSpan.FromHours(1)).ToUnixTimeSeconds();
        WallClock.Offset = 0;
        WallClock.Offset = autumnDay - WallClock.UnixSeconds;

        long today = TimeUtil.Today;
        Assert.Equal(new DateTimeOffset(2025, 10, 26, 0, 0, 0, TimeSpan.FromHours(2)).ToUnixTimeSeconds(), today);
        Assert.Equal(new DateTimeOffset(2025, 10, 27, 0, 0, 0, TimeSpan.FromHours(1)).ToUnixTimeSeconds(), TimeUtil.Tomorrow);
        // Here the offset falls from UTC+2 to UTC+1, so the next midnight comes an hour later.
        Assert.Equal(today + 25 * 3600, TimeUtil.Tomorrow);
    }
}
