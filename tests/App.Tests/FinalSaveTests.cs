namespace App.Tests;

public sealed class FinalSaveTests
{
    [Fact]
    public void A_final_save_that_fails_is_an_error_with_a_non_zero_exit()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("prefs.json"));
        var script = dir.File("s.txt");
        // The sound button counts its presses in the preference store, so there is something to save.
        File.WriteAllText(script, "tapnode Demo/SoundButton\nquit\n");

        var r = AppProcess.Run(new[] { "--headless", "--script", script, "--data-dir", dir.Path });

        Assert.Equal(1, r.ExitCode);
        Assert.Contains("is a folder", r.Stderr);
        Assert.Contains("error: could not save the preferences", r.Stderr);
    }
}
