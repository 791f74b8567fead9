using System.Diagnostics;
using System.Globalization;
using Bench;

/// <summary>Starts each measurement in a fresh process and prints them side by side with the ratio.</summary>
internal static class Driver
{
    public static int Run(int frames, double warmup, string size)
    {
        var inv = CultureInfo.InvariantCulture;
        var common = new List<string> { "--warmup-seconds", warmup.ToString(inv), "--size", size };
        if (frames > 0) common.AddRange(new[] { "--frames", frames.ToString(inv) });

        var headless = Start(Self(), new[] { "--headless" }.Concat(common));
        if (headless == null) return 1;

        if (!HasDisplay())
        {
            Console.WriteLine("window: skipped (no display; run under xvfb-run)");
            return 0;
        }
        var quads = Path.Combine(Path.GetTempPath(), $"bp-bench-quads-{Environment.ProcessId}.bin");
        try
        {
            var window = Start(Self(), new[] { "--window", "--record", quads }.Concat(common));
            if (window == null) return 1;
            var plainDll = Path.Combine(AppContext.BaseDirectory, "PlainQuads.dll");
            var plainArgs = new List<string> { quads, "--warmup-seconds", warmup.ToString(inv) };
            if (frames > 0) plainArgs.AddRange(new[] { "--frames", frames.ToString(inv) });
            var plain = Start(Host(plainDll), plainArgs);
            if (plain == null) return 1;
            Console.WriteLine(string.Format(inv,
                "ratio game/plain: frame step {0:F2}, main thread CPU {1:F2}, process CPU {2:F2} (same {3} quads)",
                window["wall"] / plain["wall"], window["thread"] / plain["thread"], window["process"] / plain["process"], plain["quads"]));
        }
        finally
        {
            try { File.Delete(quads); } catch (IOException) { }
        }
        return 0;
    }

    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static (string File, string[] Prefix) Self() => Host(typeof(Driver).Assembly.Location);

    /// <summary>How to start an assembly of this output folder: through the same host as this process.</summary>
    private static (string File, string[] Prefix) Host(string dll)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        bool viaDotnet = Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        if (viaDotnet) return (host, new[] { dll });
        var apphost = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        return File.Exists(apphost) ? (apphost, Array.Empty<string>()) : ("dotnet", new[] { dll });
    }

    /// <summary>Runs one measurement, passes its report through and returns its figures (null on failure).</summary>
    private static Dictionary<string, double>? Start((string File, string[] Prefix) cmd, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(cmd.File) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in cmd.Prefix.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var line in output.Split('\n'))
            if (line.Length > 0 && !line.StartsWith("result ", StringComparison.Ordinal)) Console.WriteLine(line);
        var result = FrameStats.ParseResult(output);
        if (p.ExitCode != 0 || result == null)
        {
            Console.Error.WriteLine($"error: '{string.Join(' ', psi.ArgumentList)}' ended with code {p.ExitCode}");
            return null;
        }
        return result;
    }
}
