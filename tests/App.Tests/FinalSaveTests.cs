namespace App.Tests;

public sealed class FinalSaveTests
{
    [Fact]
    public void A_final_save_that_fails_is_an_error_with_a_non_zero_exit()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("prefs.json"));
        var script = dir.File("s.txt");
        // A fresh start stores the game's first state, so there is something to save; the script itself runs clean.
        File.WriteAllText(script, "wait 0.2\nquit\n");

        var r = AppProcess.Run(new[] { "--headless", "--script", script, "--data-dir", dir.Path });

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("is a folder", r.Stderr);
        Assert.Contains("error: could not save the preferences", r.Stderr);
        Assert.DoesNotContain("script line", r.Stderr);
    }
}
