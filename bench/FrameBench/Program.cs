using System.Globalization;
using App;
using Bench;
using Engine;

// Frame-time harness. Without a mode it runs, each in a process of its own: the scene headless, the scene in a
// window (whole frame step, buffer swap included), and the plain Raylib-cs program drawing the same quads;
// then it prints the three and the ratio of the game's window frame to the plain one.
//
//   --scene game|demo (default game: the board with a game in progress; headless it measures the idle frame,
//                      a drag, the frame a six-line wipe starts and the frame that saves)
//   --headless | --window | (none: all three)    --frames N    --warmup-seconds S    --size WxH
//   --record FILE (window: write the quads of a frame after the measured ones, for the plain program)
//   --screenshot FILE (window: save the frame after the measured ones as PNG, to look at what was measured)
//   --rounds N (the window and the plain program N times in turn; the ratio is the median of the pairs)
//   --long-play MINUTES [--window] [--own-process] [--interval S] [--seed N] (seeded games back to back; RSS and heap at intervals)
//   --played-game [--games N] [--seed S]: allocations over whole played games, main thread and every thread
// With BENCH_JIT_NAMES set, the headless game bench names on standard error the methods its first wipe compiles.
string? mode = null, record = null, screenshot = null, size = "540x960", scene = "game";
int frames = 0, rounds = 5;
double warmup = 3;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--save-frame": return SaveFrameBench.Run(args[(i + 1)..]);
        case "--startup": return StartupBench.Run(args[(i + 1)..]);
        case "--spin": return SpinFrameBench.Run(args[(i + 1)..]);
        case "--long-play": return LongPlayBench.Run(args[(i + 1)..]);
        case "--played-game": return PlayedGameBench.Run(args[(i + 1)..]);
        case "--headless": mode = "headless"; break;
        case "--window": mode = "window"; break;
        case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--warmup-seconds": warmup = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--size": size = Next(); break;
        case "--scene":
            scene = Next();
            if (scene is not ("game" or "demo")) { Console.Error.WriteLine($"unknown scene '{scene}' (game or demo)"); return 2; }
            break;
        case "--record": record = Next(); break;
        case "--screenshot": screenshot = Next(); break;
        case "--rounds": rounds = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
        default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
    }
}

return mode switch
{
    "headless" when scene == "game" => Measure.RunGameHeadless(frames > 0 ? frames : 2000, warmup, size),
    "headless" => Measure.Run(window: false, scene, frames > 0 ? frames : 6000, warmup, size, null),
    "window" => Measure.Run(window: true, scene, frames > 0 ? frames : 600, warmup, size, record, screenshot),
    _ => Driver.Run(scene, frames, warmup, size, rounds),
};

