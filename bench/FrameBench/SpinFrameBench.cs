using System.Diagnostics;
using System.Globalization;
using App;
using Engine;
using Game.Progression;

/// <summary>
/// The lucky-spin page's frames: the wheel turning (with its filling lamp, blinking lights and the resting
/// button's countdown) and the coin shower after it. Boots the game headless as the executable does, opens the
/// page on its own, warms up by time, then measures both kinds of frame over many turns.
/// </summary>
internal static class SpinFrameBench
{
    public static int Run(string[] args)
    {
        int rounds = 20;
        double warmupSeconds = 3;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup-seconds": warmupSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
            }
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "bp-spin-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{\"block:guide\":0,\"block:first\":1}");
        Log.MinConsoleLevel = LogLevel.Error;
        using var boot = new Boot(CommandLine.Parse(new[] { "--headless", "--seed", "1" }), dataDir);
        if (!boot.Start()) return 1;
        var rt = boot.Runtime;
        rt.DrawHeadless = true;
        // the board first: once it has loaded it replaces the views stacked before it
        for (int i = 0; i < 120 && Game.Shell.UIMgr.instance()?.gameViewGo == null; i++) rt.Step();
        var spin = StandalonePage.Open(TurntableView.NAME)?.GetComponent<TurntableView>();
        if (spin?.watchBtn == null)
        {
            Console.Error.WriteLine("error: the lucky-spin page did not open");
            return 1;
        }
        rt.Step();
        if (!spin.IsActiveAndEnabled)
        {
            Console.Error.WriteLine("error: the lucky-spin page is not shown");
            return 1;
        }

        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < warmupSeconds) Round(rt, spin, null, null);

        var turning = new List<double>();
        var shower = new List<double>();
        long turningBytes = 0, showerBytes = 0;
        GC.Collect();
        for (int r = 0; r < rounds; r++)
        {
            var (t, s) = Round(rt, spin, turning, shower);
            turningBytes += t;
            showerBytes += s;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"lucky spin headless (update and draw list, {warmupSeconds:F1} s warm-up, {rounds} turns): " +
            $"wheel turning median {Pct(turning, 0.5):F4} ms, p99 {Pct(turning, 0.99):F4} ms, {turningBytes} bytes in {turning.Count} frames; " +
            $"coin shower median {Pct(shower, 0.5):F4} ms, p99 {Pct(shower, 0.99):F4} ms, {showerBytes} bytes in {shower.Count} frames"));
        boot.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return turningBytes == 0 && showerBytes == 0 ? 0 : 1;
    }

    // One turn, as a rewarded video gives it: 120 frames measured while the wheel turns, 120 of the shower after.
    private static (long Turning, long Shower) Round(Runtime rt, TurntableView spin, List<double>? turning, List<double>? shower)
    {
        WallClock.Advance(61); // past the button's rest
        spin.watchBtn!.OnWatchCompleted();
        for (int i = 0; i < 30; i++) rt.Step();
        long t = Frames(rt, 120, turning);
        for (int i = 0; i < 600 && spin.IsTurning; i++) rt.Step();
        spin.PlayGotGold();
        for (int i = 0; i < 30; i++) rt.Step();
        long s = Frames(rt, 120, shower);
        for (int i = 0; i < 600 && spin.newGoldNum > 0; i++) rt.Step();
        for (int i = 0; i < 40; i++) rt.Step();
        return (t, s);
    }

    private static long Frames(Runtime rt, int n, List<double>? into)
    {
        var watch = new Stopwatch();
        long bytes = 0;
        for (int i = 0; i < n; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            rt.Step();
            double ms = watch.Elapsed.TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            into?.Add(ms);
        }
        return bytes;
    }

    private static double Pct(List<double> v, double p)
    {
        var s = v.ToArray();
        Array.Sort(s);
        return s.Length == 0 ? 0 : s[Math.Min(s.Length - 1, (int)(p * (s.Length - 1)))];
    }
}
