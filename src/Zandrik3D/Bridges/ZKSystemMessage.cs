namespace Zandrik3D;

public static class ZKSystemMessage
{
    private static readonly ZKAndroidPlugin Plugin = new("com.zandrik.puzzle.zandrik3d.Utility.ZKSystemMessage");

    /// <summary>A short system message over the app.</summary>
    public static void ShowMessage(string? message) => Plugin.TryCall("showMessage", message ?? "");
}
