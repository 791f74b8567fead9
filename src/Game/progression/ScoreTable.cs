using System.Text.Json.Nodes;
using Engine;

namespace Game.Progression;

/// <summary>
/// The loader and the search shared by the tables keyed by a score threshold (grades, settlement): rows into
/// a map by score plus the sorted list of scores.
/// </summary>
internal static class ScoreTable
{
    /// <summary>
    /// Replaces <paramref name="data"/> and <paramref name="sortKey"/> with the rows of <paramref name="fileName"/>;
    /// a row without a numeric "score" is skipped with a log line. A later row with the same score replaces the
    /// earlier one in the map while the list keeps both, so the tables are expected to hold distinct scores.
    /// </summary>
    public static void Load<T>(string fileName, Dictionary<int, T> data, List<int> sortKey, Func<JsonObject, int, T> build, string emptyMessage)
    {
        data.Clear();
        sortKey.Clear();
        var rows = JsonHelper.ReadTableRows(fileName);
        if (rows == null) return;
        foreach (var node in rows)
        {
            if (node is not JsonObject row || !JsonHelper.TryGetInt(row["score"], out int score))
            {
                Log.Error($"[E]: {fileName}: row without a numeric \"score\" skipped");
                continue;
            }
            var conf = build(row, score);
            if (data.ContainsKey(score)) Log.Warning($"[E]: {fileName}: duplicate score {score}");
            data[score] = conf;
            sortKey.Add(score);
        }
        sortKey.Sort();
        if (sortKey.Count == 0) Log.Error($"[E]: {fileName}: {emptyMessage}");
    }

    /// <summary>The number of thresholds at or below <paramref name="score"/> in the ascending list (an upper bound).</summary>
    public static int CountAtOrBelow(List<int> sortKey, int score)
    {
        int lo = 0, hi = sortKey.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (sortKey[mid] <= score) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
