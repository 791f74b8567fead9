/*
 * Plays lost games through the real executable, each starting from a board written into prefs.json
 * in a temporary data folder. The headless tests run a prepared script, or feed lines over
 * standard input, and read their results from JSON dumps; a folder reused by several runs shows
 * what survives a restart. The window test streams its commands too, but waits for a view to
 * appear in a dump before acting on it, then checks screenshot colours at the positions the dump
 * gives.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>Lost games, revives, settlements, grade prizes and trophies through the real executable.</summary>
public sealed class SettlementProcessTests
{
    /// <summary>
    /// With no ad to fill, the revive offer comes up in gold mode, which the price checks depend
    /// on. The video test leaves this out and sets its own fill rate.
    /// </summary>
    private static readonly string[] QuietAds = ["--set", "ConsentSimGeography=NotEEA", "--set", "AdSimForceNoFill=true"];

    /// <summary>A checkerboard (only singles fit) with the tray given; a drop of the single leaves squares only.</summary>
    private static JsonObject Checker(int score, params int[] chips)
    {
        // The outer array holds columns, so a cell is rect[x][y]. Cell (0,0) is filled and (1,0)
        // is empty, which is where the video test drops its single.
        var rect = new JsonArray();
        for (int x = 0; x < 8; x++)
        {
            var col = new JsonArray();
            for (int y = 0; y < 8; y++) col.Add((x + y) % 2 == 0 ? 1 : 0);
            rect.Add(col);
        }
        var tray = new JsonArray();
        foreach (var c in chips) tray.Add(c);
        return new JsonObject { ["score"] = score, ["rect"] = rect, ["chips"] = tray };
    }

    /// <summary>Writes the given keys into the data folder's preferences, keeping the others.</summary>
    private static void Seed(TempDir dir, JsonObject? game, params (string Key, JsonNode Value)[] keys)
    {
        var path = dir.File("prefs.json");
        // Merging matters: a second Seed on the same folder replaces the game but keeps the gold
        // and the revive counters the previous run stored.
        var prefs = File.Exists(path) ? JsonNode.Parse(File.ReadAllText(path))!.AsObject() : new JsonObject();
        prefs["block:guide"] = 0;
        // The saved game is a string of JSON inside the JSON file, not a nested object. A null
        // game leaves the stored one alone.
        if (game != null) prefs["block:gameInfo"] = game.ToJsonString();
        // A JsonNode can have one parent only, so a clone is stored and the caller's node stays
        // free for reuse.
        foreach (var (k, v) in keys) prefs[k] = v.DeepClone();
        File.WriteAllText(path, prefs.ToJsonString());
    }

    /// <summary>
    /// Each bare "dump" in the lines gets a file of its own, and the parsed dumps come back in
    /// script order, so index 0 is the first "dump". Runs sharing a folder need different names, or
    /// they overwrite each other's script and dumps.
    /// </summary>
    private static List<JsonObject> RunDumps(TempDir dir, string name, string[] extra, params string[] lines)
    {
        var script = dir.File(name + ".txt");
        var dumps = new List<string>();
        var text = new List<string>();
        foreach (var l in lines)
        {
            if (l != "dump") { text.Add(l); continue; }
            // The count is taken before the file is added, so the run "gold" writes gold-0.json,
            // then gold-1.json.
            var file = dir.File(name + "-" + dumps.Count + ".json");
            dumps.Add(file);
            text.Add("dump " + file);
        }
        File.WriteAllText(script, string.Join('\n', text));
        var r = AppProcess.Run(["--headless", "--seed", "3", "--data-dir", dir.Path, "--script", script, .. extra], timeoutMs: 90000);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return dumps.Select(f => JsonNode.Parse(File.ReadAllText(f))!.AsObject()).ToList();
    }

    /// <summary>
    /// Walks object keys separated by slashes: "progress/items/1" reads progress, then items, then
    /// the key "1". A missing key and a JSON null both fail the test, with the progress section in
    /// the message.
    /// </summary>
    private static JsonNode P(JsonObject dump, string path)
    {
        JsonNode n = dump;
        foreach (var part in path.Split('/')) n = n[part] ?? throw new Xunit.Sdk.XunitException("no " + path + " in " + dump["progress"]?.ToJsonString());
        return n;
    }

    private static string[] Views(JsonObject dump) => P(dump, "ui/views").AsArray().Select(v => (string)v!).ToArray();

    [Fact]
    public void A_gold_revive_keeps_the_score_a_give_up_settles_with_the_table_prize_and_the_counters_survive_a_restart()
    {
        using var dir = new TempDir();
        // Three squares on a checkerboard fit nowhere, so the game is lost on loading and the
        // offer opens without a move.
        Seed(dir, Checker(2100, 6, 6, 6), ("block:item:1", 450), ("block:best", 2100));
        var first = RunDumps(dir, "gold", QuietAds,
            "wait 2.5", "dump",
            "tapnode ReviveView/Image/ReviveBtn", "wait 2", "dump");
        Assert.Equal("gold", (string)P(first[0], "ui/revive/mode")!);
        Assert.Equal(100, (int)P(first[0], "ui/revive/price"));
        // 450 gold less the price of 100.
        Assert.Equal(350, (int)P(first[1], "progress/items/1"));
        Assert.Equal(1, (int)P(first[1], "progress/game/CoinPlayonNum"));
        Assert.Equal(2100, (int)P(first[1], "core/score"));
        // The revive clears the whole board while the score above stays at 2100.
        Assert.All(P(first[1], "core/board").AsArray().SelectMany(c => c!.AsArray()), c => Assert.Equal(0, (int)c!));

        // The next start finds the revive counted; this loss asks the second row's price, and is given up.
        Seed(dir, Checker(2100, 6, 6, 6), ("block:honor:", "{\"3\":{\"honorid\":3,\"collectnum\":5,\"getlev\":0}}"));
        // Nobody answers the offer: the 7 seconds outlast its countdown, and the result view
        // follows by itself.
        var second = RunDumps(dir, "giveup", QuietAds,
            "wait 2.5", "dump", "wait 7", "dump", "tapnode SettleView/ReTry", "wait 0.5", "dump");
        // The price rises from 100 to 200 because the gold revive of the first run is still
        // counted in the folder.
        Assert.Equal(200, (int)P(second[0], "ui/revive/price"));
        Assert.Contains("SettleView", Views(second[1]));
        Assert.Equal(350 + 80, (int)P(second[1], "progress/items/1")); // 2000 and more pays 80 gold
        Assert.Equal(2100, (int)P(second[1], "progress/settle/curScore"));
        // Settling resets the revive count and, as the next check shows, drops the saved game, so
        // a restart cannot resume the lost board.
        Assert.Equal(0, (int)P(second[1], "progress/game/CoinPlayonNum"));
        Assert.False(P(second[1], "prefs").AsObject().ContainsKey("block:gameInfo"));
        Assert.Equal(0, (int)P(second[2], "core/score"));
        Assert.Equal("Playing", (string)P(second[2], "core/state")!);
        Assert.DoesNotContain("SettleView", Views(second[2]));

        // No Seed comes before this run, so it sees just what the second one stored. The sections
        // are compared as JSON text, which makes key order count too.
        var third = RunDumps(dir, "again", QuietAds, "wait 1", "dump");
        foreach (var key in new[] { "items", "honors", "game", "daily", "best" })
            Assert.Equal(P(second[2], "progress/" + key).ToJsonString(), P(third[0], "progress/" + key).ToJsonString());
    }

    [Fact]
    public void A_grade_crossed_in_play_pays_once_with_its_pop_up_and_a_claimable_trophy_claims_once()
    {
        using var dir = new TempDir();
        // Row 7 lacks its last cell; a single there wipes it and lifts 295 past the 300 grade.
        var game = Checker(295, 0, 6, 6);
        // These are the arrays inside game, changed in place, so it has to happen before Seed
        // turns the game into text.
        var rect = game["rect"]!.AsArray();
        for (int x = 0; x < 8; x++)
            for (int y = 0; y < 8; y++) rect[x]![y] = y == 7 && x < 7 ? 2 : 0;
        rect[0]![0] = 3; // so the wipe does not empty the board (that would pay 300 more)
        Seed(dir, game, ("block:best", 295), ("block:honor:", "{\"1\":{\"honorid\":1,\"collectnum\":60,\"getlev\":0}}"));
        // The first dump catches the pop-up 1.5 seconds after the drop; the second, 5 seconds
        // later, finds it closed without a tap. The trophy is then tapped twice, with a dump after
        // each tap.
        var d = RunDumps(dir, "grade", QuietAds,
            // The bonus label flies to the badge first; the bar fills up when it lands.
            "wait 1", "dragchip LeftChip 7 7", "wait 1.5", "dump", "wait 5", "dump",
            "adstest", "tapnode AdsTest/Achievements", "wait 0.5", "tapnode AchieveView/BtnGroup/HonorBt", "wait 0.3",
            "tapnode AchieveView/HonorPanel/HonorScrollView/Viewport/Content/Row1/TrophyPanel0", "wait 3", "dump",
            "tapnode AchieveView/HonorPanel/HonorScrollView/Viewport/Content/Row1/TrophyPanel0", "wait 0.5", "dump");
        Assert.Contains("RankAwardView", Views(d[0]));
        Assert.Equal(1, (int)P(d[0], "progress/items/10001"));
        Assert.Equal(1, (int)P(d[0], "progress/grade"));
        Assert.DoesNotContain("RankAwardView", Views(d[1]));
        // Still 1 after the pop-up has gone: closing it does not pay a second time.
        Assert.Equal(1, (int)P(d[1], "progress/items/10001"));

        Assert.Equal("CANAWARD", (string)P(d[1], "progress/honors/1/state")!);
        Assert.Equal(1, (int)P(d[2], "progress/honors/1/lev"));
        Assert.Equal("NORMAL", (string)P(d[2], "progress/honors/1/state")!); // 60 of the next level's 300
        Assert.Equal(2, (int)P(d[2], "progress/items/10001")); // honor 1's first level gives a rotation
        // The second tap finds the trophy back in NORMAL, so neither its level nor the item count
        // moves.
        Assert.Equal(1, (int)P(d[3], "progress/honors/1/lev"));
        Assert.Equal(2, (int)P(d[3], "progress/items/10001"));

        var after = RunDumps(dir, "restart", QuietAds, "wait 1", "dump");
        Assert.Equal(P(d[3], "progress/honors").ToJsonString(), P(after[0], "progress/honors").ToJsonString());
        Assert.Equal(P(d[3], "progress/items").ToJsonString(), P(after[0], "progress/items").ToJsonString());
    }

    [Fact]
    public void With_a_video_ready_a_lost_game_revives_by_video_twice_and_then_offers_gold()
    {
        // One folder serves the three rounds, so the free revive count carries over from process
        // to process while Seed puts the board back.
        using var dir = new TempDir();
        for (int round = 1; round <= 3; round++)
        {
            // Each round starts again from a board where one more single leaves nothing that fits.
            Seed(dir, Checker(100, 0, 6, 6));
            using var p = AppProcess.Start(["--headless", "--data-dir", dir.Path, "--script", "-",
                "--set", "ConsentSimGeography=NotEEA", "--set", "AdSimFillRate=1", "--set", "AdSimVideoSeconds=2"]);
            // Reading starts at once, because a full error pipe would block the game while the
            // test waits for its output.
            var stderr = p.StandardError.ReadToEndAsync();
            // One request, one answer: "dump -" is written and the next output line is taken as
            // its dump. A null line means the game closed its output, and its error text becomes
            // the failure message.
            JsonObject Dump()
            {
                p.StandardInput.WriteLine("dump -");
                var line = p.StandardOutput.ReadLine() ?? throw new Xunit.Sdk.XunitException("the game ended: " + stderr.Result);
                return JsonNode.Parse(line)!.AsObject();
            }
            // Headless game time waits for the next line; the simulated network loads in real time meanwhile.
            var clock = Stopwatch.StartNew();
            // Each turn moves game time on by 0.1 seconds and real time by about as much, until a
            // video is cached or 40 real seconds have passed.
            while (!(bool)P(Dump(), "ads/video/cached"))
            {
                Assert.True(clock.Elapsed.TotalSeconds < 40, "no video was cached");
                p.StandardInput.WriteLine("wait 0.1");
                Thread.Sleep(100);
            }
            p.StandardInput.WriteLine("dragchip LeftChip 1 0");
            p.StandardInput.WriteLine("wait 2.5");
            var offer = Dump();
            string mode = (string)P(offer, "ui/revive/mode")!;
            // The offer itself does not count: round 2 still reads 1 here, and 2 only after the
            // video has been watched.
            Assert.Equal(round - 1, (int)P(offer, "progress/game/FreePlayonNum"));
            if (round < 3)
            {
                Assert.Equal("video", mode);
                p.StandardInput.WriteLine("tapnode ReviveView/Image/Watch");
                p.StandardInput.WriteLine("ad-watch");
                p.StandardInput.WriteLine("wait 2");
                var revived = Dump();
                Assert.Equal(round, (int)P(revived, "progress/game/FreePlayonNum"));
                Assert.Equal("Playing", (string)P(revived, "core/state")!);
                Assert.DoesNotContain("ReviveView", Views(revived));
            }
            else Assert.Equal("gold", mode);
            p.StandardInput.WriteLine("quit");
            p.StandardInput.Close();
            Assert.True(p.WaitForExit(30000));
            Assert.True(p.ExitCode == 0, stderr.Result);
        }
    }
}

/// <summary>The revive offer and the result as a player sees them, in a real window.</summary>
public sealed class SettlementWindowTests
{
    /// <summary>
    /// The path must match in full. offsetX is in canvas units and is added before halving, so -200
    /// samples 100 window pixels to the left of the node.
    /// </summary>
    private static SkiaSharp.SKColor At(SkiaSharp.SKBitmap bmp, JsonArray nodes, string path, float offsetX = 0)
    {
        var n = nodes.First(n => (string?)n!["path"] == path)!;
        // The dump's places are on the 1080 by 1920 canvas; the window is half of it.
        return bmp.GetPixel((int)(((float)n["x"]! + offsetX) * 0.5f), (int)((float)n["y"]! * 0.5f));
    }

    /// <summary>Runs the game in a window under a streamed script: for each step, polls the dump until the named
    /// view is open, then sends the step's lines; quits after the last.</summary>
    private static AppProcess.Result RunUntil(List<string> args, (string View, string[] Lines)[] steps)
    {
        // Starts over only when the error text says the display turned the window away, pausing
        // 500, 1000, then 1500 ms. The fourth result is returned whatever it is.
        for (int attempt = 1; ; attempt++)
        {
            var r = RunUntilOnce(args, steps);
            if (attempt >= 4 || !AppProcess.DisplayTurnedAway(r.Stderr)) return r;
            Thread.Sleep(500 * attempt);
        }
    }

    private static AppProcess.Result RunUntilOnce(List<string> args, (string View, string[] Lines)[] steps)
    {
        using var p = AppProcess.StartWindow(args);
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            foreach (var (view, lines) in steps)
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (true)
                {
                    p.StandardInput.WriteLine("dump -");
                    var line = p.StandardOutput.ReadLine();
                    // The game ended early. Returning a result instead of throwing lets RunUntil
                    // read the error text and try again; -1 stands for a process that has not
                    // exited within 10 seconds.
                    if (line == null) return new AppProcess.Result(p.WaitForExit(10000) ? p.ExitCode : -1, "", stderr.Result);
                    var views = JsonNode.Parse(line)!["ui"]!["views"]!.AsArray().Select(v => (string)v!);
                    if (views.Contains(view)) break;
                    // The clock is new for each step, so every view gets its own 60 seconds. This
                    // exception passes through RunUntil without another attempt.
                    if (clock.Elapsed.TotalSeconds > 60) throw new Xunit.Sdk.XunitException(view + " never opened: " + line[..Math.Min(line.Length, 300)]);
                    Thread.Sleep(100);
                }
                // No answer is awaited here: these dumps go to files, which keeps standard output
                // to one line per "dump -".
                foreach (var l in lines) p.StandardInput.WriteLine(l);
            }
            p.StandardInput.WriteLine("quit");
            p.StandardInput.Close();
            if (!p.WaitForExit(60000)) throw new TimeoutException("the game did not quit");
            return new AppProcess.Result(p.ExitCode, "", stderr.Result);
        }
        finally
        {
            // Reached on the early return and on exceptions too, so a failed step leaves no game
            // window running.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    [WindowFact]
    public void In_a_window_the_offer_shows_its_orange_gold_button_over_the_greyed_board_and_the_result_its_green_retry()
    {
        using var dir = new TempDir();
        var rect = new JsonArray();
        for (int x = 0; x < 8; x++)
        {
            var col = new JsonArray();
            for (int y = 0; y < 8; y++) col.Add((x + y) % 2 == 0 ? 1 : 0);
            rect.Add(col);
        }
        // Three squares again fit nowhere, so the offer opens without any input.
        var game = new JsonObject { ["score"] = 700, ["rect"] = rect, ["chips"] = new JsonArray(6, 6, 6) };
        File.WriteAllText(dir.File("prefs.json"), new JsonObject { ["block:guide"] = 0, ["block:gameInfo"] = game.ToJsonString() }.ToJsonString());
        // Driven line by line: each screen is shot once the dump shows it, however slowly the window starts.
        var args = new List<string> { "--script", "-", "--data-dir", dir.Path, "--window", "540x960", "--set", "ConsentSimGeography=NotEEA",
            "--set", "AdSimForceNoFill=true" };
        // Screenshot and dump are taken together, before the tap that closes the offer, so the
        // positions in the dump match the picture.
        var r = RunUntil(args, [
            ("ReviveView", ["screenshot " + dir.File("offer.png"), "dump " + dir.File("offer.json"), "tapnode ReviveView/Image/GiveUp"]),
            ("SettleView", ["wait 1.5", "screenshot " + dir.File("result.png"), "dump " + dir.File("result.json")]),
        ]);
        Assert.True(r.ExitCode == 0, r.Stderr);

        using (var offer = SkiaSharp.SKBitmap.Decode(dir.File("offer.png")))
        {
            var nodes = JsonNode.Parse(File.ReadAllText(dir.File("offer.json")))!["nodes"]!.AsArray();
            var button = At(offer, nodes, "Canvas/blur/ReviveView/Image/ReviveBtn", -200);
            Assert.True(button.Red > 200 && button.Green is > 100 and < 200 && button.Blue < 100, "gold button " + button);
            var time = nodes.First(n => (string?)n!["path"] == "Canvas/blur/ReviveView/Image/TimeTxt")!;
            // Several values pass because the shot is taken some time after the offer opens,
            // depending on how fast the window draws.
            Assert.Contains((string?)time["text"], new[] { "5", "4", "3" }); // counting down from 5
        }
        using var result = SkiaSharp.SKBitmap.Decode(dir.File("result.png"));
        var after = JsonNode.Parse(File.ReadAllText(dir.File("result.json")))!;
        var retry = At(result, after["nodes"]!.AsArray(), "Canvas/SettleView/ReTry", -200);
        Assert.True(retry.Green > 150 && retry.Red < 150 && retry.Blue < 150, "retry button " + retry);
        Assert.Equal("700", (string?)after["nodes"]!.AsArray().First(n => (string?)n!["path"] == "Canvas/SettleView/TitlePanel/NewScore")!["text"]);
    }
}
