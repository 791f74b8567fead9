/*
 * Builds the full-screen result view for a promotion, and the small cells that show its awards.
 * Build puts a dimming image and the PromoteView component on a stretched root, then adds the
 * title panel, an empty award list and two buttons. The texts "TitleText" and "NewScore" start
 * blank, and Build adds no listener to the buttons, so node names are the handles by which other
 * code can reach these parts. BuildCell makes one award cell under the parent it is given.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>"PromoteView": "TitlePanel" (title text, badge, new score), "AwardScrollView" with its "Content",
/// and the controls "Home" and "ReTry".</summary>
internal static class PromoteViewTemplate
{
    public const string Name = PromoteView.TemplateName;

    public static Node Build()
    {
        var root = new Node(Name).Stretch();
        root.AddComponent(new Image(PopupKit.S(ArtNames.White)) { Color = LowBlurTemplate.Dim, RaycastTarget = true });
        root.AddComponent<PromoteView>();

        var title = PopupKit.Panel(root, "TitlePanel", new Vector2(0, 330), new Vector2(900, 760), ArtNames.PanelPopup).Node;
        PopupKit.Text(title, "Header", new Vector2(0, 300), new Vector2(760, 90), "^promote_title", 58, PopupKit.InkSoft);
        PopupKit.Text(title, "TitleText", new Vector2(0, 200), new Vector2(760, 100), "", 70, PopupKit.Ink);
        // The badge comes from the template registry, so its template should be registered before
        // this view is built. If it is not, or nothing is instantiated, the next line puts in an
        // empty node and the view still builds, without a badge picture.
        var badge = Templates.Exists(AchieveRankPool.TEMPLATE_NAME) ? Templates.Instantiate(AchieveRankPool.TEMPLATE_NAME, title) : null;
        badge ??= new Node("AchieveRankView", title);
        badge.Name = "AchieveRankView";
        badge.LocalPosition = new Vector3(0, -20, 0);
        PopupKit.Text(title, "NewScore", new Vector2(0, -270), new Vector2(700, 120), "", 96, PopupKit.Ink);

        var list = new Node("AwardScrollView", root) { Size = new Vector2(900, 300), LocalPosition = new Vector3(0, -250, 0) };
        // Left empty here; it is the place under the list for award cells.
        new Node("Content", list) { Size = list.Size };

        PopupKit.TextButton(root, "Home", new Vector2(-220, -620), new Vector2(380, 150), ArtNames.ButtonBlue, "^promote_home");
        PopupKit.TextButton(root, "ReTry", new Vector2(220, -620), new Vector2(380, 150), ArtNames.ButtonGreen, "^promote_retry");
        return root;
    }

    /// <summary>An award cell: the item's icon and its count.</summary>
    public static Node BuildCell(Node parent)
    {
        var cell = PopupKit.Panel(parent, "Item", Vector2.Zero, new Vector2(110, 120), ArtNames.PanelInner, raycast: false).Node;
        // The coin is a starting picture, as the blank "Num" is a starting count; the caller sets
        // both for the actual item.
        var icon = PopupKit.Panel(cell, "Icon", new Vector2(0, 12), new Vector2(76, 76), ArtNames.Coin, raycast: false);
        icon.PreserveAspect = true;
        var num = PopupKit.Text(cell, "Num", new Vector2(0, -40), new Vector2(110, 36), "", 28, PopupKit.Ink);
        num.Wrap = false;
        return cell;
    }
}
