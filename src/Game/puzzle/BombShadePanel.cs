using System.Numerics;
using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Puzzle;

/// <summary>
/// The touch catcher above the board while a bomb is aimed: a press aims the bomb of its target button,
/// the back key leaves bomb mode. Presses on the target's icon go through to the button itself.
/// </summary>
public sealed class BombShadePanel : Component, IPointerDownHandler, IReturnEvent
{
    public BombDragCtrl? bombTarget;
    public Node? bombImage;

    protected override void Awake()
    {
        var catcher = Node.GetComponent<TouchCatcher>();
        if (catcher != null) catcher.Accept = AcceptsAt;
    }

    protected override void OnEnable() => ReturnEvent.Instance.AddListener(this);

    protected override void OnDisable() => ReturnEvent.Instance.RemoveListener(this);

    public void SetTarget(BombDragCtrl target)
    {
        bombTarget = target;
        bombImage = target.icon;
    }

    /// <summary>Only with a target, and nowhere on its icon.</summary>
    public bool AcceptsAt(Vector2 world)
    {
        if (bombTarget == null) return false;
        if (bombImage == null || !bombImage.ActiveInHierarchy) return true;
        return !bombImage.LocalRect.Contains(bombImage.WorldToLocal(world));
    }

    public void OnPointerDown(PointerEventData eventData) => bombTarget?.UsePointBomb(eventData);

    public bool OnRetrunClick()
    {
        bombTarget?.EndDragHandle();
        return true;
    }
}
