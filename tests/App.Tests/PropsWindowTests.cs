/*
 * Checks in a real window which parts of the screen the bomb overlay darkens. One run of the game
 * takes a screenshot before the big bomb button is tapped and another after it, then dumps the
 * node tree. The test finds nodes by path in that dump, turns their positions into pixels and
 * compares the brightness of the same pixel in both pictures.
 */
using System.Text.Json.Nodes;
using SkiaSharp;

namespace App.Tests;

public sealed class PropsWindowTests
{
    /// <summary>
    /// The integer weights add up to 1000, so the result stays within 0 to 255: pure green gives
    /// 255 * 587 / 1000 = 149, rounded down.
    /// </summary>
    private static int Luma(SKColor c) => (c.Red * 299 + c.Green * 587 + c.Blue * 114) / 1000;

    [Fact]
    public void The_bomb_overlay_darkens_the_window_but_the_board_and_its_bomb_button_in_a_real_window()
    {
        Assert.SkipUnless(AppProcess.CanOpenWindow(), AppProcess.NoWindow);
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), "{\"block:guide\":0,\"block:first\":1,\"block:item:10003\":1}");
        var before = dir.File("before.png");
        var after = dir.File("after.png");
        var dump = dir.File("dump.json");
        var script = dir.File("s.txt");
        File.WriteAllText(script, $"wait 0.5\ntapnode LoginView/StartBtnPanel/StartBtn\nwait 0.5\nscreenshot {before}\ntapnode Game/BottomPanel/BigBoom\nwait 0.8\nscreenshot {after}\ndump {dump}\n");
        var r = AppProcess.Run(new[] { "--frames", "900", "--data-dir", dir.Path, "--window", "540x960", "--script", script },
            timeoutMs: 120000, underXvfbIfNeeded: true);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);

        var json = JsonNode.Parse(File.ReadAllText(dump))!;
        Assert.Equal(10003, (int)json["core"]!["bomb"]!);
        var nodes = json["nodes"]!.AsArray();
        (int X, int Y) At(string path)
        {
            var n = nodes.First(n => (string?)n!["path"] == path)!;
            // Dump coordinates are twice the window's pixels, so a node at x 540 is read at pixel
            // 270. A different --window size needs a different factor here.
            return ((int)((float)n["x"]! * 0.5f), (int)((float)n["y"]! * 0.5f));
        }
        using var a = SKBitmap.Decode(before);
        using var b = SKBitmap.Decode(after);

        // Raised above the overlay: the board's cells and the big bomb's icon look as before.
        foreach (var path in new[] { "Canvas/Game/GameRect/0-0", "Canvas/Game/GameRect/5-6", "Canvas/Game/BottomPanel/BigBoom/Icon" })
        {
            var (x, y) = At(path);
            int la = Luma(a.GetPixel(x, y)), lb = Luma(b.GetPixel(x, y));
            Assert.True(Math.Abs(la - lb) <= 12, $"{path} at {x},{y}: {la} before, {lb} under the overlay");
        }
        // Everything else is darkened: the other prop buttons and the background beside the tray.
        foreach (var path in new[] { "Canvas/Game/BottomPanel/Reset/IconBg", "Canvas/Game/BottomPanel/SmallBoom/Icon", "Canvas/Game/BottomPanel/Setting/Icon" })
        {
            var (x, y) = At(path);
            int la = Luma(a.GetPixel(x, y)), lb = Luma(b.GetPixel(x, y));
            // A pixel of luma 100 must fall below 70. One that was already black could not pass,
            // since 0 is not below 0, so the sampled spots need some brightness to begin with.
            Assert.True(lb < la * 0.7, $"{path} at {x},{y}: {la} before, {lb} under the overlay");
        }
        var side = (X: 6, Y: At("Canvas/Game/ChipPanel").Y);
        Assert.True(Luma(b.GetPixel(side.X, side.Y)) < Luma(a.GetPixel(side.X, side.Y)) * 0.7, "the background beside the tray is not darkened");
    }
}
