using System.Diagnostics;
using Engine;
using Engine.Automation;

namespace App;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.Write(CommandLine.Usage);
            return 2;
        }
        if (cl.ShowHelp)
        {
            Console.Write(CommandLine.Usage);
            return 0;
        }
        return Run(cl);
    }

    public static int Run(CommandLine cl)
    {
        var startup = Stopwatch.StartNew();
        var dataDir = Path.GetFullPath(cl.DataDir ?? CommandLine.DefaultDataDir());
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: cannot use data folder '{dataDir}': {e.Message}");
            return 2;
        }
        Log.OpenFile(Path.Combine(dataDir, "game.log"));

        Game.Ads.AdScriptCommands.Register();
        List<ScriptCommand>? script = null;
        if (cl.ScriptFile != null)
        {
            try
            {
                script = ScriptRunner.Parse(File.ReadAllText(cl.ScriptFile));
            }
            catch (ScriptException e)
            {
                Console.Error.WriteLine($"error: {cl.ScriptFile}: {e.Message}");
                Log.Close();
                return 2;
            }
        }

        using var boot = new Boot(cl, dataDir);
        if (!boot.Start()) { Log.Close(); return 1; }
        Log.Info($"start-up to first frame took {startup.ElapsedMilliseconds} ms");

        ScriptRunner? runner = script != null ? ScriptRunner.Start(boot.Runtime, script) : null;
        if (cl.ScreenshotFile != null) boot.ScreenshotOnLastFrame(cl.ScreenshotFile, cl.Frames);

        boot.Runtime.Run(cl.Frames);
        boot.Shutdown();

        int code = 0;
        if (runner?.Failure != null)
        {
            Console.Error.WriteLine("error: " + runner.Failure.Message);
            code = 1;
        }
        if (boot.ScreenshotFailed) code = code == 0 ? 3 : code;
        Log.Close();
        return code;
    }
}
