using Engine;

namespace Game.Shell;

/// <summary>A carousel item that hears when it comes into view and when it leaves it.</summary>
public sealed class ScrollItem : Component
{
    public bool isShow;
    public event Action<Node, int>? OnShow;
    public event Action<Node, int>? OnDisappear;

    /// <summary>Stores the state and tells the listeners, only when it changes.</summary>
    public void SetShow(bool flag, int index)
    {
        if (flag == isShow) return;
        isShow = flag;
        if (flag) OnShow?.Invoke(Node, index);
        else OnDisappear?.Invoke(Node, index);
    }
}
