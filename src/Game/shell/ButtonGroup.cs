using Engine;
using Engine.UI;

namespace Game.Shell;

/// <summary>
/// Buttons of which one is highlighted: hovering highlights the entered one, a click moves the highlight.
/// A click on the button already chosen calls nothing unless <see cref="canRepeatClick"/> is set.
/// </summary>
public abstract class ButtonGroup : Component, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public bool canRepeatClick;
    public List<Action<PointerEventData>?> OnMouseEnter = new();
    public List<Action<PointerEventData>?> OnMouseExit = new();
    public List<Action<PointerEventData>?> OnMouseClick = new();
    public int currentClickIndex = -1;
    public int currentEnterIndex = -1;

    /// <summary>The button the event's target belongs to, or −1.</summary>
    public abstract int GetIndexFromData(PointerEventData data);

    public abstract void SetButtonSprite(int index, bool heilight);

    public void Init(int heilightIndex)
    {
        OnMouseEnter = new();
        OnMouseExit = new();
        OnMouseClick = new();
        currentClickIndex = heilightIndex;
        SetButtonSprite(heilightIndex, true);
    }

    public void OnPointerEnter(PointerEventData eventData) => OnEnter(eventData);
    public void OnPointerExit(PointerEventData eventData) => OnExit(eventData);
    public void OnPointerClick(PointerEventData eventData) => OnClick(eventData);

    public void OnEnter(PointerEventData data)
    {
        int index = GetIndexFromData(data);
        if (index == -1) return;
        if (currentClickIndex != index) SetButtonSprite(currentClickIndex, false);
        SetButtonSprite(index, true);
        At(OnMouseEnter, index)?.Invoke(data);
        currentEnterIndex = index;
    }

    public void OnExit(PointerEventData data)
    {
        if (currentEnterIndex == -1) return;
        SetButtonSprite(currentEnterIndex, false);
        At(OnMouseExit, currentEnterIndex)?.Invoke(data);
        currentEnterIndex = -1;
    }

    public void OnClick(PointerEventData data)
    {
        int index = GetIndexFromData(data);
        if (index == -1) return;
        SetButtonSprite(index, true);
        if (currentClickIndex != index) SetButtonSprite(currentClickIndex, false);
        if (canRepeatClick || currentClickIndex != index) At(OnMouseClick, index)?.Invoke(data);
        currentClickIndex = index;
    }

    private static Action<PointerEventData>? At(List<Action<PointerEventData>?> list, int index) =>
        index >= 0 && index < list.Count ? list[index] : null;

    /// <summary>The node the pointer event is aimed at.</summary>
    protected static Node? Target(PointerEventData data) => data.CurrentNode ?? data.PressNode;
}

/// <summary>A UI button of a <see cref="CanvasButtonGroup"/>: its image and the two sprites.</summary>
public sealed class CanvasButton
{
    public Image? image;
    public Sprite? normal;
    public Sprite? heilight;
}

/// <summary>A group of UI image buttons; a button is known by its image.</summary>
public sealed class CanvasButtonGroup : ButtonGroup
{
    public List<CanvasButton?> buttonList = new();

    public override int GetIndexFromData(PointerEventData data)
    {
        var img = Target(data)?.GetComponent<Image>();
        if (img == null) return -1;
        for (int i = 0; i < buttonList.Count; i++)
            if (buttonList[i]?.image == img) return i;
        return -1;
    }

    public override void SetButtonSprite(int index, bool heilight)
    {
        if (index < 0 || index >= buttonList.Count || buttonList[index] is not { image: { } img } b) return;
        img.Sprite = heilight ? b.heilight : b.normal;
    }
}

/// <summary>A button of a <see cref="SpriteButtonGroup"/>: the sprite object and its two sprites.</summary>
public sealed class SpriteButton
{
    public Node? image;
    public Sprite? normal;
    public Sprite? heilight;
}

/// <summary>A group of scene sprites used as buttons; a button is known by its sprite object.</summary>
public sealed class SpriteButtonGroup : ButtonGroup
{
    public List<SpriteButton?> buttonList = new();

    public override int GetIndexFromData(PointerEventData data)
    {
        var target = Target(data);
        if (target == null) return -1;
        for (int i = 0; i < buttonList.Count; i++)
            if (buttonList[i]?.image == target) return i;
        return -1;
    }

    public override void SetButtonSprite(int index, bool heilight)
    {
        if (index < 0 || index >= buttonList.Count || buttonList[index] is not { image: { } go } b) return;
        if (go.GetComponent<Image>() is { } img) img.Sprite = heilight ? b.heilight : b.normal;
    }
}
