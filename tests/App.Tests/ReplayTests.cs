/*
 * Plays one fixed script in three separate processes, once from a file and twice through standard
 * input, and demands identical output. FromFile and Streamed share the script and the options but
 * start from a new data folder, so the delivery of the lines is what differs between runs. Both
 * return the dumps from standard output and the analytics events from the folder, which the test
 * compares with the first run before it looks at the advert state inside the dumps.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>Headless runs with the ad, consent and analytics stand-ins replay exactly, whatever the driver's pace.</summary>
public sealed class ReplayTests
{
    // Plain waits reach the consent form and, after the answer, the cached videos; then a video is watched.
    private const string Script =
        "wait 4\n" +
        "dump -\n" +
        "ad-show video\n" +
        "consent accept\n" +
        "wait 3\n" +
        "dump -\n" +
        "dragchip MiddleChip 3 3\n" +
        "ad-show video\n" +
        "ad-watch\n" +
        "wait 2\n" +
        "dump -\n";

    private static readonly string[] Options =
        { "--headless", "--seed", "11", "--set", "AdSimVideoSeconds=2", "--set", "AdSimFillRate=1" };

    /// <summary>
    /// Record equality would compare the two arrays by reference, so the test compares Dumps and
    /// Events separately, element by element.
    /// </summary>
    private sealed record Replay(string[] Dumps, string[] Events);

    private static Replay FromFile()
    {
        using var dir = new TempDir().TutorialDone();
        File.WriteAllText(dir.File("s.txt"), Script);
        var r = AppProcess.Run(Options.Concat(new[] { "--data-dir", dir.Path, "--script", dir.File("s.txt") }), timeoutMs: 60000);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // The events are read while the result is being built, before the using declaration
        // disposes of the folder.
        return new Replay(r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries), Events(dir));
    }

    private static Replay Streamed(int pauseMs)
    {
        using var dir = new TempDir().TutorialDone();
        using var p = AppProcess.Start(Options.Concat(new[] { "--data-dir", dir.Path, "--script", "-" }));
        // Both reads start before the first line is sent, so the game cannot stall on a full
        // output pipe while this side is still writing.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        foreach (var line in Script.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            p.StandardInput.WriteLine(line);
            p.StandardInput.Flush();
            // With 120 ms the script's 11 lines take at least 1.3 s to arrive, so the game has to
            // wait for input in the middle of the script.
            if (pauseMs > 0) Thread.Sleep(pauseMs);
        }
        // Closing the input marks the end of the script; without it the game would go on waiting
        // for lines.
        p.StandardInput.Close();
        Assert.True(p.WaitForExit(60000), "the streamed run did not end");
        Assert.True(p.ExitCode == 0, stderr.Result);
        return new Replay(stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries), Events(dir));
    }

    // Every analytics event with its parameters, the wall-clock stamp left out.
    private static string[] Events(TempDir dir) =>
        File.ReadAllLines(dir.File("analytics.jsonl"))
            .Select(l => JsonNode.Parse(l)!.AsObject())
            .Select(o => (string)o["name"]! + " " + o["params"]!.ToJsonString())
            .ToArray();

    [Fact]
    public void One_script_and_seed_give_the_same_dumps_and_events_sent_at_once_line_by_line_or_with_pauses()
    {
        var runs = new[] { FromFile(), Streamed(0), Streamed(120) };

        var first = runs[0];
        // A dump to standard output takes one line, so the script's three "dump -" commands must
        // give exactly three entries.
        Assert.Equal(3, first.Dumps.Length);
        foreach (var other in runs.Skip(1))
        {
            Assert.Equal(first.Dumps, other.Dumps); // frame numbers, nodes, ads, prefs: all of it
            Assert.Equal(first.Events, other.Events);
        }

        var formUp = JsonNode.Parse(first.Dumps[0])!["ads"]!;
        Assert.True((bool)formUp["analytics"]!);
        Assert.True((bool)formUp["video"]!["cached"]!); // the consent form, reached by waiting alone
        var started = JsonNode.Parse(first.Dumps[1])!["ads"]!;
        Assert.Equal("Admob", (string?)started["network"]);
        Assert.True((bool)started["video"]!["mainReady"]!);
        Assert.Contains(first.Events, e => e.StartsWith("Ad_Impression_Revenue ", StringComparison.Ordinal));
    }
}
