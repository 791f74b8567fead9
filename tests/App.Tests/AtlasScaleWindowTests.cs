using System.Text.Json.Nodes;
using SkiaSharp;

namespace App.Tests;

public sealed class AtlasScaleWindowTests
{
    private static (string Stderr, JsonNode? Dump) Run(TempDir dir, string size, string script)
    {
        var file = dir.File("script.txt");
        File.WriteAllText(file, script);
        var r = AppProcess.Run(new[] { "--verbose", "--seed", "7", "--data-dir", dir.Path, "--window", size, "--script", file },
            timeoutMs: 120000, underXvfbIfNeeded: true);
        Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
        var dump = dir.File("dump.json");
        return (r.Stderr, File.Exists(dump) ? JsonNode.Parse(File.ReadAllText(dump)) : null);
    }

    [Fact]
    public void A_small_window_draws_the_half_size_atlas_and_a_grown_one_the_full_atlas_as_if_opened_big()
    {
        Assert.SkipUnless(AppProcess.CanOpenWindow(), AppProcess.NoWindow);
        using var grown = new TempDir().TutorialDone();
        using var big = new TempDir().TutorialDone();
        // the settings page: nothing on it moves, so two starts draw it alike to the pixel
        const string settings = "wait 0.5\ntapnode MainView/BottomPanel/SettingBtn\nwait 1.5\n";
        string small = grown.File("small.json"), madeShot = grown.File("made.png"), smallShot = grown.File("small.png"),
            grownShot = grown.File("grown.png"), bigShot = big.File("big.png");
        // a first start makes the content and draws the full atlas from memory; it keeps the content in a file,
        // from which later starts read the half-size copy
        var made = Run(grown, "506x900", $"{settings}screenshot {madeShot}\nquit\n");
        Assert.DoesNotContain("drawn at half size", made.Stderr);
        File.Copy(grown.File("content.cache"), big.File("content.cache"));

        var g = Run(grown, "506x900", $"{settings}screenshot {smallShot}\ndump {small}\nresize 1080 1920\nwait 1\nscreenshot {grownShot}\ndump {grown.File("dump.json")}\nquit\n");
        var b = Run(big, "1080x1920", $"{settings}screenshot {bigShot}\ndump {big.File("dump.json")}\nquit\n");

        var before = JsonNode.Parse(File.ReadAllText(small))!["ui"]!["atlas"]!;
        var after = g.Dump!["ui"]!["atlas"]!;
        var opened = b.Dump!["ui"]!["atlas"]!;
        Assert.Equal(("ResAtlasLow", false, false), ((string?)before["name"], (bool)before["low"]!, (bool)before["fullUploaded"]!));
        Assert.Equal(((int)opened["width"]! / 2, (int)opened["height"]! / 2), ((int)before["width"]!, (int)before["height"]!));
        Assert.Equal(opened.ToJsonString(), after.ToJsonString());
        Assert.Equal(("ResAtlas", true), ((string?)after["name"], (bool)after["fullUploaded"]!));
        Assert.Contains("texture 'ResAtlas' drawn at half size", g.Stderr);
        Assert.Contains("texture 'ResAtlas' drawn at full size from now on", g.Stderr);
        Assert.DoesNotContain("drawn at half size", b.Stderr);

        // the small window's picture is the one the full atlas draws at that size, and the grown window's the one
        // opened big: the half-size copy still bound there, or texture coordinates kept from it, would soften or
        // shift the art and text over a few per cent of the screen
        Assert.Equal((506, 900), Size(smallShot));
        Assert.True(Differing(madeShot, smallShot) < 506 * 900 / 1000, "the small window's picture differs");
        Assert.Equal((1080, 1920), Size(grownShot));
        int differ = Differing(grownShot, bigShot);
        Assert.True(differ < 1080 * 1920 / 1000, $"{differ} pixels of the grown window differ");
    }

    private static (int, int) Size(string png)
    {
        using var x = SKBitmap.Decode(png);
        return (x.Width, x.Height);
    }

    private static int Differing(string a, string b)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        Assert.Equal((x.Width, x.Height), (y.Width, y.Height));
        int differ = 0;
        for (int j = 0; j < x.Height; j++)
            for (int i = 0; i < x.Width; i++)
            {
                SKColor p = x.GetPixel(i, j), q = y.GetPixel(i, j);
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 24) differ++;
            }
        return differ;
    }
}
