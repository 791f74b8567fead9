/*
 * Checks how ZKDate turns a count of seconds since 1970 into UTC and local dates, including
 * negative, fractional, NaN and far too large counts.
 */
using Engine;

namespace Zandrik3D.Tests.Values;

public sealed class ZKDateTests
{
    [Theory]
    [InlineData(0.0, "1970-01-01T00:00:00.0000000Z")]
    [InlineData(1.5, "1970-01-01T00:00:01.5000000Z")]
    [InlineData(-86400.0, "1969-12-31T00:00:00.0000000Z")]
    [InlineData(1700000000.25, "2023-11-14T22:13:20.2500000Z")]
    [InlineData(double.NaN, "1970-01-01T00:00:00.0000000Z")]
    [InlineData(1e300, "9999-12-31T23:59:59.9999999Z")]
    [InlineData(-1e300, "0001-01-01T00:00:00.0000000Z")]
    public void DateUtcFromTimestamp(double timestamp, string expected)
    {
        var utc = ZKDate.DateUtcFromTimestamp(timestamp);
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
        Assert.Equal(expected, utc.ToString("o"));
        // Local conversion of the same instant never throws, even at the ends of the range.
        var local = ZKDate.DateLocalFromTimestamp(timestamp);
        // Results clipped to either end of the range are left out, since an offset could not be
        // applied in full there; NaN also fails this comparison.
        if (Math.Abs(timestamp) < 1e12)
            Assert.Equal(WallClock.TimeZone.GetUtcOffset(utc), local - utc);
    }
}
