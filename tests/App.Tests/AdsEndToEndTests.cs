/*
 * Runs the built game in a child process with a script that accepts consent, shows a rewarded
 * video and watches it, then checks what the run left in a temporary data folder. The script dumps
 * the game's state during and after the advert, and the analytics log must hold the revenue event.
 * The headless test reads the advert's state from the dumps, while the window test compares pixels
 * of a screenshot with the position given in the dump. Both share the script builder and the
 * revenue check.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace App.Tests;

/// <summary>A test that needs a window; skipped, with its reason, where none can be opened.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// The caller's file and line are passed on so that the test is reported at its own place in
    /// the source.
    /// </summary>
    public WindowFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (!AppProcess.CanOpenWindow()) Skip = AppProcess.NoWindow;
    }
}

public sealed class AdsEndToEndTests
{
    /// <summary>
    /// The order matters: the second ad-show is the one that brings up the video, and the first
    /// dump must come before ad-watch ends it. The one-second wait is shorter than the 3 or 4
    /// seconds the tests set for the video. An empty shot leaves out the screenshot line.
    /// </summary>
    private static string Script(TempDir dir, string during, string after, string shot) =>
        "ad-show video\n" +     // first run in the regulated area: the consent form stands in for the video
        "consent accept\n" +
        "ad-show video\n" +
        "wait 1\n" +
        (shot.Length > 0 ? "screenshot " + shot + "\n" : "") +
        "dump " + during + "\n" +
        "ad-watch\n" +
        "dump " + after + "\n";

    private static void AssertRevenueLogged(TempDir dir)
    {
        var lines = File.ReadAllLines(dir.File("analytics.jsonl"));
        // Each log line is one JSON object; First throws, and so fails the test, when no revenue
        // event was logged.
        var revenue = lines.Select(l => JsonDocument.Parse(l).RootElement).First(e => e.GetProperty("name").GetString() == "Ad_Impression_Revenue");
        // Parameters are stored as an array of name and value pairs, so the fixed indexes check
        // their order too.
        var ps = revenue.GetProperty("params");
        Assert.Equal("value", ps[0][0].GetString());
        // Both tests set AdSimPaidMicros to 12000, and 12000 / 1,000,000 = 0.012 of the currency
        // unit.
        Assert.Equal(0.012, ps[0][1].GetDouble(), 9);
        Assert.Equal(new[] { "currency", "USD" }, new[] { ps[1][0].GetString(), ps[1][1].GetString() });
        Assert.Equal("precisionType", ps[2][0].GetString());
        Assert.Contains(ps[2][1].GetString(), new[] { "ESTIMATED", "PUBLISHER_PROVIDED", "PRECISE" });
        Assert.Equal(JsonValueKind.Number, revenue.GetProperty("time").ValueKind);
    }

    [Fact]
    public void Headless_a_script_gets_through_consent_watches_a_rewarded_video_and_the_revenue_is_logged()
    {
        using var dir = new TempDir();
        var script = dir.File("s.txt");
        File.WriteAllText(script, Script(dir, dir.File("during.json"), dir.File("after.json"), ""));
        var r = AppProcess.Run(new[] { "--headless", "--script", script, "--data-dir", dir.Path, "--set", "AdSimPaidMicros=12000",
            "--set", "AdSimVideoSeconds=3", "--set", "AdSimFillRate=1" }, timeoutMs: 90000);
        // The exit code is checked before the dumps are read, so a failed run shows the game's
        // error output rather than a missing file.
        Assert.True(r.ExitCode == 0, r.Stderr);

        var during = JsonNode.Parse(File.ReadAllText(dir.File("during.json")))!["ads"]!;
        Assert.True((bool)during["advert"]!);
        Assert.Equal("Admob", (string?)during["network"]);
        Assert.False((bool)JsonNode.Parse(File.ReadAllText(dir.File("after.json")))!["ads"]!["advert"]!);
        AssertRevenueLogged(dir);
    }

    [WindowFact]
    public void In_a_window_the_rewarded_video_is_on_screen_and_its_revenue_is_logged()
    {
        using var dir = new TempDir();
        var script = dir.File("s.txt");
        var shot = dir.File("advert.png");
        File.WriteAllText(script, Script(dir, dir.File("during.json"), dir.File("after.json"), shot));
        var r = AppProcess.Run(new[] { "--script", script, "--data-dir", dir.Path, "--window", "540x960", "--set", "AdSimPaidMicros=12000",
            "--set", "AdSimVideoSeconds=4", "--set", "AdSimFillRate=1" }, timeoutMs: 120000, underXvfbIfNeeded: true);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);

        // The advert's picture is where the dump puts it, in its own colour, over the dark advert background.
        var nodes = JsonNode.Parse(File.ReadAllText(dir.File("during.json")))!["nodes"]!.AsArray();
        var art = nodes.First(n => (string?)n!["path"] == "AdvertOverlay/Card/Art")!;
        using var bmp = SKBitmap.Decode(shot);
        Assert.NotNull(bmp);
        // The dump's coordinates are halved to get screenshot pixels in the 540x960 window: a node
        // at 600, 800 is sampled at 300, 400.
        int px = (int)((float)art["x"]! * 0.5f), py = (int)((float)art["y"]! * 0.5f);
        var got = bmp.GetPixel(px, py);
        // Each channel may be off by less than 30, so red, expected at 0x5B (91), passes from 62
        // to 120.
        Assert.True(Math.Abs(got.Red - 0x5B) < 30 && Math.Abs(got.Green - 0x7C) < 30 && Math.Abs(got.Blue - 0xFA) < 30, $"pixel {got} at {px},{py}");
        // This point near the left edge, at half height, is expected to show the background rather
        // than the advert's picture.
        var corner = bmp.GetPixel(8, bmp.Height / 2);
        Assert.True(corner.Red < 40 && corner.Green < 40 && corner.Blue < 60, $"background {corner}");
        AssertRevenueLogged(dir);
    }
}
