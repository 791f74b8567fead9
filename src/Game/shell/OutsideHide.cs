using Engine;
using Engine.UI;

namespace Game.Shell;

/// <summary>A panel that hides itself when the player presses anywhere outside it.</summary>
public sealed class OutsideHide : Component, IPointerEnterHandler, IPointerExitHandler
{
    public bool isPointerInside;

    public void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;
    public void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    protected override void Update()
    {
        if (Input.PointerPressedThisFrame && !isPointerInside && !IsPointerOver()) Node.SetActive(false);
    }

    // Enter and exit arrive with the press itself; the rectangle decides on the very first frame.
    private bool IsPointerOver() => Node.LocalRect.Contains(Node.WorldToLocal(Input.PointerPosition));
}
