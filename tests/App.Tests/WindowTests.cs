using System.Text.Json.Nodes;
using Game.Content;
using SkiaSharp;

namespace App.Tests;

public sealed class WindowTests
{
    [Fact]
    public void Screenshot_of_a_real_window_shows_the_atlas()
    {
        if (!AppProcess.CanOpenWindow()) return; // no display and no xvfb-run on this machine
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        var dump = dir.File("dump.json");
        var script = dir.File("s.txt");
        File.WriteAllText(script, $"wait 0.5\ndump {dump}\nwait 5\n");
        var r = AppProcess.Run(new[] { "--frames", "90", "--screenshot", shot, "--data-dir", dir.Path, "--window", "540x960", "--script", script },
            timeoutMs: 120000, underXvfbIfNeeded: true);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);

        using var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        Assert.Equal((540, 960), (bmp.Width, bmp.Height));

        // the demo's swatch shows block sprite "1"; its centre must have the sprite's colour on screen
        var nodes = JsonNode.Parse(File.ReadAllText(dump))!["nodes"]!.AsArray();
        var swatch = nodes.First(n => (string?)n!["path"] == "Demo/Swatch")!;
        float scale = 540f / 1080f;
        int px = (int)((float)swatch["x"]! * scale), py = (int)((float)swatch["y"]! * scale);
        var atlas = ArtGenerator.Generate();
        var region = atlas.Sprites["1"];
        var want = atlas.Pixel(region.X + region.Width / 2, region.Y + region.Height / 2);
        var got = bmp.GetPixel(px, py);
        Assert.True(Math.Abs(got.Red - want.R) < 40 && Math.Abs(got.Green - want.G) < 40 && Math.Abs(got.Blue - want.B) < 40,
            $"pixel at {px},{py} is {got}, sprite centre is {want}");

        // the plain fill behind everything (the demo's #1B2340) has its own colour, not the clear colour
        var corner = bmp.GetPixel(3, bmp.Height - 3);
        Assert.True(Math.Abs(corner.Red - 0x1B) < 4 && Math.Abs(corner.Green - 0x23) < 4 && Math.Abs(corner.Blue - 0x40) < 4,
            $"backdrop pixel is {corner}");

        // text was drawn: the top band (title) holds light pixels on the dark background
        int light = 0;
        for (int y = 10; y < 90; y++)
            for (int x = 20; x < 520; x++)
                if (bmp.GetPixel(x, y).Red > 200) light++;
        Assert.True(light > 200, $"only {light} light pixels where the title is drawn");
    }
}
