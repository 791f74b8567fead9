using Engine;
using Game.Data;
using Zandrik3D;

namespace Game.Ads;

/// <summary>The persisted ANR ratings per mediation, in "/addata.bin" of the persistent data folder, without a password.</summary>
public sealed class AdData : IZKCoding
{
    private AdUserANRRate _userANRRate = AdUserANRRate.Unknow;
    private double _userANRDetectTime;
    private AdUserANRRate _userANRRateIronSource = AdUserANRRate.Unknow;
    private double _userANRIronSourceDetectTime;
    private bool _isCoderNeed;

    public static string FilePath => FileConfigNew.AdDataFile;

    public static AdUserANRRate ConvertToANRRate(float blockTime)
    {
        if (blockTime <= AdConstant.AdANRTimeSlow) return AdUserANRRate.Normal;
        if (blockTime < AdConstant.AdANRTimeSuspected) return AdUserANRRate.Slow;
        if (blockTime < AdConstant.AdANRTimeCritical) return AdUserANRRate.Suspected;
        return AdUserANRRate.Critical;
    }

    public AdUserANRRate UserANRRate
    {
        get => _userANRRate;
        set
        {
            if (_userANRRate != value)
            {
                _userANRRate = value;
                _isCoderNeed = true;
            }
            if (value == AdUserANRRate.Critical)
            {
                _userANRDetectTime = ZKDate.Timestamp;
                _isCoderNeed = true;
            }
        }
    }

    public double UserANRDetectTime => _userANRDetectTime;

    public AdUserANRRate UserANRRateIronSource
    {
        get => _userANRRateIronSource;
        set
        {
            if (_userANRRateIronSource != value)
            {
                _userANRRateIronSource = value;
                _isCoderNeed = true;
            }
            if (value == AdUserANRRate.Critical)
            {
                _userANRIronSourceDetectTime = ZKDate.Timestamp;
                _isCoderNeed = true;
            }
        }
    }

    public double UserANRIronSourceDetectTime => _userANRIronSourceDetectTime;

    public bool IsCoderNeed => _isCoderNeed;

    public void EncodeWithCoder(ZKEncoder aCoder)
    {
        if (_userANRRate != AdUserANRRate.Unknow) aCoder.EncodeIntForKey((int)_userANRRate, "1");
        if (!ZKMath.NearlyEqual(_userANRDetectTime, 0)) aCoder.EncodeDoubleForKey(_userANRDetectTime, "2");
        if (_userANRRateIronSource != AdUserANRRate.Unknow) aCoder.EncodeIntForKey((int)_userANRRateIronSource, "3");
        if (!ZKMath.NearlyEqual(_userANRIronSourceDetectTime, 0)) aCoder.EncodeDoubleForKey(_userANRIronSourceDetectTime, "4");
    }

    public void InitWithCoder(ZKDecoder aDecoder)
    {
        // Through the setters, then the stored times, which win over the stamp the Critical rule made.
        UserANRRate = Sanitise(aDecoder.DecodeIntForKey("1", 0));
        _userANRDetectTime = aDecoder.DecodeDoubleForKey("2", 0.0);
        UserANRRateIronSource = Sanitise(aDecoder.DecodeIntForKey("3", 0));
        _userANRIronSourceDetectTime = aDecoder.DecodeDoubleForKey("4", 0.0);
        _isCoderNeed = false;
    }

    // A damaged file must not produce a rating outside the scale (which would compare above Critical).
    private static AdUserANRRate Sanitise(int v)
    {
        if (v >= (int)AdUserANRRate.Unknow && v <= (int)AdUserANRRate.Critical) return (AdUserANRRate)v;
        Log.Warning("AdData: stored rating " + v + " is not a rating; treated as Unknow");
        return AdUserANRRate.Unknow;
    }

    /// <summary>Writes the record when it changed; a failed write keeps it changed for the next try.</summary>
    public void Save()
    {
        if (!_isCoderNeed) return;
        if (ZKKeyedArchiver.ArchiveObjectToFile(this, FilePath, null)) _isCoderNeed = false;
        else Log.Warning("AdData: could not write '" + FilePath + "'; will try again");
    }

    /// <summary>The stored record, or a fresh one when the file is missing or unreadable.</summary>
    public static AdData Load()
    {
        // What a kill during a write left beside the record is of no use to anyone.
        int stale = Engine.IO.SafeFile.RemoveStaleTemporaries(FilePath);
        if (stale > 0) Log.Info("AdData: removed " + stale + " temporary file(s) of interrupted writes of '" + FilePath + "'");
        try
        {
            if (File.Exists(FilePath) && ZKKeyedArchiver.UnarchiveObjectWithFile<AdData>(FilePath, null, out var data)) return data;
            if (File.Exists(FilePath)) Log.Warning("AdData: '" + FilePath + "' could not be read; starting a fresh record");
        }
        catch (Exception e)
        {
            Log.Warning("AdData: '" + FilePath + "' could not be read (" + e.Message + "); starting a fresh record");
        }
        return new AdData();
    }
}
