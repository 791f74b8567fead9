/*
 * Checks the static Log: its file, its console output and its MessageLogged event. OpenFile moves
 * a log already at the path aside, to game.prev.log if it ends with the end marker and to
 * game.crash.log if not; Close writes that marker. Tests therefore open, log and close in this
 * order, then read the files in their own temporary folder. Since the log is global, each open
 * file is closed and each changed setting or handler is put back before the test ends.
 */
namespace Engine.Tests.Logging;

public class LogTests
{
    [Fact]
    public void OpenFile_StartsFreshFileAndKeepsThePreviousRunAsPrev()
    {
        using var dir = new TempFolder();
        using var capture = new LogCapture();
        var path = dir.File("game.log");
        System.IO.File.WriteAllText(dir.File("game.prev.log"), "two runs ago\n");
        // The end marker makes this a run that ended cleanly, so it must replace the older
        // game.prev.log and create no game.crash.log.
        var lastRun = "last run\n2026-12-24 04:00:00.000 INFO  " + Log.EndMarker + "\n";
        System.IO.File.WriteAllText(path, lastRun);

        Log.OpenFile(path);
        Log.Info("hello");
        Log.Error("[E]:missing view GameView");
        Log.Exception(new InvalidOperationException("boom"), "Startup");
        Log.Close();

        Assert.Equal(lastRun, System.IO.File.ReadAllText(dir.File("game.prev.log")));
        Assert.False(System.IO.File.Exists(dir.File("game.crash.log")));
        var lines = System.IO.File.ReadAllLines(path);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO  hello$", lines[0]);
        Assert.EndsWith(" ERROR [E]:missing view GameView", lines[1]);
        Assert.EndsWith(" ERROR Startup: System.InvalidOperationException: boom", lines[2]);
        // The marker is looked up from the end, so the test does not depend on how many lines the
        // exception takes.
        Assert.EndsWith(" INFO  " + Log.EndMarker, lines[^1]);

        var m = capture.Messages;
        Assert.Equal((LogLevel.Info, "hello"), (m[0].Level, m[0].Message));
        Assert.Equal((LogLevel.Error, "[E]:missing view GameView"), (m[1].Level, m[1].Message));
        // An error's trace names the method that logged it, here this test.
        Assert.Contains(nameof(OpenFile_StartsFreshFileAndKeepsThePreviousRunAsPrev), m[1].Trace);
        Assert.Equal(LogLevel.Error, m[2].Level);
    }

    [Fact]
    public void ErrorsReachTheFileBeforeClose()
    {
        using var dir = new TempFolder();
        using var capture = new LogCapture();
        var path = dir.File("game.log");
        Log.OpenFile(path);
        try
        {
            Log.Error("disk now");
            // The log still has the file open for writing, so the reader must share write access
            // or the open can fail. Reading before Close shows that an error does not wait in a
            // buffer.
            using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            Assert.Contains("disk now", new StreamReader(reader).ReadToEnd());
        }
        finally { Log.Close(); }
    }

    [Fact]
    public void ConcurrentWritersProduceWholeLines()
    {
        using var dir = new TempFolder();
        using var capture = new LogCapture();
        var path = dir.File("game.log");
        Log.OpenFile(path);
        // pool threads are handed the test's world: one that ran another test may still hold that one
        var world = World.Current;
        Parallel.For(0, 8, t =>
        {
            using var _ = world.Enter();
            for (int i = 0; i < 200; i++) Log.Info("thread " + t + " line " + i);
        });
        Log.Close();

        var lines = System.IO.File.ReadAllLines(path);
        // 8 threads times 200 lines, plus the end marker, make 1601.
        Assert.Equal(1601, lines.Length);
        // Thread numbers run from 0 to 7, so one digit is enough; two lines mixed together would
        // break the pattern.
        Assert.All(lines[..^1], l => Assert.Matches(@" INFO  thread \d line \d+$", l));
        Assert.EndsWith(Log.EndMarker, lines[^1]);
        // One fewer than the file's lines: the end marker is written to the file but not raised as
        // a message.
        Assert.Equal(1600, capture.Messages.Count);
    }

    [Fact]
    public void A_crash_reaches_the_file_with_its_stack_and_the_crashed_log_is_kept_beside_the_last_good_one()
    {
        using var dir = new TempFolder();
        using var capture = new LogCapture();
        var path = dir.File("game.log");
        Log.OpenFile(path);
        Log.Info("good run");
        Log.Close();

        Log.OpenFile(path);
        Log.Info("buffered line of the run that crashes");
        // The exception is thrown and caught because it only gets a stack trace when thrown, and
        // the test looks for this method's name in it.
        try { throw new InvalidOperationException("kaput"); }
        catch (InvalidOperationException e) { Log.Crash(e); }
        // what Crash flushed is all there is; a finally block that closes the log must not mark a clean end
        Log.Close();
        string crashed;
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            crashed = new StreamReader(f).ReadToEnd();
        Assert.Contains("buffered line of the run that crashes", crashed);
        Assert.Contains("ERROR unhandled exception: System.InvalidOperationException: kaput", crashed);
        Assert.Contains(nameof(A_crash_reaches_the_file_with_its_stack_and_the_crashed_log_is_kept_beside_the_last_good_one), crashed);
        // The missing marker is what tells the next OpenFile that this run crashed.
        Assert.DoesNotContain(Log.EndMarker, crashed);

        // two more starts that crash (the second before writing anything): the good log stays
        Log.OpenFile(path);
        Assert.Contains("kaput", System.IO.File.ReadAllText(dir.File("game.crash.log")));
        Log.OpenFile(path);
        Log.Close();

        // Three openings have followed the good run. The first moved it to game.prev.log; the logs
        // after it lack the marker, so they go to game.crash.log and do not push it out.
        Assert.Contains("good run", System.IO.File.ReadAllText(dir.File("game.prev.log")));
        Assert.DoesNotContain("good run", System.IO.File.ReadAllText(dir.File("game.crash.log")));
    }

