using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Bench;

/// <summary>
/// The measuring both sides of a comparison share: wall time and main-thread CPU per frame, whole-process CPU
/// over the measured frames, warm-up by time (the runtime promotes hot code only after it has run a while).
/// </summary>
internal sealed class FrameStats
{
    private readonly double[] _wall;
    private readonly double[] _thread;
    private readonly Stopwatch _clock = new();
    private TimeSpan _process0, _process1;
    private long _elapsed0, _elapsed1;
    private int _count;

    public FrameStats(int frames)
    {
        _wall = new double[frames];
        _thread = new double[frames];
    }

    public int Count => _count;
    public bool Full => _count == _wall.Length;

    /// <summary>Runs <paramref name="frame"/> until <paramref name="seconds"/> have passed.</summary>
    public static int WarmUp(double seconds, Action frame)
    {
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            frame();
            n++;
        }
        return n;
    }

    public void Begin()
    {
        _process0 = Process.GetCurrentProcess().TotalProcessorTime;
        _elapsed0 = Stopwatch.GetTimestamp();
    }

    /// <summary>Times one frame. Allocation-free.</summary>
    public void Measure(Action frame)
    {
        double t0 = ThreadCpuMs();
        _clock.Restart();
        frame();
        _clock.Stop();
        _wall[_count] = _clock.Elapsed.TotalMilliseconds;
        _thread[_count] = ThreadCpuMs() - t0;
        _count++;
    }

    public void End()
    {
        _elapsed1 = Stopwatch.GetTimestamp();
        _process1 = Process.GetCurrentProcess().TotalProcessorTime;
    }

    public double WallMedian => Percentile(_wall, 0.5);
    public double WallP99 => Percentile(_wall, 0.99);
    public double ThreadMedian => Percentile(_thread, 0.5);
    /// <summary>CPU of every thread of the process (the software rasteriser's too) per measured frame.</summary>
    public double ProcessPerFrame => (_process1 - _process0).TotalMilliseconds / Math.Max(1, _count);
    public double FramesPerSecond => _count / Math.Max(1e-9, Stopwatch.GetElapsedTime(_elapsed0, _elapsed1).TotalSeconds);

    private double Percentile(double[] v, double p)
    {
        if (_count == 0) return double.NaN;
        var s = v.AsSpan(0, _count).ToArray();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)Math.Round(p * (s.Length - 1)))];
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec ts);

    private static bool _noThreadClock = !OperatingSystem.IsLinux();

    /// <summary>CPU milliseconds of the calling thread (NaN where the system has no such clock here).</summary>
    public static double ThreadCpuMs()
    {
        if (_noThreadClock) return double.NaN;
        const int ClockThreadCpuTime = 3;
        try
        {
            if (ClockGetTime(ClockThreadCpuTime, out var ts) != 0) return double.NaN;
            return ts.Seconds * 1000.0 + ts.Nanoseconds / 1e6;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noThreadClock = true;
            return double.NaN;
        }
    }

    /// <summary>One machine-readable line ("result key=value ...") for the driver that starts the runs.</summary>
    public static string ResultLine(string kind, params (string Key, double Value)[] values)
    {
        var sb = new System.Text.StringBuilder("result kind=").Append(kind);
        foreach (var (k, v) in values) sb.Append(' ').Append(k).Append('=').Append(v.ToString("R", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    public static Dictionary<string, double>? ParseResult(string output)
    {
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith("result ", StringComparison.Ordinal)) continue;
            var d = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var part in line.Trim().Split(' ').Skip(1))
            {
                int eq = part.IndexOf('=');
                if (eq > 0 && double.TryParse(part[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) d[part[..eq]] = v;
            }
            return d;
        }
        return null;
    }
}
