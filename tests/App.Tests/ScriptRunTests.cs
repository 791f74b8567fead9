/*
 * Covers how a run ends: by its script, by the frame limit, by the end of streamed input, by a bad
 * line or by being killed. The first two tests run a script file to completion through
 * AppProcess.Run and check the exit code. The streamed ones start the process and talk to it over
 * its pipes, using a dump as the sign that the game has got that far. The last test runs three
 * processes over one folder to follow what becomes of their logs.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>How a script and --frames end a run, and the line-by-line mode another program drives.</summary>
public sealed class ScriptRunTests
{
    [Fact]
    public void A_script_that_outlasts_frames_is_reported_unfinished_with_exit_4()
    {
        using var dir = new TempDir();
        var script = dir.File("s.txt");
        File.WriteAllText(script, $"wait 0.1\nwait 5\ndump {dir.File("dump.json")}\n");
        var r = AppProcess.Run(new[] { "--headless", "--frames", "30", "--script", script, "--data-dir", dir.Path });
        Assert.Equal(4, r.ExitCode);
        Assert.Contains("did not finish within --frames 30", r.Stderr);
        Assert.Contains("line 2", r.Stderr);
        Assert.False(File.Exists(dir.File("dump.json")));
    }

    [Fact]
    public void A_script_that_ends_within_frames_ends_the_run_with_its_dump()
    {
        using var dir = new TempDir();
        var script = dir.File("s.txt");
        File.WriteAllText(script, $"wait 0.1\ndump {dir.File("dump.json")}\n");
        // The limit is set far beyond what a wait of 0.1 s needs, so the script comes to its end
        // first and the exit code is 0 instead of 4.
        var r = AppProcess.Run(new[] { "--headless", "--frames", "100000", "--script", script, "--data-dir", dir.Path });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(File.Exists(dir.File("dump.json")));
    }

    [Fact]
    public void Streamed_lines_run_as_they_arrive_and_standard_output_carries_only_dumps()
    {
        using var dir = new TempDir().TutorialDone();
        // a damaged settings file makes the game warn: that warning must not reach standard output
        File.WriteAllText(dir.File("settings.json"), "{");
        using var p = AppProcess.Start(new[] { "--headless", "--script", "-", "--data-dir", dir.Path });
        // Standard error is read in the background throughout, so its pipe cannot fill up, and
        // ReadLine can quote it if the game ends early.
        var stderr = p.StandardError.ReadToEndAsync();

        p.StandardInput.WriteLine("wait 0.6"); // past the splash
        p.StandardInput.WriteLine("dump -");
        p.StandardInput.Flush();
        // Waiting for this dump before sending more proves that lines run while the input is still
        // open, not once it has ended.
        var first = ReadLine(p, stderr);
        p.StandardInput.WriteLine("key back");
        p.StandardInput.WriteLine("wait 0.1");
        p.StandardInput.WriteLine("dump -");
        p.StandardInput.Flush();
        var second = ReadLine(p, stderr);
        p.StandardInput.Close();

        Assert.True(p.WaitForExit(30000), "the end of input did not end the run");
        Assert.Equal(0, p.ExitCode);
        // The two dump lines have already been taken, so an empty rest means that neither the
        // warning nor anything else was printed there.
        Assert.Equal("", p.StandardOutput.ReadToEnd());
        Assert.Contains("using defaults", stderr.Result);

        var a = JsonNode.Parse(first)!;
        var b = JsonNode.Parse(second)!;
        static bool HasQuitBox(JsonNode d) => d["nodes"]!.AsArray().Any(n => (string?)n!["path"] == "Canvas/blur/QuitBoxView");
        Assert.False(HasQuitBox(a));
        Assert.True(HasQuitBox(b));
        Assert.True((long)b["frame"]! > (long)a["frame"]!);
    }

    [Fact]
    public void A_bad_streamed_line_stops_the_run_with_its_line_number()
    {
        using var dir = new TempDir();
        using var p = AppProcess.Start(new[] { "--headless", "--script", "-", "--data-dir", dir.Path });
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardInput.WriteLine("dump -");
        p.StandardInput.Flush();
        var first = p.StandardOutput.ReadLineAsync();
        // The dump proves that the game is up and running lines, so the failure that follows comes
        // from the bad line and not from the start.
        Assert.True(first.Wait(30000) && first.Result != null, "no dump arrived");
        p.StandardInput.Write("# fine\nclock +1e400\ndump -\n");
        p.StandardInput.Flush();
        // input stays open: the bad line alone must end the run
        Assert.True(p.WaitForExit(30000), "the run did not stop at the bad line");
        Assert.NotEqual(0, p.ExitCode);
        Assert.Contains("line 3", stderr.Result);
        Assert.Equal("", p.StandardOutput.ReadToEnd());
    }

    [Fact]
    public void A_run_killed_mid_way_keeps_its_log_as_the_crash_log_and_the_last_good_log_stays()
    {
        using var dir = new TempDir();
        // This run ends normally and leaves a log that closes with the end marker; it is the one
        // expected in game.prev.log at the end.
        var good = AppProcess.Run(new[] { "--headless", "--frames", "3", "--data-dir", dir.Path });
        Assert.Equal(0, good.ExitCode);

        using (var p = AppProcess.Start(new[] { "--headless", "--script", "-", "--data-dir", dir.Path }))
        {
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardInput.WriteLine("dump -");
            p.StandardInput.Flush();
            // The dump makes sure that the game is past its start before it is killed, so the log
            // has the first-frame line to keep.
            ReadLine(p, stderr);
            Thread.Sleep(1500); // the log's own flush interval
            // A killed process gets no chance to write the end marker, and the missing marker is
            // what tells its log from a good one.
            p.Kill();
            // The next run uses the same folder, so the killed process has to be gone first.
            p.WaitForExit();
        }

        var next = AppProcess.Run(new[] { "--headless", "--frames", "3", "--data-dir", dir.Path });
        Assert.Equal(0, next.ExitCode);
        var crash = File.ReadAllText(dir.File("game.crash.log"));
        Assert.Contains("start-up to first frame", crash);
        Assert.DoesNotContain(Engine.Log.EndMarker, crash);
        Assert.EndsWith(Engine.Log.EndMarker + "\n", File.ReadAllText(dir.File("game.prev.log")));
    }

    /// <summary>
    /// Waits at most 30 seconds for one line. A null line means that the game closed its output;
    /// standard error is quoted just when its read has completed, since asking for the result
    /// earlier would block.
    /// </summary>
    private static string ReadLine(Process p, Task<string> stderr)
    {
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(30000)) throw new TimeoutException("no dump line arrived");
        return line.Result ?? throw new InvalidOperationException("the game ended early: " + (stderr.IsCompleted ? stderr.Result : ""));
    }
}
