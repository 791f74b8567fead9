using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;

namespace App;

/// <summary>
/// Hands the native heap's free pages back to the system. The runtime's compiler (it recompiles hot code for a
/// while after the start), the graphics driver and the content reader allocate and free megabytes of native
/// scratch memory; glibc keeps what is freed inside its per-thread pools, where it stays resident although nothing
/// uses it, and it only grows over play. Every few seconds, when anything was compiled since the last look, a
/// worker asks glibc to give those pages back (the pools stay; only their unused pages go). Where the C library
/// has no such call (not glibc) nothing is done.
/// </summary>
internal static class NativeHeapTrim
{
    /// <summary>How often a worker looks whether anything was compiled since the last trim.</summary>
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(2);

    private static readonly unsafe delegate* unmanaged<nuint, int> Trim = Find();
    private static readonly Lock Gate = new();
    private static Timer? _timer;
    private static long _compiledAtLastTrim = -1;

    /// <summary>True where the C library can give its free pages back (glibc).</summary>
    public static unsafe bool Available => Trim != null;

    /// <summary>Trims now (on the calling thread); false where it cannot. Safe on any thread.</summary>
    public static unsafe bool Now()
    {
        if (Trim == null) return false;
        lock (Gate)
        {
            _compiledAtLastTrim = System.Runtime.JitInfo.GetCompiledMethodCount();
            Trim(0);
        }
        return true;
    }

    /// <summary>Trims now and then every <see cref="Period"/> while compilation goes on, on a pool worker.</summary>
    public static void StartPeriodic()
    {
        if (!Available || _timer != null) return;
        var sw = Stopwatch.StartNew();
        Now();
        Log.Info($"native heap trimmed in {sw.Elapsed.TotalMilliseconds:F1} ms");
        _timer = new Timer(static _ =>
        {
            // nothing compiled since the last trim: little was freed, nothing to look through
            if (System.Runtime.JitInfo.GetCompiledMethodCount() == Interlocked.Read(ref _compiledAtLastTrim)) return;
            Now();
        }, null, Period, Period);
    }

    /// <summary>Stops the periodic trims (at quit).</summary>
    public static void Stop()
    {
        _timer?.Dispose();
        _timer = null;
    }

    private static unsafe delegate* unmanaged<nuint, int> Find()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out var f))
                return (delegate* unmanaged<nuint, int>)f;
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or DllNotFoundException)
        {
            // no glibc: nothing to trim with
        }
        return null;
    }
}