    [Fact]
    public void Every_level_goes_to_standard_error_and_none_to_standard_output()
    {
        // Console writers and log settings are global, so they are saved here and restored in the
        // finally before anything is asserted.
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        bool enabled = Log.ConsoleEnabled;
        var level = Log.MinConsoleLevel;
        // Both are set explicitly, since the test needs the console on and the info level let
        // through, whatever was set before.
        Log.ConsoleEnabled = true;
        Log.MinConsoleLevel = LogLevel.Info;
        try
        {
            Log.Info("an info line");
            Log.Warning("a warning line");
            Log.Error("an error line");
        }
        finally
        {
            Log.ConsoleEnabled = enabled;
            Log.MinConsoleLevel = level;
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        Assert.Equal("", stdout.ToString());
        // The console writer ends lines in the platform's way, so line ends are made equal before
        // comparing.
        Assert.Equal("an info line\na warning line\nan error line\n", stderr.ToString().Replace("\r\n", "\n"));
    }

    [Fact]
    public void HandlerThatLogsDoesNotRecurse()
    {
        using var capture = new LogCapture();
        int calls = 0;
        // The handler logs from inside the event. If that warning were raised to handlers as well,
        // echo would call itself without end; one call shows that it is not.
        Action<LogLevel, string, string> echo = (_, msg, _) => { calls++; Log.Warning("echo of " + msg); };
        Log.MessageLogged += echo;
        try { Log.Info("once"); }
        finally { Log.MessageLogged -= echo; }
        Assert.Equal(1, calls);
    }
    // A start-up opens the file on one thread while another may already log: those lines are kept for the file,
    // in order and with their own times, and only once asked for (later lines without a file are not kept).
    [Fact]
    public void Lines_logged_while_the_file_is_held_for_are_written_first_when_it_opens()
    {
        using var dir = new TempFolder();
        var path = dir.File("game.log");
        // Nothing is being held yet, so this line must not appear in the file.
        Log.Info("before anyone asked");
        Log.HoldUntilFileOpens();
        Log.Warning("Settings: unknown setting 'x' ignored");
        Log.Info("second");
        Log.OpenFile(path);
        Log.Info("after");
        Log.Close();
        Log.Info("without a file, not held");
        // This second opening moves the first log to game.prev.log, which is why the held lines
        // are read from there and the new file is searched only for the line that must be missing.
        Log.OpenFile(path);
        Log.Close();

        var lines = System.IO.File.ReadAllLines(dir.File("game.prev.log"));
        Assert.EndsWith(" WARN  Settings: unknown setting 'x' ignored", lines[0]);
        Assert.EndsWith(" INFO  second", lines[1]);
        Assert.EndsWith(" INFO  after", lines[2]);
        Assert.DoesNotContain(lines, l => l.Contains("before anyone asked"));
        Assert.DoesNotContain(System.IO.File.ReadAllLines(path), l => l.Contains("not held"));
    }

    // Opening the file (the last run's log moved aside, the new one made) happens while another thread logs:
    // not a line of it is lost or out of order, whether it came before the file was in place or after. (Fewer
    // lines than the hold keeps, so none may be dropped.)
    [Fact]
    public void A_thread_logging_while_the_file_opens_loses_no_line_and_keeps_their_order()
    {
        using var dir = new TempFolder();
        var path = dir.File("game.log");
        System.IO.File.WriteAllText(path, "an earlier run\n");
        Log.HoldUntilFileOpens();
        // The two events make the writer stop after 300 lines, so those are certainly logged
        // before the file opens. It is released just before OpenFile, which lets the other 500 run
        // while the file is being opened.
        using var paused = new ManualResetEventSlim();
        using var go = new ManualResetEventSlim();
        var world = World.Current;
        var writer = new Thread(() =>
        {
            using var _ = world.Enter();
            for (int i = 0; i < 800; i++)
            {
                if (i == 300)
                {
                    paused.Set();
                    go.Wait();
                }
                Log.Info("line " + i);
            }
        });
        writer.Start();
        paused.Wait();
        try
        {
            go.Set();
            Log.OpenFile(path);
            // The writer must finish before Close, or its last lines would find no file.
            writer.Join();
        }
        finally { Log.Close(); }

        // The number after the last space is each line's index; comparing the whole sequence
        // catches lost, doubled and swapped lines at once.
        var numbers = System.IO.File.ReadAllLines(path).Where(l => l.Contains(" INFO  line ", StringComparison.Ordinal))
            .Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(Enumerable.Range(0, 800), numbers);
        // The earlier log had no end marker, so it counts as crashed.
        Assert.Equal("an earlier run", System.IO.File.ReadAllLines(dir.File("game.crash.log"))[0]);
    }
}
