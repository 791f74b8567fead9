/*
 * Builds the star-rating pop-up as a node tree and wires it to a PraiseView component. Build
 * attaches the view early, because the close, star and rate listeners bind to its methods, and
 * then hands it the widgets through its fields: content, memeImg, meme, stars and rateBtn. A star
 * tap reaches the view as an index from 0 to 4.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Progression;

namespace Game.Content.Views;

/// <summary>"PraiseView": five stars, the face and words that go with them, and the rate button.</summary>
public static class PraiseViewTemplate
{
    public const string Name = PraiseView.NAME;

    public static Node Build()
    {
        var box = PopupKit.Box(Name, new Vector2(920, 1040));
        var view = box.AddComponent<PraiseView>();
        PopupKit.Panel(box, "Image", Vector2.Zero, box.Size, ArtNames.PanelPopup);
        PopupKit.Text(box, "Title", new Vector2(0, 400), new Vector2(760, 110), "^praise_title", 64, PopupKit.Ink);
        PopupKit.CloseButton(box).OnClick.AddListener(view.DestroyParent);
        view.content = PopupKit.Text(box, "Content", new Vector2(0, 140), new Vector2(760, 260), "^praise_content", 46, PopupKit.InkSoft).Node;

        var face = new Node("MemeImg", box) { Size = new Vector2(210, 210), LocalPosition = new Vector3(0, 200, 0) };
        view.memeImg = face.AddComponent(new Image(PopupKit.S("icon_022")) { RaycastTarget = false, PreserveAspect = true });
        view.meme = PopupKit.Text(box, "Meme", new Vector2(0, 30), new Vector2(780, 110), "", 50, PraiseView.goodColor);

        var stars = new Node("Stars", box) { Size = new Vector2(800, 160), LocalPosition = new Vector3(0, -140, 0) };
        for (int i = 0; i < 5; i++)
        {
            // Centres lie 156 apart around the middle star: i = 0 gives (0 - 2) * 156 = -312 and i
            // = 4 gives 312, so stars 140 wide keep a gap of 16.
            var star = new Node("Star" + i, stars) { Size = new Vector2(140, 140), LocalPosition = new Vector3((i - 2) * 156, 0, 0) };
            star.AddComponent(new Image(PopupKit.S(ArtNames.StarEmpty)) { RaycastTarget = true, PreserveAspect = true });
            var fill = new Node("Fill", star) { Size = star.Size };
            // The fill covers the empty star but takes no raycast, so the tap still lands on the
            // star that carries the button.
            view.stars[i] = fill.AddComponent(new Image(PopupKit.S(ArtNames.Star)) { RaycastTarget = false, PreserveAspect = true });
            var b = star.AddComponent<Button>();
            // The lambda needs a copy of its own: a for loop has one shared i, which would be 5 by
            // the time a star is tapped.
            int index = i;
            b.OnClick.AddListener(() => view.OnStarClick(index));
        }

        var rate = PopupKit.TextButton(box, "RateBtn", new Vector2(0, -360), new Vector2(480, 150), ArtNames.ButtonGreen, "^praise_rate");
        // Sets this caption apart from "DisableText", added next to the same button. From here on
        // a lookup of "Text" no longer finds it.
        rate.Node.Find("Text")!.Name = "EnableText";
        var disabled = PopupKit.Text(rate.Node, "DisableText", new Vector2(0, 4), new Vector2(430, 110), "^praise_pick", 44, Color.White);
        disabled.Wrap = false;
        disabled.BestFit = true;
        disabled.MinFontSize = 26;
        rate.OnClick.AddListener(view.OnRateClick);
        view.rateBtn = rate;
        return box;
    }
}
