using System.Text.Json.Nodes;
using Engine;
using GlobalSpace;

namespace Game.Progression;

/// <summary>The prize of a finished game by its final score ("settle_conf").</summary>
public static class SettleConf
{
    public const string FILE_NAME = "settle_conf";

    public sealed class Conf
    {
        public int Score;
        public List<G.AwardConf> Award = new();
    }

    public static readonly Dictionary<int, Conf> data = new();
    public static readonly List<int> sortKey = new();

    /// <summary>Reads the table. Loading again replaces the rows rather than doubling them.</summary>
    public static void Load()
    {
        data.Clear();
        sortKey.Clear();
        var rows = JsonHelper.ReadTableRows(FILE_NAME);
        if (rows == null) return;
        foreach (var node in rows)
        {
            if (node is not JsonObject row || !JsonHelper.TryGetInt(row["score"], out int score))
            {
                Log.Error("[E]: settle_conf: row without a numeric \"score\" skipped");
                continue;
            }
            if (data.ContainsKey(score)) Log.Warning("[E]: settle_conf: duplicate score " + score);
            data[score] = new Conf { Score = score, Award = JsonHelper.ReadAwards(row["award"], FILE_NAME) };
            sortKey.Add(score);
        }
        sortKey.Sort();
        if (sortKey.Count == 0) Log.Error("[E]: settle_conf: no rows loaded");
    }

    /// <summary>The largest threshold not above <paramref name="score"/>; 0 when every threshold is above it.</summary>
    public static int FindScoreKey(int score)
    {
        int lo = 0, hi = sortKey.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (sortKey[mid] <= score) lo = mid + 1;
            else hi = mid;
        }
        int index = lo - 1;
        return index < 0 ? 0 : sortKey[index];
    }

    /// <summary>A new list with the prize for a final score; empty when no row applies.</summary>
    public static List<G.AwardConf> GetAwardList(int score)
    {
        return data.TryGetValue(FindScoreKey(score), out var conf) ? new List<G.AwardConf>(conf.Award) : new List<G.AwardConf>();
    }

    public static int GetGradeCount() => sortKey.Count;
}
