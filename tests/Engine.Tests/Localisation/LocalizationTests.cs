/*
 * Checks the static Localization class: lookup with English fallback, placeholder filling, the
 * remembered language and the loading of JSON tables. The constructor resets it and registers an
 * English and a smaller German table, and Dispose resets it again, so tests share no tables or
 * language. Results are read through Translate, while LogCapture counts the warnings and errors
 * that a bad key or table causes.
 */
using System.Globalization;
using Engine.Tests.Logging;

namespace Engine.Tests.Localisation;

public sealed class LocalizationTests : IDisposable
{
    public LocalizationTests()
    {
        Localization.Reset();
        Localization.RegisterTable("en", new Dictionary<string, string>
        {
            ["^score"] = "Score {0}",
            ["^gold"] = "{0} gold for {1:0.0} s",
            ["^only_en"] = "English only",
            ["^loading"] = "Loading... {0}%",
        });
        Localization.RegisterTable("de", new Dictionary<string, string>
        {
            ["^score"] = "Punkte {0}",
            ["^gold"] = "{0} Gold für {1:0.0} s",
        });
    }

    public void Dispose() => Localization.Reset();

    /// <summary>
    /// "^only_en" is missing from the German table and "fr" has no table at all, so both take the
    /// English text. "plain {0}" is no key, yet its placeholder is still filled.
    /// </summary>
    [Theory]
    [InlineData("en", "^score", "Score 1234")]
    [InlineData("de", "^score", "Punkte 1234")]
    [InlineData("de", "^gold", "1234 Gold für 2.5 s")]
    [InlineData("de", "^only_en", "English only")]
    [InlineData("fr", "^score", "Score 1234")]
    [InlineData("en", "plain {0}", "plain 1234")]
    public void TranslateFillsPlaceholdersInvariantlyWithEnglishFallback(string language, string key, string expected)
    {
        // The current culture outlives the test on this thread, so it is put back in the finally.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");   // would write "2,5"
        try
        {
            Localization.CurrentLanguage = language;
            Assert.Equal(expected, Localization.Translate(key, 1234, 2.5));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void PlaceholderWithoutArgumentStaysAsWritten()
    {
        // {2} has no argument, {x} is no number and the last brace is never closed. string.Format
        // would throw on such text; here those pieces are copied through and only {0} is filled.
        Localization.RegisterTable("en", new Dictionary<string, string> { ["^odd"] = "{0} of {2} {x} {" });
        Assert.Equal("1 of {2} {x} {", Localization.Translate("^odd", 1));
        Assert.Equal("{0} of {2} {x} {", Localization.Translate("^odd"));
    }

    [Fact]
    public void MissingKeyIsReturnedUnchangedAndWarnedOnce()
    {
        using var log = new LogCapture();
        Assert.Equal("^nope", Localization.Translate("^nope"));
        // The second lookup gives the same result but must add no warning, as the count of one
        // below shows.
        Assert.Equal("^nope", Localization.Translate("^nope"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "'^nope'"));
        Assert.True(Localization.IsKey("^nope"));
        Assert.False(Localization.IsKey("nope"));
    }

    [Fact]
    public void LanguageChangeRaisesEventAndIsRememberedInTheStore()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = new PrefStore(path);
        Localization.Init(store, "block:language");
        Assert.Equal("en", Localization.CurrentLanguage);

        var raised = new List<string>();
        Action<string> onChange = raised.Add;
        Localization.LanguageChanged += onChange;
        try
        {
            Localization.CurrentLanguage = "de";
            // Setting the language it already has raises no event, so the list holds a single
            // "de".
            Localization.CurrentLanguage = "de";
        }
        finally { Localization.LanguageChanged -= onChange; }
        Assert.Equal(["de"], raised);
        Assert.True(store.FlushIfDirty());
        // FlushIfDirty only hands the data to a writer; the file must be complete before another
        // store reads it.
        store.WaitForWrites();

        // After the reset and with a new store on the same path, "de" can only come from the file.
        Localization.Reset();
        Localization.Init(new PrefStore(path), "block:language");
        Assert.Equal("de", Localization.CurrentLanguage);
    }

    [Theory]
    [InlineData("{\"^a\": \"x\"")]
    [InlineData("[\"^a\"]")]
    [InlineData("")]
    public void BadJsonTableIsLoggedAndSkipped(string json)
    {
        // A rejected table must also leave no trace in Languages, and the single error has to name
        // the language.
        using var log = new LogCapture();
        Assert.False(Localization.LoadTableJson("ja", json));
        Assert.DoesNotContain("ja", Localization.Languages);
        Assert.Equal(1, log.Count(LogLevel.Error, "'ja'"));
    }

    [Fact]
    public void JsonTableIsLoadedAndBadEntriesAreSkipped()
    {
        using var log = new LogCapture();
        // Only "^score" is usable: "^n" has a number for its value and "nokey" lacks the leading
        // caret. Each costs one warning, which makes the two counted below, and the table still
        // loads.
        Assert.True(Localization.LoadTableJson("ja", "{\"^score\": \"スコア {0}\", \"^n\": 5, \"nokey\": \"x\"}"));
        Localization.CurrentLanguage = "ja";
        Assert.Equal("スコア 7", Localization.Translate("^score", 7));
        Assert.Equal("^n", Localization.Translate("^n"));
        Assert.Equal("nokey", Localization.Translate("nokey"));
        // Languages come in the order of registration, with the loaded table last.
        Assert.Equal(["en", "de", "ja"], Localization.Languages);
        Assert.Equal(2, log.Count(LogLevel.Warning, "table 'ja'"));
    }
}
