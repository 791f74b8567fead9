/*
 * Compares the game started with DeviceLow true and with it false: the smaller atlas may soften
 * the picture but must not move a node or change its sprite. Play runs one start from the home
 * page to the board and returns its stderr, a parsed dump of each screen and the screenshot paths.
 * The headless test compares the node layouts exactly, while the window test compares the atlas
 * details and the pixels. Both runs get the same seed and the same starting prefs, so that a
 * difference between them can be put down to the atlas.
 */
using System.Text.Json.Nodes;
using SkiaSharp;

namespace App.Tests;

public sealed class LowAtlasProcessTests
{
    /// <summary>
    /// The shots are paths, not pictures. A headless run takes no screenshots, so only the results
    /// of a windowed run may be decoded.
    /// </summary>
    private sealed record Run(string Stderr, JsonNode Home, JsonNode Board, string HomeShot, string BoardShot);

    private static Run Play(TempDir dir, bool low, bool window = true)
    {
        // Keeps the files of runs that share one TempDir apart: a low run without a window writes
        // low-headless.txt and low-headless-home.json.
        string tag = (low ? "low" : "full") + (window ? "" : "-headless");
        string homeShot = dir.File(tag + "-home.png"), boardShot = dir.File(tag + "-board.png");
        string homeDump = dir.File(tag + "-home.json"), boardDump = dir.File(tag + "-board.json");
        var script = dir.File(tag + ".txt");
        string Shot(string file) => window ? $"screenshot {file}\n" : "";
        File.WriteAllText(script, $"wait 1.2\n{Shot(homeShot)}dump {homeDump}\n" + TempDir.StartFromHome +
                                  $"wait 1\n{Shot(boardShot)}dump {boardDump}\nquit\n");
        // Each run has its own data folder, because a game saved by the first would otherwise open
        // the second on the board instead of the home page.
        var data = Path.Combine(dir.Path, tag);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"block:guide":0,"block:first":1}""");
        var args = new List<string> { "--verbose", "--seed", "7", "--data-dir", data, "--window", "540x960", "--set", "DeviceLow=" + (low ? "true" : "false"), "--script", script };
        if (!window) args.Add("--headless");
        var r = AppProcess.Run(args, timeoutMs: 120000, underXvfbIfNeeded: window);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        return new Run(r.Stderr, JsonNode.Parse(File.ReadAllText(homeDump))!, JsonNode.Parse(File.ReadAllText(boardDump))!, homeShot, boardShot);
    }

    /// <summary>
    /// Gives one string per active node in dump order, so comparing two lists catches a changed
    /// order, position or sprite name as well as a missing node.
    /// </summary>
    private static List<string> Layout(JsonNode dump) =>
        dump["nodes"]!.AsArray().Where(n => (bool)n!["active"]!).Select(n => $"{n!["path"]} {n["x"]} {n["y"]} {n["sprite"]}").ToList();

    [Fact]
    public void The_Low_atlas_keeps_every_node_in_its_place_with_its_sprite()
    {
        using var dir = new TempDir();
        var full = Play(dir, low: false, window: false);
        var low = Play(dir, low: true, window: false);
        Assert.Equal("ResAtlasLow", (string?)low.Home["ui"]!["atlas"]!["name"]);
        Assert.Equal(Layout(full.Home), Layout(low.Home));
        Assert.Equal(Layout(full.Board), Layout(low.Board));
    }

    // Mean difference of the colour channels over the whole picture, 0 to 255.
    private static double MeanDifference(string a, string b)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        // The loops take their bounds from the first picture only, so the sizes must match before
        // any pixel is read.
        Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
        double sum = 0;
        for (int j = 0; j < x.Height; j++)
            for (int i = 0; i < x.Width; i++)
            {
                SKColor p = x.GetPixel(i, j), q = y.GetPixel(i, j);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
            }
        // Each pixel adds three channel differences: if every channel is off by 2, a pixel adds 6
        // and the mean is 2.0, which the window test's limit already refuses.
        return sum / (3.0 * x.Width * x.Height);
    }

    [Fact]
    public void A_low_end_machine_shows_the_home_page_and_the_board_from_the_half_size_atlas_with_the_same_layout()
    {
        Assert.SkipUnless(AppProcess.CanOpenWindow(), AppProcess.NoWindow);
        using var dir = new TempDir();
        var full = Play(dir, low: false);
        var low = Play(dir, low: true);

        var fullAtlas = full.Home["ui"]!["atlas"]!;
        var lowAtlas = low.Home["ui"]!["atlas"]!;
        Assert.Equal(("ResAtlas", false), ((string?)fullAtlas["name"], (bool)fullAtlas["low"]!));
        Assert.Equal(("ResAtlasLow", true), ((string?)lowAtlas["name"], (bool)lowAtlas["low"]!));
        Assert.Equal(((int)fullAtlas["width"]! / 2, (int)fullAtlas["height"]! / 2), ((int)lowAtlas["width"]!, (int)lowAtlas["height"]!));
        Assert.Contains("atlasRequested: ResAtlasLow", low.Stderr);
        Assert.Contains("low end True", low.Stderr);
        // the device line carries the graphics memory the driver reported, or says it was assumed
        Assert.Matches(@"device: memory \d+ MB, graphics memory \d+ MB \((GL_NVX_gpu_memory_info|GLX_MESA_query_renderer|GL_ATI_meminfo|assumed)\)", low.Stderr);

        // on screen the same picture, only softer where the art is shown above half its size
        double home = MeanDifference(full.HomeShot, low.HomeShot), board = MeanDifference(full.BoardShot, low.BoardShot);
        Assert.True(home < 2.0 && board < 2.0, $"mean difference home {home:F2}, board {board:F2}");
        // A mean over the whole picture can hide one missing button, so the Play button is also
        // checked by a pixel of its own.
        using var shot = SKBitmap.Decode(low.HomeShot);
        var play = low.Home["nodes"]!.AsArray().First(n => (string?)n!["path"] == "Canvas/MainView/ViewParent/LoginView/StartBtnPanel/StartBtn")!;
        // Dump positions are twice the window's pixels, hence the 0.5; the 30 is added after
        // scaling, so a node at y 1000 is sampled at 530.
        var green = shot.GetPixel((int)((float)play["x"]! * 0.5f), (int)((float)play["y"]! * 0.5f) + 30);
        Assert.True(green.Green > green.Red + 40 && green.Green > green.Blue, $"play button pixel {green}");
    }
}
