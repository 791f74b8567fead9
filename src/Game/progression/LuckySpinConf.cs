using System.Text.Json.Nodes;
using Engine;
using GlobalSpace;

namespace Game.Progression;

/// <summary>The prizes of the lucky-spin wheel's sectors ("lucky_spin_conf"); array index = sector index.</summary>
public static class LuckySpinConf
{
    public const string FILE_NAME = "lucky_spin_conf";

    /// <summary>Sectors drawn on the wheel.</summary>
    public const int SECTOR_COUNT = 8;

    public static G.AwardConf[] confs = [];

    static LuckySpinConf()
    {
        InitConf();
    }

    /// <summary>Reads the table (again), replacing the sectors.</summary>
    public static void InitConf()
    {
        var rows = JsonHelper.ReadTableRows(FILE_NAME);
        if (rows == null)
        {
            confs = [];
            return;
        }
        var list = new List<G.AwardConf>(rows.Count);
        foreach (var node in rows)
        {
            if (node is JsonObject row && JsonHelper.TryGetInt(row["id"], out int id) && JsonHelper.TryGetInt(row["count"], out int count))
            {
                list.Add(new G.AwardConf(id, count));
            }
            else
            {
                // Keep the sector so the others stay where the wheel draws them; it pays nothing.
                Log.Error("[E]: lucky_spin_conf: sector " + list.Count + " has no numeric \"id\" and \"count\"");
                list.Add(new G.AwardConf(0, 0));
            }
        }
        confs = list.ToArray();
        if (confs.Length != SECTOR_COUNT)
            Log.Error("[E]: lucky_spin_conf: " + confs.Length + " sectors, the wheel has " + SECTOR_COUNT);
    }

    /// <summary>The prize of sector <paramref name="index"/>; (0, 0) outside the table.</summary>
    public static G.AwardConf GetReward(int index) => index >= 0 && index < confs.Length ? confs[index] : default;
}
