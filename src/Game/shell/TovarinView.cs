using Engine;
using Zandrik3D;

namespace Game.Shell;

/// <summary>The box that promotes the maker's other game: plays it when installed, else opens its store page.</summary>
public sealed class TovarinView : Component
{
    public const string TemplateName = "TovarinView";

    public void OnPlayBtnClick()
    {
        var id = ApplicationHelper.TovarinUrlScheme;
        if (ZKAppHelper.IsInstallApp(id)) ZKAppHelper.OpenInstalledApp(id);
        else ZKAppHelper.ShowStore(id, true);
    }
}
