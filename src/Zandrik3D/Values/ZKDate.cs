using Engine;

namespace Zandrik3D;

/// <summary>
/// Wall-clock timestamps: seconds since 1970-01-01 00:00:00 UTC, with fractions. Read from the engine's wall
/// clock, so moving that clock (tests, scripts) moves these too.
/// </summary>
public static class ZKDate
{
    public static double Timestamp => WallClock.UnixSeconds;

    /// <summary>
    /// The UTC date and time <paramref name="timestamp"/> seconds after the epoch, clamped to the representable
    /// range (NaN gives the epoch) so a damaged stored time cannot throw.
    /// </summary>
    public static DateTime DateUtcFromTimestamp(double timestamp)
    {
        if (double.IsNaN(timestamp)) return DateTime.UnixEpoch;
        // Ticks counted from the epoch, not from year 1, so whole microseconds survive the double.
        double ticks = Math.Round(timestamp * TimeSpan.TicksPerSecond);
        if (ticks <= -DateTime.UnixEpoch.Ticks) return DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
        if (ticks >= DateTime.MaxValue.Ticks - DateTime.UnixEpoch.Ticks) return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        return DateTime.UnixEpoch.AddTicks((long)ticks);
    }

    /// <summary>
    /// The same instant in the wall clock's time zone (kind Local when that is the machine's zone, else
    /// Unspecified, since a DateTime can only call the machine's zone local).
    /// </summary>
    public static DateTime DateLocalFromTimestamp(double timestamp)
    {
        var zone = WallClock.TimeZone;
        var local = TimeZoneInfo.ConvertTimeFromUtc(DateUtcFromTimestamp(timestamp), zone);
        return DateTime.SpecifyKind(local, ReferenceEquals(zone, TimeZoneInfo.Local) ? DateTimeKind.Local : DateTimeKind.Unspecified);
    }
}
