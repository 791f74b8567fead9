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

    private static readonly WorldLocal<Dictionary<int, Conf>> DataW = new(() => new());
    public static Dictionary<int, Conf> data => DataW.Value;
    private static readonly WorldLocal<List<int>> SortKeyW = new(() => new());
    public static List<int> sortKey => SortKeyW.Value;

    /// <summary>Reads the table. Loading again replaces the rows rather than doubling them.</summary>
    public static void Load() => ScoreTable.Load(FILE_NAME, data, sortKey,
        (row, score) => new Conf { Score = score, Award = JsonHelper.ReadAwards(row["award"], FILE_NAME) }, "no rows loaded");

    /// <summary>The largest threshold not above <paramref name="score"/>; 0 when every threshold is above it.</summary>
    public static int FindScoreKey(int score)
    {
        int index = ScoreTable.CountAtOrBelow(sortKey, score) - 1;
        return index < 0 ? 0 : sortKey[index];
    }

    /// <summary>A new list with the prize for a final score; empty when no row applies.</summary>
    public static List<G.AwardConf> GetAwardList(int score)
    {
        return data.TryGetValue(FindScoreKey(score), out var conf) ? new List<G.AwardConf>(conf.Award) : new List<G.AwardConf>();
    }

    public static int GetGradeCount() => sortKey.Count;
}
