namespace Zandrik3D;

/// <summary>Time since the device booted, deep sleep included; unaffected by changes of the wall clock.</summary>
public static class ZKDateBoot
{
    // Quiet: the wall-clock fallback is the documented answer, and this is read often.
    private static readonly ZKAndroidPlugin Plugin = new("android.os.SystemClock", quiet: true);

    /// <summary>Seconds since boot; <see cref="ZKDate.Timestamp"/> when the native clock cannot be read.</summary>
    public static double Timestamp
    {
        get
        {
            long ms = Plugin.Call("elapsedRealtime", -1L);
            return ms >= 0 ? ms / 1000.0 : ZKDate.Timestamp;
        }
    }
}
