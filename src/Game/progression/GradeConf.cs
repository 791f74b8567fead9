using System.Text.Json.Nodes;
using Engine;
using GlobalSpace;

namespace Game.Progression;

/// <summary>
/// The score grades ("grade_conf"): thresholds on the best score, each with a name, badge art and a prize.
/// With thresholds t0 &lt; t1 &lt; … &lt; tn a score s with tk ≤ s &lt; tk+1 is grade k; the last row is the ceiling
/// the grade bar points at and is never reached.
/// </summary>
public static class GradeConf
{
    public const string FILE_NAME = "grade_conf";

    public enum EiconType
    {
        NORMAL = 1,
        STARIMG = 2,
        NUMTEXT = 3,
    }

    public sealed class Conf
    {
        public int Score;
        public string Name = "";
        public int GradeLevel;
        public int IconType;
        public int Star;
        public List<G.AwardConf> Award = new();
    }

    private static readonly WorldLocal<Dictionary<int, Conf>> DataW = new(() => new());
    public static Dictionary<int, Conf> data => DataW.Value;
    private static readonly WorldLocal<List<int>> SortKeyW = new(() => new());
    public static List<int> sortKey => SortKeyW.Value;

    /// <summary>Reads the table. Loading again replaces the rows rather than doubling them.</summary>
    public static void Load() => ScoreTable.Load(FILE_NAME, data, sortKey, ReadRow, "no grades loaded");

    private static Conf ReadRow(JsonObject row, int score)
    {
        var conf = new Conf
        {
            Score = score,
            Name = JsonHelper.GetString(row["grade_name"]),
            GradeLevel = JsonHelper.GetInt(row["grade_level"]),
            IconType = JsonHelper.GetInt(row["icon_type"], (int)EiconType.NORMAL),
            Star = JsonHelper.GetInt(row["star"]),
            Award = JsonHelper.ReadAwards(row["award"], FILE_NAME),
        };
        foreach (var award in conf.Award)
        {
            // The grade-up pop-up can only fly props to their buttons.
            if (award.ItemId == G.ID_GOLD) Log.Warning("[E]: grade_conf: grade " + score + " pays gold, which the grade-up view cannot show");
        }
        return conf;
    }

    /// <summary>Index of the first threshold strictly above <paramref name="score"/>, capped at the last index.</summary>
    public static int FindScoreIndex(int score)
    {
        int count = sortKey.Count;
        if (count == 0) return 0;
        return Math.Min(ScoreTable.CountAtOrBelow(sortKey, score), count - 1);
    }

    /// <summary>The row at index <paramref name="nIndex"/> clamped into the table; null only when the table is empty.</summary>
    public static Conf? GetConfByIndex(int nIndex)
    {
        int count = sortKey.Count;
        if (count == 0) return null;
        return data[sortKey[Math.Clamp(nIndex, 0, count - 1)]];
    }

    /// <summary>Text key of the grade reached by <paramref name="score"/> (row 0's below the first threshold).</summary>
    public static string GetGradeName(int score) => GetConfByIndex(FindScoreIndex(score) - 1)?.Name ?? "";

    /// <summary>A new list with the prize of the grade reached by <paramref name="score"/>.</summary>
    public static List<G.AwardConf> GetGradeAward(int score)
    {
        var conf = GetConfByIndex(FindScoreIndex(score) - 1);
        return conf == null ? new List<G.AwardConf>() : new List<G.AwardConf>(conf.Award);
    }

    public static int GetGradeLevel(int score)
    {
        int index = FindScoreIndex(score) - 1;
        if (index < 0) return 0;
        return GetConfByIndex(index)?.GradeLevel ?? 0;
    }

    /// <summary>Threshold of the next grade.</summary>
    public static int FindNextScore(int score) => sortKey.Count == 0 ? 0 : sortKey[FindScoreIndex(score)];

    public static int FindScoreKey(int score) => FindNextScore(score);

    /// <summary>Threshold of the current grade, 0 below the first one.</summary>
    public static int FindLastScore(int score)
    {
        int index = FindScoreIndex(score) - 1;
        return index < 0 ? 0 : sortKey[index];
    }

    public static int FindSortKeyByIndex(int nIndex) => nIndex >= 0 && nIndex < sortKey.Count ? sortKey[nIndex] : 0;

    public static int GetGradeCount() => sortKey.Count;
}
