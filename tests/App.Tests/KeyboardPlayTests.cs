using System.Text;
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>A whole game played from the keyboard, through script lines that press keys only.</summary>
public sealed class KeyboardPlayTests
{
    /// <summary>
    /// A player who knows nothing but the keys: for each chip in turn, pick it up, go to the top-left cell and
    /// try Enter on every cell row by row; the first cell where it fits takes it.
    /// </summary>
    public static string KeysOnlyGame(int rounds)
    {
        var s = new StringBuilder();
        void Key(string k, int n = 1) { for (int i = 0; i < n; i++) s.Append("key ").Append(k).Append('\n'); }
        // from the home screen: the ring goes to the start button
        s.Append("wait 1\n");
        Key("tab", 3);
        Key("enter");
        s.Append("wait 1\n");
        for (int round = 0; round < rounds; round++)
        {
            foreach (var slot in new[] { "1", "2", "3" })
            {
                Key(slot);
                Key("left", 7);
                Key("up", 7);
                for (int y = 0; y < 8; y++)
                {
                    for (int x = 0; x < 8; x++)
                    {
                        Key("enter");
                        if (x < 7) Key("right");
                    }
                    if (y < 7) { Key("down"); Key("left", 7); }
                }
            }
            s.Append("wait 0.5\n"); // the new tray flies in
        }
        return s.ToString();
    }

    private static JsonNode[] Run(TempDir dir, string script, int seed = 3)
    {
        var file = dir.File("s.txt");
        File.WriteAllText(file, script);
        var r = AppProcess.Run(new[] { "--headless", "--seed", seed.ToString(), "--script", file, "--data-dir", dir.Path });
        Assert.True(r.ExitCode == 0, r.Stderr);
        return r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!).ToArray();
    }

    private static string[] Views(JsonNode d) => d["ui"]!["views"]!.AsArray().Select(v => (string)v!).ToArray();

    [Fact]
    public void A_game_played_with_keys_alone_reaches_game_over_and_the_settlement()
    {
        using var dir = new TempDir().TutorialDone();
        // the scan goes on for a long time after the last drop: the revive offer has run out by then
        var dumps = Run(dir, KeysOnlyGame(60) + "wait 3\ndump -\nkey tab\ndump -\n");
        var over = dumps[0];
        Assert.Equal("Fail", (string)over["core"]!["state"]!);
        Assert.True((int)over["core"]!["score"]! > 100, "the key player dropped hardly anything");
        Assert.Equal("SettleView", Views(over)[^1]);
        Assert.StartsWith("Canvas/SettleView/", (string?)dumps[1]["ui"]!["keyboard"]!["focus"]);
        Assert.Equal(1, (int)dumps[1]["progress"]!["stats"]!["games"]!);
    }

    [Fact]
    public void The_shipped_keys_only_script_plays_its_game_to_the_settlement_through_the_revive_offer()
    {
        using var dir = new TempDir().TutorialDone();
        var script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "scripts", "keys-only.txt"));
        Assert.All(script.Split('\n').Where(l => l.Length > 0 && l[0] != '#'), l => Assert.Matches("^(key|wait) ", l));
        var d = Run(dir, script + "dump -\n")[0];
        var stats = d["progress"]!["stats"]!;
        // a changed deal makes the recorded moves miss: then the script needs recording again
        Assert.True((int)stats["games"]! == 1, "the recorded game did not reach game over: " + stats.ToJsonString());
        Assert.Equal("SettleView", Views(d)[^1]);
        Assert.StartsWith("Canvas/SettleView/", (string?)d["ui"]!["keyboard"]!["focus"]);
    }

    [Fact]
    public void Escape_puts_a_chip_in_the_hand_back_and_is_the_back_key_only_when_the_hand_is_empty()
    {
        using var dir = new TempDir().TutorialDone();
        var d = Run(dir, "wait 1\ntapnode LoginView/StartBtnPanel/StartBtn\nwait 1\nkey 2\nkey right\nkey down\ndump -\nkey escape\nwait 0.3\ndump -\nkey escape\nwait 0.3\ndump -\n");
        var held = d[0]["ui"]!["keyboard"]!;
        Assert.Equal("MiddleChip", (string?)held["held"]);
        Assert.Equal("[4,4]", held["cell"]!.ToJsonString());

        Assert.Null((string?)d[1]["ui"]!["keyboard"]!["held"]);
        Assert.Equal(3, d[1]["core"]!["tray"]!.AsArray().Count);
        Assert.Equal(Views(d[0]), Views(d[1]));
        Assert.Equal(0, d[1]["core"]!["board"]!.AsArray().SelectMany(c => c!.AsArray()).Count(v => (int)v! != 0));

        // with the hand empty Escape is the back key again: from a game it goes home
        Assert.Equal("MainView", Views(d[2])[^1]);
    }

    [Fact]
    public void An_option_line_changes_and_stores_the_option_and_the_dump_shows_it()
    {
        using var dir = new TempDir().TutorialDone();
        var d = Run(dir, "dump -\noption glyphs on\noption music-volume 40\nwait 0.1\ndump -\n");
        Assert.Equal("""{"glyphs":false,"reducedMotion":false,"clickToPlace":false,"musicVolume":100,"soundVolume":100,"pauseWhenUnfocused":false}""", d[0]["ui"]!["options"]!.ToJsonString());
        Assert.True((bool)d[1]["ui"]!["options"]!["glyphs"]!);
        Assert.Equal(40, (int)d[1]["ui"]!["options"]!["musicVolume"]!);
        Assert.Equal(1, (int)d[1]["prefs"]!["block:colourGlyphs"]!);
        Assert.False(d[0]["prefs"]!.AsObject().ContainsKey("block:colourGlyphs"));
    }

    [Theory]
    [InlineData("option glyphs maybe", "takes on or off")]
    [InlineData("option music-volume 101", "(0 to 100)")]
    [InlineData("option colour on", "unknown option 'colour'")]
    [InlineData("key home", "unknown key 'home'")]
    [InlineData("key 4", "unknown key '4'")]
    [InlineData("key enter twice", "needs 1")]
    public void A_key_the_game_does_not_have_is_refused_before_the_run(string line, string why)
    {
        using var dir = new TempDir();
        var file = dir.File("s.txt");
        File.WriteAllText(file, "wait 0.1\n" + line + "\n");
        var r = AppProcess.Run(new[] { "--headless", "--script", file, "--data-dir", dir.Path });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("line 2", r.Stderr);
        Assert.Contains(why, r.Stderr);
    }
}
