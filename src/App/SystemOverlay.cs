using Game.Shell;
using Services.Bridges;

namespace App;

/// <summary>The plugins' system message and alert, shown by the game's own screens.</summary>
internal sealed class SystemOverlay : IDesktopOverlay
{
    public void ShowMessage(string message) => SystemPrompts.ShowMessage(message);

    public bool ShowAlert(string title, string message, IReadOnlyList<string> buttonTitles, Action<int> choose) =>
        SystemPrompts.ShowAlert(title, message, buttonTitles, choose);
}
