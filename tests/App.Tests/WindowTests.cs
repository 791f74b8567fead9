using System.Text.Json.Nodes;
using Game.Content;
using SkiaSharp;

namespace App.Tests;

public sealed class WindowTests
{
    [Fact]
    public void The_back_key_shows_the_quit_box_on_its_backdrop_in_a_real_window()
    {
        Assert.SkipUnless(AppProcess.CanOpenWindow(), AppProcess.NoWindow);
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

public sealed class VanishingDisplayTests
{
    // The display is taken away at moments spread over the start-up (before the window, while it is being
    // made, during the first frames): every run must end with exit 1 and one line saying so, never a crash.
    [Fact]
    public void A_display_that_goes_away_during_start_up_ends_the_run_with_exit_1_and_a_message()
    {
        int display = FreeDisplay();
        using var dir = new TempDir().TutorialDone();
        var outcomes = new List<string>();
        foreach (int delayMs in new[] { 0, 60, 120, 160, 200, 240, 300, 450, 900 })
        {
            using var xvfb = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("Xvfb",
                $":{display} -screen 0 800x1000x24 -ac -nolisten tcp") { RedirectStandardError = true, UseShellExecute = false })!;
            var socket = $"/tmp/.X11-unix/X{display}";
            for (int i = 0; i < 200 && !File.Exists(socket); i++) Thread.Sleep(10);
            Assert.True(File.Exists(socket), "Xvfb did not start");

            using var game = AppProcess.Start(["--data-dir", dir.Path], new Dictionary<string, string?> { ["DISPLAY"] = $":{display}" });
            var stderr = game.StandardError.ReadToEndAsync();
            Thread.Sleep(delayMs);
            xvfb.Kill();
            xvfb.WaitForExit();
            Assert.True(game.WaitForExit(30000), "the game outlived its display");
            var error = stderr.Result.Split('\n').FirstOrDefault(l => l.StartsWith("error:", StringComparison.Ordinal));
            outcomes.Add($"{delayMs} ms: exit {game.ExitCode}, {error}");
            Assert.True(game.ExitCode == 1 && error != null && error.Contains("display", StringComparison.Ordinal),
                string.Join("\n", outcomes) + "\n" + stderr.Result);
        }
    }

    private static int FreeDisplay()
    {
        for (int n = 240 + Environment.ProcessId % 200; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return n;
    }
}

public sealed class GradeBarWindowTests
{
    // A game resumed at 10 or 250 of 300 points. The fill's ends are the round ends of the bar at full height,
    // never the tip of a cut-off picture; over the bright fill the white count keeps a dark ring.
    [Theory]
    [InlineData(10)]
    [InlineData(250)]
    public void The_grade_bar_fill_has_round_ends_at_any_value_and_its_count_reads_over_it(int score)
    {
        using var dir = new TempDir();
        var empty = "[" + string.Join(",", Enumerable.Repeat("[0,0,0,0,0,0,0,0]", 8)) + "]";
        var saved = "{\"score\":" + score + ",\"rect\":" + empty + ",\"chips\":[2,5,3]}";
        File.WriteAllText(dir.File("prefs.json"), new JsonObject { ["block:guide"] = 0, ["block:best"] = 1200, ["block:gameInfo"] = saved }.ToJsonString());
        var shot = dir.File("bar.png");
        var dump = dir.File("bar.json");
        var script = dir.File("s.txt");
        File.WriteAllText(script, $"wait 1.5\nscreenshot {shot}\ndump {dump}\n");
        var r = AppProcess.Run(["--frames", "3000", "--data-dir", dir.Path, "--window", "540x960", "--script", script],
            timeoutMs: 120000, underXvfbIfNeeded: true);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);

        var nodes = JsonNode.Parse(File.ReadAllText(dump))!["nodes"]!.AsArray();
        Assert.Equal($"{score}/300", (string?)nodes.First(n => (string?)n!["path"] == "Canvas/Game/TopPanel/RemainScore")!["text"]);
        var bar = nodes.First(n => (string?)n!["path"] == "Canvas/Game/TopPanel/BarBg")!;
        const float scale = 540f / 1080f;
        int cx = (int)((float)bar["x"]! * scale), cy = (int)((float)bar["y"]! * scale);
        int left = cx - (int)(560 / 2 * scale) + 2, half = (int)(44 / 2 * scale);

        using var bmp = SKBitmap.Decode(shot);
        static bool Gold(SKColor c) => c.Red > 190 && c.Green > 110 && c.Blue < 130;
        int Column(int x) => Enumerable.Range(cy - half, 2 * half).Count(y => Gold(bmp.GetPixel(x, y)));
        left = Enumerable.Range(left - 4, 24).FirstOrDefault(x => Column(x) > 0, -1);
        Assert.True(left >= 0, "no fill at the bar's left end");
        // the last gold column (the count's glyphs may cover a column or two of the fill entirely)
        int filled = Enumerable.Range(left, 300).Last(x => Column(x) > 0) - left + 1;
        // 44 units of ends, then the share of the 508 units between them
        int want = (int)((44 + 508 * score / 300f) * scale);
        Assert.InRange(filled, want - 8, want + 8);
        // a quarter of the way into each end the fill already stands nearly as tall as in its middle
        int middle = Enumerable.Range(left, filled).Max(Column);
        Assert.True(Column(left + filled / 8) >= middle * 3 / 4, $"left end {Column(left + filled / 8)} of {middle}");
        Assert.True(Column(left + filled - 1 - filled / 8) >= middle * 3 / 4, $"right end {Column(left + filled - 1 - filled / 8)} of {middle}");

        if (left + filled <= cx) return; // the count is not over the fill
        // where the count lies over the fill, its white glyphs are ringed with dark pixels
        int white = 0, dark = 0;
        for (int x = cx - 40; x < Math.Min(cx + 40, left + filled - 4); x++)
            for (int y = cy - 8; y <= cy + 8; y++)
            {
                var c = bmp.GetPixel(x, y);
                if (c.Red > 230 && c.Green > 230 && c.Blue > 230) white++;
                else if (c.Red + c.Green + c.Blue < 200) dark++;
            }
        Assert.True(white > 20 && dark > white / 3, $"over the fill: {white} white and {dark} dark pixels");
    }
}
