/*
 * Checks that each name and description key used by the grade and honor tables has a text in the
 * four language files. The keys come from the loaded tables, the texts from the JSON files in the
 * source tree.
 */
using System.Text.Json.Nodes;
using Game.Progression;
using Game.Tests.Data;

namespace Game.Tests.Progression;

public class TextTableTests
{
    private static readonly string[] Languages = ["en", "fr", "de", "es"];

    private static string TextsFolder()
    {
        // Climbs from the test output folder to the one holding the solution file, so the result
        // does not depend on the build folder's depth.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "BlockPuzzle.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "src", "Game", "content", "texts");
    }

    [Fact]
    public void EveryTextKeyOfTheTablesIsTranslatedInEveryLanguage()
    {
        using var env = new DataTestEnv();
        var keys = new HashSet<string>();
        for (int i = 0; i < GradeConf.GetGradeCount(); i++) keys.Add(GradeConf.GetConfByIndex(i)!.Name);
        foreach (var rows in HonorConf.data.Values)
            foreach (var row in rows)
            {
                keys.Add(row.Name);
                keys.Add(row.Des);
            }

        foreach (var lang in Languages)
        {
            var table = JsonNode.Parse(File.ReadAllText(Path.Combine(TextsFolder(), lang + ".json")))!.AsObject();
            foreach (var key in keys)
            {
                Assert.StartsWith("^", key);
                var text = table[key]?.GetValue<string>();
                Assert.False(string.IsNullOrWhiteSpace(text), lang + " lacks " + key);
                // Honor descriptions are format strings; without the placeholder the number would
                // not appear.
                if (key.StartsWith("^honor_des_", StringComparison.Ordinal)) Assert.Contains("{0}", text);
            }
            Assert.All(table, member => Assert.StartsWith("^", member.Key));
        }
    }
}
