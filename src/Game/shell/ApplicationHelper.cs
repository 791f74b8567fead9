using Engine;
using Zandrik3D;

namespace Game.Shell;

public static class ApplicationHelper
{
    /// <summary>The sibling app's package identifier (a setting).</summary>
    private static readonly WorldLocal<string> TovarinUrlSchemeW = new(() => "com.zandrik.puzzle.tovarin");
    public static string TovarinUrlScheme { get => TovarinUrlSchemeW.Value; set => TovarinUrlSchemeW.Value = value; }

    public static bool IsInstalledTovarin() => ZKAppHelper.IsInstallApp(TovarinUrlScheme);
}
