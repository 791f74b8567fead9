using System.Diagnostics;
using System.Globalization;

/// <summary>
/// Start-up, memory and the idle window, each from fresh processes and each beside the plain Raylib-cs program
/// in the same run: process start to the first touchable frame (window and headless), peak RSS at that frame,
/// and the CPU an idle window takes over a stretch of seconds. A window that fails to open is tried again.
/// </summary>
internal static class StartupBench
{
    private const string GameMarker = "start-up to first frame";
    private const string PlainMarker = "first frame presented";
    // the game's own lines for the first screen that takes a touch (the home page here, the board for a saved game)
    private static readonly string[] ScreenMarkers = { "start-up to the home screen", "start-up to the board" };
    private const string Size = "506x900"; // the game's default window

    public static int Run(string[] args)
    {
        int rounds = 10, warmups = 2;
        double idleSeconds = 10, settleSeconds = 3;
        int idleRounds = 3;
        string app = Path.Combine(AppContext.BaseDirectory, "BlockPuzzle.dll");
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--rounds": rounds = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                case "--idle-seconds": idleSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--idle-rounds": idleRounds = Math.Max(0, int.Parse(Next(), CultureInfo.InvariantCulture)); break;
                case "--app": app = Path.GetFullPath(Next()); break;
                default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
            }
        }
        var plain = Path.Combine(AppContext.BaseDirectory, "PlainQuads.dll");
        var data = Path.Combine(Path.GetTempPath(), "bp-startup-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        // a returning player past the tutorial and the first-open prompt: the first touchable screen is the one a
        // player usually meets; the idle window is the board, opened from there
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"block:guide\":0,\"block:first\":1}");
        // the idle window: a player with a game in progress, whose first screen is the board
        var idleData = Path.Combine(data, "idle");
        Directory.CreateDirectory(idleData);
        File.WriteAllText(Path.Combine(idleData, "prefs.json"), "{\"block:guide\":0,\"block:first\":1,\"block:gameInfo\":" +
            "\"{\\\"score\\\":0,\\\"rect\\\":[" + string.Join(",", Enumerable.Repeat("[0,0,0,0,0,0,0,0]", 8)) + "],\\\"chips\\\":[0,93,5]}\"}");
        bool display = HasDisplay();
        var inv = CultureInfo.InvariantCulture;
        try
        {
            var headless = new List<double>();
            var empty = new List<double>();
            var headlessScreen = new List<double>();
            var window = new List<(double Ms, double Rss)>();
            var windowScreen = new List<(double Ms, double Rss)>();
            var plainWindow = new List<(double Ms, double Rss)>();
            for (int r = -warmups; r < rounds; r++)
            {
                var h = FirstScreen(app, new[] { "--verbose", "--headless", "--frames", "600", "--data-dir", data }, GameMarker, ScreenMarkers);
                var e = ToExit(plain, Array.Empty<string>());
                if (r >= 0) { headless.Add(h.First.Ms); headlessScreen.Add(h.Screen.Ms); empty.Add(e); }
                if (!display) continue;
                var g = FirstScreen(app, new[] { "--verbose", "--data-dir", data }, GameMarker, ScreenMarkers);
                var p = FirstFrame(plain, new[] { "--empty", Size, "first" }, PlainMarker);
                if (r >= 0) { window.Add(g.First); windowScreen.Add(g.Screen); plainWindow.Add(p); }
            }
            Console.WriteLine(string.Format(inv, "start-up to the first touchable frame, medians of {0} fresh processes after {1} warm-ups:", rounds, warmups));
            Console.WriteLine(string.Format(inv, "  headless {0:F0} ms to the home screen, {1:F0} ms to the splash's first frame (an empty .NET program to its exit: {2:F0} ms)",
                Median(headlessScreen), Median(headless), Median(empty)));
            double idleRatio = double.NaN, gameIdle = double.NaN, plainIdle = double.NaN, idleRss = double.NaN;
            if (display)
            {
                Console.WriteLine(string.Format(inv, "  window   {0:F0} ms to the home screen (peak RSS {1:F0} MiB), {2:F0} ms to the splash's first frame; plain Raylib-cs window {3:F0} ms (first-frame ratio {4:F2}); per pair: {5}",
                    Median(windowScreen.Select(w => w.Ms)), Median(windowScreen.Select(w => w.Rss)),
                    Median(window.Select(w => w.Ms)), Median(plainWindow.Select(w => w.Ms)),
                    Median(window.Zip(plainWindow, (a, b) => a.Ms / b.Ms)),
                    string.Join(", ", windowScreen.Zip(window, plainWindow).Select(t => $"{t.First.Ms:F0}/{t.Second.Ms:F0}/{t.Third.Ms:F0}"))));
                Console.WriteLine(string.Format(inv, "  peak RSS at the first frame: window {0:F0} MiB, plain Raylib-cs window {1:F0} MiB",
                    Median(window.Select(w => w.Rss)), Median(plainWindow.Select(w => w.Rss))));
                var ratios = new List<double>();
                var games = new List<double>();
                var plains = new List<double>();
                var rss = new List<double>();
                for (int r = 0; r < idleRounds; r++)
                {
                    var g = IdleCpu(app, new[] { "--verbose", "--data-dir", idleData }, GameMarker, settleSeconds, idleSeconds);
                    var p = IdleCpu(plain, new[] { "--empty", Size, "idle" }, PlainMarker, settleSeconds, idleSeconds);
                    games.Add(g.Cpu); plains.Add(p.Cpu); ratios.Add(g.Cpu / p.Cpu); rss.Add(g.Rss);
                }
                if (idleRounds > 0)
                {
                    idleRatio = Median(ratios); gameIdle = Median(games); plainIdle = Median(plains); idleRss = Median(rss);
                    Console.WriteLine(string.Format(inv,
                        "idle window at 60 Hz over {0:F0} s after {1:F0} s: game {2:F0} ms CPU, plain Raylib-cs window {3:F0} ms CPU, ratio {4:F2} (median of {5} pairs; per pair: {6}); game peak RSS {7:F0} MiB",
                        idleSeconds, settleSeconds, gameIdle, plainIdle, idleRatio, idleRounds, string.Join(", ", ratios.Select(x => x.ToString("F2", inv))), idleRss));
                }
            }
            else Console.WriteLine("  window   skipped (no display; run under xvfb-run)");
            Console.WriteLine(Bench.FrameStats.ResultLine("startup", ("headless", Median(headless)), ("headlessscreen", Median(headlessScreen)), ("empty", Median(empty)),
                ("windowscreen", display ? Median(windowScreen.Select(w => w.Ms)) : double.NaN),
                ("window", display ? Median(window.Select(w => w.Ms)) : double.NaN), ("plain", display ? Median(plainWindow.Select(w => w.Ms)) : double.NaN),
                ("rss", display ? Median(window.Select(w => w.Rss)) : double.NaN), ("plainrss", display ? Median(plainWindow.Select(w => w.Rss)) : double.NaN),
                ("idleratio", idleRatio), ("idlecpu", gameIdle), ("plainidlecpu", plainIdle), ("idlerss", idleRss)));
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static double Median(IEnumerable<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        if (s.Length == 0) return double.NaN;
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static Process Launch(string dll, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    // Milliseconds from starting the process to its marker line, and its peak RSS (MiB) then; with screen markers
    // also to the first of those (the first screen a player can touch, which the splash comes before). A process
    // that ends without its markers (a window the display refused) is started again, a few times.
    private static (double Ms, double Rss) FirstFrame(string dll, string[] args, string marker) =>
        FirstScreen(dll, args, marker, Array.Empty<string>()).First;

    private static ((double Ms, double Rss) First, (double Ms, double Rss) Screen) FirstScreen(string dll, string[] args, string marker, string[] screenMarkers)
    {
        for (int attempt = 1; ; attempt++)
        {
            var clock = Stopwatch.StartNew();
            using var p = Launch(dll, args);
            p.StandardInput.Close();
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            double ms = -1, rss = double.NaN, screenMs = -1, screenRss = double.NaN;
            string? line;
            while ((line = p.StandardError.ReadLine()) != null)
            {
                if (ms < 0 && line.Contains(marker, StringComparison.Ordinal))
                {
                    ms = clock.Elapsed.TotalMilliseconds;
                    rss = PeakRssMiB(p.Id);
                    if (screenMarkers.Length == 0) break;
                }
                if (ms >= 0 && screenMarkers.Any(m => line.Contains(m, StringComparison.Ordinal)))
                {
                    screenMs = clock.Elapsed.TotalMilliseconds;
                    screenRss = PeakRssMiB(p.Id);
                    // a player's game runs on past its first screen: long enough to write what it keeps for the
                    // next start (the start-up's compilation profile), which a kill at once would lose
                    Thread.Sleep(1000);
                    break;
                }
            }
            Stop(p);
            if (ms >= 0 && (screenMarkers.Length == 0 || screenMs >= 0)) return ((ms, rss), (screenMs, screenRss));
            if (attempt >= 5) throw new InvalidOperationException($"'{Path.GetFileName(dll)} {string.Join(' ', args)}' never reached its first frame");
            Console.Error.WriteLine($"note: '{Path.GetFileName(dll)}' ended before its first frame; starting it again");
        }
    }

    private static double ToExit(string dll, string[] args)
    {
        var clock = Stopwatch.StartNew();
        using var p = Launch(dll, args);
        p.StandardInput.Close();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return clock.Elapsed.TotalMilliseconds;
    }

    // Process CPU (ms, every thread) over a stretch of an idle window, after it has settled; and the peak RSS.
    private static (double Cpu, double Rss) IdleCpu(string dll, string[] args, string marker, double settle, double seconds)
    {
        for (int attempt = 1; ; attempt++)
        {
            using var p = Launch(dll, args);
            p.StandardInput.Close();
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            bool up = false;
            string? line;
            while ((line = p.StandardError.ReadLine()) != null)
                if (line.Contains(marker, StringComparison.Ordinal)) { up = true; break; }
            if (!up)
            {
                Stop(p);
                if (attempt >= 5) throw new InvalidOperationException($"'{Path.GetFileName(dll)}' never reached its first frame");
                continue;
            }
            var drain = Task.Run(() => p.StandardError.ReadToEnd()); // a full pipe would stall the window
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            p.Refresh();
            if (p.HasExited) throw new InvalidOperationException($"'{Path.GetFileName(dll)}' ended while it was to stand idle");
            var before = p.TotalProcessorTime;
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            p.Refresh();
            var cpu = (p.TotalProcessorTime - before).TotalMilliseconds;
            double rss = PeakRssMiB(p.Id);
            Stop(p);
            return (cpu, rss);
        }
    }

    private static void Stop(Process p)
    {
        try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
    }

    private static double PeakRssMiB(int pid)
    {
        try
        {
            foreach (var l in File.ReadLines($"/proc/{pid}/status"))
                if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(l[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return double.NaN;
    }

    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
