using System.Globalization;
using App;
using Engine;

// Frame-time harness: boots the game as the executable does, lets it settle, then measures each frame's
// main-thread work (update and draw, not the wait for the display) and the managed bytes it allocates.
if (args.Length > 0 && args[0] == "--save-frame") return SaveFrameBench.Run(args[1..]);
int frames = 600, warmup = 120;
bool window = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--warmup": warmup = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--window": window = true; break;
        default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
    }
}

var dataDir = Path.Combine(Path.GetTempPath(), "bp-bench-" + Environment.ProcessId);
var cl = CommandLine.Parse(window ? new[] { "--no-vsync", "--window", "540x960" } : new[] { "--headless" });
Log.MinConsoleLevel = LogLevel.Warning;
using var boot = new Boot(cl, dataDir);
if (!boot.Start()) return 1;
var rt = boot.Runtime;
rt.DrawHeadless = true;

for (int i = 0; i < warmup; i++) rt.Step();
var work = new double[frames];
var update = new double[frames];
GC.Collect();
long before = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < frames; i++)
{
    rt.Step();
    work[i] = rt.LastFrameWorkMs;
    update[i] = rt.LastUpdateMs;
}
long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

static double Pct(double[] v, double p)
{
    var s = (double[])v.Clone();
    Array.Sort(s);
    return s[Math.Min(s.Length - 1, (int)(p * (s.Length - 1)))];
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{(window ? "window" : "headless")}: {frames} frames, update+draw median {Pct(work, 0.5):F3} ms, p99 {Pct(work, 0.99):F3} ms; " +
    $"update median {Pct(update, 0.5):F3} ms; allocated {allocated / (double)frames:F1} bytes/frame"));
boot.Shutdown();
try { Directory.Delete(dataDir, true); } catch (IOException) { }
return 0;
