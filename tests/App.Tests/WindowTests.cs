using System.Text.Json.Nodes;
using Game.Content;
using SkiaSharp;

namespace App.Tests;

public sealed class WindowTests
{
    [Fact]
    public void The_back_key_shows_the_quit_box_on_its_backdrop_in_a_real_window()
    {
        if (!AppProcess.CanOpenWindow()) return; // no display and no xvfb-run on this machine
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        var dump = dir.File("dump.json");
        var script = dir.File("s.txt");
        File.WriteAllText(script, $"wait 0.3\nkey back\nwait 0.3\ndump {dump}\nwait 5\n");
        var r = AppProcess.Run(new[] { "--frames", "90", "--screenshot", shot, "--data-dir", dir.Path, "--window", "540x960", "--script", script },
            timeoutMs: 120000, underXvfbIfNeeded: true);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);

        using var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        Assert.Equal((540, 960), (bmp.Width, bmp.Height));

        // the quit control shows the red button sprite at its centre
        var nodes = JsonNode.Parse(File.ReadAllText(dump))!["nodes"]!.AsArray();
        var quit = nodes.First(n => (string?)n!["path"] == "Canvas/blur/QuitBoxView/Image/QuitBtn")!;
        float scale = 540f / 1080f;
        int px = (int)((float)quit["x"]! * scale), py = (int)((float)quit["y"]! * scale) + 20;
        var atlas = ArtGenerator.Generate();
        var region = atlas.Sprites[ArtNames.ButtonRed];
        var want = atlas.Pixel(region.X + region.Width / 2, region.Y + region.Height / 2 + 10);
        var got = bmp.GetPixel(px, py);
        Assert.True(Math.Abs(got.Red - want.R) < 50 && Math.Abs(got.Green - want.G) < 50 && Math.Abs(got.Blue - want.B) < 50,
            $"pixel at {px},{py} is {got}, sprite centre is {want}");

        // the backdrop dims the whole window outside the box (the game board's blue background lies below it)
        foreach (var (x, y) in new[] { (10, 10), (530, 950), (4, 480) })
        {
            var c = bmp.GetPixel(x, y);
            Assert.True(c.Red < 40 && c.Green < 40 && c.Blue < 100, $"backdrop pixel at {x},{y} is {c}");
        }

        // the title was drawn: dark ink on the light panel
        var title = nodes.First(n => (string?)n!["path"] == "Canvas/blur/QuitBoxView/Image/Title")!;
        int ty = (int)((float)title["y"]! * scale);
        int ink = 0;
        for (int y = ty - 20; y < ty + 20; y++)
            for (int x = 100; x < 440; x++)
            {
                var c = bmp.GetPixel(x, y);
                if (c.Red < 120 && c.Blue > 60) ink++;
            }
        Assert.True(ink > 200, $"only {ink} ink pixels where the title is drawn");
    }
}
