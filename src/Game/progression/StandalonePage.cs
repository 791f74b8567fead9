using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Progression;

/// <summary>
/// Lets a page of the home screen also stand alone as a view: opened straight under the UI root (not inside
/// the home pager) it shows its close control and takes the back key; inside the pager it does neither.
/// </summary>
public sealed class StandalonePage : Component, IReturnEvent
{
    private Node? _close;
    private bool _listening;

    /// <summary>Opens the named page on its own above the other views.</summary>
    public static Node? Open(string name)
    {
        var ui = UIMgr.instance();
        if (ui == null) return null;
        var go = ui.GetView(name);
        if (go == null) return null;
        if (!ui.IsHaveView(name)) ui.PopView(go);
        return go;
    }

    public bool IsStandalone => Node.Parent != null && ReferenceEquals(Node.Parent, UIMgr.instance()?.RootCanvas);

    protected override void Awake()
    {
        _close = Node.Find("CloseBtn");
        _close?.GetComponent<Button>()?.OnClick.AddListener(Close);
    }

    // A template is built as a scene root and only then hung in its place: decide once it has started.
    protected override void Start() => Refresh();

    protected override void OnEnable()
    {
        if (_started) Refresh();
    }

    private bool _started;

    private void Refresh()
    {
        _started = true;
        bool alone = IsStandalone;
        _close?.SetActive(alone);
        if (alone && !_listening)
        {
            ReturnEvent.Instance.AddListener(this);
            _listening = true;
        }
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        ReturnEvent.Instance.RemoveListener(this);
        _listening = false;
    }

    public bool OnRetrunClick()
    {
        Close();
        return true;
    }

    public void Close()
    {
        var ui = UIMgr.instance();
        var name = Node.ResourceName ?? Node.Name;
        if (ui != null && ui.viewDic.TryGetValue(name, out var kept) && ReferenceEquals(kept, Node)) ui.OutView(name);
        else Node.Destroy(Node);
    }
}
