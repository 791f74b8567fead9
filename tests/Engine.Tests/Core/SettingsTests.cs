using Engine.Tests.Logging;

namespace Engine.Tests.Core;

public class SettingsTests
{
    [Fact]
    public void ValuesAreReadTypedOverriddenAndSecretsNeverDumpedOrLogged()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("settings.json");
        File.WriteAllText(path,
            "{\"supportEmail\": \"help@example.com\", \"fillRate\": 0.75, \"latencyMs\": 800, \"testAds\": true," +
            " \"webhook\": \"https://hooks.example/KEY123\", \"nested\": {}}");

        var s = Settings.Load(path);
        s.MarkSecret("webhook");
        s.Set("latencyMs", "50");          // from the command line
        s.Set("webhook", "https://hooks.example/OTHERKEY");

        Assert.Equal("help@example.com", s.GetString("supportEmail", "x"));
        Assert.Equal(0.75f, s.GetFloat("fillRate", 1f));
        Assert.Equal(50, s.GetInt("latencyMs", 0));
        Assert.True(s.GetBool("testAds", false));
        Assert.Equal("https://hooks.example/OTHERKEY", s.GetString("webhook", ""));
        Assert.Equal(9, s.GetInt("absent", 9));
        Assert.Equal(3, s.GetInt("supportEmail", 3));
        Assert.True(s.IsSecret("webhook"));

        Assert.Equal(["fillRate", "latencyMs", "supportEmail", "testAds"], s.Dump().Select(kv => kv.Key));

        Assert.Equal(7, s.GetInt("webhook", 7));   // a bad secret value is reported without the value
        Assert.DoesNotContain(log.Messages, m => m.Message.Contains("KEY", StringComparison.Ordinal));
        Assert.Equal(1, log.Count(LogLevel.Warning, "'nested'"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"a\": ")]
    [InlineData("[1]")]
    public void MissingOrBadFileGivesDefaults(string? content)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("settings.json");
        if (content != null) File.WriteAllText(path, content);

        var s = Settings.Load(path);

        Assert.Equal("def", s.GetString("a", "def"));
        Assert.Empty(s.Dump());
        Assert.Equal(content == null ? 0 : 1, log.Count(LogLevel.Warning, "using defaults"));
    }
}
