using Engine;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Automation;
using Game.Data;
using Game.Progression;
using GlobalSpace;

namespace Game.Shell;

/// <summary>
/// The dump's <c>ui</c> and <c>progress</c> sections. Each screen adds its own members through
/// <see cref="AddUi"/> / <see cref="AddProgress"/> from its own file, so the sections grow without one
/// place knowing every screen; parts run in the order they were added. The large parts are marked to be
/// compiled once without optimisation: a part runs once per automation step, and its optimised recompile would
/// take megabytes of compiler memory in the middle of play.
/// </summary>
public static class GameDumpSections
{
    public const string UI_SECTION = "ui";
    public const string PROGRESS_SECTION = "progress";

    private static readonly WorldLocal<List<(string Key, Action<JsonObject> Fill)>> UiPartsW = new(() => new());
    private static List<(string Key, Action<JsonObject> Fill)> UiParts => UiPartsW.Value;
    private static readonly WorldLocal<List<(string Key, Action<JsonObject> Fill)>> ProgressPartsW = new(() => new());
    private static List<(string Key, Action<JsonObject> Fill)> ProgressParts => ProgressPartsW.Value;

    /// <summary>Adds (or replaces, by key) a part of the <c>ui</c> section.</summary>
    public static void AddUi(string key, Action<JsonObject> fill) => Put(UiParts, key, fill);

    /// <summary>Adds (or replaces, by key) a part of the <c>progress</c> section.</summary>
    public static void AddProgress(string key, Action<JsonObject> fill) => Put(ProgressParts, key, fill);

    private static void Put(List<(string, Action<JsonObject>)> parts, string key, Action<JsonObject> fill)
    {
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i].Item1 != key) continue;
            parts[i] = (key, fill);
            return;
        }
        parts.Add((key, fill));
    }

    public static void Register()
    {
        AddUi("views", static o =>
        {
            var names = new List<string>();
            ViewPaths.CollectOpenViews(names);
            var arr = new JsonArray();
            foreach (var n in names) arr.Add(n);
            o["views"] = arr;
        });
        AddProgress("items", static o =>
        {
            var items = new JsonObject();
            var db = LocalDB.instance();
            foreach (var id in G.ITEM_IDS) items[id.ToString(CultureInfo.InvariantCulture)] = db.GetItemCount(id);
            o["items"] = items;
        });
        AddProgress("best", static o =>
        {
            int best = LocalDB.instance().bestScore;
            o["best"] = best;
            o["grade"] = GradeConf.FindScoreIndex(best) - 1;
        });
        ScriptRunner.DumpSections[UI_SECTION] = static () => Build(UiParts);
        ScriptRunner.DumpSections[PROGRESS_SECTION] = static () => Build(ProgressParts);
    }

    private static JsonObject Build(List<(string Key, Action<JsonObject> Fill)> parts)
    {
        var o = new JsonObject();
        foreach (var (key, fill) in parts)
        {
            try { fill(o); }
            catch (Exception e) { o[key] = "error: " + e.Message; }
        }
        return o;
    }
}
