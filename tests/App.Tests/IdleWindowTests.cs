/*
 * Checks that a real window leaves still frames undrawn, while a screenshot still holds the
 * picture and a dragged chip shows up. One run supplies everything: a saved game is written first,
 * then the script takes one screenshot at rest and one with a chip held. After the exit the test
 * reads the frame counts from game.log and compares the two pictures.
 */
using System.Text.RegularExpressions;
using SkiaSharp;

namespace App.Tests;

public sealed class IdleWindowTests
{
    [Fact]
    public void A_still_window_is_not_drawn_again_yet_its_screenshot_shows_the_board_and_a_dragged_chip_is_drawn_at_once()
    {
        Assert.SkipUnless(AppProcess.CanOpenWindow(), AppProcess.NoWindow);
        using var dir = new TempDir();
        // a returning player with a game in progress: the board is the first screen
        File.WriteAllText(dir.File("prefs.json"), "{\"block:guide\":0,\"block:first\":1,\"block:gameInfo\":" +
            "\"{\\\"score\\\":0,\\\"rect\\\":[" + string.Join(",", Enumerable.Repeat("[0,0,0,0,0,0,0,0]", 8)) + "],\\\"chips\\\":[0,93,5]}\"}");
        string still = dir.File("still.png"), dragged = dir.File("dragged.png");
        var script = dir.File("s.txt");
        // the middle tray chip lifted and held over the board's centre
        File.WriteAllLines(script, ["wait 6", $"screenshot {still}", "down 540 1514", "move 540 1300", "move 540 900", "wait 0.1",
            $"screenshot {dragged}", "up 540 900", "quit"]);
        var r = AppProcess.Run(new[] { "--frames", "3000", "--data-dir", dir.Path, "--window", "540x960", "--script", script },
            timeoutMs: 120000, underXvfbIfNeeded: true);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);

        var log = File.ReadAllText(dir.File("game.log"));
        var m = Regex.Match(log, @"window: (\d+) frames drawn, (\d+) left undrawn");
        Assert.True(m.Success, log);
        long drawn = long.Parse(m.Groups[1].Value), undrawn = long.Parse(m.Groups[2].Value);
        // The six seconds at rest far outlast the drag, so skipped frames must be the majority.
        Assert.True(undrawn > drawn, $"{drawn} drawn, {undrawn} undrawn");

        using var a = SKBitmap.Decode(still);
        using var b = SKBitmap.Decode(dragged);
        // what a screenshot of an undrawn frame holds is the board, not an empty buffer
        var cell = a.GetPixel(270, 420);
        Assert.True(cell.Red + cell.Green + cell.Blue > 3 * 40, $"the board's centre is {cell}");
        int changed = 0;
        // Every second pixel each way is a quarter of the picture: 270 x 480 = 129,600 samples at
        // 540x960, of which 200 is about 0.15 %.
        for (int y = 0; y < a.Height; y += 2)
            for (int x = 0; x < a.Width; x += 2)
                if (a.GetPixel(x, y) != b.GetPixel(x, y)) changed++;
        Assert.True(changed > 200, $"only {changed} sampled pixels changed while a chip was dragged");
    }
}
