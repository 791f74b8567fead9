namespace Game.Shell;

/// <summary>Store identifiers of the app, used to open its rating page.</summary>
public static class BuildConfig
{
    public static string AndroidAppID { get; set; } = "com.zandrik.puzzle.block";
    public static string IOSAppID { get; set; } = "com.zandrik.puzzle.block";
}
