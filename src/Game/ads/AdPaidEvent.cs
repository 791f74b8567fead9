/*
 * Reports ad revenue to Firebase Analytics and keeps a small running total on disk. Each mediation
 * has its own entry point, which passes ReportStart, logs the impression and hands the amount to
 * Accumulate. Accumulate adds it to the AdPaidData record, loaded on first use, and sends the
 * threshold event when the total is large enough. The record is saved after each amount, so the
 * total carries over from one run to the next.
 */
using Engine;
using Game.Analytics;
using Game.Data;
using Zandrik3D;
using Zandrik3D.Sdk;

namespace Game.Ads;

/// <summary>
/// Turns every paid impression into analytics: "Ad_Impression_Revenue" per impression, and
/// "Total_Ads_Revenue_001" each time the revenue accumulated since the last one reaches one US cent. Main thread.
/// </summary>
public static class AdPaidEvent
{
    public const string EventNameRevenue = "Ad_Impression_Revenue";
    public const string EventNameRevenue_001 = "Total_Ads_Revenue_001";
    public const string EventParameterCurrencyUSD = "USD";
    public const string EventParameterPrecisionType = "precisionType";
    private const float Threshold = 0.01f;

    /// <summary>
    /// Indexed by the precision number, so the order matters: 2 gives PUBLISHER_PROVIDED, while -1
    /// or 4 falls outside and gives "Invalid".
    /// </summary>
    private static readonly string[] PrecisionNames = { "UNKNOWN", "ESTIMATED", "PUBLISHER_PROVIDED", "PRECISE" };

    private static readonly WorldLocal<AdPaidData?> AdPaidDataW = new();
    private static ref AdPaidData? _adPaidData => ref AdPaidDataW.Ref;


    public static bool Enabled => true;

    internal static AdPaidData? DataForTests => _adPaidData;

    public static string PrecisionName(int precision) =>
        precision >= 0 && precision < PrecisionNames.Length ? PrecisionNames[precision] : "Invalid";

    public static void OnPaidEventAdmob(AdValue? adValue)
    {
        if (!ReportStart(adValue)) return;
        try
        {
            // AdMob counts in millionths of a currency unit: a value of 2500 becomes 0.0025.
            double value = adValue!.Value / 1_000_000.0;
            FirebaseAnalytics.LogEvent(EventNameRevenue,
                new Parameter(FirebaseAnalytics.ParameterValue, value),
                new Parameter(FirebaseAnalytics.ParameterCurrency, EventParameterCurrencyUSD),
                new Parameter(EventParameterPrecisionType, PrecisionName(adValue.Precision)));
            // An impression worth nothing is still logged above, but it cannot change the total,
            // so the record is not loaded or saved for it.
            if (adValue.Value != 0) Accumulate(value);
        }
        catch (Exception e)
        {
            Log.Warning("AdPaidEvent: AdMob report failed: " + e.Message);
        }
    }

    public static void OnPaidEventIronSource(AdIronSource.AdPaidValue? paidValue)
    {
        if (!ReportStart(paidValue)) return;
        try
        {
            var p = paidValue!;
            // Room for the platform, three optional fields, currency and value. Empty fields are
            // left out so that no blank parameters are sent.
            var ps = new List<Parameter>(6) { new(FirebaseAnalytics.ParameterAdPlatform, "ironSource") };
            if (!string.IsNullOrEmpty(p.AdSource)) ps.Add(new Parameter(FirebaseAnalytics.ParameterAdSource, p.AdSource));
            if (!string.IsNullOrEmpty(p.AdFormat)) ps.Add(new Parameter(FirebaseAnalytics.ParameterAdFormat, p.AdFormat));
            if (!string.IsNullOrEmpty(p.AdUnitName)) ps.Add(new Parameter(FirebaseAnalytics.ParameterAdUnitName, p.AdUnitName));
            ps.Add(new Parameter(FirebaseAnalytics.ParameterCurrency, EventParameterCurrencyUSD));
            ps.Add(new Parameter(FirebaseAnalytics.ParameterValue, p.AdValue));
            FirebaseAnalytics.LogEvent(FirebaseAnalytics.EventAdImpression, ps.ToArray());
            // The same impression is logged a second time under the name the AdMob path uses, so
            // revenue from both can be read together. The ironSource report carries no precision,
            // hence the fixed text.
            FirebaseAnalytics.LogEvent(EventNameRevenue,
                new Parameter(FirebaseAnalytics.ParameterValue, p.AdValue),
                new Parameter(FirebaseAnalytics.ParameterCurrency, EventParameterCurrencyUSD),
                new Parameter(EventParameterPrecisionType, "UNKNOWN"));
            Accumulate(p.AdValue);
        }
        catch (Exception e)
        {
            Log.Warning("AdPaidEvent: ironSource report failed: " + e.Message);
        }
    }

