using System.Text.Json.Nodes;
using Game.Content;
using SkiaSharp;

namespace App.Tests;

public sealed class WindowTests
{
    [SkippableFact]
    public void Screenshot_of_a_real_window_shows_the_atlas()
    {
        Skip.If(AppProcess.NoWindowReason() is not null, AppProcess.NoWindowReason());
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        var dump = dir.File("dump.json");
        var script = dir.File("s.txt");
        // the script ends the run; --frames only keeps a stuck run from hanging the test
        File.WriteAllText(script, $"wait 0.5\ndump {dump}\nwait 0.5\n");
        var r = AppProcess.Run(new[] { "--frames", "600", "--screenshot", shot, "--data-dir", dir.Path, "--window", "540x960", "--script", script },
            timeoutMs: 120000, underXvfbIfNeeded: true);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        // standard output carries only what a command asks for, and a machine without sound says so once
        Assert.Equal("", r.Stdout);
        Assert.DoesNotContain("ALSA", r.Stderr);
        Assert.True(r.Stderr.Split('\n').Count(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase)) <= 1, r.Stderr);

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

        // text was drawn: the top band (title) holds light pixels on the dark background
        int light = 0;
        for (int y = 10; y < 90; y++)
            for (int x = 20; x < 520; x++)
                if (bmp.GetPixel(x, y).Red > 200) light++;
        Assert.True(light > 200, $"only {light} light pixels where the title is drawn");
    }
}

public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4711", "':4711'")]
    public void Without_a_display_the_window_start_fails_with_a_message_not_a_crash(string? display, string why)
    {
        using var dir = new TempDir();
        var r = AppProcess.Run(new[] { "--frames", "3", "--data-dir", dir.Path },
            environment: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cannot open a window", r.Stderr);
        Assert.Contains("try --headless", r.Stderr);
        Assert.Contains(why, r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }
}
