/*
 * Compares the game's frame cost with that of a plain drawing program, each measured in a child
 * process. Run first takes the headless figures, then, if there is a display, alternates a window
 * run with a plain run that draws the quads recorded in the first round. Start launches a child,
 * echoes its report and parses the result line that carries the figures back. The ratios are
 * formed within each pair and reduced to medians, and for the game scene Summary holds them
 * against fixed goals.
 */
using System.Diagnostics;
using System.Globalization;
using Bench;

/// <summary>Starts each measurement in a fresh process and prints them side by side with the ratio.</summary>
internal static class Driver
{
    /// <summary>
    /// Returns 1 as soon as a child fails and 0 otherwise; goals that are not met are only printed.
    /// With frames at 0 or less the children get no --frames and use their own default.
    /// </summary>
    public static int Run(string scene, int frames, double warmup, string size, int rounds)
    {
        var inv = CultureInfo.InvariantCulture;
        var common = new List<string> { "--scene", scene, "--warmup-seconds", warmup.ToString(inv), "--size", size };
        if (frames > 0) common.AddRange(new[] { "--frames", frames.ToString(inv) });

        var headless = Start(Self(), new[] { "--headless" }.Concat(common));
        if (headless == null) return 1;

        // The headless figures alone still count as a successful run.
        if (!HasDisplay())
        {
            Console.WriteLine("window: skipped (no display; run under xvfb-run)");
            if (scene == "game") Summary(headless, null);
            return 0;
        }
        // The process id keeps benches running at the same time from sharing a file. The finally
        // block removes it on the early returns too.
        var quads = Path.Combine(Path.GetTempPath(), $"bp-bench-quads-{Environment.ProcessId}.bin");
        try
        {
            // Game and plain program in turn, pair by pair: the shared machine's speed drifts, a pair's ratio holds.
            var ratios = new List<(double Wall, double Thread, double Process)>();
            var windows = new List<Dictionary<string, double>>();
            var plainDll = Path.Combine(AppContext.BaseDirectory, "PlainQuads.dll");
            double quadCount = 0;
            for (int round = 0; round < rounds; round++)
            {
                var windowArgs = new List<string> { "--window" };
                // Only the first round records. The plain runs of all rounds read that one file,
                // so they draw the same quads.
                if (round == 0) windowArgs.AddRange(new[] { "--record", quads });
                var window = Start(Self(), windowArgs.Concat(common));
                if (window == null) return 1;
                windows.Add(window);
                var plainArgs = new List<string> { quads, "--warmup-seconds", warmup.ToString(inv) };
                if (frames > 0) plainArgs.AddRange(new[] { "--frames", frames.ToString(inv) });
                var plain = Start(Host(plainDll), plainArgs);
                if (plain == null) return 1;
                quadCount = plain["quads"];
                ratios.Add((window["wall"] / plain["wall"], window["thread"] / plain["thread"], window["process"] / plain["process"]));
            }
            // Sorts a copy and takes the middle, or the mean of the two middle values: 1.0, 1.1,
            // 1.2, 1.4 give 1.15. It needs at least one value, so rounds must be 1 or more.
            static double Median(IEnumerable<double> v)
            {
                var s = v.OrderBy(x => x).ToArray();
                return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
            }
            Console.WriteLine(string.Format(inv,
                "ratio game/plain (median of {0} pairs, same {1} quads): frame step {2:F2}, main thread CPU {3:F2}, process CPU {4:F2}; frame step per pair: {5}",
                rounds, quadCount, Median(ratios.Select(r => r.Wall)), Median(ratios.Select(r => r.Thread)), Median(ratios.Select(r => r.Process)),
                string.Join(", ", ratios.Select(r => r.Wall.ToString("F2", inv)))));
            if (scene == "game")
                Summary(headless, (Median(ratios.Select(r => r.Wall)), Median(windows.Select(w => w["wall"])),
                    Median(windows.Select(w => w["thread"])), Median(windows.Select(w => w["process"]))));
        }
        finally
        {
            try { File.Delete(quads); } catch (IOException) { }
        }
        return 0;
    }

