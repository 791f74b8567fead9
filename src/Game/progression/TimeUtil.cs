using System.Globalization;
using Engine;

namespace Game.Progression;

/// <summary>The game's clock: Unix time, the local day and short duration texts.</summary>
public static class TimeUtil
{
    public const long DAY_SECONDS = 86400;

    /// <summary>Now as whole Unix seconds (UTC).</summary>
    public static long Now => (long)Math.Floor(WallClock.UnixSeconds);

    /// <summary>The local midnight that began the current day, as Unix seconds.</summary>
    public static long Today => WallClock.LocalMidnightUnix();

    /// <summary>
    /// The next local midnight. This is <see cref="Today"/> + 86400 except across a daylight-saving change,
    /// where a fixed 24 hours would end the day an hour early or late; a late end would make the daily reset
    /// wait a whole further day.
    /// </summary>
    public static long Tomorrow => NextDayStart(Today);

    /// <summary>Now as Unix milliseconds.</summary>
    public static long MSec => (long)Math.Floor(WallClock.UnixSeconds * 1000.0);

    /// <summary>The start of the local day after the one that began at <paramref name="dayStart"/>.</summary>
    public static long NextDayStart(long dayStart)
    {
        // Local days last 23 to 25 hours, so 36 hours after one day's start always lies inside the next day.
        var probe = DateTime.UnixEpoch.AddSeconds(dayStart + DAY_SECONDS + DAY_SECONDS / 2);
        long next = WallClock.LocalMidnightUnix(probe, WallClock.TimeZone);
        return next > dayStart ? next : dayStart + DAY_SECONDS;
    }

    // The watch buttons format their countdown every frame; the text only changes once a second.
    private static readonly WorldLocal<long> LastSecondsW = new(() => long.MinValue);
    private static ref long _lastSeconds => ref LastSecondsW.Ref;
    private static readonly WorldLocal<int> LastRetainW = new();
    private static ref int _lastRetain => ref LastRetainW.Ref;
    private static readonly WorldLocal<string> LastTextW = new(() => "");
    private static ref string _lastText => ref LastTextW.Ref;

    /// <summary>
    /// A duration of <paramref name="t"/> seconds as "HH:MM:SS", "MM:SS", "SS" or a plain number, by
    /// <paramref name="retain"/> (the fields kept below an hour); empty for 0 or less.
    /// </summary>
    public static string SecStringFormat(long t, int retain)
    {
        if (t <= 0) return "";
        if (t == _lastSeconds && retain == _lastRetain) return _lastText;
        var inv = CultureInfo.InvariantCulture;
        string text;
        if (t >= 3600)
            text = string.Format(inv, "{0:D2}:{1:D2}:{2:D2}", t / 3600, t / 60 % 60, t % 60);
        else if (t >= 60)
            text = retain == 3
                ? string.Format(inv, "{0:D2}:{1:D2}:{2:D2}", 0, t / 60, t % 60)
                : string.Format(inv, "{0:D2}:{1:D2}", t / 60, t % 60);
        else
            text = retain switch
            {
                3 => string.Format(inv, "{0:D2}:{1:D2}:{2:D2}", 0, 0, t),
                2 => string.Format(inv, "{0:D2}:{1:D2}", 0, t),
                1 => string.Format(inv, "{0:D2}", t),
                _ => t.ToString(inv),
            };
        _lastSeconds = t;
        _lastRetain = retain;
        _lastText = text;
        return text;
    }

    /// <summary>
    /// <see cref="SecStringFormat"/> written into <paramref name="dest"/> (at least 12 characters) instead of a new
    /// string, for countdowns redrawn every frame; returns the characters written.
    /// </summary>
    public static int SecStringFormat(long t, int retain, Span<char> dest)
    {
        if (t <= 0) return 0;
        int n = 0;
        if (t >= 3600) return Fields(dest, t / 3600, t / 60 % 60, t % 60, 3);
        if (t >= 60) return retain == 3 ? Fields(dest, 0, t / 60, t % 60, 3) : Fields(dest, 0, t / 60, t % 60, 2);
        switch (retain)
        {
            case 3: return Fields(dest, 0, 0, t, 3);
            case 2: return Fields(dest, 0, 0, t, 2);
            case 1: return Fields(dest, 0, 0, t, 1);
        }
        t.TryFormat(dest, out n, default, CultureInfo.InvariantCulture);
        return n;
    }

    // The last <paramref name="count"/> of hours, minutes, seconds, two digits at least, joined by ':'.
    private static int Fields(Span<char> dest, long h, long m, long s, int count)
    {
        int n = 0;
        if (count == 3) n += Two(dest[n..], h);
        if (count >= 3) dest[n++] = ':';
        if (count >= 2) n += Two(dest[n..], m);
        if (count >= 2) dest[n++] = ':';
        n += Two(dest[n..], s);
        return n;
    }

    private static int Two(Span<char> dest, long v)
    {
        v.TryFormat(dest, out int n, "D2", CultureInfo.InvariantCulture);
        return n;
    }
}
