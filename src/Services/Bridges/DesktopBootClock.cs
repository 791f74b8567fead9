using System.Diagnostics;

namespace Services.Bridges;

/// <summary>
/// The desktop's "time since boot": a monotonic clock, so it never moves when the wall clock is changed.
/// It counts from the operating system's start as seen when the process started, then by the stopwatch.
/// </summary>
internal static class DesktopBootClock
{
    private static readonly long StartTimestamp = Stopwatch.GetTimestamp();
    private static readonly long BootOffsetMilliseconds = Math.Max(1, Environment.TickCount64);

    public static long ElapsedRealtimeMilliseconds =>
        BootOffsetMilliseconds + (long)Stopwatch.GetElapsedTime(StartTimestamp).TotalMilliseconds;
}
