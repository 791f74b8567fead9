/*
 * Assembles the bubble for one message and returns it without a parent, so placing it is the
 * caller's job; TopTipView gets its label and background node before SystemTip is added.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>The system message's bubble: a dark rounded panel with one line or two of white text.</summary>
internal static class SystemTipTemplate
{
    public static Node Build(string message)
    {
        var tip = new Node(SystemPrompts.TIP_NAME) { Size = new Vector2(860, 150) };
        tip.AddComponent(new CanvasOverride { SortingOrder = 15000 });
        var bg = tip.AddComponent(new Image(PopupKit.S(ArtNames.PanelDark)) { Color = new Color(1, 1, 1, 0.92f) });
        // Slicing needs a sprite with a border; a missing sprite also fails this test and leaves
        // the type alone.
        if (bg.Sprite?.HasBorder == true) bg.Type = ImageType.Sliced;
        var label = PopupKit.Text(tip, "Content", Vector2.Zero, new Vector2(800, 120), "", 42, Color.White);
        label.SetText(message);
        var view = tip.AddComponent<TopTipView>();
        view.content = label;
        view.bgImg = tip;
        tip.AddComponent<SystemTip>();
        return tip;
    }
}
