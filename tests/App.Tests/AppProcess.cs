using System.Diagnostics;

namespace App.Tests;

/// <summary>Starts the built game in a child process (windows must not open inside a test worker).</summary>
internal static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "BlockPuzzle.dll");

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <param name="environment">Variables to set for the child; a null value removes the variable.</param>
    public static Result Run(IEnumerable<string> args, int timeoutMs = 60000, bool underXvfbIfNeeded = false,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var list = args.ToList();
        for (int attempt = 1; ; attempt++)
        {
            var r = RunOnce(list, timeoutMs, underXvfbIfNeeded, environment);
            bool suiteDisplay = environment == null || !environment.ContainsKey("DISPLAY");
            if (attempt >= 6 || !(DisplayTurnedAway(r.Stderr) || ProbeTurnedAway(r, suiteDisplay) || DiedOpeningTheWindow(r, list))) return r;
            Thread.Sleep(300 * attempt); // the display is busy for a moment: give it time
        }
    }

    /// <summary>
    /// The virtual display refused the window's connection. Under load Xvfb turns away a few percent of new
    /// connections, and raylib does not survive that; it says nothing about the game, so the run is repeated.
    /// </summary>
    public static bool DisplayTurnedAway(string stderr) =>
        stderr.Contains("GLFW: Failed to initialize GLFW", StringComparison.Ordinal);

    // The same refusal met by the game's own display probe before raylib is called. Only the display the suite
    // runs on counts: a display a test names on purpose must fail as it is.
    private static bool ProbeTurnedAway(Result r, bool suiteDisplay) =>
        suiteDisplay && r.Stderr.Contains("cannot open a window (no display: cannot connect to the X display", StringComparison.Ordinal);

    // A crash before the first frame of a window run is the same refusal seen from the other side.
    // The first frame's info line is on standard error only with --verbose; the log file always has it.
    private static bool DiedOpeningTheWindow(Result r, List<string> args) =>
        r.ExitCode == 139 && !r.Stderr.Contains(FirstFrameLine, StringComparison.Ordinal) && !LogHas(args, FirstFrameLine);

    private const string FirstFrameLine = "start-up to first frame";

    private static bool LogHas(List<string> args, string text)
    {
        int i = args.IndexOf("--data-dir");
        if (i < 0 || i + 1 >= args.Count) return false;
        foreach (var name in new[] { "game.log", "game.crash.log" })
        {
            var file = Path.Combine(args[i + 1], name);
            try
            {
                if (File.Exists(file) && File.ReadAllText(file).Contains(text, StringComparison.Ordinal)) return true;
            }
            catch (IOException) { }
        }
        return false;
    }

    private static Result RunOnce(List<string> args, int timeoutMs, bool underXvfbIfNeeded, IReadOnlyDictionary<string, string?>? environment)
    {
        var psi = StartInfo(args, underXvfbIfNeeded, environment);
        using var p = Process.Start(psi)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"game did not exit within {timeoutMs} ms: {se.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, so.Result, se.Result);
    }

    /// <summary>Starts the game with standard input, output and error redirected, for a test that talks to it.</summary>
    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var psi = StartInfo(args, false, environment);
        psi.RedirectStandardInput = true;
        return Process.Start(psi)!;
    }

    /// <summary>Starts the game in a window (under xvfb-run when there is no display), talking over standard input.</summary>
    public static Process StartWindow(IEnumerable<string> args)
    {
        var psi = StartInfo(args, true, null);
        psi.RedirectStandardInput = true;
        return Process.Start(psi)!;
    }

    private static ProcessStartInfo StartInfo(IEnumerable<string> args, bool underXvfbIfNeeded, IReadOnlyDictionary<string, string?>? environment)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (underXvfbIfNeeded && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "xvfb-run";
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1024x24 -ac");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        if (environment != null)
            foreach (var (k, v) in environment)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        return psi;
    }

    /// <summary>The reason a window test gives when it is skipped.</summary>
    public const string NoWindow = "no display and no xvfb-run on this machine";

    /// <summary>A window can be opened: a display is set, or xvfb-run is installed.</summary>
    public static bool CanOpenWindow()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "xvfb-run"))) return true;
        return false;
    }
}

internal sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bp-test-" + Guid.NewGuid().ToString("N"));
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Seeds the data folder as a player who has accepted the first-open prompt and finished the
    /// tutorial, so the game starts normally (on the home screen).</summary>
    public TempDir TutorialDone() => Returning(new System.Text.Json.Nodes.JsonObject());

    /// <summary>Seeds the data folder as such a returning player with these preference keys besides (a saved
    /// game under "block:gameInfo" brings the board back at once; without one the home screen opens).</summary>
    public TempDir Returning(System.Text.Json.Nodes.JsonObject keys)
    {
        var prefs = (System.Text.Json.Nodes.JsonObject)keys.DeepClone();
        prefs["block:guide"] = 0;
        prefs["block:first"] = 1;
        System.IO.File.WriteAllText(File("prefs.json"), prefs.ToJsonString());
        return this;
    }

    /// <summary>Script lines that press Start on the home screen a returning player lands on and let the
    /// board come in.</summary>
    public const string StartFromHome = "wait 0.5\ntapnode LoginView/StartBtnPanel/StartBtn\nwait 0.5\n";
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
