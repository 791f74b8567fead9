namespace App.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Parses_every_option()
    {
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
    public void Bad_values_name_the_option(string option, string value, string named)
    {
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
}
