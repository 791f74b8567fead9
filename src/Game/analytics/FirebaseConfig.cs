/*
 * Reads remote settings through one generic getter, Get, which looks in a cache first and then
 * asks the SDK service. UpdateConfig starts a chain: the fetch ends, FetchCompleted runs on the
 * main thread and activates the values, then UpdateConfigCompleted sets IsUpdated and empties the
 * cache. Until then the getters serve cached or already active values, or defaults. The derived
 * getters add the game's own defaults and limits on top of the typed ones. CacheGate guards the
 * dictionary, while the service is read outside the lock.
 */
using Engine;
using Game.Ads;
using Zandrik3D;
using Zandrik3D.Sdk;

namespace Game.Analytics;

/// <summary>
/// The only reader of the remote configuration: fetches and activates once per run, caches what it has read
/// until the next activation, and offers typed and derived getters.
/// </summary>
public static class FirebaseConfig
{
    /// <summary>The client's own version, compared with "latest_client_version".</summary>
    public const string ClientVersion = "1.1.0";

    private static readonly object CacheGate = new();
    private static readonly WorldLocal<Dictionary<string, object>?> CfgDicCacheW = new();
    private static ref Dictionary<string, object>? _cfgDicCache => ref CfgDicCacheW.Ref;
    private static readonly WorldLocal<bool> IsUpdatedW = new();
    private static ref bool _isUpdated => ref IsUpdatedW.Ref;


    /// <summary>This run's fetch has been activated.</summary>
    public static bool IsUpdated => _isUpdated;

    /// <summary>
    /// Returns to the state before any fetch: the next read of a key goes to the service again, and
    /// Get makes a new dictionary when it has something to store.
    /// </summary>
    public static void Reset()
    {
        _isUpdated = false;
        lock (CacheGate) _cfgDicCache = null;
    }

    // ---- typed getters ------------------------------------------------------------------------------------

    public static string? GetStringForKey(string key) => Get<string?>(key, null, static v => v.StringValue);

    public static bool GetBoolForKey(string key) => Get(key, false, static v => v.BooleanValue);

    public static long GetLongForKey(string key) => Get(key, 0L, static v => v.LongValue);

    public static double GetDoubleForKey(string key) => Get(key, 0.0, static v => v.DoubleValue);

    private static T Get<T>(string key, T empty, Func<ConfigValue, T> read)
    {
        if (string.IsNullOrEmpty(key)) return empty;
        lock (CacheGate)
        {
            // A value cached under another type fails the type test and is read again from the
            // service instead of being cast.
            if (_cfgDicCache != null && _cfgDicCache.TryGetValue(key, out var cached) && cached is T hit) return hit;
        }
        // Checked after the cache, so known values are still served. The default returned here is
        // not stored, so a read made too early does not hide the real value later.
        if (!FirebaseManager.IsInitialized) return empty;
        var service = SdkRegistry.RemoteConfig;
        if (service == null) return empty;
        try
        {
            var value = read(service.GetValue(key));
            // Because it is not stored, a key with an empty string is asked from the service on
            // each read; false and 0 are cached like other values.
            if (value is string s && s.Length == 0) return value; // an empty string is not kept
            lock (CacheGate)
            {
                _cfgDicCache ??= new Dictionary<string, object>(StringComparer.Ordinal);
                // A key is read under one type only; the first value read stays until the next activation.
                if (value != null) _cfgDicCache.TryAdd(key, value);
            }
            return value;
        }
        catch (Exception e)
        {
            Log.Warning("FirebaseConfig: remote value '" + key + "' is not a " + typeof(T).Name + " (" + e.Message + "); using the default");
            return empty;
        }
    }

    // ---- fetch and activation -----------------------------------------------------------------------------

