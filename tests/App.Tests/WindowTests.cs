using System.Text.Json.Nodes;
using Game.Content;
using SkiaSharp;

namespace App.Tests;

public sealed class WindowTests
{
    [SkippableFact]
    public void The_back_key_shows_the_quit_box_on_its_backdrop_in_a_real_window()
    {
        Skip.If(AppProcess.NoWindowReason() is not null, AppProcess.NoWindowReason());
        using var dir = new TempDir().TutorialDone();
        var shot = dir.File("shot.png");
        var dump = dir.File("dump.json");
        var script = dir.File("s.txt");
        // the script ends the run; --frames only keeps a stuck run from hanging the test
        File.WriteAllText(script, $"wait 1\nkey back\nwait 0.3\ndump {dump}\nwait 0.5\n");
        var r = AppProcess.Run(new[] { "--frames", "600", "--screenshot", shot, "--data-dir", dir.Path, "--window", "540x960", "--script", script },
            timeoutMs: 120000, underXvfbIfNeeded: true);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        // standard output carries only what a command asks for, and a machine without sound says so once
        Assert.Equal("", r.Stdout);
        Assert.DoesNotContain("ALSA", r.Stderr);
        Assert.True(r.Stderr.Split('\n').Count(l => l.Contains("without sound", StringComparison.OrdinalIgnoreCase)) <= 1, r.Stderr);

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
