using System.Numerics;
using Engine;
using Engine.UI;
using Game.Puzzle;

namespace Game.Content.Views;

/// <summary>
/// Places the prop's description where it hides nothing the player needs: the score, the best score and the
/// grade bar stay in sight, and so do the objects the prop works with. A bomb is aimed at the board, so the
/// description lies over the tray, which waits meanwhile; rotation needs the tray, so the description lies in
/// the bottom panel beside the rotation button, over the buttons that wait. Both follow the panels wherever
/// the layout puts them (portrait or wide).
/// </summary>
public sealed class DesPanelLayout : Component
{
    public const float PADDING = 28;
    /// <summary>Gap between the rotation button and the description beside it.</summary>
    public const float BESIDE_GAP = 24;

    /// <summary>Moves and sizes the panel for <paramref name="kind"/>; <paramref name="canvas"/> holds the game view.</summary>
    public void Place(eShadeEnum kind, Node canvas)
    {
        var parent = Node.Parent;
        if (parent == null) return;
        Vector2 centre, size;
        if (kind == eShadeEnum.Spin)
        {
            var bottom = canvas.Find("Game/BottomPanel");
            var button = canvas.Find("Game/BottomPanel/Reset");
            if (bottom == null || button == null) return;
            var b = bottom.LocalRect;
            float left = button.LocalPosition.X + button.Size.X / 2 + BESIDE_GAP;
            var from = bottom.LocalToWorld(new Vector2(left, b.Y + 10));
            var to = bottom.LocalToWorld(new Vector2(b.XMax, b.YMax - 10));
            centre = (from + to) / 2;
            size = Vector2.Abs(to - from);
        }
        else
        {
            var tray = canvas.Find("Game/ChipPanel");
            if (tray == null) return;
            centre = tray.LocalToWorld(tray.LocalRect.Center);
            size = new Vector2(MathF.Min(980, tray.Size.X), MathF.Min(250, tray.Size.Y));
        }
        Node.AnchorMin = Node.AnchorMax = Node.Pivot = new Vector2(0.5f, 0.5f);
        Node.Size = size;
        Node.LocalPosition = new Vector3(parent.WorldToLocal(centre), Node.LocalPosition.Z);
        Arrange(size);
    }

    // Icon on the left, as tall as the panel allows; title and description beside it, shrinking to fit.
    private void Arrange(Vector2 size)
    {
        float icon = MathF.Min(170, size.Y - 2 * PADDING);
        var sprite = Node.Find("ItemSprite");
        if (sprite != null)
        {
            sprite.Size = new Vector2(icon, icon);
            sprite.LocalPosition = new Vector3(-size.X / 2 + PADDING + icon / 2, 0, 0);
        }
        float textLeft = -size.X / 2 + PADDING * 2 + icon, textRight = size.X / 2 - PADDING;
        float width = textRight - textLeft, x = (textLeft + textRight) / 2;
        float inner = size.Y - 2 * PADDING;
        Fit("TitleText", new Vector2(x, inner / 2 - inner * 0.16f), new Vector2(width, inner * 0.32f));
        Fit("DesText", new Vector2(x, -inner * 0.16f), new Vector2(width, inner * 0.68f));
    }

    private void Fit(string name, Vector2 at, Vector2 size)
    {
        var n = Node.Find(name);
        if (n == null) return;
        n.Size = size;
        n.LocalPosition = new Vector3(at, 0);
        if (n.GetComponent<Label>() is { } label)
        {
            label.BestFit = true;
            label.MinFontSize = Math.Min(label.FontSize, 24);
        }
    }
}
