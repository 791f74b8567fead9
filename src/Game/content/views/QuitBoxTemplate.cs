/*
 * Builds the box that asks whether to leave the game. The QuitBoxView component is attached before
 * the buttons, since their listeners bind to its OnQuitClick and OnCancelClick.
 */
using System.Numerics;
using Engine;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>"QuitBoxView": leave the game, or close the box and play on.</summary>
internal static class QuitBoxTemplate
{
    public const string Name = "QuitBoxView";

    public static Node Build()
    {
        var box = PopupKit.Box(Name, new Vector2(880, 640));
        var view = box.AddComponent<QuitBoxView>();
        var panel = PopupKit.Panel(box, "Image", Vector2.Zero, box.Size, ArtNames.PanelPopup).Node;
        PopupKit.Text(panel, "Title", new Vector2(0, 220), new Vector2(720, 100), "^quit_title", 66, PopupKit.Ink);
        PopupKit.Text(panel, "MsgText", new Vector2(0, 60), new Vector2(720, 160), "^quit_msg", 46, PopupKit.InkSoft);
        // The buttons are 360 wide with centres at -200 and 200, which leaves 40 between them.
        PopupKit.TextButton(panel, "QuitBtn", new Vector2(-200, -180), new Vector2(360, 140), ArtNames.ButtonRed, "^quit_ok")
            .OnClick.AddListener(view.OnQuitClick);
        PopupKit.TextButton(panel, "CancelBtn", new Vector2(200, -180), new Vector2(360, 140), ArtNames.ButtonGreen, "^quit_cancel")
            .OnClick.AddListener(view.OnCancelClick);
        return box;
    }
}
