/*
 * Starts the real program with unusable option values or a damaged settings file and judges it
 * from outside, by exit code and output streams. A bad value on the command line must stop the
 * program with exit 2, while a bad settings file found in the data folder only costs a warning and
 * exit 0. The tests that need files make a TempDir of their own, so nothing carries over from one
 * run to the next.
 */
namespace App.Tests;

/// <summary>What a new user can get wrong on the command line: one line naming the problem, exit 2, no trace.</summary>
public sealed class BadInputTests
{
    // {dir} is a fresh data folder; {file} a plain file in it; {folder} a folder in it.
    [Theory]
    [InlineData("--data-dir|/proc/self", "--data-dir")]
    [InlineData("--data-dir|{file}/sub", "--data-dir")]
    [InlineData("--data-dir|{file}", "--data-dir")]
    [InlineData("--data-dir|", "--data-dir")]
    [InlineData("--settings|", "--settings")]
    [InlineData("--settings|{dir}/missing.json", "--settings")]
    [InlineData("--settings|{folder}", "folder")]
    [InlineData("--settings|{file}", "--settings")]
    [InlineData("--set|NoSuchKey=1", "unknown setting 'NoSuchKey'")]
    [InlineData("--set|AdSimFillRate=abc", "--set AdSimFillRate: 'abc' is not a number")]
    [InlineData("--set|AdSimFillRate=1.5", "AdSimFillRate")]
    [InlineData("--set|ColourGlyphs=maybe", "--set ColourGlyphs: 'maybe' is not true or false")]
    [InlineData("--set|MusicVolume=150", "--set MusicVolume: '150' is not a number from 0 to 100")]
    [InlineData("--set|AdSimSeed=1.5", "a whole number")]
    [InlineData("--set|AdSimForceNoFill=maybe", "true or false")]
    [InlineData("--set|ConsentSimGeography=Mars", "EEA, NotEEA, Disabled")]
    [InlineData("--script|", "--script")]
    [InlineData("--script|{folder}", "folder")]
    [InlineData("--script|/dev/zero", "--script")]
    [InlineData("--screenshot|", "--screenshot")]
    public void A_value_that_cannot_be_used_gives_one_error_line_naming_it_and_exit_2(string args, string named)
    {
        using var dir = new TempDir();
        var file = dir.File("plain");
        // 0xFF cannot occur in UTF-8, so this is no readable JSON when a row passes it to
        // --settings. As a plain file it also makes {file}/sub a path whose parent is not a
        // folder.
        File.WriteAllBytes(file, new byte[] { 0xFF, 0x7B, 0x00 });
        Directory.CreateDirectory(dir.File("folder"));
        var list = new List<string> { "--headless", "--frames", "3" };
        // Rows about --data-dir bring their own; the others get the fresh folder, so they don't
        // touch a real player's data.
        if (!args.StartsWith("--data-dir", StringComparison.Ordinal)) list.AddRange(new[] { "--data-dir", dir.Path });
        // A row ending in '|' yields an empty last argument, so "--script|" passes "--script" and
        // "", which is not the same as leaving the value out.
        list.AddRange(args.Replace("{dir}", dir.Path).Replace("{file}", file).Replace("{folder}", dir.File("folder")).Split('|'));

        var r = AppProcess.Run(list);

        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.Stderr}");
        // one line: the error itself, nothing before or after it but the game's own log lines
        var error = Assert.Single(r.Stderr.Split('\n'), l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Contains(named, error);
        Assert.DoesNotContain("usage:", r.Stderr);
        // .NET stack trace lines begin with these spaces and "at".
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.DoesNotContain("Exception", r.Stderr);
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("bytes")]
    [InlineData("surrogate")]
    public void A_damaged_settings_file_in_the_data_folder_warns_and_the_game_runs_on_defaults(string damage)
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        switch (damage)
        {
            case "folder": Directory.CreateDirectory(path); break;
            // These bytes spell {"a":"?"} with 0xFF in place of the question mark: well-formed
            // JSON around a byte that is not UTF-8.
            case "bytes": File.WriteAllBytes(path, new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A, 0x22, 0xFF, 0x22, 0x7D }); break;
            // The escape is plain ASCII and fits JSON's grammar, but it names half a surrogate
            // pair, so the string has no valid Unicode value.
            default: File.WriteAllText(path, "{\"ContactEmail\":\"\\ud800\"}"); break;
        }
        var r = AppProcess.Run(new[] { "--headless", "--frames", "3", "--data-dir", dir.Path });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("using defaults", r.Stderr);
        // The warning belongs on standard error only.
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void Help_goes_to_standard_output_and_lists_every_exit_code()
    {
        var r = AppProcess.Run(new[] { "--help" });
        Assert.Equal(0, r.ExitCode);
        Assert.StartsWith("usage: BlockPuzzle", r.Stdout);
        foreach (var code in new[] { "0 ", "1 ", "2 ", "3 ", "4 " }) Assert.Contains(code, r.Stdout);
        Assert.Contains("--script FILE", r.Stdout);
    }
}