internal static class Measure
{
    /// <summary>The game view headless, draw list included: idle, drag, wipe start and save frames.</summary>
    public static int RunGameHeadless(int frames, double warmupSeconds, string size)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "bp-bench-" + Environment.ProcessId);
        // A player who has finished the tutorial: the bench measures a normal game.
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{\"block:guide\":0,\"block:first\":1}");
        Log.MinConsoleLevel = LogLevel.Error;
        using var boot = new Boot(CommandLine.Parse(new[] { "--headless", "--seed", "1", "--window", size }), dataDir);
        if (!boot.Start()) return 1;
        var rt = boot.Runtime;
        rt.DrawHeadless = true;
        var ctrl = GameViewBench.Open(rt);
        var f = GameViewBench.Measure(rt, ctrl, frames, warmupSeconds);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "game view headless (update and draw list, {0:F1} s warm-up by time; a game in progress, {1} quads):", warmupSeconds, rt.DrawList.Commands.Length));
        Console.WriteLine("  " + f.Idle.Format("idle") + $"  (draw lists: {f.IdleBuilds})");
        Console.WriteLine("  " + f.Paced.Format("idle, 16 ms apart"));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-22} {1:F2} ms, {2} bytes, {3} methods compiled in it taking {4:F2} ms (the process's first wipe: its code runs for the first time)",
            "first wipe", f.FirstWipeMs, f.FirstWipeBytes, f.FirstWipeJitted, f.FirstWipeJitMs));
        Console.WriteLine("  " + f.Drag.Format("dragging"));
        Console.WriteLine("  " + f.Wipe.Format("six-line wipe starts") + "  " + f.Wipe.Split);
        Console.WriteLine("  " + f.Save.Format("frame that saves") + "  " + f.Save.Split);
        var screens = GameViewBench.MeasureScreens(rt, frames, warmupSeconds);
        Console.WriteLine("  " + screens.Countdown.Format("revive countdown"));
        Console.WriteLine("  " + screens.Scroll.Format("achievement scroll"));
        var still = GameViewBench.MeasureStillScreens(rt, ctrl, frames);
        Console.WriteLine("  " + still.Settled.Format("game over, 16 ms apart") + $"  (draw lists: {still.SettledBuilds})");
        Console.WriteLine("  " + still.Home.Format("home page, 16 ms apart") + $"  (draw lists: {still.HomeBuilds})");
        Console.WriteLine(FrameStats.ResultLine("game-headless",
            ("paced", f.Paced.Median), ("pacedp99", f.Paced.P99), ("firstwipe", f.FirstWipeMs), ("firstwipebytes", f.FirstWipeBytes), ("firstwipejitted", f.FirstWipeJitted), ("firstwipejitms", f.FirstWipeJitMs),
            ("idle", f.Idle.Median), ("idlep99", f.Idle.P99), ("idlecpu", f.Idle.CpuMedian), ("idlebytes", f.Idle.Bytes), ("idletotal", f.Idle.TotalBytes), ("idlen", f.Idle.Count),
            ("drag", f.Drag.Median), ("dragp99", f.Drag.P99), ("dragcpu", f.Drag.CpuMedian), ("dragbytes", f.Drag.Bytes), ("dragtotal", f.Drag.TotalBytes), ("dragn", f.Drag.Count),
            ("wipe", f.Wipe.Median), ("wipep99", f.Wipe.P99), ("wipecpu", f.Wipe.CpuMedian), ("wipebytes", f.Wipe.Bytes), ("wipetotal", f.Wipe.TotalBytes), ("wipen", f.Wipe.Count),
            ("save", f.Save.Median), ("savep99", f.Save.P99), ("savecpu", f.Save.CpuMedian), ("savebytes", f.Save.Bytes), ("savetotal", f.Save.TotalBytes), ("saven", f.Save.Count),
            ("revive", screens.Countdown.Median), ("revivebytes", screens.Countdown.Bytes), ("scroll", screens.Scroll.Median), ("scrollbytes", screens.Scroll.Bytes),
            ("pacedover", still.Settled.Median), ("pacedhome", still.Home.Median)));
        boot.Shutdown();
        rt.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    public static int Run(bool window, string scene, int frames, double warmupSeconds, string size, string? record, string? screenshot = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "bp-bench-" + Environment.ProcessId);
        // A player who has finished the tutorial: the bench measures a normal game.
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{\"block:guide\":0,\"block:first\":1}");
        var cl = CommandLine.Parse(window ? new[] { "--no-vsync", "--seed", "1", "--window", size } : new[] { "--headless", "--seed", "1", "--window", size });
        Log.MinConsoleLevel = LogLevel.Warning;
        using var boot = new Boot(cl, dataDir);
        if (!boot.Start()) return 1;
        var rt = boot.Runtime;
        rt.DrawHeadless = true;
        // every frame drawn: the bench measures the drawing, not the idle window's shortcut
        if (rt.Platform is Engine.Raylib.RaylibPlatform rp) rp.SkipUnchangedFrames = false;
        if (scene == "demo")
        {
            DemoScene.Register();
            SceneManager.LoadSceneNow(DemoScene.Name);
        }
        else GameViewBench.Open(rt);
        // Unpaced: the bench wants the frame's cost, not the display's rate. Set after the scene opens, as the
        // splash asks for 60 frames a second when it starts.
        Time.TargetFrameRate = 0;

        Action step = rt.Step; // one delegate: a method group per call would allocate in the measured loop
        int warmed = FrameStats.WarmUp(warmupSeconds, step);
        var stats = new FrameStats(frames);
        var work = new double[frames];
        GC.Collect();
        stats.Begin();
        long mainBytes = GC.GetAllocatedBytesForCurrentThread();
        long allBytes = GC.GetTotalAllocatedBytes(true);
        while (!stats.Full)
        {
            int i = stats.Count;
            stats.Measure(step);
            work[i] = rt.LastFrameWorkMs;
        }
        mainBytes = GC.GetAllocatedBytesForCurrentThread() - mainBytes;
        allBytes = GC.GetTotalAllocatedBytes(true) - allBytes;
        stats.End();
        Array.Sort(work);
        double workMedian = work[frames / 2];

        var inv = CultureInfo.InvariantCulture;
        int quads = rt.DrawList.Commands.Length;
        if (!window)
        {
            Console.WriteLine(string.Format(inv,
                scene + " headless: {0} frames after {1:F1} s warm-up ({2} frames): frame {3:F4} ms median, p99 {4:F4} ms; " +
                "allocated {5:F1} bytes/frame on the main thread, {6:F1} on all threads; {7} quads in the draw list",
                frames, warmupSeconds, warmed, stats.WallMedian, stats.WallP99, mainBytes / (double)frames, allBytes / (double)frames, quads));
            Console.WriteLine(FrameStats.ResultLine("headless", ("wall", stats.WallMedian), ("p99", stats.WallP99),
                ("bytes", mainBytes / (double)frames), ("allbytes", allBytes / (double)frames), ("quads", quads)));
        }
        else
        {
            var platform = (Engine.Raylib.RaylibPlatform)rt.Platform;
            int calls = platform.LastDrawCallCount, drawn = platform.LastQuadCount;
            bool recorded = false;
            if (record != null)
            {
                platform.RecordNextFrame(record, ok => recorded = ok);
                rt.Step();
                if (!recorded) { Console.Error.WriteLine($"error: the frame could not be recorded to '{record}'"); return 1; }
            }
            if (screenshot != null)
            {
                boot.ScreenshotOnLastFrame(screenshot, Time.FrameCount + 1);
                rt.Step();
                if (boot.ScreenshotFailed) return 1;
            }
            Console.WriteLine(string.Format(inv,
                scene + " window {0}: {1} frames after {2:F1} s warm-up: frame step {3:F3} ms median (p99 {4:F3}), main thread CPU {5:F3} ms, " +
                "process CPU {6:F3} ms/frame, {7:F0} fps; update+draw {8:F3} ms; {9} quads in {10} draw calls; allocated {11:F1} bytes/frame",
                size, frames, warmupSeconds, stats.WallMedian, stats.WallP99, stats.ThreadMedian, stats.ProcessPerFrame, stats.FramesPerSecond,
                workMedian, drawn, calls, mainBytes / (double)frames));
            Console.WriteLine(FrameStats.ResultLine("window", ("wall", stats.WallMedian), ("p99", stats.WallP99), ("thread", stats.ThreadMedian),
                ("process", stats.ProcessPerFrame), ("fps", stats.FramesPerSecond), ("work", workMedian), ("quads", drawn), ("calls", calls),
                ("bytes", mainBytes / (double)frames)));
        }
        boot.Shutdown();
        rt.Dispose();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }
}
