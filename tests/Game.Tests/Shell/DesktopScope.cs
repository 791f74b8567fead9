using Engine;
using Services.Bridges;
using Zandrik3D;

namespace Game.Tests.Shell;

/// <summary>
/// The desktop plugins registered over a scratch folder with the opener recording instead of launching, the
/// version text fixed; everything put back on dispose.
/// </summary>
internal sealed class DesktopScope : IDisposable
{
    public const string VERSION = "2.3.4";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "desktop-scope-" + Guid.NewGuid().ToString("N"));

    public DesktopScope(params string[] installedApps)
    {
        Directory.CreateDirectory(_dir);
        DesktopBridges.Register(_dir);
        DesktopBridges.InstalledApps = installedApps;
        DesktopOpener.LaunchEnabled = false;
        ZKPlatformServices.AppVersion = static () => VERSION;
    }

    public void Dispose()
    {
        DesktopBridges.ResetForTests();
        DesktopOpener.LaunchEnabled = true;
        ZKPlatformServices.AppVersion = null!;
        Application.OpenUrlHandler = url => Log.Warning($"no URL opener for '{url}'");
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
