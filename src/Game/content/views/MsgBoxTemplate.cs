/*
 * Builds the message box and, through AddButtons, an optional row of custom buttons on a box
 * already built. Build leaves the message text empty. AddButtons finds the panel by its node name
 * "Image", so that name has to stay the same in both methods.
 */
using System.Numerics;
using Engine;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>"MsgBoxView": a message ("Image/ContentBg/MsgText"), an OK control and a close control.</summary>
internal static class MsgBoxTemplate
{
    public const string Name = "MsgBoxView";

    public static Node Build()
    {
        var box = PopupKit.Box(Name, new Vector2(880, 700));
        var view = box.AddComponent<MsgBoxView>();
        var panel = PopupKit.Panel(box, "Image", Vector2.Zero, box.Size, ArtNames.PanelPopup).Node;
        PopupKit.Text(panel, "Title", new Vector2(0, 262), new Vector2(640, 90), "^msgbox_title", 64, PopupKit.Ink);
        var content = PopupKit.Panel(panel, "ContentBg", new Vector2(0, 30), new Vector2(760, 320), ArtNames.PanelInner, raycast: false).Node;
        PopupKit.Text(content, "MsgText", Vector2.Zero, new Vector2(700, 280), "", 46, PopupKit.Ink);
        var ok = PopupKit.TextButton(panel, "OkBtn", new Vector2(0, -250), new Vector2(420, 140), ArtNames.ButtonGreen, "^msgbox_ok");
        // OnBtnClick runs while the box still exists, and the box is closed after it. The close
        // control skips OnBtnClick and just closes.
        ok.OnClick.AddListener(() =>
        {
            view.OnBtnClick();
            PopupKit.CloseBox(box);
        });
        PopupKit.CloseButton(panel).OnClick.AddListener(() => PopupKit.CloseBox(box));
        return box;
    }

    /// <summary>Puts one control per title in a row where the OK control stands; each closes the box.</summary>
    public static void AddButtons(Node box, IReadOnlyList<string> titles, Action<int> onClick)
    {
        var panel = box.Find("Image");
        if (panel == null) return;
        const float rowWidth = 780, gap = 24;
        // Equal widths that fill the row with its gaps: 2 titles give (780 - 24) / 2 = 378, with
        // centres at -201 and 201; 3 titles give 244, with centres at -268, 0 and 268.
        float width = (rowWidth - gap * (titles.Count - 1)) / titles.Count;
        float x = -rowWidth / 2 + width / 2;
        for (int i = 0; i < titles.Count; i++)
        {
            // Copied for the lambda, which would otherwise see the loop's final i and report
            // titles.Count for any button.
            int index = i;
            var b = PopupKit.TextButton(panel, "Btn" + i, new Vector2(x, -250), new Vector2(width, 140),
                i == 0 ? ArtNames.ButtonGreen : ArtNames.ButtonBlue, "");
            // The title goes in through SetText after the button is made with an empty caption.
            b.Node.Find("Text")?.GetComponent<Engine.UI.Label>()?.SetText(titles[i]);
            b.OnClick.AddListener(() =>
            {
                onClick(index);
                PopupKit.CloseBox(box);
            });
            x += width + gap;
        }
    }
}
