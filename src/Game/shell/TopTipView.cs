/*
 * Shows a tip bubble at a requested world position and shifts it so that it stays within the
 * camera's view. The setters store text or position and raise contentChange; LateUpdate then
 * places arrow and bubble once, however many setters ran. While enabled, it listens for the back
 * key, and a press outside or that key deactivates the node.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Shell;

/// <summary>
/// A tip bubble with an arrow, kept inside the screen, that closes on a touch outside it or on the back key.
/// The content, the arrow and the background are set by the template.
/// </summary>
public sealed class TopTipView : Component, IReturnEvent, IPointerEnterHandler, IPointerExitHandler
{
    public enum ArrowType
    {
        ArrowUp = 0,
        ArrowDown = 1,
    }

    public bool isPointerInside;
    public Label? content;
    public Node? arrow;
    /// <summary>The background, whose size is the content size.</summary>
    public Node? bgImg;
    public int margin = 26;
    public bool contentChange;
    /// <summary>
    /// The arrow's aim; only its X is read. Setting it does not request a placement, so set it
    /// before SetShowPos or SetText.
    /// </summary>
    public Vector3 targetPos;
    public Vector3 showPos;
    public ArrowType etype = ArrowType.ArrowDown;

    protected override void OnEnable() => ReturnEvent.Instance.AddListener(this);

    protected override void OnDisable()
    {
        ReturnEvent.Instance.RemoveListener(this);
        // A node hidden under the pointer may get no exit event; a stale true would make the next
        // showing ignore touches outside.
        isPointerInside = false;
    }

    protected override void Start() => Place();

    protected override void Update()
    {
        if (Input.PointerPressedThisFrame && !isPointerInside) Node.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (!contentChange) return;
        contentChange = false;
        Place();
    }

    public void SetI18nText(string str, string[] param)
    {
        if (content != null)
        {
            // Label.SetKey takes object arguments.
            var args = new object?[param?.Length ?? 0];
            // A null param gives an empty array, so the loop never reaches the null.
            for (int i = 0; i < args.Length; i++) args[i] = param![i];
            content.SetKey(str, args);
            content.Refresh();
        }
        contentChange = true;
    }

    public void SetText(string str)
    {
        if (content != null) content.Text = str;
        contentChange = true;
    }

    /// <summary>Shows the bubble at the given world position.</summary>
    public void SetShowPos(Vector3 pos)
    {
        showPos = pos;
        // Closing only deactivates the node, so showing it again has to reactivate it.
        Node.SetActive(true);
        contentChange = true;
    }

    public bool OnRetrunClick()
    {
        Node.SetActive(false);
        return true;
    }

    public void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;

    public void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    private void Place()
    {
        PlaceArrow();
        PlaceBubble();
    }

    private Vector2 ContentSize => bgImg?.Size ?? Node.Size;

    private void PlaceArrow()
    {
        if (arrow == null) return;
        var size = ContentSize;
        int h = (int)size.Y;
        int contentWidth = (int)size.X;
        int arrowWidth = (int)arrow.Size.X;
        int t = (int)targetPos.X;
        // The farthest target X at which a centred arrow still fits: with a 40-wide arrow and
        // 400-wide content, 510 - 20 - 200 = 290.
        int l = 510 - arrowWidth / 2 - contentWidth / 2;
        int c = t <= l ? t : l * Math.Sign(t);
        float x;
        // With that limit of 290, target 100 gives x = 0. Target 400 gives c = 290, so the arrow
        // shifts by target minus bubble X: for a bubble at 290 that is 110, below the cap of 200 -
        // 60 = 140.
        if (c >= Math.Abs(t)) x = 0;
        else x = Math.Min((int)(targetPos.X - Node.LocalPosition.X), contentWidth / 2 - 60);
        arrow.LocalPosition = new Vector3(x, -h / 2 - 5, 0);
    }

    private void PlaceBubble()
    {
        var n = Node;
        n.WorldPosition = new Vector2(showPos.X, showPos.Y);
        var lowerLeft = MainCamera.ViewportToWorldPoint(Vector3.Zero);
        var upperRight = MainCamera.ViewportToWorldPoint(Vector3.One);
        Vector2 min = new(lowerLeft.X, lowerLeft.Y), max = new(upperRight.X, upperRight.Y);
        if (n.Parent is { } parent)
        {
            // The corners must be in the parent's space, because they are compared with
            // LocalPosition below.
            min = parent.WorldToLocal(min);
            max = parent.WorldToLocal(max);
        }
        var size = ContentSize;
        float w = size.X, h = size.Y;
        // Edges are half a size from the centre: with min.X = -540 and width 400, a bubble at -500
        // moves to -340.
        var p = n.LocalPosition;
        // In this order, so the later moves win when the bubble is larger than the screen.
        if (p.X - w / 2 < min.X) p.X = min.X + w / 2;
        if (p.Y - h / 2 < min.Y) p.Y = min.Y + h / 2;
        if (p.X + w / 2 > max.X) p.X = max.X - w / 2;
        if (p.Y + h / 2 > max.Y) p.Y = max.Y - h / 2;
        n.LocalPosition = p;
    }
}
