/*
 * Feeds the script runner awkward input and checks its exit code, messages and files. Most tests
 * write a script into a temporary folder, run the headless game to its end and read standard
 * error, the log or a dump. The long run streams its lines through standard input instead, and the
 * last test uses no script at all, just a frame limit.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>Scripts as another program or a hand-written file gives them: bad lines, odd line ends, long runs.</summary>
public sealed class ScriptInputTests
{
    [Theory]
    [InlineData("wait 0\ndragchip LeftChip 3 3 1e30\n", 2, "out of range")]
    [InlineData("dragchip LeftChip 3 3 0.3 now\n", 1, "needs 3 to 4")]
    [InlineData("wait 0\rwait 0\rdragchip TopChip 3 3\r", 3, "not one of")]
    [InlineData("tapcell 1 9\n", 1, "out of range")]
    [InlineData("ad-show video twice\n", 1, "needs 1")]
    [InlineData("consent later\n", 1, "'accept' or 'reject'")]
    [InlineData("wait 0\nfly\0away\n", 2, "'fly\\x00away'")]
    public void A_refused_line_of_a_script_file_stops_the_run_before_it_starts_with_exit_2(string text, int line, string why)
    {
        using var dir = new TempDir().TutorialDone();
        var script = dir.File("bad.txt");
        File.WriteAllText(script, text);
        var r = AppProcess.Run(["--headless", "--script", script, "--data-dir", dir.Path]);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains($"line {line}: ", r.Stderr);
        Assert.Contains(why, r.Stderr);
        Assert.DoesNotContain('\0', r.Stderr);
        // refused before the game started: nothing was played
        Assert.DoesNotContain("start-up to first frame", File.ReadAllText(dir.File("game.log")));
    }

    [Fact]
    public void A_script_file_with_old_mac_line_ends_plays_like_any_other()
    {
        using var dir = new TempDir().TutorialDone();
        var script = dir.File("cr.txt");
        File.WriteAllText(script, $"wait 0.1\rdragchip LeftChip 0 0\rwait 0.5\rdump {dir.File("d.json")}\r");
        var r = AppProcess.Run(["--headless", "--seed", "3", "--script", script, "--data-dir", dir.Path]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Two chips left in the tray show that the drag on the second line ran; had the file been
        // read as one line, it would have been refused.
        Assert.Equal(2, JsonNode.Parse(File.ReadAllText(dir.File("d.json")))!["core"]!["tray"]!.AsArray().Count);
    }

    [Fact]
    public void A_long_streamed_run_keeps_its_memory_flat_under_a_small_heap()
    {
        using var dir = new TempDir().TutorialDone();
        // 48 MB of managed heap: a runner that kept every command it ran died at about 66 k lines of this
        using var p = AppProcess.Start(["--headless", "--script", "-", "--data-dir", dir.Path],
            new Dictionary<string, string?> { ["DOTNET_GCHeapHardLimit"] = "0x3000000" });
        // Both outputs are drained from the start, because this side is about to write some 4 MB
        // and a full output pipe would block the game and then the writer.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var lines = string.Concat(Enumerable.Repeat("wait 0\n", 10_000));
        // 60 blocks of 10,000 lines make 600,000 commands, about nine times the count named above.
        // Sending the text in blocks spares building it whole on this side.
        for (int i = 0; i < 60; i++) p.StandardInput.Write(lines);
        p.StandardInput.WriteLine("dump -");
        p.StandardInput.Close();

        Assert.True(p.WaitForExit(120_000), "the run did not end");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
        // Standard output is parsed as a single JSON value, so any other text around the one dump
        // would fail the test. Nothing but waits ran, so the score is still 0.
        Assert.Equal(0L, (long)JsonNode.Parse(stdout.Result)!["core"]!["score"]!);
    }

    [Fact]
    public void A_dump_or_screenshot_into_a_missing_folder_fails_with_the_path_and_creates_no_folder()
    {
        using var dir = new TempDir().TutorialDone();
        var missing = dir.File("typo");
        foreach (var line in new[] { "dump " + Path.Combine(missing, "d.json"), "screenshot " + Path.Combine(missing, "s.png") })
        {
            var script = dir.File("s.txt");
            File.WriteAllText(script, "wait 0\n" + line + "\n");
            var r = AppProcess.Run(["--headless", "--script", script, "--data-dir", dir.Path]);
            // The exit code is 1 and not the 2 of a refused line: the command is well formed, and
            // it is the writing that fails.
            Assert.True(r.ExitCode == 1, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.Contains("line 2", r.Stderr);
            Assert.Contains($"the folder '{missing}' does not exist", r.Stderr);
            Assert.False(Directory.Exists(missing));
        }
    }

    [Fact]
    public void Standard_error_shows_info_lines_only_with_verbose_and_the_log_file_always_has_them()
    {
        foreach (bool verbose in new[] { false, true })
        {
            // A new folder per round keeps the quiet run's log out of the verbose round.
            using var dir = new TempDir().TutorialDone();
            // a damaged settings file gives a warning, which shows either way
            File.WriteAllText(dir.File("settings.json"), "{");
            var args = new List<string> { "--headless", "--frames", "30", "--data-dir", dir.Path };
            if (verbose) args.Add("--verbose");
            var r = AppProcess.Run(args);
            Assert.True(r.ExitCode == 0, r.Stderr);
            Assert.Contains("using defaults", r.Stderr);
            // The info line must appear with --verbose and be absent without it, so one comparison
            // covers both rounds.
            Assert.Equal(verbose, r.Stderr.Contains("start-up to first frame", StringComparison.Ordinal));
            Assert.Contains("start-up to first frame", File.ReadAllText(dir.File("game.log")));
        }
    }
}
