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
        store.SetInt("block:gone", 1);
        store.DeleteKey("block:gone");
        store.Save();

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
        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.Equal("def", store.GetString("n", "def"));

        store.SetString("n", "now a string");
        Assert.Equal(0, store.GetInt("n"));
        Assert.Equal("now a string", store.GetString("n"));
    }

    [Theory]
    [InlineData("{\"block:best\": 12")]       // cut off mid-write by an older writer
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just a string\"")]
    [InlineData("{\"a\": 1} trailing")]
    public void UnreadableFileIsKeptAsideAndTheStoreStartsEmpty(string content)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        File.WriteAllText(path + ".bad", "older bad file");

        var store = new PrefStore(path);

        Assert.Empty(store.Entries);
        Assert.False(File.Exists(path));
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "prefs.json.bad"));

        store.SetInt("block:best", 3);
        store.Save();
        Assert.Equal(3, new PrefStore(path).GetInt("block:best"));
        Assert.Equal(content, File.ReadAllText(path + ".bad"));
    }

    [Fact]
    public void ValuesOfOtherTypesAreSkippedWithAWarning()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        var path = dir.File("prefs.json");
        File.WriteAllText(path,
            "{\"ok\": 5, \"whole\": 6.0, \"big\": 3000000000, \"frac\": 1.5, \"flag\": true, \"nil\": null, \"obj\": {}, \"s\": \"x\"}");

        var store = new PrefStore(path);

        Assert.Equal(["ok", "s", "whole"], store.Entries.Select(e => e.Key));
        Assert.Equal(6, store.GetInt("whole"));
        foreach (var key in new[] { "'big'", "'frac'", "'flag'", "'nil'", "'obj'" })
            Assert.Equal(1, log.Count(LogLevel.Warning, key));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void LeftoverTemporaryFileDoesNotAffectLoading()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = new PrefStore(path);
        store.SetInt("block:best", 10);
        store.Save();
        // What a crash during the next write leaves behind: a torn temporary file next to the intact target.
        File.WriteAllText(dir.File(".prefs.json." + Guid.NewGuid().ToString("N") + ".tmp"), "{\"block:best\": 99");

        var again = new PrefStore(path);
        Assert.Equal(10, again.GetInt("block:best"));
        Assert.False(File.Exists(path + ".bad"));
    }

    [Fact]
    public void FlushIfDirtyWritesOnlyAfterAChangeAndAllocatesNothingOtherwise()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = new PrefStore(path);

        Assert.False(store.FlushIfDirty());
        Assert.False(File.Exists(path));

        store.SetInt("a", 1);
        Assert.True(store.FlushIfDirty());
        Assert.False(store.FlushIfDirty());

        File.Delete(path);
        store.SetInt("a", 1);            // same value: nothing to write
        store.DeleteKey("missing");
        Assert.False(store.FlushIfDirty());
        Assert.False(File.Exists(path));

        store.SetInt("a", 2);
        Assert.True(store.FlushIfDirty());
        Assert.Equal(2, new PrefStore(path).GetInt("a"));

        store.FlushIfDirty();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) store.FlushIfDirty();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void FailedWriteLogsOnceAndIsRetriedUntilItSucceeds()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture();
        // A file standing where the data folder should be makes every write fail.
        var blocker = dir.File("data");
        File.WriteAllText(blocker, "not a folder");
        var path = System.IO.Path.Combine(blocker, "prefs.json");
        var store = new PrefStore(path);
        store.SetInt("block:best", 5);

        Assert.False(store.FlushIfDirty());
        Assert.False(store.FlushIfDirty());
        Assert.True(store.IsDirty);
        Assert.Equal(1, log.Count(LogLevel.Error, "cannot write"));

        File.Delete(blocker);
        Assert.True(store.FlushIfDirty());
        Assert.False(store.IsDirty);
        Assert.Equal(5, new PrefStore(path).GetInt("block:best"));
    }

    [Fact]
    public void ChangesFromOtherThreadsWhileFlushingAreAllKept()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = new PrefStore(path);
        var writers = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 300; i++) store.SetInt("t" + t + ":" + i, i);
        })).ToArray();
        while (!writers.All(w => w.IsCompleted)) store.FlushIfDirty();
        store.FlushIfDirty();

        var again = new PrefStore(path);
        Assert.Equal(1200, again.Entries.Count());
        Assert.Equal(299, again.GetInt("t3:299"));
    }

    [Fact]
    public void FacadeForwardsToCurrentStore()
    {
        using var dir = new TempFolder();
        var saved = Engine.Prefs.Current;
        try
        {
            Engine.Prefs.Current = null;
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
            Assert.Equal(1, new PrefStore(dir.File("prefs.json")).GetInt("block:first"));
        }
        finally { Engine.Prefs.Current = saved; }
    }
}
