/*
 * Asks ZKAppHelper whether the sibling app is installed, reading the identifier at each call, so a
 * newly set value counts from the next query.
 */
using Engine;
using Zandrik3D;

namespace Game.Shell;

public static class ApplicationHelper
{
    private static readonly WorldLocal<string> TovarinUrlSchemeW = new(() => "com.zandrik.puzzle.tovarin");
    /// <summary>The sibling app's package identifier (a setting).</summary>
    public static string TovarinUrlScheme { get => TovarinUrlSchemeW.Value; set => TovarinUrlSchemeW.Value = value; }

    public static bool IsInstalledTovarin() => ZKAppHelper.IsInstallApp(TovarinUrlScheme);
}
