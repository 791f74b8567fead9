using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>A new player's first two starts through the real executable: splash, prompt, tutorial, home, pages.</summary>
public sealed class HomeScriptTests
{
    private static string Tutorial => Path.Combine(AppContext.BaseDirectory, "scripts", "tutorial.txt");

    private static List<JsonObject> Run(TempDir dir, string name, IEnumerable<string> lines)
    {
        var script = dir.File(name + ".txt");
        File.WriteAllLines(script, lines);
        var r = AppProcess.Run(new[] { "--headless", "--frames", "30000", "--data-dir", dir.Path, "--script", script }, timeoutMs: 120000);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
    }

    private static string? Page(JsonObject dump) => (string?)dump["ui"]!["page"];

    [Fact]
    public void Views_loaded_behind_the_home_screen_are_never_left_loose_on_top_of_it_for_a_frame()
    {
        using var dir = new TempDir().TutorialDone();
        // every frame of the first two seconds: the pages and the board load behind the home screen meanwhile
        var lines = new List<string>();
        for (int i = 0; i < 120; i++) lines.AddRange(["wait 0.016", "dump -"]);
        var d = Run(dir, "frames", lines);

        string[] views = ["AchieveView", "ShopView", "LoginView", "TurntableView", "SettingView", "GameView", "Game"];
        foreach (var dump in d)
        {
            // a view left as a scene root of its own lies over the whole screen and takes the player's touches
            var loose = dump["nodes"]!.AsArray().Select(n => ((string)n!["path"]!).Split('/')[0]).Where(views.Contains).Distinct();
            Assert.True(!loose.Any(), $"frame {dump["frame"]}: {string.Join(", ", loose)} loose at the root");
        }
        Assert.Equal("LoginView", Page(d[^1]));
        // and the last page did load in that time, in its place in the pager
        Assert.Contains(d, dump => dump["nodes"]!.AsArray().Any(n => (string)n!["path"]! == "Canvas/MainView/ViewParent/SettingView"));
    }

    [Fact]
    public void A_new_player_accepts_the_prompt_plays_the_tutorial_goes_home_visits_every_page_and_the_next_start_resumes_the_board()
    {
        using var dir = new TempDir();
        string[] pages = ["AchieveBtn", "ShopBtn", "TurntableBtn", "SettingBtn", "HomeBtn"];
        var lines = new List<string> { "wait 0.2", "dump -" };
        lines.AddRange(File.ReadAllLines(Tutorial));
        lines.AddRange(["key back", "wait 0.8", "dump -"]); // the tutorial script ends with a dump of its own
        foreach (var p in pages) lines.AddRange(["tapnode MainView/BottomPanel/" + p, "wait 1", "dump -"]);
        lines.AddRange(["tapnode LoginView/StartBtnPanel/StartBtn", "wait 0.5", "dump -", "key back", "wait 0.5", "dump -"]);
        var d = Run(dir, "first", lines);

        Assert.Equal("splash", (string)d[0]["ui"]!["scene"]!);
        Assert.True((bool)d[0]["ui"]!["splash"]!["prompt"]!);
        Assert.InRange((int)d[0]["ui"]!["splash"]!["percent"]!, 1, 100);
        Assert.Equal(1, (int)d[1]["prefs"]!["block:first"]!);
        Assert.Equal(160, (int)d[1]["core"]!["score"]!); // the tutorial's game
        Assert.Equal("game", (string)d[1]["ui"]!["scene"]!);
        Assert.Null(d[1]["ui"]!["page"]);
        Assert.Equal("LoginView", Page(d[2])); // the back key leaves the game for home
        Assert.Equal(["AchieveView", "ShopView", "TurntableView", "SettingView", "LoginView"], d.Skip(3).Take(5).Select(Page));
        Assert.Equal(["GameView"], d[8]["ui"]!["views"]!.AsArray().Select(v => (string)v!));
        Assert.Equal("LoginView", Page(d[9]));
        Assert.Equal(1, (int)d[9]["progress"]!["loginCount"]!);
        Assert.Equal(0, (int)d[9]["progress"]!["showPraiseCount"]!);
        Assert.Equal(0, (int)d[9]["progress"]!["praiseTag"]!);
        Assert.IsType<bool>((bool)d[9]["ads"]!["mute"]!);

        // the next start: no prompt, and the saved game opens the board straight away
        var next = Run(dir, "second", ["wait 0.05", "dump -", "wait 1.5", "dump -"]); // still on the splash after 3 frames
        Assert.False((bool)next[0]["ui"]!["splash"]!["prompt"]!);
        Assert.Equal(["GameView"], next[1]["ui"]!["views"]!.AsArray().Select(v => (string)v!));
        Assert.Equal(2, (int)next[1]["progress"]!["loginCount"]!);
    }
}
