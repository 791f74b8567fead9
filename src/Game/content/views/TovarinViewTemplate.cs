/*
 * Builds the popup and wires its two buttons: closing goes through PopupKit.CloseBox, while play
 * goes to the TovarinView component on the root.
 */
using System.Numerics;
using Engine;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>"TovarinView": the maker's other game, with "Image/PlayBtn" and the close control.</summary>
internal static class TovarinViewTemplate
{
    /// <summary>
    /// Taken from TovarinView so that the view and its template cannot end up with different names.
    /// </summary>
    public const string Name = TovarinView.TemplateName;

    public static Node Build()
    {
        var box = PopupKit.Box(Name, new Vector2(860, 1000));
        // Added before the panel's contents because the play button below binds to this instance's
        // handler.
        var view = box.AddComponent<TovarinView>();
        var panel = PopupKit.Panel(box, "Image", Vector2.Zero, box.Size, ArtNames.PanelPopup).Node;
        PopupKit.Text(panel, "Title", new Vector2(0, 390), new Vector2(640, 100), "^tovarin_title", 62, PopupKit.Ink);
        PopupKit.CloseButton(panel).OnClick.AddListener(() => PopupKit.CloseBox(box));
        var icon = PopupKit.Panel(panel, "Icon", new Vector2(0, 170), new Vector2(260, 260), ArtNames.Gift, raycast: false);
        icon.PreserveAspect = true;
        PopupKit.Text(panel, "Text", new Vector2(0, -70), new Vector2(720, 200), "^tovarin_text", 44, PopupKit.InkSoft);
        PopupKit.TextButton(panel, "PlayBtn", new Vector2(0, -330), new Vector2(520, 150), ArtNames.ButtonGreen, "^tovarin_play")
            .OnClick.AddListener(view.OnPlayBtnClick);
        return box;
    }
}
