using System.Text.Json.Nodes;
using Engine;

namespace Game.Progression;

/// <summary>
/// The honors ("honor_conf"): one honor per block colour, each with levels of rising aims. Rows of one honor
/// keep their file order: the first row is level index 0.
/// </summary>
public static class HonorConf
{
    public const string FILE_NAME = "honor_conf";

    public sealed class Conf
    {
        public string Name = "";
        public string Des = "";
        public string Icon = "";
        public int Level;
        public int HonorId;
        public int Aim;
        public int Award;
    }

    private static readonly WorldLocal<Dictionary<int, List<Conf>>> DataW = new(() => new());
    public static Dictionary<int, List<Conf>> data => DataW.Value;

    public static readonly string[] levIconList = ["icon_honor_101", "icon_honor_102", "icon_honor_103"];

    /// <summary>Reads the table. Loading again replaces the rows rather than doubling them.</summary>
    public static void Load()
    {
        data.Clear();
        var rows = JsonHelper.ReadTableRows(FILE_NAME);
        if (rows == null) return;
        foreach (var node in rows)
        {
            if (node is not JsonObject row
                || !JsonHelper.TryGetInt(row["honor_id"], out int honorId)
                || !JsonHelper.TryGetInt(row["aim"], out int aim)
                || !JsonHelper.TryGetInt(row["award"], out int award))
            {
                Log.Error("[E]: honor_conf: row without numeric \"honor_id\", \"aim\" and \"award\" skipped");
                continue;
            }
            var conf = new Conf
            {
                Name = JsonHelper.GetString(row["honor_name"]),
                Des = JsonHelper.GetString(row["honor_Description"]),
                Icon = JsonHelper.GetString(row["honor_icon"]),
                Level = JsonHelper.GetInt(row["honor_level"]),
                HonorId = honorId,
                Aim = aim,
                Award = award,
            };
            if (!data.TryGetValue(honorId, out var levels))
            {
                levels = new List<Conf>();
                data[honorId] = levels;
            }
            levels.Add(conf);
        }
        foreach (var (id, levels) in data)
        {
            if (levels[^1].Level != levels.Count)
                Log.Warning("[E]: honor_conf: honor " + id + " has " + levels.Count + " rows but its last level is " + levels[^1].Level);
        }
        if (data.Count == 0) Log.Error("[E]: honor_conf: no honors loaded");
    }

    public static bool HasKey(int honorId) => data.ContainsKey(honorId);

    public static int GetHonorCount() => data.Count;

    /// <summary>The level of the honor's last row; 0 for an unknown honor.</summary>
    public static int GetHonorMaxLev(int honorId) => data.TryGetValue(honorId, out var levels) ? levels[^1].Level : 0;

    /// <summary>The honor's row at level index <paramref name="lev"/>, its last row past the end; null for an unknown honor.</summary>
    public static Conf? GetHonorConf(int honorId, int lev)
    {
        if (!data.TryGetValue(honorId, out var levels)) return null;
        return levels[Math.Clamp(lev, 0, levels.Count - 1)];
    }
}
