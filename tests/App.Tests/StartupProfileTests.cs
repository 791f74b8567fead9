namespace App.Tests;

/// <summary>The record of what the start-up compiles, which the next start compiles ahead on other threads.</summary>
public sealed class StartupProfileTests
{
    [Fact]
    public void A_game_killed_on_its_home_screen_has_already_left_the_profile_for_the_next_start()
    {
        using var dir = new TempDir().TutorialDone();
        var profile = dir.File(StartupJit.ProfileName);
        // a streamed script holds the headless game on its home screen, a second in, until the kill
        using var p = AppProcess.Start(["--headless", "--script", "-", "--data-dir", dir.Path]);
        p.StandardInput.Write("wait 1\n");
        p.StandardInput.Flush();
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!File.Exists(profile) && DateTime.UtcNow < deadline && !p.HasExited) Thread.Sleep(50);
            Assert.True(File.Exists(profile), "no profile while the game was running");
            Assert.True(new FileInfo(profile).Length > 0);
        }
        finally
        {
            p.Kill();
            p.WaitForExit();
        }
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    public void A_damaged_profile_does_not_keep_the_game_from_its_home_screen(string content)
    {
        using var dir = new TempDir().TutorialDone();
        File.WriteAllText(dir.File(StartupJit.ProfileName), content);
        var r = AppProcess.Run(["--headless", "--verbose", "--frames", "120", "--data-dir", dir.Path]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.Contains("start-up to the home screen", r.Stderr);
    }
}
