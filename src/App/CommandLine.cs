/*
 * Turns the argument list into a checked set of options, or throws UsageException with a message
 * that names the option at fault. Parse walks the arguments once, fills a new CommandLine through
 * its private setters, and then runs the checks that need the whole line or the disk. Setting keys
 * and values are only split here; AppSettings.Read checks them later. DefaultDataDir stands apart
 * and works out a storage folder without looking at any parsed options.
 */
using System.Globalization;

namespace App;

/// <summary>A command-line value that cannot be used; the message names the option.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

/// <summary>The options of the executable, for players and for automation.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    /// <summary>
    /// Stays -1 when no limit was given. Parse takes only positive numbers, so "Frames &gt; 0"
    /// tests whether there is a limit.
    /// </summary>
    public long Frames { get; private set; } = -1;
    public string? ScriptFile { get; private set; }
    public string? DataDir { get; private set; }
    public int? Seed { get; private set; }
    public string? ScreenshotFile { get; private set; }
    /// <summary>
    /// Used when neither --window nor a remembered window sets the size. The usage text repeats
    /// 506x900, so change both together.
    /// </summary>
    public int WindowWidth { get; private set; } = 506;
    public int WindowHeight { get; private set; } = 900;
    /// <summary>--window was given (else the window the player left last time comes back).</summary>
    public bool WindowGiven { get; private set; }
    public string? SettingsFile { get; private set; }
    public bool NoVsync { get; private set; }
    public bool ShowHelp { get; private set; }
    /// <summary>Info lines on standard error too, not only in the log file.</summary>
    public bool Verbose { get; private set; }
    /// <summary>--script - : lines come from standard input as they are written.</summary>
    public bool ScriptFromStandardInput => ScriptFile == "-";
    /// <summary>Settings given as --set key=value, applied over the settings file.</summary>
    public List<KeyValuePair<string, string>> Overrides { get; } = new();

    /// <summary>
    /// Written by hand, apart from the switch in Parse: a new option or default has to be added in
    /// both places.
    /// </summary>
    public const string Usage =
        "usage: BlockPuzzle [options]\n" +
        "  --headless            no window; fixed 60 Hz clock, as fast as possible\n" +
        "  --frames N            quit after N frames (with a script: exit 4 if it has not finished by then)\n" +
        "  --script FILE         run an input script, then quit (- reads it from standard input, line by line)\n" +
        "  --data-dir DIR        where every stored thing lives (default: BlockPuzzle in the user's data folder)\n" +
        "  --seed N              seed the shared random generator\n" +
        "  --screenshot FILE     save the last frame as PNG (window mode)\n" +
        "  --window WxH          window size in pixels (default 506x900)\n" +
        "  --settings FILE       settings file (default: settings.json in the data folder)\n" +
        "  --set KEY=VALUE       override one setting\n" +
        "  --no-vsync            do not wait for the display (benchmarks)\n" +
        "  --verbose             info lines on standard error too (always in game.log)\n" +
        "  --help                show this text\n" +
        "exit codes: 0 done, 1 a script line, the window or the final save failed, 2 bad command line, settings, script or\n" +
        "data folder, 3 screenshot not saved, 4 the script did not finish within --frames\n";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the value after the current option and moves the loop's own index past it, so
            // the value isn't read as an option next time round.
            string Next()
            {
                // A following "--" word counts as a missing value, so "--script --headless" fails
                // instead of running a script named --headless. A single dash passes, which
                // "--script -" and "--seed -5" rely on.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                var v = args[++i];
                if (v.Length == 0) throw new UsageException($"{a} needs a value, got an empty one");
                return v;
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--frames":
                    var f = Next();
                    // NumberStyles.None allows digits alone: "+5", " 5" and "1,000" are refused,
                    // and so is 0 by the second test.
                    if (!long.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                        throw new UsageException($"--frames needs a positive whole number, got '{f}'");
                    c.Frames = frames;
                    break;
                case "--script": c.ScriptFile = Next(); break;
                case "--data-dir": c.DataDir = Next(); break;
                case "--seed":
                    var s = Next();
                    if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        throw new UsageException($"--seed needs a whole number, got '{s}'");
                    c.Seed = seed;
                    break;
                case "--screenshot": c.ScreenshotFile = Next(); break;
                case "--window":
                    var w = Next();
                    // "800x600" gives two parts. "800x" gives an empty second part, which fails to
                    // parse, and "1x2x3" gives three, so all bad shapes reach the same message.
                    var parts = w.Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var ww)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var wh)
                        || ww < 100 || wh < 100 || ww > 16384 || wh > 16384)
                        throw new UsageException($"--window needs WIDTHxHEIGHT in pixels (100 to 16384), got '{w}'");
                    c.WindowWidth = ww;
                    c.WindowHeight = wh;
                    c.WindowGiven = true;
                    break;
                case "--settings": c.SettingsFile = Next(); break;
                case "--set":
                    var kv = Next();
                    // Splits at the first '=', so "A=b=c" is key A with value "b=c". "A=" gives an
                    // empty value, while "=b" has no key and is refused. Repeated keys all stay in
                    // the list, in the order given.
                    int eq = kv.IndexOf('=');
                    if (eq <= 0) throw new UsageException($"--set needs KEY=VALUE, got '{kv}'");
                    c.Overrides.Add(new(kv[..eq], kv[(eq + 1)..]));
                    break;
                case "--no-vsync": c.NoVsync = true; break;
                case "--verbose": c.Verbose = true; break;
                // Parsing goes on after this, so a bad option elsewhere on the line still throws
                // even when help was asked for.
                case "--help": case "-h": c.ShowHelp = true; break;
                default: throw new UsageException($"unknown option '{a}'");
            }
        }
        // These checks wait for the end of the loop because options may come in any order.
        // Standard input has no file to look for.
        if (c.ScriptFile != null && !c.ScriptFromStandardInput && !File.Exists(c.ScriptFile))
            throw new UsageException(Directory.Exists(c.ScriptFile)
                ? $"--script: '{c.ScriptFile}' is a folder, not a file"
                : $"--script file not found: '{c.ScriptFile}'");
        if (c.ScreenshotFile != null && c.Headless)
            throw new UsageException("--screenshot needs a window; leave out --headless");
        // A non-null result is the reason the path can't be used. Asking now stops the run before
        // it starts, not after the last frame.
        if (c.ScreenshotFile != null && Engine.Automation.ScriptRunner.MissingFolder(c.ScreenshotFile) is { } why)
            throw new UsageException($"--screenshot '{c.ScreenshotFile}': {why}");
        return c;
    }

    /// <summary>The platform's per-user application data folder for this game.</summary>
    public static string DefaultDataDir()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        // GetFolderPath returns an empty string when there is no such folder; the temp folder then
        // stands in, so the result is still a full path.
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath());
        // Only builds the path; the BlockPuzzle folder itself isn't created here.
        return Path.Combine(baseDir, "BlockPuzzle");
    }
}
