using System.Text.Json.Nodes;
using Game.Content;
using SkiaSharp;

namespace App.Tests;

public sealed class TutorialWindowTests
{
    [Fact]
    public void At_the_turned_chip_step_the_window_is_dark_but_for_the_hole_over_the_target_cells_and_the_raised_tray()
    {
        Assert.SkipUnless(AppProcess.CanOpenWindow(), AppProcess.NoWindow);
        using var dir = new TempDir();
        var shot = dir.File("step4.png");
        var dump = dir.File("step4.json");
        // the repository's script up to the tap that turns the chip, which starts step 4
        var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "scripts", "tutorial.txt"));
        int upTo = Array.FindIndex(lines, l => l.StartsWith("tapnode Game/ChipPanel/MiddleChip", StringComparison.Ordinal));
        var script = dir.File("s.txt");
        File.WriteAllLines(script, lines.Take(upTo + 1).Concat(["wait 1", $"screenshot {shot}", $"dump {dump}"]));
        var r = AppProcess.Run(new[] { "--frames", "3000", "--data-dir", dir.Path, "--window", "540x960", "--script", script },
            timeoutMs: 120000, underXvfbIfNeeded: true);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);

        using var bmp = SKBitmap.Decode(shot);
        var doc = JsonNode.Parse(File.ReadAllText(dump))!;
        var nodes = doc["nodes"]!.AsArray();
        const float scale = 540f / 1080f;
        SKColor At(string path)
        {
            var n = nodes.First(x => (string?)x!["path"] == path)!;
            return bmp.GetPixel((int)((float)n["x"]! * scale), (int)((float)n["y"]! * scale));
        }
        var atlas = ArtGenerator.Generate();
        (byte R, byte G, byte B) Sprite(string name)
        {
            var s = atlas.Sprites[name];
            var c = atlas.Pixel(s.X + s.Width / 2, s.Y + s.Height / 2);
            return (c.R, c.G, c.B);
        }
        static int Light(SKColor c) => c.Red + c.Green + c.Blue;
        static int LightOf((byte R, byte G, byte B) c) => c.R + c.G + c.B;
        static bool Near(SKColor got, (byte R, byte G, byte B) want) =>
            Math.Abs(got.Red - want.R) < 50 && Math.Abs(got.Green - want.G) < 50 && Math.Abs(got.Blue - want.B) < 50;

        // the lit target cells beside the finger's end point show as drawn: the round hole is over them
        var lit = Sprite("bg_046");
        var holeCells = new[] { At("Canvas/Game/GameRect/2-4"), At("Canvas/Game/GameRect/4-4") };
        Assert.Contains(holeCells, c => Near(c, lit));

        // blocks far from the hole are under the dark layer
        foreach (var (path, colour) in new[] { ("Canvas/Game/GameRect/c7-3", "5"), ("Canvas/Game/GameRect/c0-4", "1") })
        {
            var got = At(path);
            Assert.True(Light(got) * 2 < LightOf(Sprite(colour)), $"{path} is {got}, not darkened from sprite {colour}");
        }

        // the tray is raised above the layer: its turned chip shows in its own colour. The finger's drag loops in
        // real time and may lie over a block's centre on a slow frame, so a block shows if its centre or a point
        // near one of its corners does.
        int imgId = (int)doc["core"]!["tray"]!.AsArray().Single()!["imgId"]!;
        var blockColour = Sprite(imgId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        bool Shows(string path)
        {
            var n = nodes.First(x => (string?)x!["path"] == path)!;
            int cx = (int)((float)n["x"]! * scale), cy = (int)((float)n["y"]! * scale);
            (int, int)[] points = [(0, 0), (-8, -8), (8, -8), (-8, 8), (8, 8)];
            return points.Any(p => Near(bmp.GetPixel(cx + p.Item1, cy + p.Item2), blockColour));
        }
        int bright = Enumerable.Range(0, 4).Count(i => Shows("Canvas/Game/ChipPanel/MiddleChip/" + i));
        Assert.True(bright >= 2, $"only {bright} of the chip's 4 blocks show in their colour");
    }
    // The small-bomb step in a real window: the button and its red count badge show as drawn through a round
    // hole; just outside the round hole, where the old square one left a corner open, it is dark.
    [Fact]
    public void At_the_small_bomb_step_the_button_and_its_badge_show_through_a_round_hole()
    {
        using var dir = new TempDir();
        var shot = dir.File("step5.png");
        var dump = dir.File("step5.json");
        var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "scripts", "tutorial.txt"));
        int upTo = Array.FindIndex(lines, l => l.StartsWith("tapnode Game/BottomPanel/SmallBoom", StringComparison.Ordinal));
        var script = dir.File("s.txt");
        File.WriteAllLines(script, lines.Take(upTo).Concat(["wait 1", $"screenshot {shot}", $"dump {dump}"]));
        var r = AppProcess.Run(["--frames", "3000", "--data-dir", dir.Path, "--window", "540x960", "--script", script],
            timeoutMs: 120000, underXvfbIfNeeded: true);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);

        using var bmp = SKBitmap.Decode(shot);
        var nodes = JsonNode.Parse(File.ReadAllText(dump))!["nodes"]!.AsArray();
        const float scale = 540f / 1080f;
        (int X, int Y) Px(string path)
        {
            var n = nodes.First(x => (string?)x!["path"] == path)!;
            return ((int)((float)n["x"]! * scale), (int)((float)n["y"]! * scale));
        }
        static int Light(SKColor c) => c.Red + c.Green + c.Blue;

        // the badge is red and bright: not cut by the hole's edge
        var (bx, by) = Px("Canvas/Game/BottomPanel/SmallBoom/NumBg");
        int redOnBadge = 0;
        for (int dx = -14; dx <= 14; dx += 2)
            for (int dy = -10; dy <= 10; dy += 2)
            {
                var c = bmp.GetPixel(bx + dx, by + dy);
                if (c.Red > 170 && c.Red > c.Green + 60) redOnBadge++;
            }
        Assert.True(redOnBadge > 60, $"only {redOnBadge} bright red pixels on the badge");

        // round and of the button's size: the left edge of its round ground (#2C3A86, 176 across), on the side
        // away from the badge the hole leans to, shows as drawn; the corner of its square (190 across) lies in
        // the dark. (Its top is no place to look: the tapping finger covers it half the time.)
        var (cx, cy) = Px("Canvas/Game/BottomPanel/SmallBoom");
        var edge = bmp.GetPixel(cx - 40, cy);
        Assert.True(Math.Abs(edge.Red - 0x2C) < 30 && Math.Abs(edge.Green - 0x3A) < 30 && Math.Abs(edge.Blue - 0x86) < 40,
            $"the left edge of the button is {edge}, not its own colour");
        var corner = bmp.GetPixel(cx - 47, cy - 47);
        Assert.True(Light(corner) * 2 < Light(edge), $"the square's corner {corner} is not in the dark (button {edge})");
        // the next button is in the dark
        var (nx, ny) = Px("Canvas/Game/BottomPanel/BigBoom/Icon");
        Assert.True(Light(bmp.GetPixel(nx, ny)) < 200, $"the big bomb is not darkened: {bmp.GetPixel(nx, ny)}");
    }
}
