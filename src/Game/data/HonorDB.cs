using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Game.Progression;

namespace Game.Data;

/// <summary>
/// Progress of every honor, one JSON document under "block:honor:":
/// {"&lt;id&gt;":{"honorid":id,"collectnum":n,"getlev":k}, …}. Written whole after every change.
/// </summary>
public sealed class HonorDB
{
    public struct HonorData
    {
        public int HonorId;
        public int CollectNum;
        public int GetLev;
    }

    public enum TrophyState
    {
        NORMAL = 0,
        CANAWARD = 1,
        HIGHEST = 2,
    }

    private static readonly WorldLocal<HonorDB?> SelfW = new();
    public static ref HonorDB? self => ref SelfW.Ref;

    public readonly string honorKey = "block:honor:";

    public JsonObject honorJsObj = new();

    /// <summary>A level was claimed.</summary>
    public event LocalDB.HonorAction? HonorLvEvent;

    /// <summary>Progress was added.</summary>
    public event LocalDB.HonorAction? CollectEvent;

    /// <summary>The store, loaded on first use.</summary>
    public static HonorDB Instance()
    {
        if (self == null)
        {
            self = new HonorDB();
            self.Load();
        }
        return self;
    }


    internal static void ResetInstance() => self = null;

    /// <summary>Reads the document; empty or unreadable text gives no progress.</summary>
    public void Load()
    {
        honorJsObj = StoreJson.ParseObject(Prefs.GetString(honorKey, ""), honorKey);
    }

    private static string MemberName(int honorId) => honorId.ToString(CultureInfo.InvariantCulture);

    public HonorData GetHonorData(int honorId)
    {
        var data = new HonorData { HonorId = honorId };
        if (honorJsObj[MemberName(honorId)] is JsonObject member)
        {
            data.CollectNum = JsonHelper.GetInt(member["collectnum"]);
            data.GetLev = JsonHelper.GetInt(member["getlev"]);
        }
        return data;
    }

    public TrophyState GetTrophyState(int honorId)
    {
        var data = GetHonorData(honorId);
        // An unknown honor has highest level 0 and so reads HIGHEST: nothing to claim.
        if (data.GetLev >= HonorConf.GetHonorMaxLev(honorId)) return TrophyState.HIGHEST;
        var conf = HonorConf.GetHonorConf(honorId, data.GetLev);
        return conf != null && data.CollectNum >= conf.Aim ? TrophyState.CANAWARD : TrophyState.NORMAL;
    }

    /// <summary>Adds progress to a known honor and raises <see cref="CollectEvent"/>; negative amounts are ignored.</summary>
    public void AddCollectNum(int honorId, int nNum)
    {
        if (nNum < 0 || !HonorConf.HasKey(honorId)) return;
        var data = GetHonorData(honorId);
        int total = (int)Math.Min((long)data.CollectNum + nNum, int.MaxValue);
        SaveJsonByHonorData(honorId, honorId, total, data.GetLev);
        CollectEvent?.Invoke(honorId);
    }

    /// <summary>
    /// Claims the next level when it can be claimed: one unit of the level's reward item, the level count raised
    /// (progress is kept), <see cref="HonorLvEvent"/> raised. False and no change otherwise.
    /// </summary>
    public bool SaveGetLev(int honorId)
    {
        if (!HonorConf.HasKey(honorId) || GetTrophyState(honorId) != TrophyState.CANAWARD) return false;
        var data = GetHonorData(honorId);
        var conf = HonorConf.GetHonorConf(honorId, data.GetLev);
        if (conf == null) return false;
        LocalDB.instance().AddItemCount(conf.Award, 1);
        SaveJsonByHonorData(honorId, honorId, data.CollectNum, data.GetLev + 1);
        HonorLvEvent?.Invoke(honorId);
        return true;
    }

    public void SaveJsonByHonorData(int honorId, int HonorId, int CollectNum, int GetLev)
    {
        var name = MemberName(honorId);
        if (honorJsObj[name] is not JsonObject member)
        {
            member = new JsonObject();
            honorJsObj[name] = member;
        }
        member["honorid"] = HonorId;
        member["collectnum"] = CollectNum;
        member["getlev"] = GetLev;
        Prefs.SetString(honorKey, honorJsObj.ToJsonString());
    }
}
