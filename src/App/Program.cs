using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Automation;

namespace App;

public static class Program
{
    /// <summary>Ran and ended normally.</summary>
    public const int ExitOk = 0;
    /// <summary>A script line failed while running, or the window could not be opened.</summary>
    public const int ExitFailed = 1;
    /// <summary>Bad command line: an option, the settings, the script or the data folder cannot be used.</summary>
    public const int ExitUsage = 2;
    /// <summary>The screenshot asked for could not be saved.</summary>
    public const int ExitScreenshot = 3;
    /// <summary>--frames ran out, or the window was closed, before the script finished.</summary>
    public const int ExitScriptUnfinished = 4;

    /// <summary>Largest script file read.</summary>
    public const int MaxScriptBytes = 16 << 20;

    public static int Main(string[] args)
    {
        // The game's one world, before anything sets up what lives in it. (The crash handler is installed by the
        // first start-up step, beside the rest.)
        World.Begin();
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("error: " + e.Message + " (see --help)");
            return ExitUsage;
        }
        if (cl.ShowHelp)
        {
            Console.Write(CommandLine.Usage);
            return ExitOk;
        }
        // The game's debug lines belong in the log file; a terminal sees what needs attention.
        Log.MinConsoleLevel = cl.Verbose ? LogLevel.Info : LogLevel.Warning;
        try
        {
            return Run(cl);
        }
        finally
        {
            Log.Close();
        }
    }

    public static int Run(CommandLine cl)
    {
        var startup = Stopwatch.StartNew();
        // What the window waits for runs on threads of its own: the data folder and a script checked on one, the
        // settings and the window as it was left read on another, the window's library loaded and the display
        // looked for on a third, while this one keeps standard output. Each step costs the first run of its code
        // more than its work. The answers are the ones a start in one line gives, the lines logged before the
        // file opens are kept for it, and any error is reported before a window opens. The log file and the
        // compilation profile need not be in place for the window: the folder's thread goes on to them while the
        // window opens.
        Log.HoldUntilFileOpens();
        // the steps work in the game's world, as this thread does
        var world = World.Current;
        var folder = new FolderStep(cl, world);
        var settings = new SettingsStep(cl, DataDirPath(cl), world);
        var folderThread = new Thread(folder.Run) { Name = "start-up folder" };
        var settingsThread = new Thread(settings.Run) { Name = "start-up settings" };
        folderThread.Start();
        settingsThread.Start();
        Thread? nativeThread = null;
        if (!cl.Headless)
        {
            // Loading a library prints nothing, so it need not wait for standard output to be kept.
            nativeThread = new Thread(() =>
            {
                using var _ = world.Enter();
                Engine.Raylib.RaylibPlatform.PrepareNative(() => !folder.Checked.IsSet || settingsThread.IsAlive);
            }) { Name = "start-up window library" };
            nativeThread.Start();
        }
        // the worker pool the window's opening hands work to is set up meanwhile too
        new Thread(static () => Task.Run(static () => { })) { Name = "start-up pool" }.Start();
        ScriptRunner.StandardOutput = StandardStreams.ReserveStandardOutput();
        folder.Checked.Wait();
        settingsThread.Join();
        nativeThread?.Join();
        // The folder's thread goes on to the log file and the compilation profile while the window opens; a run
        // that ends before that waits for them, so nothing it logs is lost.
        int Ended(int code)
        {
            folderThread.Join();
            return code;
        }
        // an unexpected error is rethrown here, as if this thread had met it
        if (folder.Failure is { } failure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        if (folder.DataDir == null) return Ended(ExitUsage);
        if (settings.Failure is { } settingsFailure)
        {
            folderThread.Join();
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(settingsFailure);
        }
        if (folder.ScriptFailed) return Ended(ExitUsage);
        if (settings.Usage is { } usage)
        {
            Console.Error.WriteLine("error: " + usage.Message);
            return Ended(ExitUsage);
        }
        var script = folder.Script;

        using var boot = settings.Boot!;
        bool started;
        try
        {
            started = boot.Start(script == null ? RegisterScriptCommands : null);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return Ended(ExitUsage);
        }
        finally
        {
            folderThread.Join();
        }
        if (!started) return ExitFailed;
        if (folder.Failure is { } lateFailure) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(lateFailure);
        bool jitProfile = folder.JitProfile;

        // Measured once the first frame has been presented, so it covers everything a player waits for. Headless
        // nothing is presented: the frame's end counts, taken before a streamed script may wait there for input.
        var rt = boot.Runtime;
        if (jitProfile) StartupJit.StopAfterFirstScreen(rt, frames: 10);
        Action? firstFrame = null;
        firstFrame = () =>
        {
            rt.FramePresented -= firstFrame;
            rt.FrameEnded -= firstFrame;
            Log.Info($"start-up to first frame took {startup.ElapsedMilliseconds} ms");
            StartupCompaction.After(rt, frames: 30);
        };
        if (rt.Platform.IsHeadless) rt.FrameEnded += firstFrame;
        else rt.FramePresented += firstFrame;

        ScriptRunner? runner = null;
        if (script != null) runner = ScriptRunner.Start(boot.Runtime, script);
        else if (cl.ScriptFromStandardInput)
            runner = ScriptRunner.StartStreaming(boot.Runtime, new StreamReader(Console.OpenStandardInput(), new UTF8Encoding(false)), blockForLines: cl.Headless);
        if (cl.ScreenshotFile != null) boot.ScreenshotOnLastFrame(cl.ScreenshotFile, cl.Frames);

        boot.Runtime.Run(cl.Frames);
        if (rt.Platform is Engine.Raylib.RaylibPlatform window)
            Log.Info($"window: {window.PresentedFrames} frames drawn, {window.SkippedFrames} left undrawn as nothing on screen changed");
        bool saved = boot.Shutdown();

        int code = saved ? ExitOk : ExitFailed; // a lost final save is a failed run
        if (runner?.Failure != null)
        {
            code = ExitFailed; // the runner has logged the line and its reason
        }
        else if (runner is { IsDone: false })
        {
            // A script decides when the run ends; --frames is then a limit, and reaching it is a failure.
            var why = cl.Frames > 0 && Time.FrameCount >= cl.Frames ? $"within --frames {cl.Frames}" : "before the window was closed";
            Log.Error($"error: the script did not finish {why} (stopped at line {runner.CurrentLine})");
            code = ExitScriptUnfinished;
        }
        if (boot.ScreenshotFailed && code == ExitOk) code = ExitScreenshot;
        return code;
    }

    // The data folder checked and a script read (then Checked is set: that is what the window waits for), the log
    // opened and the compilation profile started, in that order; a step that fails leaves the rest.
    private sealed class FolderStep(CommandLine cl, World world)
    {
        public string? DataDir;
        public bool JitProfile;
        public List<ScriptCommand>? Script;
        public bool ScriptFailed;
        public Exception? Failure;
        public readonly ManualResetEventSlim Checked = new();

        public void Run()
        {
            using var _ = world.Enter();
            try
            {
                Log.InstallCrashHandler();
                DataDir = UsableDataDir(cl);
                if (DataDir == null) return;
                // The game's own script commands must be known before a script is read: a script file is read and
                // checked here, before any window opens; without one they are registered beside the window's opening.
                if (cl.ScriptFile != null && !cl.ScriptFromStandardInput)
                {
                    RegisterScriptCommands();
                    Script = LoadScript(cl.ScriptFile);
                    ScriptFailed = Script == null;
                }
            }
            catch (Exception e)
            {
                Failure = e;
                return;
            }
            finally
            {
                // set once the answers above are in place
                Checked.Set();
            }
            try
            {
                Log.OpenFile(Path.Combine(DataDir, "game.log"));
                JitProfile = StartupJit.Start(DataDir);
            }
            catch (Exception e)
            {
                Failure = e;
            }
        }
    }

    // The settings and the remembered window, read from the data folder's path (a folder still to be made has
    // neither file, which is a start with the defaults).
    private sealed class SettingsStep(CommandLine cl, string dataDir, World world)
    {
        public Boot? Boot;
        public UsageException? Usage;
        public Exception? Failure;

        public void Run()
        {
            using var _ = world.Enter();
            try
            {
                var boot = new Boot(cl, dataDir);
                boot.ReadSettings();
                Boot = boot;
            }
            catch (UsageException e)
            {
                Usage = e;
            }
            catch (Exception e)
            {
                Failure = e;
            }
        }
    }

    private static void RegisterScriptCommands()
    {
        Game.Flow.GameAutomation.Register();
        Game.Ads.AdScriptCommands.Register();
        Game.Progression.EconomyAutomation.Register();
        Game.Shell.SettingsAutomation.Register();
    }

    // The data folder, created and checked for writing; null (with the error printed) when it cannot be used.
    // The data folder's full path, as the check below makes it (the raw text when it is no path at all).
    private static string DataDirPath(CommandLine cl)
    {
        string dir = cl.DataDir ?? CommandLine.DefaultDataDir();
        try { return Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException) { return dir; }
    }

    private static string? UsableDataDir(CommandLine cl)
    {
        string option = cl.DataDir != null ? "--data-dir: " : "";
        string hint = cl.DataDir != null ? "" : "; choose another with --data-dir";
        string dir = cl.DataDir ?? CommandLine.DefaultDataDir();
        try
        {
            dir = Path.GetFullPath(dir);
            if (File.Exists(dir)) throw new IOException("it is a file");
            Directory.CreateDirectory(dir);
            // Exists is not enough: a read-only folder or /proc/self must fail here, not deep in the start-up.
            var probe = Path.Combine(dir, ".write-test-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N"));
            using (var f = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                f.WriteByte(0);
                f.Flush();
            }
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"error: {option}cannot write to the data folder '{dir}' ({e.Message}){hint}");
            return null;
        }
    }

    private static List<ScriptCommand>? LoadScript(string path)
    {
        string text;
        try
        {
            // bounded: a device or a runaway file is not a script
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // grown as it is read, so a short script does not cost the whole bound in memory
            var read = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int got;
            while ((got = f.Read(chunk, 0, chunk.Length)) > 0)
            {
                read.Write(chunk, 0, got);
                if (read.Length > MaxScriptBytes) throw new IOException($"larger than {MaxScriptBytes} bytes");
            }
            text = new UTF8Encoding(false).GetString(read.GetBuffer(), 0, (int)read.Length);
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"error: --script: cannot read '{path}': {e.Message}");
            return null;
        }
        try
        {
            return ScriptRunner.Parse(text);
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine($"error: {path}: {e.Message}");
            return null;
        }
    }
}
