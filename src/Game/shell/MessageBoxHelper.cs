using Engine;

namespace Game.Shell;

/// <summary>On every pop-up box but the revive offer: the back key closes the box with its backdrop.</summary>
public sealed class MessageBoxHelper : Component, IReturnEvent
{
    protected override void OnEnable() => ReturnEvent.Instance.AddListener(this);

    protected override void OnDisable() => ReturnEvent.Instance.RemoveListener(this);

    /// <summary>Destroys the backdrop, and with it the box.</summary>
    public void DestroyParent()
    {
        // Leave the chain now: the box lives on until the end of the frame.
        ReturnEvent.Instance.RemoveListener(this);
        Node.Destroy(Node.Parent ?? Node);
    }

    public bool OnRetrunClick()
    {
        DestroyParent();
        return true;
    }
}