    /// <summary>Starts this run's fetch; the task of the fetch, or null when it could not start.</summary>
    public static Task? UpdateConfig()
    {
        // Cleared before the fetch starts, so IsUpdated stays false if the fetch cannot start or
        // does not succeed.
        _isUpdated = false;
        try
        {
            var service = SdkRegistry.RemoteConfig;
            if (service == null) return null;
            var fetch = service.FetchAsync();
            // Runs after a failed fetch too, which is why FetchCompleted checks the status. It may
            // run on the thread that ended the fetch, hence the hop to the main thread.
            fetch.ContinueWith(static _ => ZKThread.RunOnMainThread(FetchCompleted, 0f), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            // This task ends with the fetch, before activation; code that needs the new values
            // must look at IsUpdated.
            return fetch;
        }
        catch (Exception e)
        {
            Log.Warning("FirebaseConfig: fetch could not start: " + e.Message);
            return null;
        }
    }

    private static void FetchCompleted()
    {
        try
        {
            var service = SdkRegistry.RemoteConfig;
            if (service == null || service.LastFetchStatus != LastFetchStatus.Success)
            {
                Log.Info("FirebaseConfig: fetch did not succeed; keeping the active values");
                return;
            }
            service.ActivateAsync().ContinueWith(static _ => ZKThread.RunOnMainThread(UpdateConfigCompleted, 0f), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            Log.Warning("FirebaseConfig: activation failed: " + e.Message);
        }
    }

    private static void UpdateConfigCompleted()
    {
        _isUpdated = true;
        // Values cached before activation may be out of date, so they are dropped and read again
        // on demand.
        lock (CacheGate) _cfgDicCache?.Clear();
    }

    // ---- derived getters ----------------------------------------------------------------------------------

    public static AdMediation GetAdMediation() =>
        GetLongForKey(FirebaseConstant.kConfigKeyAdMediation) == 2 ? AdMediation.IronSource : AdMediation.Admob;

    /// <summary>
    /// Only 1 selects OnlyHigh; an unset key reads as 0 and gives All, as does any other number.
    /// </summary>
    public static AdMediationFill GetAdMediationFill() =>
        GetLongForKey(FirebaseConstant.kConfigKeyAdMediationFill) == 1 ? AdMediationFill.OnlyHigh : AdMediationFill.All;

    public static long GetAdANRUserCoolTimeHours()
    {
        long hours = GetLongForKey(FirebaseConstant.kConfigKeyAdANRUserCoolTime);
        if (hours != 0) return hours;
        // A 0 is taken at its word only after activation. Before that it may just mean "not set",
        // so 72 hours apply: a remote 0 gives 72 early in the run and 0 later.
        return IsUpdated ? 0 : 72;
    }

    public static bool IsAdConsentDisabled() => GetBoolForKey(FirebaseConstant.kConfigKeyAdConsentDisable);

    public static bool IsAdAutoCacheDisabled() => GetBoolForKey(FirebaseConstant.kConfigKeyAdAutoCacheDisabled);

    /// <summary>
    /// A non-zero mediation value counts even before activation; a 0 counts only once IsUpdated is
    /// true.
    /// </summary>
    public static bool IsUpdatedAdMediationConfig => GetLongForKey(FirebaseConstant.kConfigKeyAdMediation) != 0 || IsUpdated;

    /// <summary>
    /// A remote 0 also gives 10, so 0 cannot be used to switch the allowance off; the same holds
    /// for the other allowances and their defaults.
    /// </summary>
    public static int GetLuckySpinNum()
    {
        int n = Allowance(FirebaseConstant.kConfigKeyLuckySpinNum, 10);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "FirebaseConfig LuckySpin: {0}", n));
        return n;
    }

    public static int GetFreeCoinNum() => Allowance(FirebaseConstant.kConfigKeyFreeCoinNum, 10);

    public static int GetPlayOnNum()
    {
        int n = Allowance(FirebaseConstant.kConfigKeyPlayOnNum, 2);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "FirebaseConfig AdPlayonNum: {0}", n));
        return n;
    }

    public static int GetTurnPropNum() => Allowance(FirebaseConstant.kConfigKeyTurnPropNum, 3);
    public static int GetLittleBombNum() => Allowance(FirebaseConstant.kConfigKeyLittleBombNum, 3);
    public static int GetBigBombNum() => Allowance(FirebaseConstant.kConfigKeyBigBombNum, 3);

    // The low 32 bits of the value; 0 means the built-in default.
    private static int Allowance(string key, int def)
    {
        // Unchecked, so a large value wraps instead of throwing: 4294967301 becomes 5, and
        // 4294967296 becomes 0 and so gives the default.
        int v = unchecked((int)GetLongForKey(key));
        return v == 0 ? def : v;
    }

    public static ZKVersion? GetLatestVersion()
    {
        var s = GetStringForKey(FirebaseConstant.kConfigKeyLatestVersion);
        // Null stands for "no version known", which IsNewVersionAvailable treats as no update.
        return string.IsNullOrEmpty(s) ? null : new ZKVersion(s);
    }

    public static bool IsNewVersionAvailable(bool onlyMajorVersion)
    {
        var latest = GetLatestVersion();
        if (latest == null) return false;
        var client = new ZKVersion(ClientVersion);
        if (!latest.IsHigherThan(client)) return false;
        if (!onlyMajorVersion) return true;
        // The second code counts only when the first ones are equal. With client codes 1 and 1,
        // latest codes 1 and 2 or 2 and 0 pass; 1 and 1 does not, even if the latest version is
        // higher in a later part.
        return client.VersionCode1 < latest.VersionCode1 ||
               (client.VersionCode1 == latest.VersionCode1 && client.VersionCode2 < latest.VersionCode2);
    }
}
