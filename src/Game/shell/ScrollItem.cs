using Engine;

namespace Game.Shell;

/// <summary>A carousel item that says when it comes into view and when it leaves it.</summary>
public sealed class ScrollItem : Component
{
    public delegate void ItemAction(Node item, int index);

    public bool isShow;

    public event ItemAction? OnShow;
    public event ItemAction? OnDisappear;

    /// <summary>Stores the state and announces a change; nothing when it is unchanged.</summary>
    public void SetShow(bool flag, int index)
    {
        if (flag == isShow) return;
        isShow = flag;
        if (flag) OnShow?.Invoke(Node, index);
        else OnDisappear?.Invoke(Node, index);
    }
}
