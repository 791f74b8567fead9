using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>The tutorial played through the real executable by the repository's script, over a fresh data folder.</summary>
public sealed class TutorialScriptTests
{
    private static string Script => Path.Combine(AppContext.BaseDirectory, "scripts", "tutorial.txt");

    // Step 1's board, rows top to bottom.
    private static readonly string[] Step1Rows =
        ["00100000", "00100000", "00100000", "33033333", "00200000", "00200000", "00200000", "00200000"];

    private static JsonObject LastDump(string stdout)
    {
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.NotEmpty(lines);
        return JsonNode.Parse(lines[^1])!.AsObject();
    }

    private static AppProcess.Result Run(string dataDir, string script) =>
        // --verbose: the tutorial's info lines (its steps) on standard error too
        AppProcess.Run(new[] { "--headless", "--verbose", "--frames", "20000", "--data-dir", dataDir, "--script", script }, timeoutMs: 120000);

    [Fact]
    public void The_script_plays_every_step_in_order_and_ends_with_160_a_fresh_tray_and_the_tutorial_stored_as_done()
    {
        using var dir = new TempDir();
        var r = Run(dir.Path, Script);
        Assert.True(r.ExitCode == 0, r.Stderr);

        // the steps with a board announce it, in the tutorial's order; the badge closes it
        var marks = r.Stderr.Split('\n').Select(l => l.Trim())
            .Where(l => l.StartsWith("guideId", StringComparison.Ordinal) || l is "ShowAchieve!!!!!" or "EndGuide").ToArray();
        Assert.Equal(["guideId1", "guideId2", "guideId4", "guideId5", "guideId6", "ShowAchieve!!!!!", "EndGuide"], marks);

        var dump = LastDump(r.Stdout);
        var core = dump["core"]!;
        Assert.Equal(160, (int)core["score"]!);
        Assert.Equal("Playing", (string)core["state"]!);
        Assert.All(core["board"]!.AsArray(), col => Assert.All(col!.AsArray(), v => Assert.Equal(0, (int)v!)));
        var tray = core["tray"]!.AsArray();
        Assert.Equal(["LeftChip", "MiddleChip", "RightChip"], tray.Select(t => (string)t!["name"]!));
        Assert.All(tray, t => Assert.True((int)t!["shapeId"]! >= 0));
        // both practice props were spent, nothing was bought
        Assert.All(core["items"]!.AsObject(), kv => Assert.Equal(0, (int)kv.Value!));

        var prefs = dump["prefs"]!;
        Assert.Equal(0, (int)prefs["block:guide"]!);
        Assert.Equal(160, (int)prefs["block:best"]!);
        // the game the tutorial leaves is saved for the next start
        Assert.Contains("\"score\":160", (string)prefs["block:gameInfo"]!);
    }

    [Fact]
    public void Quitting_midway_starts_the_tutorial_again_at_step_one_without_its_practice_prop()
    {
        using var dir = new TempDir();
        // the script up to the rotation button of step 2, which puts the tutorial at step 3 in rotation mode
        var lines = File.ReadAllLines(Script);
        int upTo = Array.FindIndex(lines, l => l.StartsWith("tapnode Game/BottomPanel/Reset", StringComparison.Ordinal));
        var first = dir.File("first.txt");
        File.WriteAllLines(first, lines.Take(upTo + 1).Append("wait 0.6").Append("dump -"));
        var r1 = Run(dir.Path, first);
        Assert.True(r1.ExitCode == 0, r1.Stderr);
        var mid = LastDump(r1.Stdout)["core"]!;
        Assert.Equal(30, (int)mid["score"]!);
        Assert.True((bool)mid["rotation"]!);
        Assert.Equal(1, (int)mid["items"]!["10001"]!);

        var second = dir.File("second.txt");
        File.WriteAllText(second, "wait 1\ndump -\n");
        var r2 = Run(dir.Path, second);
        Assert.True(r2.ExitCode == 0, r2.Stderr);
        var dump = LastDump(r2.Stdout);
        var core = dump["core"]!;
        var board = core["board"]!.AsArray();
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++)
                Assert.Equal(Step1Rows[y][x] - '0', (int)board[x]![y]!);
        var tray = core["tray"]!.AsArray();
        Assert.Equal("MiddleChip", (string)Assert.Single(tray)!["name"]!);
        Assert.Equal(0, (int)tray[0]!["shapeId"]!);
        Assert.Equal(0, (int)core["score"]!);
        Assert.False((bool)core["rotation"]!);
        Assert.Equal(0, (int)core["items"]!["10001"]!);
        var prefs = dump["prefs"]!.AsObject();
        Assert.False(prefs.ContainsKey("block:guide"));
        Assert.False(prefs.ContainsKey("block:gameInfo"));
    }
}
