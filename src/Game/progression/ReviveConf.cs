using System.Text.Json.Nodes;
using Engine;

namespace Game.Progression;

/// <summary>Gold prices of the paid revives of one game ("revive_conf"); the row's position decides which revive it prices.</summary>
public static class ReviveConf
{
    public const string FILE_NAME = "revive_conf";

    /// <summary>
    /// Price used while the table is missing or empty, so a broken install neither crashes nor hands out free
    /// revives for ever.
    /// </summary>
    public const int FALLBACK_EXPEND = 200;

    public sealed class Conf
    {
        public int Time;
        public int Expend;
    }

    private static readonly WorldLocal<List<Conf>> DataW = new(() => new());
    public static List<Conf> data => DataW.Value;

    /// <summary>Reads the table. Loading again replaces the rows rather than doubling them.</summary>
    public static void Load()
    {
        data.Clear();
        var rows = JsonHelper.ReadTableRows(FILE_NAME);
        if (rows == null) return;
        foreach (var node in rows)
        {
            if (node is not JsonObject row || !JsonHelper.TryGetInt(row["revive_expend"], out int expend) || expend < 0)
            {
                Log.Error("[E]: revive_conf: row without a valid \"revive_expend\" skipped");
                continue;
            }
            data.Add(new Conf { Time = JsonHelper.GetInt(row["revive_time"]), Expend = expend });
        }
        if (data.Count == 0) Log.Error("[E]: revive_conf: no prices loaded, every revive costs " + FALLBACK_EXPEND);
    }

    /// <summary>
    /// Price of the <paramref name="nTime"/>-th paid revive of the running game, counted from 1; past the
    /// table's end the last price repeats.
    /// </summary>
    public static int GetReviveExpend(int nTime)
    {
        int count = data.Count;
        if (count == 0) return FALLBACK_EXPEND;
        int index = nTime < 0 || nTime > count ? count - 1 : Math.Max(nTime, 1) - 1;
        return data[index].Expend;
    }

    public static int MaxReviveTime() => data.Count == 0 ? 0 : data[^1].Time;
}