    // The figures against their goals, one line each.
    private static void Summary(Dictionary<string, double> h, (double Ratio, double Wall, double Thread, double Process)? w)
    {
        var inv = CultureInfo.InvariantCulture;
        static string Met(bool ok) => ok ? "met" : "NOT met";
        Console.WriteLine("summary (goals: headless median <= 0.1 ms, p99 <= 0.3 ms, 0 bytes; window ratio <= 1.1; save frame <= 0.5 ms):");
        foreach (var (key, name) in new[] { ("idle", "idle"), ("drag", "dragging"), ("wipe", "six-line wipe starts") })
        {
            // All three goals must hold. The total is tested rather than the rounded average: 40
            // bytes in 2000 frames print as 0.0 per frame and still miss the goal.
            bool ok = h[key] <= 0.1 && h[key + "p99"] <= 0.3 && h[key + "total"] == 0;
            Console.WriteLine(string.Format(inv, "  {0,-22} median {1:F4} ms  p99 {2:F4} ms  CPU {3:F4} ms  {4:F1} bytes/frame ({5} bytes in {6} frames)  {7}",
                name, h[key], h[key + "p99"], h[key + "cpu"], h[key + "bytes"], h[key + "total"], h[key + "n"], Met(ok)));
        }
        // Only the median is judged here; the p99 is shown for information.
        Console.WriteLine(string.Format(inv, "  {0,-22} median {1:F4} ms  p99 {2:F4} ms  CPU {3:F4} ms  (main thread)  {4}",
            "frame that saves", h["save"], h["savep99"], h["savecpu"], Met(h["save"] <= 0.5)));
        if (w is { } x)
            Console.WriteLine(string.Format(inv, "  {0,-22} ratio {1:F2} to the plain loop  frame step {2:F3} ms  main thread CPU {3:F3} ms  process CPU {4:F3} ms  {5}",
                "window", x.Ratio, x.Wall, x.Thread, x.Process, Met(x.Ratio <= 1.1)));
        else Console.WriteLine("  window                 skipped (no display)");
    }

    /// <summary>
    /// Only Linux is tested, where either an X11 or a Wayland variable must be set and not empty;
    /// other systems are taken to have a display.
    /// </summary>
    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static (string File, string[] Prefix) Self() => Host(typeof(Driver).Assembly.Location);

    /// <summary>How to start an assembly of this output folder: through the same host as this process.</summary>
    private static (string File, string[] Prefix) Host(string dll)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        bool viaDotnet = Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        // The dotnet host needs the assembly as its first argument, ahead of the program's own.
        if (viaDotnet) return (host, new[] { dll });
        // PlainQuads.dll becomes PlainQuads.exe on Windows and PlainQuads elsewhere, as a null
        // extension removes the old one. If that file is missing, dotnet is started by name.
        var apphost = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        return File.Exists(apphost) ? (apphost, Array.Empty<string>()) : ("dotnet", new[] { dll });
    }

    /// <summary>Runs one measurement, passes its report through and returns its figures (null on failure).</summary>
    private static Dictionary<string, double>? Start((string File, string[] Prefix) cmd, IEnumerable<string> args)
    {
        // Errors are not redirected, so they reach the console directly and there is only one pipe
        // to empty.
        var psi = new ProcessStartInfo(cmd.File) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in cmd.Prefix.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child that filled the pipe would block while this
        // process waited for its exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Lines starting with "result " are meant for ParseResult and are kept out of the console.
        foreach (var line in output.Split('\n'))
            if (line.Length > 0 && !line.StartsWith("result ", StringComparison.Ordinal)) Console.WriteLine(line);
        var result = FrameStats.ParseResult(output);
        // Both are required: a child that printed its figures but ended with an error code counts
        // as failed.
        if (p.ExitCode != 0 || result == null)
        {
            Console.Error.WriteLine($"error: '{string.Join(' ', psi.ArgumentList)}' ended with code {p.ExitCode}");
            return null;
        }
        return result;
    }
}
