using Engine;
using Game.Shell;

namespace Game.Puzzle;

/// <summary>
/// The one shade overlay under the UI canvas and the action to run when the player closes it. A request
/// while the overlay is up is ignored as a whole, so the shown kind keeps its own end action.
/// </summary>
public sealed class ShadePanelMgr : Singleton<ShadePanelMgr>
{
    public const string PANEL_NAME = "ShadePanel";

    private ShadePanelView? _view;

    public Action? EndHandler { get; private set; }

    /// <summary>The overlay, found under the UI canvas (made there from its template the first time).</summary>
    public ShadePanelView? View
    {
        get
        {
            if (_view != null && !_view.IsDestroyed) return _view;
            _view = null;
            var canvas = UIMgr.instance()?.RootCanvas;
            if (canvas == null) return null;
            var n = canvas.Find(PANEL_NAME);
            if (n == null && Templates.Exists(PANEL_NAME))
            {
                n = Templates.Instantiate(PANEL_NAME, canvas);
                if (n != null)
                {
                    n.Name = PANEL_NAME;
                    n.LocalPosition = default;
                    n.SetActive(false);
                }
            }
            _view = n?.GetComponent<ShadePanelView>();
            if (_view == null) Log.Error("[E]: no shade overlay '" + PANEL_NAME + "' under the UI canvas");
            return _view;
        }
    }

    public bool IsShown => _view != null && !_view.IsDestroyed && _view.Node.ActiveSelf;

    public void ShowShadePanel(eShadeEnum kind, Action? endHandler)
    {
        var view = View;
        if (view == null || view.Node.ActiveSelf) return;
        EndHandler = endHandler;
        view.ShowShadePanelView(kind);
    }

    /// <summary>Closes the overlay without its end action.</summary>
    public void HideShadePanel()
    {
        EndHandler = null;
        if (_view != null && !_view.IsDestroyed) _view.EndShadePanel();
    }

    /// <summary>Closes the overlay and runs its end action.</summary>
    public void EndShadePanel()
    {
        var end = EndHandler;
        EndHandler = null;
        if (_view != null && !_view.IsDestroyed) _view.EndShadePanel();
        end?.Invoke();
    }
}
