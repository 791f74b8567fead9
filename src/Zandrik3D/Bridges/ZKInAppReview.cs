/*
 * Forwards review requests to a Java class through ZKAndroidPlugin, so a failing call logs a
 * warning and the questions answer false.
 */
namespace Zandrik3D;

public static class ZKInAppReview
{
    private static readonly ZKAndroidPlugin Plugin = new("com.zandrik.puzzle.zandrik3d.Utility.ZKInAppReview");

    public static bool IsSupportInAppReview => Plugin.Call("isSupportInAppReview", false);

    public static void Prepare() => Plugin.TryCall("prepare");

    /// <summary>True when the review sheet was shown.</summary>
    public static bool TryToShow() => Plugin.Call("tryToShow", false);
}
