using System.Diagnostics;
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>
/// The game killed with SIGKILL over and over while it plays over one data folder: whatever moment a kill hits,
/// the folder holds the game from before a move or from after it, never a paid prop without its effect or an
/// emptied board without its bonus.
/// </summary>
public sealed class KillTests
{
    private const int Kills = 200;
    private const int Score = 1000;
    // Between two lines the headless game stands still: a kill in the pause finds exactly one frame's writes.
    private const int PaceMs = 6;

    private enum Move { Clear, SmallBomb, BigBomb, Rotation }

    private sealed record Disk(int Score, bool[,] Board, int Rotation, int Small, int Big);

    [Fact]
    public void Two_hundred_kills_during_play_with_props_lose_no_payment_and_no_bonus()
    {
        using var dir = new TempDir();
        var prefsFile = dir.File("prefs.json");
        File.WriteAllText(prefsFile, new JsonObject
        {
            ["block:guide"] = 0,
            // A best score out of reach: the moves cross no grade, whose prizes would change the counters.
            ["block:best"] = 1_000_000,
            ["block:item:10001"] = 1000,
            ["block:item:10002"] = 1000,
            ["block:item:10003"] = 1000,
        }.ToJsonString());
        var random = new Random(20261226);
        var landed = new Dictionary<(Move, bool), int>();
        var clock = Stopwatch.StartNew();
        for (int kill = 0; kill < Kills; kill++)
        {
            var move = (Move)(kill % 4);
            var before = Prepare(prefsFile, move);
            PlayAndKill(dir, move, random);
            var now = Read(prefsFile);
            bool? after = Judge(move, before, now);
            Assert.True(after != null, $"kill {kill} during {move}: the folder holds {Describe(now)}, neither before ({Describe(before)}) nor after the move");
            landed[(move, after!.Value)] = landed.GetValueOrDefault((move, after.Value)) + 1;
        }
        // The kills hit every kind of move both before and after it was saved.
        foreach (Move m in Enum.GetValues<Move>())
        {
            Assert.True(landed.GetValueOrDefault((m, false)) > 0, $"no kill landed before a {m}: {clock.Elapsed}");
            Assert.True(landed.GetValueOrDefault((m, true)) > 0, $"no kill landed after a {m}");
        }
    }

    /// <summary>Lays out the move's position as the saved game; the prop counters stay what the kills left.</summary>
    private static Disk Prepare(string prefsFile, Move move)
    {
        var rect = new int[8, 8];
        int[] chips = [0, 0, 0];
        switch (move)
        {
            case Move.Clear:
                for (int x = 0; x < 7; x++) rect[x, 7] = 3; // the single at (7, 7) completes the row and empties the board
                break;
            case Move.Rotation:
                rect[5, 5] = 4;
                chips = [1, 0, 0]; // a standing bar of two, laid flat at (0, 0)
                break;
            default:
                for (int x = 2; x < 5; x++)
                    for (int y = 2; y < 5; y++) rect[x, y] = 2;
                rect[7, 0] = 5;
                rect[0, 7] = 6;
                break;
        }
        var columns = new JsonArray();
        for (int x = 0; x < 8; x++)
        {
            var column = new JsonArray();
            for (int y = 0; y < 8; y++) column.Add(rect[x, y]);
            columns.Add(column);
        }
        var game = new JsonObject { ["score"] = Score, ["rect"] = columns, ["chips"] = new JsonArray(chips.Select(c => (JsonNode)c).ToArray()) };
        var prefs = JsonNode.Parse(File.ReadAllText(prefsFile))!.AsObject();
        prefs["block:gameInfo"] = game.ToJsonString();
        File.WriteAllText(prefsFile, prefs.ToJsonString());
        return Read(prefsFile);
    }

