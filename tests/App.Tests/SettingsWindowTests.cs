/*
 * Runs the real game in a 540 by 960 window under a script that opens the settings, taps the music
 * row once and picks German. The script writes a dump of the node tree and the command line asks
 * for a screenshot. The test reads texts and switch positions from the dump, then averages
 * screenshot pixels at those positions to tell on from off.
 */
using System.Text.Json.Nodes;
using SkiaSharp;

namespace App.Tests;

public sealed class SettingsWindowTests
{
    [WindowFact]
    public void The_settings_page_draws_its_switches_as_stored_in_a_real_window()
    {
        using var dir = new TempDir().TutorialDone();
        var shot = dir.File("shot.png");
        var dump = dir.File("dump.json");
        var script = dir.File("s.txt");
        File.WriteAllText(script, string.Join('\n',
            "wait 1", "adstest", "wait 0.2", "tapnode AdsTest/Settings", "wait 0.5",
            "tapnode SettingView/Image/Music", "tapnode SettingView/Image/LanguageBtn", "wait 0.4",
            "tapnode LanguageView/List/de", "tapnode LanguageView/Bg/CloseBtn", "wait 0.5",
            "dump " + dump, "wait 0.3") + "\n");
        var r = AppProcess.Run(["--frames", "1200", "--screenshot", shot, "--data-dir", dir.Path, "--window", "540x960", "--script", script],
            timeoutMs: 120000, underXvfbIfNeeded: true);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);

        using var bmp = SKBitmap.Decode(shot);
        var nodes = JsonNode.Parse(File.ReadAllText(dump))!["nodes"]!.AsArray();
        JsonNode Node(string end) => nodes.First(n => ((string)n!["path"]!).EndsWith(end, StringComparison.Ordinal))!;
        Assert.Equal("Einstellungen", (string?)Node("SettingView/Image/Title")["text"]);
        Assert.Equal("V:1.0.0", (string?)Node("SettingView/Image/VersionTxt")["text"]);

        // The mean colour of a switch: green while on, grey once switched off.
        (double R, double G, double B) Mean(string end)
        {
            // Node positions are in a space 1080 wide and the window is 540, so a node at x 800 is
            // sampled around pixel 400.
            var n = Node(end);
            float scale = 540f / 1080f;
            int cx = (int)((float)n["x"]! * scale), cy = (int)((float)n["y"]! * scale);
            double r = 0, g = 0, b = 0;
            int count = 0;
            // The box is 81 by 37 pixels, 2997 in all, so a knob or edge cannot decide the mean
            // alone.
            for (int y = cy - 18; y <= cy + 18; y++)
                for (int x = cx - 40; x <= cx + 40; x++, count++)
                {
                    var c = bmp.GetPixel(x, y);
                    r += c.Red; g += c.Green; b += c.Blue;
                }
            return (r / count, g / count, b / count);
        }
        // The script never taps the sound row, so its switch stays on beside the music one.
        var sound = Mean("SettingView/Image/Sound/Switch");
        var music = Mean("SettingView/Image/Music/Switch");
        Assert.True(sound.G > sound.R + 40 && sound.G > sound.B + 20, $"sound switch {sound}");
        Assert.True(Math.Abs(music.G - music.R) < 30, $"music switch {music}");
    }
}
