using Engine;

namespace Game.Shell;

/// <summary>Asks whether to leave the game.</summary>
public sealed class QuitBoxView : Component
{
    /// <summary>Ends the application at once.</summary>
    public void OnQuitClick()
    {
        Log.Info("QuitBoxView: quit");
        Application.Quit();
    }

    /// <summary>Closes the box with its backdrop.</summary>
    public void OnCancelClick()
    {
        var helper = GetComponent<MessageBoxHelper>();
        if (helper != null) helper.DestroyParent();
        else Node.Destroy(Node.Parent ?? Node);
    }
}
