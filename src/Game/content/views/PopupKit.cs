/*
 * Builds the nodes that the view templates assemble: panels, texts, buttons and the close control.
 * Panel is the base: TextButton adds a caption to one and CloseButton places one in a corner, and
 * both finish in Clickable, which adds the button and its sound. Callers attach their own action
 * to the returned Button. CloseBox is the counterpart that takes a finished box down.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>Small builders shared by the pop-up templates, so the boxes look alike.</summary>
internal static class PopupKit
{
    public static readonly Color Ink = Color.Hex("#3A3F6B");
    public static readonly Color InkSoft = Color.Hex("#6A6F9B");

    public static Sprite? S(string name) => SpriteAtlasMgr.GetSprite(name);

    public static Node Box(string name, Vector2 size)
    {
        // The box starts without a parent; CloseBox allows for that case.
        var box = new Node(name) { Size = size };
        return box;
    }

    public static Image Panel(Node parent, string name, Vector2 center, Vector2 size, string sprite, bool raycast = true)
    {
        var n = new Node(name, parent) { Size = size, LocalPosition = new Vector3(center, 0) };
        var img = n.AddComponent(new Image(S(sprite)) { RaycastTarget = raycast });
        // Bordered sprites are sliced so that their corners keep their shape at any panel size. A
        // missing sprite makes the comparison false and leaves the type alone.
        if (img.Sprite?.HasBorder == true) img.Type = ImageType.Sliced;
        return img;
    }

    public static Label Text(Node parent, string name, Vector2 center, Vector2 size, string key, float fontSize, Color color)
    {
        var n = new Node(name, parent) { Size = size, LocalPosition = new Vector3(center, 0) };
        return n.AddComponent(new Label(key) { FontSize = fontSize, Color = color, Alignment = Alignment.MiddleCenter, Wrap = true, RaycastTarget = false });
    }

    /// <summary>A push button with a translated caption.</summary>
    public static Button TextButton(Node parent, string name, Vector2 center, Vector2 size, string sprite, string key)
    {
        var img = Panel(parent, name, center, size, sprite);
        // The caption is inset by 24 at the sides and 18 above and below: a 420 by 140 button
        // leaves 372 by 104. Longer text stays on one line and shrinks, down to size 28.
        var caption = Text(img.Node, "Text", new Vector2(0, 4), size - new Vector2(48, 36), key, 56, Color.White);
        caption.Wrap = false;
        caption.BestFit = true;
        caption.MinFontSize = 28;
        return Clickable(img);
    }

    /// <summary>Makes the image a button that clicks audibly.</summary>
    public static Button Clickable(Image img)
    {
        var b = img.Node.AddComponent<Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(img.Node.AddComponent<AudioHelper>().PlayClick);
        return b;
    }

    /// <summary>The round close control in a panel's upper right corner.</summary>
    public static Button CloseButton(Node panel)
    {
        // Reads the panel's size once, so it must be set beforehand. For 880 by 700 the centre is
        // (404, 314), and the 112-wide control overhangs both edges by 20.
        var half = panel.Size / 2;
        var img = Panel(panel, "CloseBtn", new Vector2(half.X - 36, half.Y - 36), new Vector2(112, 112), ArtNames.Close);
        img.PreserveAspect = true;
        return Clickable(img);
    }

    /// <summary>Closes the box that holds <paramref name="box"/>'s controls with its backdrop.</summary>
    public static void CloseBox(Node box)
    {
        var helper = box.GetComponent<MessageBoxHelper>();
        // Without a helper the parent is destroyed along with everything under it, or the box
        // itself when it has no parent.
        if (helper != null) helper.DestroyParent();
        else Node.Destroy(box.Parent ?? box);
    }
}
