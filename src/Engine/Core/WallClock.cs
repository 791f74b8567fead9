namespace Engine;

/// <summary>
/// The wall clock the game reads for Unix time and local midnight. <see cref="Offset"/> moves it (tests, and the
/// script command "clock +S"), and <see cref="TimeZone"/> can be fixed so day boundaries are reproducible.
/// </summary>
public static class WallClock
{
    private static readonly WorldLocal<double> OffsetW = new();
    private static ref double _offset => ref OffsetW.Ref;
    private static readonly WorldLocal<TimeZoneInfo> TimeZoneW = new(() => TimeZoneInfo.Local);
    private static ref TimeZoneInfo _timeZone => ref TimeZoneW.Ref;

    /// <summary>Seconds added to the real time.</summary>
    public static double Offset
    {
        get => Volatile.Read(ref _offset);
        set => Volatile.Write(ref _offset, value);
    }

    /// <summary>The zone local times are computed in; defaults to the machine's. Null restores the machine's.</summary>
    public static TimeZoneInfo TimeZone
    {
        get => Volatile.Read(ref _timeZone);
        set => Volatile.Write(ref _timeZone, value ?? TimeZoneInfo.Local);
    }

    public static void Advance(double seconds) => Offset += seconds;

    private sealed record FrameSource(long AnchorTicks, Func<double> Seconds);

    private static readonly WorldLocal<FrameSource?> FramesW = new();
    private static ref FrameSource? _frames => ref FramesW.Ref;

    /// <summary>
    /// Headless runs: from now on the clock moves only with <paramref name="seconds"/> (the frame loop's time),
    /// starting from the real time of this call, so a replay sees the same times whatever its pace or the
    /// machine's load. Null goes back to real time.
    /// </summary>
    public static void FollowFrames(Func<double>? seconds)
    {
        Volatile.Write(ref _frames, seconds == null ? null
            : new FrameSource(DateTime.UtcNow.Ticks - (long)(seconds() * TimeSpan.TicksPerSecond), seconds));
    }

    /// <summary>The clock follows a frame loop rather than real time.</summary>
    public static bool IsFollowingFrames => Volatile.Read(ref _frames) != null;

    private static long BaseTicks
    {
        get
        {
            var f = Volatile.Read(ref _frames);
            return f == null ? DateTime.UtcNow.Ticks : f.AnchorTicks + (long)(f.Seconds() * TimeSpan.TicksPerSecond);
        }
    }

    /// <summary>Now (UTC, with the offset) as fractional seconds since the Unix epoch.</summary>
    public static double UnixSeconds =>
        (BaseTicks - DateTime.UnixEpoch.Ticks) / (double)TimeSpan.TicksPerSecond + Offset;

    /// <summary>Now in UTC, with the offset.</summary>
    public static DateTime UtcNow => new DateTime(BaseTicks, DateTimeKind.Utc).AddSeconds(Offset);

    /// <summary>Now in <see cref="TimeZone"/>, with the offset.</summary>
    public static DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, TimeZone);

    /// <summary>The first instant of the current local day as Unix seconds.</summary>
    public static long LocalMidnightUnix() => LocalMidnightUnix(UtcNow, TimeZone);

    /// <summary>
    /// The first instant of the local day containing <paramref name="utc"/>, in <paramref name="zone"/>, as Unix
    /// seconds. Where a daylight-saving change makes midnight skipped the day starts at the end of the gap; where
    /// it makes midnight occur twice, at the first occurrence.
    /// </summary>
    public static long LocalMidnightUnix(DateTime utc, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        if (utc.Kind != DateTimeKind.Utc) utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        var local = TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
        var midnight = DateTime.SpecifyKind(local.Date, DateTimeKind.Unspecified);

        TimeSpan offset;
        if (zone.IsInvalidTime(midnight))
        {
            // The clocks jumped over midnight: the day begins where the gap ends, i.e. the instant the offset that
            // held just before the gap reaches midnight.
            offset = zone.GetUtcOffset(midnight.AddTicks(-1));
        }
        else if (zone.IsAmbiguousTime(midnight))
        {
            // Midnight happened twice: the earlier one has the larger offset.
            var offsets = zone.GetAmbiguousTimeOffsets(midnight);
            offset = offsets[0] > offsets[1] ? offsets[0] : offsets[1];
        }
        else
        {
            offset = zone.GetUtcOffset(midnight);
        }

        long ticks = (midnight - offset).Ticks - DateTime.UnixEpoch.Ticks;
        return Math.DivRem(ticks, TimeSpan.TicksPerSecond, out long rem) - (rem < 0 ? 1 : 0);
    }
}
