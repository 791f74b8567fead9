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
}
