/*
 * Checks the command line mostly inside the test process, by calling CommandLine.Parse and
 * AppSettings.CheckValue directly, which is quicker than starting the program. Two tests do start
 * it: one to see a refused value become exit code 2, the other to compare the printed help with
 * the README and with CommandLine.Usage.
 */
namespace App.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Parses_every_option()
    {
        // "-7" must be taken as the seed's value despite its dash, and "a=b=c" must split at the
        // first '=' only, giving key "a" and value "b=c".
        var c = CommandLine.Parse(new[] { "--headless", "--frames", "120", "--data-dir", "/tmp/x", "--seed", "-7", "--window", "640x1000", "--set", "a=b=c" });
        Assert.True(c.Headless);
        Assert.Equal(120, c.Frames);
        Assert.Equal("/tmp/x", c.DataDir);
        Assert.Equal(-7, c.Seed);
        Assert.Equal((640, 1000), (c.WindowWidth, c.WindowHeight));
        Assert.Equal(new KeyValuePair<string, string>("a", "b=c"), Assert.Single(c.Overrides));
    }

    [Theory]
    [InlineData("--frames", "0", "--frames")]
    [InlineData("--frames", "ten", "--frames")]
    [InlineData("--seed", "1.5", "--seed")]
    [InlineData("--window", "640", "--window")]
    [InlineData("--window", "50x50", "--window")]
    [InlineData("--script", "/no/such/file.txt", "--script")]
    [InlineData("--bogus", "", "--bogus")]
    [InlineData("--data-dir", "", "--data-dir")]
    [InlineData("--screenshot", "/no/such/folder/shot.png", "'/no/such/folder' does not exist")]
    public void Bad_values_name_the_option(string option, string value, string named)
    {
        // An empty value in a row means the option stands last with nothing after it, not that an
        // empty argument follows.
        var args = value.Length > 0 ? new[] { option, value } : new[] { option };
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void A_bad_value_exits_with_code_2_and_a_message()
    {
        var r = AppProcess.Run(new[] { "--headless", "--frames", "-3" });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--frames", r.Stderr);
    }

    /// <summary>
    /// CheckValue returns null when it has no complaint. The rows include looser spellings that
    /// must stay accepted, such as "yes" and "FALSE" for a switch.
    /// </summary>
    [Theory]
    [InlineData("AdSimFillRate", "0.5")]
    [InlineData("AdSimFillRate", "1")]
    [InlineData("AdSimLoadSeconds", "0")]
    [InlineData("AdSimForceNoFill", "yes")]
    [InlineData("AdSimForceNoFill", "FALSE")]
    [InlineData("AdSimLateBlockRating", "none")]
    [InlineData("AdSimPaidMicros", "-1")]
    [InlineData("AdSimNoFillUnits", "a,b")]
    [InlineData("ContactEmail", "anything at all")]
    public void Values_the_settings_readers_take_pass_the_check(string key, string value) =>
        Assert.Null(AppSettings.CheckValue(key, value));

    [Fact]
    public void The_readme_shows_the_help_text_exactly_as_the_program_prints_it()
    {
        // Climbs from the build output to the nearest folder holding README.md; dir ends as null
        // if the root is passed without finding one.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var readme = File.ReadAllText(Path.Combine(dir.FullName, "README.md")).Replace("\r\n", "\n");
        int intro = readme.IndexOf("--help` from the build output) prints:", StringComparison.Ordinal);
        Assert.True(intro > 0, "the README's command-line section lost its help block");
        // The 4 is the length of the fence with its line end, so the block starts on the next
        // line. The opening fence must stay bare: with a language tag this search would skip to
        // the closing one.
        int start = readme.IndexOf("```\n", intro, StringComparison.Ordinal) + 4;
        int end = readme.IndexOf("```\n", start, StringComparison.Ordinal);
        var block = readme[start..end];

        var r = AppProcess.Run(["--help"]);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(r.Stdout.Replace("\r\n", "\n"), block);
        // Usage is compared without changing its line ends, so it must hold "\n" itself.
        Assert.Equal(CommandLine.Usage, block);
    }
}
