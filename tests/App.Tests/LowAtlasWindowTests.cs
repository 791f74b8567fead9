using System.Text.Json.Nodes;
using SkiaSharp;

namespace App.Tests;

public sealed class LowAtlasWindowTests
{
    private sealed record Run(string Stderr, JsonNode Home, JsonNode Board, string HomeShot, string BoardShot);

    private static Run Play(TempDir dir, bool low)
    {
        string tag = low ? "low" : "full";
        string homeShot = dir.File(tag + "-home.png"), boardShot = dir.File(tag + "-board.png");
        string homeDump = dir.File(tag + "-home.json"), boardDump = dir.File(tag + "-board.json");
        var script = dir.File(tag + ".txt");
        File.WriteAllText(script, $"wait 1.2\nscreenshot {homeShot}\ndump {homeDump}\n" + TempDir.StartFromHome +
                                  $"wait 1\nscreenshot {boardShot}\ndump {boardDump}\nquit\n");
        var data = Path.Combine(dir.Path, tag);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"block:guide":0,"block:first":1}""");
        var r = AppProcess.Run(new[] { "--verbose", "--seed", "7", "--data-dir", data, "--window", "540x960", "--set", "DeviceLow=" + (low ? "true" : "false"), "--script", script },
            timeoutMs: 120000, underXvfbIfNeeded: true);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        return new Run(r.Stderr, JsonNode.Parse(File.ReadAllText(homeDump))!, JsonNode.Parse(File.ReadAllText(boardDump))!, homeShot, boardShot);
    }

    private static List<(string Node, float X, float Y)> Layout(JsonNode dump) =>
        dump["nodes"]!.AsArray().Where(n => (bool)n!["active"]!)
            .Select(n => ($"{n!["path"]} {n["sprite"]}", (float)n["x"]!, (float)n["y"]!)).ToList();

    // The same nodes with the same sprites in the same places; a window's frames fall at slightly different
    // times, so what breathes or floats may stand a unit or two apart.
    private static void SameLayout(JsonNode a, JsonNode b)
    {
        var x = Layout(a);
        var y = Layout(b);
        Assert.Equal(x.Select(n => n.Node), y.Select(n => n.Node));
        for (int i = 0; i < x.Count; i++)
            Assert.True(Math.Abs(x[i].X - y[i].X) <= 2 && Math.Abs(x[i].Y - y[i].Y) <= 2, $"{x[i]} against {y[i]}");
    }

    // Mean difference of the colour channels over the whole picture, 0 to 255.
    private static double MeanDifference(string a, string b)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
        double sum = 0;
        for (int j = 0; j < x.Height; j++)
            for (int i = 0; i < x.Width; i++)
            {
                SKColor p = x.GetPixel(i, j), q = y.GetPixel(i, j);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
            }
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

        // the same nodes in the same places with the same sprites, on the home page and on the board
        SameLayout(full.Home, low.Home);
        SameLayout(full.Board, low.Board);

        // and on screen the same picture, only softer where the art is shown above half its size
        double home = MeanDifference(full.HomeShot, low.HomeShot), board = MeanDifference(full.BoardShot, low.BoardShot);
        Assert.True(home < 2.0 && board < 2.0, $"mean difference home {home:F2}, board {board:F2}");
        using var shot = SKBitmap.Decode(low.HomeShot);
        var play = low.Home["nodes"]!.AsArray().First(n => (string?)n!["path"] == "Canvas/MainView/ViewParent/LoginView/StartBtnPanel/StartBtn")!;
        var green = shot.GetPixel((int)((float)play["x"]! * 0.5f), (int)((float)play["y"]! * 0.5f) + 30);
        Assert.True(green.Green > green.Red + 40 && green.Green > green.Blue, $"play button pixel {green}");
    }
}
