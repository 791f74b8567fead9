using Zandrik3D;

namespace Game.Shell;

public static class ApplicationHelper
{
    /// <summary>The sibling app's package identifier (a setting).</summary>
    public static string TovarinUrlScheme { get; set; } = "com.zandrik.puzzle.tovarin";

    public static bool IsInstalledTovarin() => ZKAppHelper.IsInstallApp(TovarinUrlScheme);
}
