using System.Diagnostics;
using System.Globalization;
using System.Text;
using App;
using Engine;

/// <summary>
/// The main-thread cost of a frame in which the preference store saves, beside a frame that does not save and
/// beside the synchronous write the frame used to pay. Boots the game headless as the executable does, warms up by
/// time (so tiered compilation has promoted the hot code), then alternates frames that change a preference with
/// frames that do not.
/// </summary>
internal static class SaveFrameBench
{
    public static int Run(string[] args)
    {
        int frames = 2000;
        double warmupSeconds = 3;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup-seconds": warmupSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
            }
        }

        var dataDir = Path.Combine(Path.GetTempPath(), "bp-save-bench-" + Environment.ProcessId);
        // A player who has finished the tutorial: the bench measures a normal game.
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{\"block:guide\":0,\"block:first\":1}");
        Log.MinConsoleLevel = LogLevel.Warning;
        using var boot = new Boot(CommandLine.Parse(new[] { "--headless" }), dataDir);
        if (!boot.Start()) return 1;
        var rt = boot.Runtime;
        rt.DrawHeadless = true;
        var store = Prefs.Current!;
        FillLikeAGameInProgress(store);

        int counter = 0;
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < warmupSeconds)
        {
            store.SetInt("bench:save", ++counter);
            rt.Step();
            store.WaitForWrites();
            rt.Step();
        }

        var saveFrame = new double[frames];
        var plainFrame = new double[frames];
        var snapshot = new double[frames];
        long saveBytes = 0, allBytes = 0;
        var watch = new Stopwatch();
        GC.Collect();
        for (int i = 0; i < frames; i++)
        {
            // A frame in which a save happens: a preference changed during the frame's updates.
            store.SetInt("bench:save", ++counter);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long beforeAll = GC.GetTotalAllocatedBytes(true);
            watch.Restart();
            rt.Step();
            saveFrame[i] = watch.Elapsed.TotalMilliseconds;
            saveBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            store.WaitForWrites();
            allBytes += GC.GetTotalAllocatedBytes(true) - beforeAll;

            watch.Restart();
            rt.Step();
            plainFrame[i] = watch.Elapsed.TotalMilliseconds;

            // The hand-over alone.
            store.SetInt("bench:save", ++counter);
            watch.Restart();
            store.FlushIfDirty();
            snapshot[i] = watch.Elapsed.TotalMilliseconds;
            store.WaitForWrites();
        }

        // What the frame used to pay: the whole crash-safe write on the frame thread.
        int syncRuns = Math.Min(frames, 300);
        var sync = new double[syncRuns];
        for (int i = 0; i < syncRuns; i++)
        {
            store.SetInt("bench:save", ++counter);
            watch.Restart();
            store.Save();
            sync[i] = watch.Elapsed.TotalMilliseconds;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"save frame (main thread): {frames} frames, median {Pct(saveFrame, 0.5):F4} ms, p99 {Pct(saveFrame, 0.99):F4} ms, " +
            $"{saveBytes / (double)frames:F0} bytes/frame (the snapshot), {(allBytes - saveBytes) / (double)frames:F0} bytes per save on the writer thread (goal 16 KB: {((allBytes - saveBytes) / (double)frames <= 16384 ? "met" : "NOT met")}); plain frame median {Pct(plainFrame, 0.5):F4} ms; " +
            $"snapshot hand-over median {Pct(snapshot, 0.5) * 1000:F1} us; synchronous write (off the frame now) median {Pct(sync, 0.5):F3} ms; " +
            $"goal 0.5 ms: {(Pct(saveFrame, 0.5) <= 0.5 ? "met" : "NOT met")}"));
        bool saved = boot.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return saved ? 0 : 1;
    }

    // A store the size of a real one: a saved board, honors, settings and a few dozen counters.
    private static void FillLikeAGameInProgress(PrefStore store)
    {
        var board = new StringBuilder("{\"score\":12345,\"rect\":[");
        for (int x = 0; x < 8; x++) board.Append(x == 0 ? "" : ",").Append("[1,0,3,0,5,0,7,0]");
        board.Append("],\"chips\":[0,93,5]}"); // shapes the game deals
        store.SetString("block:gameInfo", board.ToString());
        var honors = new StringBuilder("{");
        for (int h = 1; h <= 30; h++) honors.Append(h == 1 ? "" : ",").Append($"\"{h}\":{{\"honorid\":{h},\"collectnum\":{h * 37},\"getlev\":{h % 4}}}");
        store.SetString("block:honor:", honors.Append('}').ToString());
        store.SetString("block:setting", "{\"music\":true,\"sound\":true,\"notice\":true}");
        for (int k = 0; k < 40; k++) store.SetInt("block:item:" + k, k * 3);
        store.Save();
    }

    private static double Pct(double[] v, double p)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)(p * (s.Length - 1)))];
    }
}
