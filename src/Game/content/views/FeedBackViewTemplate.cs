/*
 * Builds the feedback pop-up: a panel with a title, five answer rows and two buttons, all wired to
 * one FeedBackView. The view is attached before the controls are made, because their listeners are
 * bound to its methods and each toggle is added to its list. The answer texts start empty here.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>"FeedBackView": five answers under "Image/Toggles" (each with its text "Content"), and the
/// controls "Image/CancelBtn" and "Image/SubmitBtn".</summary>
internal static class FeedBackViewTemplate
{
    public const string Name = FeedBackView.TemplateName;
    /// <summary>
    /// Must not exceed the number of handlers in Build, or the loop runs past the end of that
    /// array.
    /// </summary>
    public const int ANSWERS = 5;

    public static Node Build()
    {
        var box = PopupKit.Box(Name, new Vector2(900, 1220));
        var view = box.AddComponent<FeedBackView>();
        var panel = PopupKit.Panel(box, "Image", Vector2.Zero, box.Size, ArtNames.PanelPopup).Node;
        PopupKit.Text(panel, "Title", new Vector2(0, 500), new Vector2(760, 120), "^feedback_title", 58, PopupKit.Ink);

        var toggles = new Node("Toggles", panel) { Size = new Vector2(760, 760), LocalPosition = new Vector3(0, 5, 0) };
        // A toggle's listener receives only the new bool, not which row changed, so each row gets
        // its own method.
        Action<bool>[] handlers = [view.OnChange1, view.OnChange2, view.OnChange3, view.OnChange4, view.OnChange5];
        for (int i = 0; i < ANSWERS; i++)
        {
            // Rows are centred at y = 300, 150, 0, -150 and -300; at 136 tall they leave gaps of
            // 14. Names count from 1, while the loop index counts from 0.
            var row = PopupKit.Panel(toggles, "Toggle" + (i + 1), new Vector2(0, 300 - i * 150), new Vector2(760, 136), ArtNames.PanelInner);
            PopupKit.Panel(row.Node, "Box", new Vector2(-310, 0), new Vector2(84, 84), ArtNames.ButtonWhite, raycast: false);
            var check = PopupKit.Panel(row.Node, "Check", new Vector2(-310, 4), new Vector2(70, 70), ArtNames.Check, raycast: false);
            check.PreserveAspect = true;
            var content = PopupKit.Text(row.Node, "Content", new Vector2(60, 0), new Vector2(600, 110), "", 42, PopupKit.Ink);
            content.Alignment = Alignment.MiddleLeft;
            var toggle = row.Node.AddComponent<Toggle>();
            toggle.Graphic = check;
            toggle.OnValueChanged.AddListener(handlers[i]);
            // Added in row order, so the list index is the row's index: "Toggle1" is at 0.
            view.toggles.Add(toggle);
        }

        PopupKit.TextButton(panel, "CancelBtn", new Vector2(-200, -480), new Vector2(360, 140), ArtNames.ButtonGrey, "^feedback_cancel")
            .OnClick.AddListener(view.OnCancelClick);
        PopupKit.TextButton(panel, "SubmitBtn", new Vector2(200, -480), new Vector2(360, 140), ArtNames.ButtonGreen, "^feedback_submit")
            .OnClick.AddListener(view.OnSubmitClick);
        return box;
    }
}
