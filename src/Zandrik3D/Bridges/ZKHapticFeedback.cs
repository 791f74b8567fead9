/*
 * Sends haptic requests to a Java class, but only after that class has reported support. The
 * answer is kept in a world-local status that IsAvailable fills on its first read and
 * HapticOccurred consults through it.
 */
using Engine;
namespace Zandrik3D;

public enum ZKHapticStatus
{
    Unknow = 0,
    Available = 1,
    Unavailable = 2,
}

public enum ZKHapticStyle
{
    Button = 0,
    Light = 1,
}

public static class ZKHapticFeedback
{
    private static readonly ZKAndroidPlugin Plugin = new("com.zandrik.puzzle.zandrik3d.Utility.ZKHapticFeedback");
    private static readonly WorldLocal<ZKHapticStatus> StatusW = new(() => ZKHapticStatus.Unknow);
    private static ref ZKHapticStatus _status => ref StatusW.Ref;

    /// <summary>Asked of the device once; a failure counts as unavailable for good.</summary>
    public static bool IsAvailable
    {
        get
        {
            if (_status == ZKHapticStatus.Unknow)
            {
                _status = Plugin.Call("isAvailable", false) ? ZKHapticStatus.Available : ZKHapticStatus.Unavailable;
            }
            return _status == ZKHapticStatus.Available;
        }
    }

    public static void HapticOccurred(ZKHapticStyle style)
    {
        if (!IsAvailable) return;
        // The style crosses as its integer, so renumbering ZKHapticStyle changes what Java
        // receives.
        Plugin.TryCall("hapticOccurred", (int)style);
    }

    internal static void ResetForTests() => _status = ZKHapticStatus.Unknow;
}
