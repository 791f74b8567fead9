namespace Services.Bridges;

/// <summary>
/// Shows the plugins' system messages and alerts on screen. Called on the thread that called the plugin (the
/// main thread for the framework's façades).
/// </summary>
public interface IDesktopOverlay
{
    void ShowMessage(string message);

    /// <summary>
    /// Shows an alert. Return true when the overlay takes it: it then calls <paramref name="choose"/> once with
    /// the index of the button the player picked (from any thread; the listener is always called back on a worker
    /// thread). Return false to leave the alert to the desktop's automatic choice.
    /// </summary>
    bool ShowAlert(string title, string message, IReadOnlyList<string> buttonTitles, Action<int> choose);
}
