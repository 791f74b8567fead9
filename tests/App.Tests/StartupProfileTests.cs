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

    // A build whose precompiling quietly failed still runs, only slower: this is where it shows.
    [Theory]
    [InlineData("BlockPuzzle.dll")]
    [InlineData("Engine.dll")]
    [InlineData("Game.dll")]
    [InlineData("Game.Content.dll")]
    [InlineData("Engine.Raylib.dll")]
    public void A_release_build_runs_the_games_own_assemblies_precompiled(string file)
    {
#if DEBUG
        Assert.Skip("a Debug build is plain IL by design");
#endif
        using var stream = File.OpenRead(Path.Combine(AppContext.BaseDirectory, file));
        using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
        // a ReadyToRun image carries its native code's header beside the IL
        Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, file + " is plain IL");
    }
}
