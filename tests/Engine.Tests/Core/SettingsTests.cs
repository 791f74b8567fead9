/*
 * Loading a JSON settings file and reading typed values from it are tested here, with overrides,
 * secrets and fallback defaults. The rule throughout is that an unusable file yields empty
 * settings when it is optional, but a SettingsException when it is loaded as required. Each test
 * writes into its own temporary folder and starts capturing the log before it loads, since
 * warnings are part of the expected result.
 */
using System.Text;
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
        // The nested object is not a usable value: it costs one warning that names it and is
        // missing from the dump, while its neighbours load normally.
        File.WriteAllText(path,
            "{\"supportEmail\": \"help@example.com\", \"fillRate\": 0.75, \"latencyMs\": 800, \"testAds\": true," +
            " \"webhook\": \"https://hooks.example/KEY123\", \"nested\": {}}");

        var s = Settings.Load(path);
        // The mark goes with the name, so it covers the file's value and the later override alike.
        // Both contain "KEY", the text searched for in the log below.
        s.MarkSecret("webhook");
        // Overrides arrive as text and win over the file: GetInt parses "50" and the file's 800 is
        // no longer seen.
        s.Set("latencyMs", "50");          // from the command line
        s.Set("webhook", "https://hooks.example/OTHERKEY");

        Assert.Equal("help@example.com", s.GetString("supportEmail", "x"));
        Assert.Equal(0.75f, s.GetFloat("fillRate", 1f));
        Assert.Equal(50, s.GetInt("latencyMs", 0));
        Assert.True(s.GetBool("testAds", false));
        Assert.Equal("https://hooks.example/OTHERKEY", s.GetString("webhook", ""));
        Assert.Equal(9, s.GetInt("absent", 9));
        // A value that is present but is not a number gives the caller's default, just as an
        // absent one does.
        Assert.Equal(3, s.GetInt("supportEmail", 3));
        Assert.True(s.IsSecret("webhook"));

        // The dump is sorted by key, not in file order, where supportEmail comes first.
        Assert.Equal(["fillRate", "latencyMs", "supportEmail", "testAds"], s.Dump().Select(kv => kv.Key));

        Assert.Equal(7, s.GetInt("webhook", 7));   // a bad secret value is reported without the value
        Assert.DoesNotContain(log.Messages, m => m.Message.Contains("KEY", StringComparison.Ordinal));
        Assert.Equal(1, log.Count(LogLevel.Warning, "'nested'"));
    }

    /// <summary>
    /// The cases are no file at all (null), JSON that breaks off, and well-formed JSON whose root
    /// is an array instead of an object.
    /// </summary>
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
        // A missing optional file is normal and stays silent; one that exists but can't be used
        // warns exactly once.
        Assert.Equal(content == null ? 0 : 1, log.Count(LogLevel.Warning, "using defaults"));
    }
}

public class SettingsFileTests
{
    private static readonly byte[] Valid = Encoding.UTF8.GetBytes(
        "{\"ContactEmail\": \"help@example.com\", \"fillRate\": 0.75, \"latencyMs\": 800, \"testAds\": true, \"n\": null}");

