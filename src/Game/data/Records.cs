using System.Text.Json.Nodes;
using Zandrik3D;

namespace Game.Data;

/// <summary>
/// Records read from an archive whose root was not a JSON object (a damaged file that still parsed) are not
/// trusted: the loader treats them like a file that failed to load, so they never replace a good backup.
/// </summary>
public interface IRecordFile : IZKCoding
{
    bool DecodedFromObject { get; }
}

/// <summary>The day's counters of rewarded videos and of the lucky spin; reset at each local midnight.</summary>
public sealed class DailyData : IZKCoding
{
    public int LuckySpinNum { get; private set; }
    public int FreeCoinNum { get; private set; }
    public int PlayOnNum { get; private set; }
    public int TurnPropNum { get; private set; }
    public int LittleBombNum { get; private set; }
    public int BigBombNum { get; private set; }
    public int LuckySpinStageTag { get; private set; }

    /// <summary>Unix time (s) of the next local midnight, at which the counters reset; 0 until first reset.</summary>
    public long NextDayTime { get; private set; }

    /// <summary>Changed since it was read from its file.</summary>
    public bool IsCoderNeed { get; set; }

    public void AddLuckySpinNum() { LuckySpinNum++; IsCoderNeed = true; }
    public void AddFreeCoinNum() { FreeCoinNum++; IsCoderNeed = true; }
    public void AddPlayOnNum() { PlayOnNum++; IsCoderNeed = true; }
    public void AddTurnPropNum() { TurnPropNum++; IsCoderNeed = true; }
    public void AddLittleBombNum() { LittleBombNum++; IsCoderNeed = true; }
    public void AddBigBombNum() { BigBombNum++; IsCoderNeed = true; }

    public void SetLuckySpinStageTag(int tag)
    {
        LuckySpinStageTag = tag;
        IsCoderNeed = true;
    }

    /// <summary>All counters to 0 and the next reset at the next local midnight.</summary>
    public void Reset()
    {
        LuckySpinNum = FreeCoinNum = PlayOnNum = TurnPropNum = LittleBombNum = BigBombNum = LuckySpinStageTag = 0;
        NextDayTime = Game.Progression.TimeUtil.Tomorrow;
        IsCoderNeed = true;
    }

    public void SetOldData(int luckySpinNum, int luckySpinStageTag, int freeCoinNum)
    {
        LuckySpinNum = luckySpinNum;
        LuckySpinStageTag = luckySpinStageTag;
        FreeCoinNum = freeCoinNum;
        IsCoderNeed = true;
    }

    public void SetItemOldData(int item1, int item2, int item3)
    {
        TurnPropNum = item1;
        LittleBombNum = item2;
        BigBombNum = item3;
        IsCoderNeed = true;
    }

    public void EncodeWithCoder(ZKEncoder aCoder)
    {
        EncodeNonZero(aCoder, LuckySpinNum, "1");
        EncodeNonZero(aCoder, FreeCoinNum, "2");
        EncodeNonZero(aCoder, PlayOnNum, "3");
        EncodeNonZero(aCoder, TurnPropNum, "4");
        EncodeNonZero(aCoder, LittleBombNum, "5");
        EncodeNonZero(aCoder, BigBombNum, "6");
        EncodeNonZero(aCoder, LuckySpinStageTag, "7");
        if (NextDayTime != 0) aCoder.EncodeInt64ForKey(NextDayTime, "8");
    }

    public void InitWithCoder(ZKDecoder aDecoder)
    {
        LuckySpinNum = aDecoder.DecodeIntForKey("1", 0);
        FreeCoinNum = aDecoder.DecodeIntForKey("2", 0);
        PlayOnNum = aDecoder.DecodeIntForKey("3", 0);
        TurnPropNum = aDecoder.DecodeIntForKey("4", 0);
        LittleBombNum = aDecoder.DecodeIntForKey("5", 0);
        BigBombNum = aDecoder.DecodeIntForKey("6", 0);
        LuckySpinStageTag = aDecoder.DecodeIntForKey("7", 0);
        NextDayTime = aDecoder.DecodeInt64ForKey("8", 0);
        IsCoderNeed = false;
    }

    internal static void EncodeNonZero(ZKEncoder coder, int value, string key)
    {
        if (value != 0) coder.EncodeIntForKey(value, key);
    }
}

/// <summary>The user record: the day's counters and the count of home visits that raised the tracking prompt.</summary>
public sealed class UserData : IRecordFile
{
    public const int MAX_GO_HOME_COUNT = 2;

    public DailyData DailyData { get; private set; } = new();

