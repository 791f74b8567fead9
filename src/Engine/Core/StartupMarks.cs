/*
 * Logs startup steps to stderr, timed from process start.
 */
using System.Diagnostics;

namespace Engine;

public static class StartupMarks
{
    /// <summary>
    /// Local time, so subtract it from Now, not UtcNow.
    /// </summary>
    private static readonly DateTime Start = Process.GetCurrentProcess().StartTime;
    public static void Mark(string what) => Console.Error.WriteLine($"MARK {(DateTime.Now - Start).TotalMilliseconds:F0} [{Environment.CurrentManagedThreadId}] {what}");
}