    /// <summary>
    /// The escaped surrogates are plain ASCII on disk, so they pass a UTF-8 check and fail only
    /// when the JSON string is decoded. The truncated case keeps 20 bytes and so ends inside the
    /// first value, after "he".
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "invalid UTF-8", Encoding.UTF8.GetBytes("{\"a\":\"").Concat(new byte[] { 0xFF }).Concat(Encoding.UTF8.GetBytes("\"}")).ToArray() },
        { "escaped lone surrogate", Encoding.UTF8.GetBytes("{\"a\":\"\\ud800\"}") },
        { "lone surrogate in a name", Encoding.UTF8.GetBytes("{\"\\udc00\":1}") },
        { "random bytes", new byte[] { 0x00, 0x9C, 0x7B, 0x22, 0xC3, 0x28, 0x0A } },
        { "truncated", Valid[..20] },
        { "two byte-order marks", new byte[] { 0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF }.Concat(Valid).ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_warns_and_gives_defaults_or_is_an_error_when_named(string what, byte[] bytes)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("settings.json");
        File.WriteAllBytes(path, bytes);

        var s = Settings.Load(path);
        Assert.Empty(s.Dump());
        // The case name is passed as the failure message, because the raw bytes would not tell a
        // reader which kind of damage failed.
        Assert.True(log.Count(LogLevel.Warning, "using defaults") == 1, what);
        Assert.Throws<SettingsException>(() => Settings.Load(path, required: true));
    }

    [Fact]
    public void A_byte_order_mark_is_not_damage()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("settings.json");
        // One mark is skipped, whereas the two in DamagedFiles count as damage. Loading as
        // required makes a rejected file throw here instead of quietly giving defaults.
        File.WriteAllBytes(path, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Valid).ToArray());

        var s = Settings.Load(path, required: true);
        Assert.Equal("help@example.com", s.GetString("ContactEmail", ""));
        Assert.Equal(0, log.Count(LogLevel.Warning, "using defaults"));
    }

    [Fact]
    public void A_folder_or_a_missing_file_is_an_error_only_when_named()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        // A folder takes the file's name, so the path exists but can't be read as a file; the
        // message must say so and not call it missing.
        Directory.CreateDirectory(dir.File("settings.json"));

        Assert.Empty(Settings.Load(dir.File("settings.json")).Dump());
        Assert.Equal(1, log.Count(LogLevel.Warning, "is a folder"));
        Assert.Contains("folder", Assert.Throws<SettingsException>(() => Settings.Load(dir.File("settings.json"), required: true)).Message);

        Assert.Empty(Settings.Load(dir.File("none.json")).Dump());
        Assert.Contains("does not exist", Assert.Throws<SettingsException>(() => Settings.Load(dir.File("none.json"), required: true)).Message);
    }

    [Fact]
    public void Random_bytes_and_mutations_of_a_valid_file_never_let_an_exception_out()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("settings.json");
        // The fixed seed produces the same 1500 files on every run, so a failure can be repeated.
        var rng = new Random(20261224);
        byte[] interesting = { 0x00, 0x22, 0x5C, 0x7B, 0x7D, 0x80, 0xC0, 0xED, 0xEF, 0xF5, 0xFF };
        for (int n = 0; n < 1500; n++)
        {
            byte[] bytes;
            // Every third round, 500 in all, writes 0 to 63 random bytes, the empty file included.
            // The other 1000 damage a valid file slightly, which gets further into the parser than
            // pure noise.
            if (n % 3 == 0)
            {
                bytes = new byte[rng.Next(0, 64)];
                rng.NextBytes(bytes);
            }
            else
            {
                var list = Valid.ToList();
                // Makes one to four edits, each on the result of the one before. The count check
                // keeps the index valid should removals empty the list.
                for (int k = rng.Next(1, 5); k > 0 && list.Count > 0; k--)
                {
                    int at = rng.Next(list.Count);
                    byte b = interesting[rng.Next(interesting.Length)];
                    switch (rng.Next(3))
                    {
                        case 0: list[at] = b; break;
                        case 1: list.Insert(at, b); break;
                        default: list.RemoveAt(at); break;
                    }
                }
                bytes = list.ToArray();
            }
            File.WriteAllBytes(path, bytes);
            // Nothing is caught around the optional load and the typed reads, so any exception
            // from them fails the test.
            var s = Settings.Load(path);
            s.GetInt("latencyMs", 1);
            s.GetFloat("fillRate", 1);
            s.GetBool("testAds", false);
            // Some mutations leave the file valid, so not throwing is fine too; an exception of
            // any other type still fails the test.
            try { Settings.Load(path, required: true); }
            catch (SettingsException) { }
        }
    }
}
