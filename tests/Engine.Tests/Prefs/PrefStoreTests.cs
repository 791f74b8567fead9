/*
 * Checks how PrefStore keeps preferences in a JSON file and gets them back after damage, failed
 * writes and use from several threads. Most tests change prefs.json in a temporary folder, open a
 * store on it, and open another on the same path to see what reached the disk. Save writes before
 * it returns; FlushIfDirty only hands a snapshot to a writer, so WaitForWrites must come before
 * the file is read. Next to the file lie its good copy, prefsbk.json, and damaged content set
 * aside as .bad, .bad.1 and so on.
 */
using System.Text;
using Engine.Tests.Logging;

namespace Engine.Tests.Prefs;

public class PrefStoreTests
{
    [Fact]
    public void ValuesSurviveARestartAsNumbersAndStrings()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = new PrefStore(path);
        store.SetInt("block:best", 1234);
        store.SetInt("block:item:1", -5);
        store.SetString("block:setting", "{\"music\":true}");
        store.SetString("block:gameInfo", "");
        // Set and deleted before the save, so this key must not show up in the file at all.
        store.SetInt("block:gone", 1);
        store.DeleteKey("block:gone");
        store.Save();

        // The exact text is pinned: keys in ordinal order whatever the order of the calls, one
        // member per line, numbers without quotes and plain line feeds on every platform.
        Assert.Equal(
            "{\n" +
            "  \"block:best\": 1234,\n" +
            "  \"block:gameInfo\": \"\",\n" +
            "  \"block:item:1\": -5,\n" +
            "  \"block:setting\": \"{\\\"music\\\":true}\"\n" +
            "}\n",
            File.ReadAllText(path));

