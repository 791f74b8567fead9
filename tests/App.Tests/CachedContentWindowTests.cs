using SkiaSharp;

namespace App.Tests;

public sealed class CachedContentWindowTests
{
    [Fact]
    public void The_atlas_read_from_the_cache_file_draws_the_same_settings_page_as_the_one_just_made()
    {
        Assert.SkipUnless(AppProcess.CanOpenWindow(), AppProcess.NoWindow);
        using var dir = new TempDir().TutorialDone();
        SKBitmap Shot(string name)
        {
            var shot = dir.File(name);
            var script = dir.File(name + ".txt");
            // the settings page: nothing on it moves, so two starts draw it alike to the pixel
            File.WriteAllText(script, $"wait 0.5\ntapnode MainView/BottomPanel/SettingBtn\nwait 1.5\nscreenshot {shot}\nquit\n");
            var r = AppProcess.Run(new[] { "--verbose", "--frames", "900", "--data-dir", dir.Path, "--window", "540x960", "--script", script },
                timeoutMs: 120000, underXvfbIfNeeded: true);
            Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
            Assert.DoesNotContain("could not be read for upload", r.Stderr);
            return SKBitmap.Decode(shot);
        }

        using var made = Shot("made.png"); // the first start makes the content and keeps it
        Assert.True(new FileInfo(dir.File("content.cache")).Length > 1 << 20);
        using var read = Shot("read.png"); // the second uploads it from the file, band by band

        // the same picture: a band out of place, a level uploaded at another's offset or a missing level would
        // change much of the screen
        int differ = 0;
        for (int y = 0; y < made.Height; y++)
            for (int x = 0; x < made.Width; x++)
            {
                SKColor a = made.GetPixel(x, y), b = read.GetPixel(x, y);
                if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > 24) differ++;
            }
        Assert.True(differ < made.Width * made.Height / 500, $"{differ} pixels differ");
    }

    // Frame 1 draws from the bands its sprites need (and those sent beside the start-up before it); frame 3 is
    // drawn while the rest is still on its way. Either is the splash as drawn from an atlas uploaded whole, to the pixel. The window is just
    // over half the canvas, so the full-size atlas is the one read from the file.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_splash_drawn_while_the_cached_atlas_is_still_arriving_is_the_one_drawn_from_a_whole_upload(int frame)
    {
        Assert.SkipUnless(AppProcess.CanOpenWindow(), AppProcess.NoWindow);
        using var dir = new TempDir().TutorialDone();
        (byte[] Pixels, string Log) Shot(string name)
        {
            var shot = dir.File(name);
            var r = AppProcess.Run(new[] { "--verbose", "--frames", frame.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--data-dir", dir.Path, "--window", "560x996", "--screenshot", shot }, timeoutMs: 120000, underXvfbIfNeeded: true);
            Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
            using var bitmap = SKBitmap.Decode(shot);
            return (bitmap.Bytes, r.Stderr + r.Stdout);
        }

        var whole = Shot("whole.png"); // made at this start, uploaded from memory at once
        var spread = Shot("spread.png"); // read from the cache file band by band
        Assert.DoesNotContain("could not be read for upload", spread.Log);
        // still arriving when the shot was taken (or, on a slow start, all in beside the start-up before frame 1)
        Assert.DoesNotMatch(@"uploaded in \d+ bands over", spread.Log);
        Assert.True(whole.Pixels.AsSpan().SequenceEqual(spread.Pixels), "the splash differs");
    }

    // The atlas's storage and its first bands may go up beside the start-up, before the first frame (then the
    // log says how many of the first frame's bands were in before it); the first frame itself sends at most the
    // rows it draws from, never the whole atlas, and the rest arrives within the splash.
    [Fact]
    public void The_cached_atlas_is_complete_within_the_splash_and_its_first_frame_waits_for_only_part_of_it()
    {
        Assert.SkipUnless(AppProcess.CanOpenWindow(), AppProcess.NoWindow);
        using var dir = new TempDir().TutorialDone();
        string Start()
        {
            var r = AppProcess.Run(new[] { "--verbose", "--frames", "30", "--data-dir", dir.Path, "--window", "540x960" },
                timeoutMs: 120000, underXvfbIfNeeded: true);
            Assert.True(r.ExitCode == 0, r.Stderr + r.Stdout);
            return r.Stderr + r.Stdout;
        }

        Start();
        var log = Start();
        if (System.Text.RegularExpressions.Regex.IsMatch(log, @"texture 'ResAtlas' uploaded in \d+ bands before its first frame")) return;
        var m = System.Text.RegularExpressions.Regex.Match(log,
            @"texture 'ResAtlas' uploaded in (\d+) bands over (\d+) frames \((\d+) for the first(?:, (\d+) of them before it)?\)");
        Assert.True(m.Success, log);
        int bands = int.Parse(m.Groups[1].Value), frames = int.Parse(m.Groups[2].Value), first = int.Parse(m.Groups[3].Value);
        int before = m.Groups[4].Success ? int.Parse(m.Groups[4].Value) : 0;
        Assert.InRange(frames, 2, Game.Shell.SplashScene.HOLD_FRAMES + 5);
        Assert.InRange(first, Math.Max(1, before), bands - 1);
    }
}
