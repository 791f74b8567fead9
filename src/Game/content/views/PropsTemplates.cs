/*
 * Builds the views around the puzzle's props and registers them by name. BuildShadePanel makes a
 * lightly tinted full-screen overlay with a description panel for the prop in use, and
 * BuildPropsView makes the box in which a prop is bought. Icons and most texts start empty,
 * because both views serve whichever prop is current. Register must run before either view is
 * asked for by name.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Progression;
using Game.Puzzle;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>
/// The props' views: the shade overlay ("ShadePanel") with its description panel, the props offer
/// ("PropsView") and the blast player of a bomb button with "ef_bomb_01" and "ef_bomb_02".
/// </summary>
public static class PropsTemplates
{
    public static readonly Color ShadeTint = new(0.02f, 0.03f, 0.10f, 0.25f);

    public static void Register()
    {
        Templates.Register(ShadePanelMgr.PANEL_NAME, BuildShadePanel);
        Templates.Register(PropsView.NAME, BuildPropsView);
        // the offer opens the gold pop-up when the gold is short
        EconomyTemplates.Register();
    }

    public static Node BuildShadePanel()
    {
        var root = new Node(ShadePanelMgr.PANEL_NAME).Stretch();
        // The tint is faint, at an alpha of 0.25, but the image takes raycasts across the whole
        // root, so presses stop here and don't reach what lies beneath.
        root.AddComponent(new Image(PopupKit.S(ArtNames.White)) { Color = ShadeTint, RaycastTarget = true });
        root.AddComponent<FadeGroup>();
        root.AddComponent<ShadePanelView>();
        // Placed for each prop by its layout, away from the score and the objects the prop works with.
        var des = new Node("DesPanel", root)
        {
            Size = new Vector2(980, 250),
            AnchorMin = new Vector2(0.5f, 1),
            AnchorMax = new Vector2(0.5f, 1),
            Pivot = new Vector2(0.5f, 1),
            LocalPosition = new Vector3(0, -40, 0),
        };
        var bg = des.AddComponent(new Image(PopupKit.S(ArtNames.PanelPopup)) { RaycastTarget = false });
        // Slicing needs a border on the sprite. Without one, or when no sprite was found, the
        // image keeps its default type.
        if (bg.Sprite?.HasBorder == true) bg.Type = ImageType.Sliced;
        var icon = new Node("ItemSprite", des) { Size = new Vector2(170, 170), LocalPosition = new Vector3(-360, 0, 0) };
        icon.AddComponent(new Image { RaycastTarget = false, PreserveAspect = true });
        // The text starts at 90 - 350 = -260, just right of the icon, whose right edge is at -360
        // + 85 = -275. Both texts share this left edge, so change their x and width together.
        var title = PopupKit.Text(des, "TitleText", new Vector2(90, 62), new Vector2(700, 80), "", 60, PopupKit.Ink);
        title.Alignment = Alignment.MiddleLeft;
        var text = PopupKit.Text(des, "DesText", new Vector2(90, -42), new Vector2(700, 120), "", 40, PopupKit.InkSoft);
        text.Alignment = Alignment.MiddleLeft;
        des.AddComponent<DesPanelLayout>();
        return root;
    }

    public static Node BuildPropsView()
    {
        var box = PopupKit.Box(PropsView.NAME, new Vector2(880, 860));
        var panel = PopupKit.Panel(box, "Bg", Vector2.Zero, box.Size, ArtNames.PanelPopup).Node;
        PopupKit.Text(panel, "TitleTxt", new Vector2(0, 330), new Vector2(640, 90), "", 64, PopupKit.Ink);
        var iconBg = PopupKit.Panel(panel, "IconBg", new Vector2(0, 130), new Vector2(260, 260), ArtNames.PanelInner, raycast: false).Node;
        var icon = new Node("IconImg", iconBg) { Size = new Vector2(220, 220) };
        icon.AddComponent(new Image { RaycastTarget = false, PreserveAspect = true });
        PopupKit.Text(panel, "DesText", new Vector2(0, -110), new Vector2(720, 180), "", 44, PopupKit.InkSoft);
        // The caption is empty because the button's own "Text" node is turned into the price label
        // below.
        var buy = PopupKit.TextButton(panel, "BuyBtn", new Vector2(0, -310), new Vector2(440, 150), ArtNames.ButtonGreen, "");
        // the price with a coin instead of a caption
        var caption = buy.Node.Find("Text")!;
        // Once renamed, the node is found as "CostText". Moving it to x = 36 makes room for the
        // coin on the left.
        caption.Name = "CostText";
        caption.LocalPosition = new Vector3(36, 4, 0);
        caption.Size = new Vector2(240, 100);
        var coin = new Node("Coin", buy.Node) { Size = new Vector2(90, 90), LocalPosition = new Vector3(-90, 6, 0) };
        coin.AddComponent(new Image(PopupKit.S(CoinFlight.COIN_SPRITE)) { RaycastTarget = false, PreserveAspect = true });
        // Attached after the widgets, so they are already in the tree when the component joins it.
        box.AddComponent<PropsView>();
        // The close control sits in the inner panel, but the lambda captures box, so the entire
        // pop-up closes.
        PopupKit.CloseButton(panel).OnClick.AddListener(() => PopupKit.CloseBox(box));
        return box;
    }
}