        var again = new PrefStore(path);
        Assert.Equal(1234, again.GetInt("block:best"));
        Assert.Equal(-5, again.GetInt("block:item:1"));
        Assert.Equal("{\"music\":true}", again.GetString("block:setting"));
        Assert.True(again.HasKey("block:gameInfo"));
        Assert.False(again.HasKey("block:gone"));
        Assert.Equal(["block:best", "block:gameInfo", "block:item:1", "block:setting"], again.Entries.Select(e => e.Key));
    }

    [Fact]
    public void GettersRespectTypeAndDefaults()
    {
        using var dir = new TempFolder();
        var store = new PrefStore(dir.File("prefs.json"));
        store.SetInt("n", 7);
        store.SetString("s", "text");

        Assert.Equal(9999, store.GetInt("block:guide", 9999));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal("", store.GetString("missing"));
        // A value of the other type is treated like a missing one and is not converted: the text
        // in "s" gives -1 and the number in "n" gives "def".
        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.Equal("def", store.GetString("n", "def"));

        // A key holds one value of one type, so the new string replaces the 7 and GetInt falls
        // back to 0.
        store.SetString("n", "now a string");
        Assert.Equal(0, store.GetInt("n"));
        Assert.Equal("now a string", store.GetString("n"));
    }

    /// <summary>
    /// The second value is what must load. A number at the point where the text breaks off is
    /// dropped, since more digits could have followed; "a" is complete because a comma ends it.
    /// </summary>
    [Theory]
    [InlineData("{\"block:best\": 12", "")]       // cut off mid-write by an older writer
    [InlineData("{\"a\": 1, \"block:best\": 12", "a=1")]
    [InlineData("", "")]
    [InlineData("[1, 2, 3]", "")]
    [InlineData("\"just a string\"", "")]
    [InlineData("{\"a\": 1} trailing", "a=1")]
    public void Unreadable_file_without_a_good_copy_is_kept_aside_and_what_came_before_the_damage_loads(string content, string loaded)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        // With .bad already taken, the new damaged file must go to .bad.1 and leave the older one
        // as it is.
        File.WriteAllText(path + ".bad", "older bad file");

        var store = new PrefStore(path);

        Assert.Equal(loaded, string.Join(",", store.Entries.Select(e => e.Key + "=" + e.Value)));
        Assert.Equal("older bad file", File.ReadAllText(path + ".bad"));
        Assert.Equal(content, File.ReadAllText(path + ".bad.1"));
        Assert.Equal(1, log.Count(LogLevel.Error, "prefs.json.bad.1"));
        Assert.Equal(1, log.Count(LogLevel.Error, "no good copy"));

        // The store stays usable after the damage: the next save writes a readable file and does
        // not touch what was set aside.
        store.SetInt("block:best", 3);
        Assert.True(store.Save());
        Assert.Equal(3, new PrefStore(path).GetInt("block:best"));
        Assert.Equal(content, File.ReadAllText(path + ".bad.1"));
    }

    // A player's file as the store writes it: one member per line.
    private static readonly (string Key, object Value)[] Earned =
    [
        ("block:best", 48210), ("block:guide", 0), ("block:item:1", 350), ("block:item:10001", 4),
        ("block:item:10002", 2), ("block:item:10003", 1), ("block:lang", "de"), ("block:login_count", 17),
    ];

    /// <summary>
    /// Saves the earned values through a store, which leaves prefs.json and an identical
    /// prefsbk.json for the tests to damage or delete.
    /// </summary>
    private static PrefStore SavedPlayer(string path)
    {
        var store = new PrefStore(path);
        foreach (var (k, v) in Earned)
            if (v is int i) store.SetInt(k, i); else store.SetString(k, (string)v);
        Assert.True(store.Save());
        return store;
    }

    /// <summary>
    /// Checks the earned values one by one; the key given as except may have any value or be gone.
    /// </summary>
    private static void AssertEarned(PrefStore store, string? except = null)
    {
        foreach (var (k, v) in Earned)
        {
            if (k == except) continue;
            // The default is -1 because "block:guide" is earned as 0: with a default of 0 its loss
            // would go unseen.
            if (v is int i) Assert.Equal(i, store.GetInt(k, -1));
            else Assert.Equal(v, store.GetString(k));
        }
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("brace")]
    [InlineData("zeros")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("array")]
    [InlineData("comma")]
    [InlineData("deep-inside")]
    public void A_damaged_file_loads_the_last_good_copy_and_loses_nothing(string damage)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("prefs.json");
        SavedPlayer(path);
        // One save must leave both files the same to the byte, or the copy could not make up for
        // the damage below.
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(dir.File("prefsbk.json")));
        var bytes = File.ReadAllBytes(path);
        // Each case breaks the file in another way. "brace" drops the first byte, "comma" removes
        // the commas at the line ends, and "garbage" wraps at 256, so index 7 gives 259 - 256 = 3.
        bytes = damage switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "brace" => bytes[1..],
            "zeros" => new byte[bytes.Length],
            "garbage" => Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray(),
            "empty" => [],
            "array" => "[1]"u8.ToArray(),
            "comma" => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace(",\n", "\n")),
            // a member nested far beyond any reader's limit in the middle: the scan stops there
            _ => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("\"block:item:1\"",
                     "\"x\": " + new string('[', 2_000_000) + ", \"block:item:1\"")),
        };
        File.WriteAllBytes(path, bytes);

        var store = new PrefStore(path);

        AssertEarned(store);
        // The damaged bytes are set aside unchanged, although the copy had all the values.
        Assert.Equal(bytes, File.ReadAllBytes(path + ".bad"));
        Assert.Equal(1, log.Count(LogLevel.Error, "loaded the last good copy '" + dir.File("prefsbk.json") + "'"));
        // Nothing was set, but the file on disk is not yet what the store holds. Being dirty is
        // what makes the next save repair it.
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        AssertEarned(new PrefStore(path));
        Assert.Equal(0, log.Count(LogLevel.Error, "no good copy"));
    }

    [Fact]
    public void A_missing_file_beside_its_good_copy_loads_the_copy_and_both_missing_start_empty()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("prefs.json");
        SavedPlayer(path);
        File.Delete(path);

        var store = new PrefStore(path);

        AssertEarned(store);
        // A missing file is only a warning, where a damaged one is an error.
        Assert.Equal(1, log.Count(LogLevel.Warning, "is missing; loaded the last good copy"));
        Assert.True(store.Save());
        AssertEarned(new PrefStore(path));

        // Both have to go: with either one left, the values would load again.
        File.Delete(path);
        File.Delete(dir.File("prefsbk.json"));
        Assert.Empty(new PrefStore(path).Entries);
    }

    [Fact]
    public void A_member_nested_too_deep_is_kept_aside_alone_and_the_rest_loads()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("prefs.json");
        SavedPlayer(path);
        // One member on each side of the limit: 64 nested arrays are refused, 63 are accepted.
        var deep = new string('[', 64) + "1" + new string(']', 64);
        var shallow = new string('[', 63) + "1" + new string(']', 63);
        // The only brace followed by a line feed is the one that opens the file, so both members
        // are inserted once, at the top.
        File.WriteAllText(path, File.ReadAllText(path).Replace("{\n", "{\n  \"deep\": " + deep + ",\n  \"shallow\": " + shallow + ",\n"));

        var store = new PrefStore(path);

        AssertEarned(store);
        // The good copy must stay out of this: loading it would also drop "shallow", which it does
        // not contain.
        Assert.Equal(0, log.Count(LogLevel.Error, "good copy"));
        Assert.Equal(1, log.Count(LogLevel.Error, "'deep' in '" + path + "' is nested deeper than 63 levels"));
        Assert.Equal(1, log.Count(LogLevel.Error, "kept it alone as '" + path + ".bad'"));
        // The file set aside is a small JSON object of its own with just the refused member.
        Assert.Equal("{\n  \"deep\": " + deep + "\n}\n", File.ReadAllText(path + ".bad"));
        Assert.True(store.Save());
        var text = File.ReadAllText(path);
        Assert.DoesNotContain("\"deep\"", text);
        Assert.Contains("\"shallow\": " + shallow, text);   // a member the store cannot hold but can read stays
        Assert.Equal(text, File.ReadAllText(dir.File("prefsbk.json")));
    }

    [Fact]
    public void A_random_byte_change_costs_at_most_the_member_on_its_line()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("prefs.json");
        SavedPlayer(path);
        var good = File.ReadAllBytes(path);
        var lineOf = new int[good.Length];
        for (int i = 0, line = 0; i < good.Length; i++) { lineOf[i] = line; if (good[i] == '\n') line++; }
        var keyOnLine = Earned.Select(e => e.Key).Order(StringComparer.Ordinal).ToArray(); // line 1 + index
        // The fixed seed makes every run try the same changes, so a failure can be repeated.
        var random = new Random(20261226);
        for (int round = 0; round < 300; round++)
        {
            // The pattern takes the file and what was set aside beside it, but not prefsbk.json,
            // which is written afresh on the next line. No round sees an earlier one's files.
            foreach (var f in Directory.GetFiles(dir.Path, "prefs.json*")) File.Delete(f);
            File.WriteAllBytes(dir.File("prefsbk.json"), good);
            var bytes = (byte[])good.Clone();
            int at = random.Next(bytes.Length);
            bytes[at] = (byte)random.Next(256);
            File.WriteAllBytes(path, bytes);

            var store = new PrefStore(path);

            // a change that still reads as JSON is taken as an edit of that one member; any other loads the copy
            int line = lineOf[at];
            // On the first line and the closing brace there is no member to lose, so all values
            // must be there; elsewhere the seven others must.
            AssertEarned(store, line >= 1 && line <= keyOnLine.Length ? keyOnLine[line - 1] : null);
        }
    }

    [Fact]
    public void Members_the_store_cannot_hold_are_written_back_unchanged()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("prefs.json");
        // The members cover the edges of what the store holds. 6.0 counts as the integer 6 and
        // 3000000000 needs 64 bits; "big" exceeds even those, and 1e400 is beyond the range of a
        // double.
        File.WriteAllText(path,
            "{\"ok\": 5, \"whole\": 6.0, \"wide\": 3000000000, \"big\": 30000000000000000000, \"frac\": 1.5, \"flag\": true, \"nil\": null, " +
            "\"obj\": {\"a\": [1, \"\\uD800\"]}, \"arr\": [ 1,2 ], \"s\": \"x\", \"later\": 1e400}");

        var store = new PrefStore(path);

        Assert.Equal(["ok", "s", "whole", "wide"], store.Entries.Select(e => e.Key));
        Assert.Equal(6, store.GetInt("whole"));
        // A 64-bit integer is held as one; read as an int it is too wide and gives the default.
        Assert.Equal(3000000000L, store.GetLong("wide"));
        Assert.Equal(7, store.GetInt("wide", 7));
        Assert.Equal(5L, store.GetLong("ok"));
        Assert.False(store.HasKey("flag"));
        Assert.Equal(7, store.GetInt("big", 7));
        // Each member that cannot be held is reported once, by name.
        foreach (var key in new[] { "'big'", "'frac'", "'flag'", "'nil'", "'obj'", "'arr'", "'later'" })
            Assert.Equal(1, log.Count(LogLevel.Warning, key));

        // A change makes the store write the whole file again, so the members it does not hold
        // must be carried over from the text it read. "frac" is the exception, because a value set
        // under its key takes its place.
        store.SetInt("ok", 6);
        store.SetString("frac", "replaced by the game");
        Assert.True(store.Save());
        var text = File.ReadAllText(path);
        // "[ 1,2 ]" and the escaped surrogate show that the raw text is copied, spaces included,
        // and not formatted again.
        foreach (var member in new[] { "\"big\": 30000000000000000000", "\"wide\": 3000000000", "\"flag\": true", "\"nil\": null", "\"obj\": {\"a\": [1, \"\\uD800\"]}",
                                       "\"arr\": [ 1,2 ]", "\"later\": 1e400", "\"frac\": \"replaced by the game\"", "\"ok\": 6" })
            Assert.Contains(member, text);

        store.DeleteKey("nil");
        // Deleting everything also drops the members the store only carries along, which leaves an
        // empty object.
        store.DeleteAll();
        Assert.True(store.Save());
        Assert.Equal("{}\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_byte_order_mark_lone_surrogates_and_bad_bytes_cost_no_preference()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("prefs.json");
        var body = "{\"best\": 10, \"half\": \"a\\uD800b\", \"\\uDC00key\": 2, \"bad\": \"x\u00ffy\"}"u8.ToArray();
        // The mark first, and one byte that is no UTF-8 in the last string.
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(body).ToArray();
        // The first 0xC3 is the lead byte of the two-byte ÿ. It becomes 0xFF, which is never valid
        // in UTF-8, and the byte after it is removed, so exactly one bad byte remains.
        int at = Array.IndexOf(bytes, (byte)0xC3);
        bytes[at] = 0xFF;
        bytes = bytes.Where((_, i) => i != at + 1).ToArray();
        File.WriteAllBytes(path, bytes);

        var store = new PrefStore(path);

        Assert.Equal(10, store.GetInt("best"));
        Assert.Equal("a\uD800b", store.GetString("half"));
        Assert.Equal(2, store.GetInt("\uDC00key"));
        // The bad byte is read as the replacement character; the rest of the string and the other
        // members are kept.
        Assert.Equal("x\uFFFDy", store.GetString("bad"));
        // Repairing the text changes it, so the bytes as found are kept beside it.
        Assert.Equal(bytes, File.ReadAllBytes(path + ".bad"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "not UTF-8"));
        Assert.True(store.IsDirty);              // the repaired form is written back

        store.SetInt("best", 11);
        Assert.True(store.Save());
        var again = new PrefStore(path);
        Assert.Equal(store.Entries, again.Entries);
        // The repaired file opens without complaint, so nothing is set aside a second time.
        Assert.False(File.Exists(path + ".bad.1"));
    }

    [Fact]
    public void A_file_that_is_a_folder_is_reported_at_load_and_the_final_save_fails()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("prefs.json");
        // A folder in the file's place can be neither read nor replaced by a file, so loading and
        // saving both fail.
        Directory.CreateDirectory(path);

        var store = new PrefStore(path);
        Assert.Equal(1, log.Count(LogLevel.Error, "is a folder"));

        store.SetInt("block:best", 5);
        // The failure comes back as false and not as an exception, and the change stays pending.
        Assert.False(store.Save());
        Assert.True(store.IsDirty);
        Assert.Equal(1, log.Count(LogLevel.Error, "cannot write"));
    }

    [Fact]
    public void Any_bytes_load_without_an_exception_and_what_is_saved_loads_back()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("prefs.json");
        var valid = Encoding.UTF8.GetBytes(
            "{\"block:best\": 1234, \"s\": \"{\\\"music\\\":true}\", \"u\": \"\\u00e9\\uD83D\\uDE00\", \"n\": -5, \"o\": {\"k\": [true, null]}}\n");
        var random = new Random(20261224);
        for (int round = 0; round < 600; round++)
        {
            byte[] bytes;
            // A third of the rounds use up to 63 random bytes. The others change one to three
            // bytes of the valid text, and half of those also cut it at a random length, from
            // nothing to the whole.
            if (round % 3 == 0)
            {
                bytes = new byte[random.Next(0, 64)];
                random.NextBytes(bytes);
            }
            else
            {
                bytes = (byte[])valid.Clone();
                for (int k = random.Next(1, 4); k > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                if (round % 3 == 2) bytes = bytes[..random.Next(bytes.Length + 1)];
            }
            // The good copy goes too; otherwise a store could load the last round's values and
            // hide what these bytes do.
            foreach (var stale in Directory.GetFiles(dir.Path)) File.Delete(stale);
            File.WriteAllBytes(path, bytes);

            var store = new PrefStore(path);
            // A new value makes sure that there is something to save, even when nothing could be
            // loaded.
            store.SetInt("round", round);
            Assert.True(store.Save(), "round " + round);
            var again = new PrefStore(path);
            // Whatever the first store accepted from the damaged bytes must come through its own
            // writing and reading unchanged.
            Assert.Equal(store.Entries, again.Entries);
            Assert.Equal(round, again.GetInt("round"));
        }
    }

    [Fact]
    public void A_string_longer_than_the_json_writer_takes_is_saved()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = new PrefStore(path);
        // System.Text.Json's writer refuses strings beyond 166,666,666 characters.
        var huge = new string('x', 170_000_000);
        store.SetString("huge", huge);
        store.SetInt("n", 1);

        Assert.True(store.FlushIfDirty());
        store.WaitForWrites();
        Assert.False(store.IsDirty);
        // The text takes about 340 MB, so this reference is dropped before the file is read back.
        // That is also why only its length is compared.
        huge = null;
        var again = new PrefStore(path);
        Assert.Equal(170_000_000, again.GetString("huge").Length);
        Assert.Equal(1, again.GetInt("n"));
    }

    [Fact]
    public void Our_stale_temporary_files_are_removed_at_open_and_nothing_else()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("prefs.json");
        var store = new PrefStore(path);
        store.SetInt("block:best", 10);
        store.Save();
        // What crashes during writes leave behind: torn temporary files next to the intact target.
        var ours = new[] { ".prefs.json." + Guid.NewGuid().ToString("N") + ".tmp", ".prefs.json." + Guid.NewGuid().ToString("N") + ".tmp" };
        // Near misses that must stay: no hex digits, another file's name, upper-case digits, and a
        // name without the leading dot.
        var others = new[]
        {
            ".prefs.json.notaguid.tmp", ".settings.json." + Guid.NewGuid().ToString("N") + ".tmp",
            ".prefs.json." + Guid.NewGuid().ToString("N").ToUpperInvariant() + ".tmp", "prefs.json.tmp",
        };
        // The content would give 99, so reading 10 below shows that no temporary file was taken
        // for the real one.
        foreach (var name in ours.Concat(others)) File.WriteAllText(dir.File(name), "{\"block:best\": 99");

        var again = new PrefStore(path);

        Assert.Equal(10, again.GetInt("block:best"));
        Assert.All(ours, name => Assert.False(File.Exists(dir.File(name))));
        Assert.All(others, name => Assert.True(File.Exists(dir.File(name))));
        Assert.False(File.Exists(path + ".bad"));
        Assert.Equal(1, log.Count(LogLevel.Info, "removed 2 temporary file(s)"));
    }

    [Fact]
    public void A_save_of_a_game_sized_store_reuses_its_buffers_and_writes_every_kind_of_text_back()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = new PrefStore(path);
        var board = "{\"rect\":[" + string.Join(",", Enumerable.Repeat("[1,0,3,0,5,0,7,0]", 8)) + "]}";
        store.SetString("block:gameInfo", board);
        // Quotes, a backslash, a line feed, a surrogate pair and a lone surrogate each need their
        // own treatment when written as JSON.
        store.SetString("odd", "é \" \\ \n \ud83d\ude00 \ud800 end");
        for (int k = 0; k < 40; k++) store.SetInt("block:item:" + k, k * 3);
        // These saves warm up the store, so that buffers which grow on first use are not counted
        // below.
        for (int i = 0; i < 5; i++) { store.SetInt("move", i); Assert.True(store.Save()); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) { store.SetInt("move", 100 + i); Assert.True(store.Save()); }
        // The average over 20 saves may be at most 16,384 bytes, counted on this thread alone.
        long perSave = (GC.GetAllocatedBytesForCurrentThread() - before) / 20;
        Assert.True(perSave <= 16 * 1024, $"{perSave} bytes per save");

        var back = new PrefStore(path);
        // The last round sets 100 + 19 = 119, and item 39 below holds 39 * 3 = 117.
        Assert.Equal(119, back.GetInt("move"));
        Assert.Equal(board, back.GetString("block:gameInfo"));
        Assert.Equal(store.GetString("odd"), back.GetString("odd"));
        Assert.Equal(117, back.GetInt("block:item:39"));
    }

    [Fact]
    public void Text_set_from_a_reused_buffer_is_written_as_it_was_then_and_rewriting_it_takes_no_memory_on_the_caller()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = new PrefStore(path);
        var buffer = new char[64];
        // Writes over the front of the shared buffer and returns the length. Older characters stay
        // behind it, so callers must cut the span to that length.
        int Fill(string s) { s.CopyTo(buffer); return s.Length; }

        const string odd = "é \" \\ \n \ud83d\ude00 \ud800 end";
        store.SetText("t", buffer.AsSpan(0, Fill(odd)));
        Assert.True(store.FlushIfDirty());
        // the snapshot handed over keeps its own characters: the caller's and the store's buffers change now
        store.SetText("t", buffer.AsSpan(0, Fill("second")));
        // The store has to have its own copy by now: were it still reading the caller's buffer,
        // "t" would turn into x's.
        Fill("xxxxxxxxxxxxxxxx");
        store.WaitForWrites();
        // The file holds the text from the time of the flush, while the store already gives the
        // newer one, which has not been handed over yet.
        Assert.Equal(odd, new PrefStore(path).GetString("t"));
        Assert.Equal("second", store.GetString("t"));
        Assert.True(store.HasKey("t"));

        // the same text again is no change; the plain setter compares with it too
        Assert.True(store.Save());
        store.SetText("t", "second");
        store.SetString("t", "second");
        Assert.False(store.IsDirty);

        // warm: a rewrite and the frame's hand-over allocate nothing on the caller's thread
        for (int i = 0; i < 3; i++) { store.SetText("t", "move " + i); store.FlushIfDirty(); store.WaitForWrites(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            // Another letter each round makes every rewrite a real change; the same text would be
            // ignored and nothing would be measured.
            buffer[5] = (char)('a' + i % 26);
            store.SetText("t", buffer.AsSpan(0, 6));
            store.FlushIfDirty();
            store.WaitForWrites();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes in 50 rewrites");
        Assert.Equal(new string(buffer, 0, 6), new PrefStore(path).GetString("t"));

        // Deleting must not leave the key unusable: text set afterwards is stored and saved again.
        store.DeleteKey("t");
        Assert.False(store.HasKey("t"));
        store.SetText("t", "back");
        Assert.True(store.Save());
        Assert.Equal("back", new PrefStore(path).GetString("t"));
    }

    [Fact]
    public void FlushIfDirty_hands_a_snapshot_to_the_writer_only_after_a_change_and_allocates_nothing_otherwise()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = new PrefStore(path);

        // A new store without changes is not dirty and must not even create its file.
        Assert.False(store.FlushIfDirty());
        Assert.False(File.Exists(path));

        store.SetInt("a", 1);
        Assert.True(store.FlushIfDirty());
        // The change has been handed over, so a second flush has nothing left to give.
        Assert.False(store.FlushIfDirty());
        store.WaitForWrites();
        Assert.False(store.IsDirty);
        Assert.Equal(1, new PrefStore(path).GetInt("a"));

        // With the file gone, any write would show by bringing it back.
        File.Delete(path);
        store.SetInt("a", 1);            // same value: nothing to write
        store.DeleteKey("missing");
        Assert.False(store.FlushIfDirty());
        store.WaitForWrites();
        Assert.False(File.Exists(path));

        // The second snapshot may come while the first is still being written; after the wait the
        // file must hold 3 in either case.
        store.SetInt("a", 2);
        Assert.True(store.FlushIfDirty());
        store.SetInt("a", 3);            // the newest snapshot wins
        Assert.True(store.FlushIfDirty());
        store.WaitForWrites();
        Assert.Equal(3, new PrefStore(path).GetInt("a"));

        // Frames without a change must cost nothing, so a thousand idle flushes may not allocate a
        // single byte.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) store.FlushIfDirty();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A change of keys it already holds fills the snapshot the writer is done with again (a new best score
        // on every drop takes no objects), and the file still gets each newest value.
        // Only the frame's part is counted: the test's own wait for the writer may block, and a thread's first
        // block takes a waiter object of the runtime's.
        long frameBytes = 0;
        for (int i = 0; i < 100; i++)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            store.SetInt("a", 4 + i);
            bool handed = store.FlushIfDirty();
            frameBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(handed);
            store.WaitForWrites();
        }
        Assert.Equal(0, frameBytes);
        // The last round set 4 + 99 = 103.
        Assert.Equal(103, new PrefStore(path).GetInt("a"));
        // A key the earlier snapshots did not have must reach the file together with the old one.
        store.SetString("b", "new key");
        Assert.True(store.FlushIfDirty());
        store.WaitForWrites();
        var again = new PrefStore(path);
        Assert.Equal(103, again.GetInt("a"));
        Assert.Equal("new key", again.GetString("b"));
    }

    [Fact]
    public void A_failed_write_logs_once_is_retried_after_the_delay_and_the_final_save_reports_it()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        // A file standing where the data folder should be makes every write fail.
        var blocker = dir.File("data");
        File.WriteAllText(blocker, "not a folder");
        var path = System.IO.Path.Combine(blocker, "prefs.json");
        // An hour is far longer than the test runs, so no retry comes due until the delay is
        // changed.
        var store = new PrefStore(path) { RetryDelay = TimeSpan.FromHours(1) };
        store.SetInt("block:best", 5);

        // True only means that the snapshot was handed over; the write fails later, on the
        // writer's side.
        Assert.True(store.FlushIfDirty());
        store.WaitForWrites();
        Assert.False(store.FlushIfDirty());      // waits for the retry delay
        Assert.True(store.IsDirty);
        Assert.Equal(1, log.Count(LogLevel.Error, "will retry"));
        Assert.False(store.Save());              // the final write does not wait for the delay, and says so
        // One error is from the background write and one from the final save.
        Assert.Equal(2, log.Count(LogLevel.Error, "cannot write"));

        // Without a delay the retry is due at once. It fails again, but the "will retry" message
        // is not repeated.
        store.RetryDelay = TimeSpan.Zero;
        Assert.True(store.FlushIfDirty());
        store.WaitForWrites();
        Assert.Equal(1, log.Count(LogLevel.Error, "will retry"));
        // With the blocking file gone, the same pending change can be written without being set
        // again.
        File.Delete(blocker);
        Assert.True(store.FlushIfDirty());
        store.WaitForWrites();
        Assert.False(store.IsDirty);
        Assert.True(store.Save());
        Assert.Equal(5, new PrefStore(path).GetInt("block:best"));
        Assert.Equal(1, log.Count(LogLevel.Info, "written again"));
    }

    [Fact]
    public void Changes_from_other_threads_while_flushing_are_all_kept_in_order()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = new PrefStore(path);
        // Each task sets 300 keys of its own and rewrites one more key 300 times, while this
        // thread keeps flushing.
        var writers = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                store.SetInt("t" + t + ":" + i, i);
                store.SetInt("t" + t, i);
            }
        })).ToArray();
        while (!writers.All(w => w.IsCompleted)) store.FlushIfDirty();
        // Picks up changes made after the last flush in the loop.
        Assert.True(store.Save());

        var again = new PrefStore(path);
        // 4 tasks times 300 + 1 keys make 1204.
        Assert.Equal(1204, again.Entries.Count());
        Assert.Equal(299, again.GetInt("t3:299"));
        // The rewritten keys must end at their last value, which shows that no older snapshot was
        // written over a newer one.
        Assert.All(Enumerable.Range(0, 4), t => Assert.Equal(299, again.GetInt("t" + t)));
    }

    [Fact]
    public void FacadeForwardsToCurrentStore()
    {
        using var dir = new TempFolder();
        // The current store is static, so the one found here is put back at the end for other
        // tests.
        var saved = Engine.Prefs.Current;
        try
        {
            Engine.Prefs.Current = null;
            // Without a current store the facade throws and does not return a default, which would
            // look like a missing key.
            Assert.Throws<InvalidOperationException>(() => Engine.Prefs.GetInt("x"));

            var store = new PrefStore(dir.File("prefs.json"));
            Engine.Prefs.Current = store;
            Engine.Prefs.SetInt("block:first", 1);
            Engine.Prefs.SetString("block:honor:", "{}");
            Assert.Equal(1, store.GetInt("block:first"));
            Assert.True(Engine.Prefs.HasKey("block:honor:"));
            Engine.Prefs.DeleteKey("block:honor:");
            Assert.Equal("gone", Engine.Prefs.GetString("block:honor:", "gone"));
            Engine.Prefs.Save();
            // A second store reads the value from disk, so the facade's Save must have reached the
            // file.
            Assert.Equal(1, new PrefStore(dir.File("prefs.json")).GetInt("block:first"));
        }
        finally { Engine.Prefs.Current = saved; }
    }
}
