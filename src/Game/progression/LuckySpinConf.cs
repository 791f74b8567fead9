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

    // Read on first use in each world, from that world's configuration folder.
    private static readonly WorldLocal<G.AwardConf[]> ConfsW = new(Read);
    public static ref G.AwardConf[] confs => ref ConfsW.Ref;

    /// <summary>Reads the table (again), replacing the sectors.</summary>
    public static void InitConf() => confs = Read();

    private static G.AwardConf[] Read()
    {
        var rows = JsonHelper.ReadTableRows(FILE_NAME);
        if (rows == null) return [];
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
        var read = list.ToArray();
        if (read.Length != SECTOR_COUNT)
            Log.Error("[E]: lucky_spin_conf: " + read.Length + " sectors, the wheel has " + SECTOR_COUNT);
        return read;
    }

    /// <summary>The prize of sector <paramref name="index"/>; (0, 0) outside the table.</summary>
    public static G.AwardConf GetReward(int index) => index >= 0 && index < confs.Length ? confs[index] : default;
}