    /// <summary>
    /// Lets a report through only when analytics is running and there is a value. Failures inside
    /// the reports themselves are caught and logged by the callers, so they do not reach the ad
    /// callbacks.
    /// </summary>
    private static bool ReportStart(object? value)
    {
        if (!Enabled) return false;
        if (!FirebaseManager.IsInitialized)
        {
            // Lost, not queued: the report only wakes the analytics start.
            FirebaseManager.Init();
            return false;
        }
        return value != null;
    }

    private static void Accumulate(double value)
    {
        var data = _adPaidData ??= AdPaidData.Load();
        // With 0.006 stored, an amount of 0.003 gives 0.009, which is only stored. A further
        // 0.0025 gives 0.0115, which is sent whole, and the total restarts at 0; nothing above the
        // threshold is carried over.
        float total = (float)(value + data.TaichiTroasCache);
        if (total >= Threshold)
        {
            // Going through decimal rounds the float to about seven digits, so 0.0115 is sent as
            // 0.0115 and not with the stray digits of a direct widening to double.
            FirebaseAnalytics.LogEvent(EventNameRevenue_001,
                new Parameter(FirebaseAnalytics.ParameterValue, (double)(decimal)total),
                new Parameter(FirebaseAnalytics.ParameterCurrency, EventParameterCurrencyUSD));
            data.TaichiTroasCache = 0;
        }
        else data.TaichiTroasCache = total;
        data.Save();
    }
}

/// <summary>Revenue accumulated since the last threshold event, in "/adpaiddata.bin" without a password.</summary>
public sealed class AdPaidData : IZKCoding
{
    private float _taichiTroasCache;
    private bool _isCoderNeed;

    public static string FilePath => FileConfigNew.AdPaidDataFile;

    public float TaichiTroasCache
    {
        get => _taichiTroasCache;
        set
        {
            // An unchanged value does not mark the record, which spares a file write; Equals also
            // treats NaN as equal to itself.
            if (_taichiTroasCache.Equals(value)) return;
            _taichiTroasCache = value;
            _isCoderNeed = true;
        }
    }

    public bool IsCoderNeed => _isCoderNeed;

    public void EncodeWithCoder(ZKEncoder aCoder)
    {
        // A total near zero is left out; InitWithCoder reads the missing key as 0, so the result
        // is the same.
        if (!ZKMath.NearlyEqual(_taichiTroasCache, 0f)) aCoder.EncodeFloatForKey(_taichiTroasCache, "1");
    }

    public void InitWithCoder(ZKDecoder aDecoder)
    {
        var v = aDecoder.DecodeFloatForKey("1", 0f);
        // A damaged amount would poison every later threshold; start again from nothing.
        _taichiTroasCache = float.IsFinite(v) && v >= 0 ? v : 0f;
        // Set directly through the field and then unmarked, so merely loading a record does not
        // cause a write.
        _isCoderNeed = false;
    }

    public void Save()
    {
        if (!_isCoderNeed) return;
        // The mark is cleared only after a successful write, so a failed one is repeated at the
        // next Save.
        if (ZKKeyedArchiver.ArchiveObjectToFile(this, FilePath, null)) _isCoderNeed = false;
        else Log.Warning("AdPaidData: could not write '" + FilePath + "'; will try again");
    }

    public static AdPaidData Load()
    {
        // What a kill during a write left beside the record is of no use to anyone.
        int stale = Engine.IO.SafeFile.RemoveStaleTemporaries(FilePath);
        if (stale > 0) Log.Info("AdPaidData: removed " + stale + " temporary file(s) of interrupted writes of '" + FilePath + "'");
        try
        {
            // A missing file gives a new record without a warning. One that exists but cannot be
            // read, or that throws, is logged and also replaced by an empty record, so the caller
            // gets an object in each case.
            if (File.Exists(FilePath) && ZKKeyedArchiver.UnarchiveObjectWithFile<AdPaidData>(FilePath, null, out var data)) return data;
            if (File.Exists(FilePath)) Log.Warning("AdPaidData: '" + FilePath + "' could not be read; starting from nothing");
        }
        catch (Exception e)
        {
            Log.Warning("AdPaidData: '" + FilePath + "' could not be read (" + e.Message + ")");
        }
        return new AdPaidData();
    }
}
