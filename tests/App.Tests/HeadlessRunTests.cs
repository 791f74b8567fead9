/*
 * Starts the game without a window through AppProcess.Run and judges it from outside, by its exit
 * code, its stderr and the files it leaves behind. Each test has its own TempDir, passed as
 * --data-dir, so no run sees another's saved state. The script tests write a command file there
 * first, run it with --script, then read back the JSON dumps or the error text.
 */
using System.Text.Json.Nodes;

namespace App.Tests;

public sealed class HeadlessRunTests
{
    [Fact]
    public void Runs_frames_headless_and_exits_cleanly()
    {
        using var dir = new TempDir();
        var r = AppProcess.Run(new[] { "--headless", "--frames", "120", "--data-dir", dir.Path, "--seed", "1" });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(File.Exists(dir.File("game.log")));
    }

    [Fact]
    public void A_script_of_generic_commands_writes_the_dump()
    {
        using var dir = new TempDir().TutorialDone();
        var script = dir.File("s.txt");
        // The order matters: the back key must open the quit box before tapnode can press its
        // CancelBtn. The two dumps stand on either side of that tap, so dump.json holds the open
        // box and after.json the closed one.
        File.WriteAllText(script, string.Join('\n',
            "# generic commands",
            "wait 0.2",
            "tap 540 960",
            "move 500 900",
            "drag 100 100 300 300 0.2",
            "clock +3600",
            "key back",
            "wait 0.1",
            "dump " + dir.File("dump.json"),
            "tapnode Canvas/blur/QuitBoxView/Image/CancelBtn",
            "dump " + dir.File("after.json"),
            "quit"));
        var r = AppProcess.Run(new[] { "--headless", "--script", script, "--data-dir", dir.Path });
        Assert.True(r.ExitCode == 0, r.Stderr);
        var doc = JsonNode.Parse(File.ReadAllText(dir.File("dump.json")))!.AsObject();
        var nodes = doc["nodes"]!.AsArray();
        // the back key opened the quit box on its backdrop
        Assert.Contains(nodes, n => (string?)n!["path"] == "Canvas/blur/QuitBoxView");
        Assert.Contains(nodes, n => n!["sprite"] != null);
        Assert.Contains(nodes, n => n!["text"] != null);
        Assert.NotNull(doc["prefs"]);
        // the view manager counts the start as a login
        Assert.Equal(1, (int)doc["prefs"]!["block:login_count"]!);
        // its cancel control closed it again
        var after = JsonNode.Parse(File.ReadAllText(dir.File("after.json")))!["nodes"]!.AsArray();
        // The prefix also covers the backdrop and all below it. The check for Canvas that follows
        // keeps this one from passing on an empty node list.
        Assert.DoesNotContain(after, n => ((string?)n!["path"])!.StartsWith("Canvas/blur", StringComparison.Ordinal));
        Assert.Contains(after, n => (string?)n!["path"] == "Canvas");
    }

    [Theory]
    [InlineData("wait 1\nfly 1 2\n", 2, "unknown command")]
    [InlineData("tap 10\n", 1, "needs 2")]
    [InlineData("\n\ndrag 1 2 3 4 x\n", 3, "not a number")]
    [InlineData("tapnode No/Such/Node\n", 1, "no active node")]
    [InlineData("wait 0\nclock +1e400\n", 2, "not a number")]
    [InlineData("key back now\n", 1, "needs 1")]
    public void A_failing_script_line_exits_non_zero_with_its_line(string text, int line, string why)
    {
        using var dir = new TempDir();
        var script = dir.File("bad.txt");
        File.WriteAllText(script, text);
        var r = AppProcess.Run(new[] { "--headless", "--script", script, "--data-dir", dir.Path });
        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains($"line {line}", r.Stderr);
        Assert.Contains(why, r.Stderr);
    }
}