    public int GoHomeCount { get; private set; }

    /// <summary>Needs saving: the day's counters changed (a home-visit change is saved by its writer).</summary>
    public bool IsCoderNeed => DailyData.IsCoderNeed;

    public bool DecodedFromObject { get; private set; }

    /// <summary>Counts a home visit up to 2; false once there are 2.</summary>
    public bool AddGoHomeCount()
    {
        if (GoHomeCount >= MAX_GO_HOME_COUNT) return false;
        GoHomeCount++;
        return true;
    }

    public void EncodeWithCoder(ZKEncoder aCoder)
    {
        aCoder.EncodeObjectForKey(DailyData, "a");
        aCoder.EncodeIntForKey(GoHomeCount, "b");
    }

    public void InitWithCoder(ZKDecoder aDecoder)
    {
        DecodedFromObject = aDecoder.DecodeData is JsonObject;
        DailyData = aDecoder.DecodeObjectForKey("a", DailyData);
        DailyData.IsCoderNeed = false;
        GoHomeCount = aDecoder.DecodeIntForKey("b", GoHomeCount);
    }
}

/// <summary>The app version that last ran.</summary>
public sealed class AppInfo : IZKCoding
{
    public string LocalAppVersionStr { get; private set; } = "";

    /// <summary>Set by <see cref="UpdateVersion"/>; cleared whenever the record is encoded.</summary>
    public bool IsCoderNeed { get; set; }

    /// <summary>
    /// The running application's version from the platform; the game assembly's version when the platform
    /// gives none, so a first run is still told from later ones.
    /// </summary>
    public static string CurrentAppVersionStr
    {
        get
        {
            string version = "";
            try { version = ZKPlatformServices.AppVersion() ?? ""; }
            catch (Exception e) { Engine.Log.Warning("AppInfo: app version unavailable: " + e.Message); }
            if (version.Length > 0) return version;
            return typeof(AppInfo).Assembly.GetName().Version?.ToString() ?? "0";
        }
    }

    /// <summary>
    /// Records the running version. True only when a different, non-empty version was stored before (an
    /// update); false on the first run and when nothing changed.
    /// </summary>
    public bool UpdateVersion()
    {
        var current = CurrentAppVersionStr;
        if (LocalAppVersionStr.Length > 0 && LocalAppVersionStr == current) return false;
        bool updated = LocalAppVersionStr.Length > 0;
        LocalAppVersionStr = current;
        IsCoderNeed = true;
        return updated;
    }

    public void EncodeWithCoder(ZKEncoder aCoder)
    {
        aCoder.EncodeStringForKey(LocalAppVersionStr, "a");
        IsCoderNeed = false;
    }

    public void InitWithCoder(ZKDecoder aDecoder)
    {
        LocalAppVersionStr = aDecoder.DecodeStringForKey("a", "");
    }
}

/// <summary>The app record.</summary>
public sealed class AppData : IRecordFile
{
    public AppInfo AppInfo { get; private set; } = new();

    public bool IsCoderNeed => AppInfo.IsCoderNeed;

    public bool DecodedFromObject { get; private set; }

    public void EncodeWithCoder(ZKEncoder aCoder)
    {
        aCoder.EncodeObjectForKey(AppInfo, "a");
    }

    public void InitWithCoder(ZKDecoder aDecoder)
    {
        DecodedFromObject = aDecoder.DecodeData is JsonObject;
        AppInfo = aDecoder.DecodeObjectForKey("a", AppInfo);
    }
}

/// <summary>The revives used in the running game; its users save it explicitly.</summary>
public sealed class GameData : IRecordFile
{
    public int FreePlayonNum { get; private set; }
    public int CoinPlayonNum { get; private set; }

    public bool DecodedFromObject { get; private set; }

    public void AddFreePlayonNum() => FreePlayonNum++;

    public void AddCoinPlayonNum() => CoinPlayonNum++;

    public void ResetPlayonNum()
    {
        FreePlayonNum = 0;
        CoinPlayonNum = 0;
    }

    public void EncodeWithCoder(ZKEncoder aCoder)
    {
        DailyData.EncodeNonZero(aCoder, FreePlayonNum, "1");
        DailyData.EncodeNonZero(aCoder, CoinPlayonNum, "2");
    }

    public void InitWithCoder(ZKDecoder aDecoder)
    {
        DecodedFromObject = aDecoder.DecodeData is JsonObject;
        FreePlayonNum = aDecoder.DecodeIntForKey("1", 0);
        CoinPlayonNum = aDecoder.DecodeIntForKey("2", 0);
    }
}
