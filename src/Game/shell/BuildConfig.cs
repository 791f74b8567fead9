using Engine;
namespace Game.Shell;

/// <summary>Store identifiers of the app, used to open its rating page.</summary>
public static class BuildConfig
{
    private static readonly WorldLocal<string> AndroidAppIDW = new(() => "com.zandrik.puzzle.block");
    public static string AndroidAppID { get => AndroidAppIDW.Value; set => AndroidAppIDW.Value = value; }
    private static readonly WorldLocal<string> IOSAppIDW = new(() => "com.zandrik.puzzle.block");
    public static string IOSAppID { get => IOSAppIDW.Value; set => IOSAppIDW.Value = value; }
}
