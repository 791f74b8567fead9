/*
 * Runs the headless game several times over one data folder and compares the dumps to see what was
 * saved and restored. Seed writes the preferences first, with or without a game in progress;
 * RunDump then plays a few script lines in a new process and returns the dump taken at their end.
 * The order of the runs matters, because a later process starts from what the earlier ones left in
 * the folder.
 */
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>The game in progress survives the process: two runs of the real executable over one data folder.</summary>
public sealed class SavedGameProcessTests
{
    private static JsonObject RunScript(TempDir dir, string name, params string[] lines) =>
        RunDump(dir, name, lines)["core"]!.AsObject();

    /// <summary>
    /// The dump command is appended as the last line, so the result shows the state after the given
    /// lines. The name labels the script and dump files, and a repeated name within one folder
    /// overwrites the earlier pair.
    /// </summary>
    private static JsonObject RunDump(TempDir dir, string name, params string[] lines)
    {
        var script = dir.File(name + ".txt");
        var dump = dir.File(name + ".json");
        File.WriteAllText(script, string.Join('\n', lines.Append("dump " + dump)));
        var r = AppProcess.Run(["--headless", "--seed", "5", "--data-dir", dir.Path, "--script", script]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return JsonNode.Parse(File.ReadAllText(dump))!.AsObject();
    }

    private static string Board(JsonObject core) => core["board"]!.ToJsonString();

    private static int[] Shapes(JsonObject core) =>
        core["tray"]!.AsArray().Select(c => (int)c!["shapeId"]!).ToArray();

    private static string[] Slots(JsonObject core) =>
        core["tray"]!.AsArray().Select(c => (string)c!["name"]!).ToArray();

    /// <summary>
    /// The game is stored as JSON text inside a string value, not as a nested object. With null the
    /// key is left out and the game starts with nothing to restore.
    /// </summary>
    private static void Seed(TempDir dir, JsonObject? game)
    {
        var prefs = new JsonObject { ["block:guide"] = 0, ["block:first"] = 1 };
        if (game != null) prefs["block:gameInfo"] = game.ToJsonString();
        File.WriteAllText(dir.File("prefs.json"), prefs.ToJsonString());
    }

    [Fact]
    public void After_a_drop_a_new_process_restores_the_board_the_score_and_the_chip_shapes()
    {
        using var dir = new TempDir();
        Seed(dir, null);
        var first = RunScript(dir, "first", "wait 1", "tapnode LoginView/StartBtnPanel/StartBtn", "wait 0.2", "dragchip LeftChip 3 3", "wait 1");
        Assert.True((int)first["score"]! > 0, "the drop was refused: " + first.ToJsonString());
        Assert.Equal(["MiddleChip", "RightChip"], Slots(first));

        // Just after the splash the score and tray are back but the board is not yet; then all of it is.
        var early = RunScript(dir, "early", "wait 0.5");
        Assert.Equal((int)first["score"]!, (int)early["score"]!);
        Assert.Equal(Shapes(first), Shapes(early));
        // Board returns compact JSON, so the expected text of 8 by 8 zeros has no spaces either.
        Assert.Equal("[" + string.Join(",", Enumerable.Repeat("[0,0,0,0,0,0,0,0]", 8)) + "]", Board(early));

        // The early run ended while its board was still empty, so this also shows that such a
        // short run does not overwrite the saved board.
        var second = RunScript(dir, "second", "wait 1.3");
        Assert.Equal(Board(first), Board(second));
        Assert.Equal((int)first["score"]!, (int)second["score"]!);
        Assert.Equal(Slots(first), Slots(second));
        Assert.Equal(Shapes(first), Shapes(second));
        Assert.Equal("Playing", (string)second["state"]!);
    }

    [Fact]
    public void A_game_closed_while_lost_comes_back_to_its_greying_in_a_new_process()
    {
        using var dir = new TempDir();
        // Two isolated holes in every row and column: the single block fits, the two squares never do.
        var rect = new JsonArray();
        for (int x = 0; x < 8; x++)
        {
            var column = new JsonArray();
            // Cells whose x + y divides by 4 are holes and the rest get 2 to 4: column 0 is open
            // at y 0 and 4, column 1 at y 3 and 7. Neighbours differ by one in x + y, so no two
            // holes touch.
            for (int y = 0; y < 8; y++) column.Add((x + y) % 4 == 0 ? 0 : 1 + (x + y) % 4);
            rect.Add(column);
        }
        Seed(dir, new JsonObject { ["score"] = 57, ["rect"] = rect, ["chips"] = new JsonArray(0, 5, 5) });

        // The single block goes into the corner hole; nothing else fits, and the run ends during the greying.
        var first = RunScript(dir, "first", "wait 1.3", "dragchip LeftChip 0 0", "wait 0.5");
        Assert.Equal("Fail", (string)first["state"]!);
        // The corner fills one cell and scores one point, 57 + 1. Column 0 and row 0 still have
        // their second hole, so no line is completed.
        Assert.Equal(58, (int)first["score"]!);
        Assert.NotEqual(0, (int)first["board"]![0]![0]!);

        // Three more processes look at the same save at later moments: still playing at 0.5 s,
        // lost again at 1.3 s, and the revive offer at 2.8 s.
        var before = RunScript(dir, "before", "wait 0.5");
        Assert.Equal("Playing", (string)before["state"]!);
        var greying = RunScript(dir, "greying", "wait 1.3");
        Assert.Equal("Fail", (string)greying["state"]!);
        // RunDump is used here because the node list lies outside the "core" object that RunScript
        // returns.
        var offer = RunDump(dir, "offer", "wait 2.8");
        Assert.Contains(offer["nodes"]!.AsArray(), n => (string?)n!["path"] == "Canvas/blur/ReviveView");
        Assert.Equal(Board(first), Board(greying));
        Assert.Equal(58, (int)greying["score"]!);
        Assert.Equal([5, 5], Shapes(greying));
    }
}