    private static string[] Lines(Move move) => move switch
    {
        // the clear label lands about 3 s after the drop
        Move.Clear => ["dragchip LeftChip 7 7 0.05", .. Enumerable.Repeat("wait 0.15", 24)],
        // the bomb goes off 0.7 s after the aim
        Move.SmallBomb => ["tapnode Game/BottomPanel/SmallBoom", "tapcell 3 3", "wait 0.6", .. Enumerable.Repeat("wait 0.0167", 12)],
        Move.BigBomb => ["tapnode Game/BottomPanel/BigBoom", "tapcell 3 3", "wait 0.6", .. Enumerable.Repeat("wait 0.0167", 12)],
        _ => ["tapnode Game/BottomPanel/Reset", "tapnode Game/ChipPanel/LeftChip", "dragchip LeftChip 0 0 0.05", .. Enumerable.Repeat("wait 0.0167", 12)],
    };

    private static void PlayAndKill(TempDir dir, Move move, Random random)
    {
        using var p = AppProcess.Start(["--headless", "--seed", "3", "--data-dir", dir.Path, "--script", "-"]);
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        try
        {
            // The saved board is back half a second in; the dump says the game is there.
            p.StandardInput.WriteLine("wait 0.6");
            p.StandardInput.WriteLine("dump -");
            p.StandardInput.Flush();
            var ready = p.StandardOutput.ReadLineAsync();
            Assert.True(ready.Wait(TimeSpan.FromSeconds(30)) && ready.Result != null, "the game gave no dump");
            var lines = Lines(move);
            int killAfter = random.Next(lines.Length + 1);
            for (int i = 0; i < killAfter; i++)
            {
                p.StandardInput.WriteLine(lines[i]);
                p.StandardInput.Flush();
                Thread.Sleep(PaceMs);
            }
            Thread.Sleep(random.Next(PaceMs));
        }
        finally
        {
            p.Kill(); // SIGKILL: no final save, no clean-up
            p.WaitForExit(10000);
        }
    }

    private static Disk Read(string prefsFile)
    {
        var prefs = JsonNode.Parse(File.ReadAllText(prefsFile))!.AsObject();
        var game = JsonNode.Parse((string)prefs["block:gameInfo"]!)!.AsObject();
        var board = new bool[8, 8];
        var rect = game["rect"]!.AsArray();
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++) board[x, y] = (int)rect[x]![y]! != 0;
        return new Disk((int)game["score"]!, board, (int)prefs["block:item:10001"]!, (int)prefs["block:item:10002"]!, (int)prefs["block:item:10003"]!);
    }

    /// <summary>False when the folder holds the game from before the move, true from after it, null for anything else.</summary>
    private static bool? Judge(Move move, Disk before, Disk now)
    {
        if (Same(now, before)) return false;
        var after = move switch
        {
            Move.Clear => before with { Score = before.Score + 1 + 10 + 300, Board = new bool[8, 8] },
            Move.SmallBomb => before with { Small = before.Small - 1, Board = Without(before.Board, 3, 3, 3, 3) },
            Move.BigBomb => before with { Big = before.Big - 1, Board = Without(before.Board, 2, 2, 4, 4) },
            _ => before with { Score = before.Score + 2, Rotation = before.Rotation - 1, Board = With(before.Board, (0, 0), (1, 0)) },
        };
        return Same(now, after) ? true : null;
    }

    private static bool Same(Disk a, Disk b) =>
        a.Score == b.Score && a.Rotation == b.Rotation && a.Small == b.Small && a.Big == b.Big &&
        a.Board.Cast<bool>().SequenceEqual(b.Board.Cast<bool>());

    private static bool[,] Without(bool[,] board, int x0, int y0, int x1, int y1)
    {
        var b = (bool[,])board.Clone();
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++) b[x, y] = false;
        return b;
    }

    private static bool[,] With(bool[,] board, params (int x, int y)[] cells)
    {
        var b = (bool[,])board.Clone();
        foreach (var (x, y) in cells) b[x, y] = true;
        return b;
    }

    private static string Describe(Disk d) =>
        $"score {d.Score}, props {d.Rotation}/{d.Small}/{d.Big}, blocks at " +
        string.Join(" ", Enumerable.Range(0, 64).Where(i => d.Board[i / 8, i % 8]).Select(i => $"{i / 8}-{i % 8}"));
}
