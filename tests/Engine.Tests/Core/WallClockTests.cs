namespace Engine.Tests.Core;

public sealed class WallClockTests : IDisposable
{
    private static readonly TimeZoneInfo Tokyo = TimeZoneInfo.CreateCustomTimeZone("Test+9", TimeSpan.FromHours(9), "UTC+9", "UTC+9");

    // UTC-3 with an hour of summer time from 5 November to 20 February. In the first zone the clocks jump from
    // 00:00 to 01:00 on 5 November (midnight is skipped); in the second they fall back from 01:00 to 00:00
    // on 20 February (midnight happens twice).
    private static readonly TimeZoneInfo SkipsMidnight = Zone("Test-skip", startHour: 0, endHour: 0);
    private static readonly TimeZoneInfo RepeatsMidnight = Zone("Test-repeat", startHour: 0, endHour: 1);

    private static TimeZoneInfo Zone(string id, int startHour, int endHour)
    {
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            new DateTime(2000, 1, 1), new DateTime(2099, 12, 31), TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, startHour, 0, 0), 11, 5),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, endHour, 0, 0), 2, 20));
        return TimeZoneInfo.CreateCustomTimeZone(id, TimeSpan.FromHours(-3), id, id, id + " summer", [rule]);
    }

    public void Dispose()
    {
        WallClock.Offset = 0;
        WallClock.TimeZone = TimeZoneInfo.Local;
        WallClock.FollowFrames(null);
    }

    [Fact]
    public void Following_a_headless_frame_loop_the_clock_moves_with_the_frames_alone()
    {
        using var rt = Runtime.CreateHeadless(step: 0.25f);
        WallClock.FollowFrames(() => Time.RealtimeSinceStartup);
        double start = WallClock.UnixSeconds;
        Assert.InRange(start - (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds, -1, 1);

        Thread.Sleep(60);
        Assert.Equal(start, WallClock.UnixSeconds, 6); // real time passing moves nothing
        for (int i = 0; i < 8; i++) rt.Step();
        Assert.Equal(start + 2, WallClock.UnixSeconds, 3);
        WallClock.Advance(3600); // the script's "clock +S" still works
        Assert.Equal(start + 3602, WallClock.UnixSeconds, 3);
        Assert.Equal(start + 3602, (WallClock.UtcNow - DateTime.UnixEpoch).TotalSeconds, 3);

        WallClock.FollowFrames(null);
        Assert.False(WallClock.IsFollowingFrames);
    }

    private static long Unix(string utc) => new DateTimeOffset(DateTime.Parse(utc, null, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal)).ToUnixTimeSeconds();

    [Fact]
    public void OffsetMovesNowAndMidnightFollowsTheZone()
    {
        WallClock.TimeZone = Tokyo;
        // Put "now" at 2024-03-10 20:00 UTC, which is 05:00 on 11 March in UTC+9.
        WallClock.Offset = Unix("2024-03-10T20:00:00Z") - (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;

        Assert.Equal(Unix("2024-03-10T20:00:00Z"), WallClock.UnixSeconds, 0.5);
        Assert.Equal(new DateTime(2024, 3, 11, 5, 0, 0), WallClock.LocalNow, TimeSpan.FromSeconds(1));
        Assert.Equal(Unix("2024-03-10T15:00:00Z"), WallClock.LocalMidnightUnix());

        // The script's "clock +S": twenty hours on is the next local day.
        WallClock.Advance(20 * 3600);
        Assert.Equal(Unix("2024-03-11T15:00:00Z"), WallClock.LocalMidnightUnix());
        Assert.Equal(new DateTime(2024, 3, 11, 16, 0, 0, DateTimeKind.Utc), WallClock.UtcNow, TimeSpan.FromSeconds(1));
    }

    public static TheoryData<string, string, string> MidnightCases => new()
    {
        { "tokyo", "2024-03-10T14:59:59Z", "2024-03-09T15:00:00Z" },   // 23:59:59 local
        { "tokyo", "2024-03-10T15:00:00Z", "2024-03-10T15:00:00Z" },   // exactly midnight
        { "skip", "2023-11-05T14:00:00Z", "2023-11-05T03:00:00Z" },    // day starts at 01:00 summer time
        { "skip", "2023-11-06T14:00:00Z", "2023-11-06T02:00:00Z" },    // next day: midnight in summer time
        { "repeat", "2024-02-20T15:00:00Z", "2024-02-20T02:00:00Z" },  // the first of the two midnights
        { "repeat", "2024-02-21T15:00:00Z", "2024-02-21T03:00:00Z" },  // back on standard time
    };

    [Theory]
    [MemberData(nameof(MidnightCases))]
    public void LocalMidnightIsTheFirstInstantOfTheLocalDay(string zone, string utcNow, string expected)
    {
        var tz = zone switch { "tokyo" => Tokyo, "skip" => SkipsMidnight, _ => RepeatsMidnight };
        Assert.True(SkipsMidnight.IsInvalidTime(new DateTime(2023, 11, 5)));
        Assert.True(RepeatsMidnight.IsAmbiguousTime(new DateTime(2024, 2, 20)));
        var now = DateTime.Parse(utcNow, null, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.Equal(Unix(expected), WallClock.LocalMidnightUnix(now, tz));
    }
}
