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
    }

    public static Node BuildShadePanel()
    {
        var root = new Node(ShadePanelMgr.PANEL_NAME).Stretch();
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
        if (bg.Sprite?.HasBorder == true) bg.Type = ImageType.Sliced;
        var icon = new Node("ItemSprite", des) { Size = new Vector2(170, 170), LocalPosition = new Vector3(-360, 0, 0) };
        icon.AddComponent(new Image { RaycastTarget = false, PreserveAspect = true });
        var title = PopupKit.Text(des, "TitleText", new Vector2(90, 62), new Vector2(700, 80), "", 60, PopupKit.Ink);
        title.Alignment = Alignment.MiddleLeft;
        var text = PopupKit.Text(des, "DesText", new Vector2(90, -42), new Vector2(700, 120), "", 40, PopupKit.InkSoft);
        text.Alignment = Alignment.MiddleLeft;
        des.AddComponent<DesPanelLayout>();
        return root;
    }

    public static Node BuildPropsView()
    {
        var box = PopupKit.Box(PropsView.NAME, new Vector2(880, 760));
        box.AddComponent<PropsView>();
        var panel = PopupKit.Panel(box, "Image", Vector2.Zero, box.Size, ArtNames.PanelPopup).Node;
        PopupKit.Text(panel, "TitleText", new Vector2(0, 280), new Vector2(640, 90), "", 64, PopupKit.Ink);
        PopupKit.Panel(panel, "IconBg", new Vector2(0, 80), new Vector2(260, 260), ArtNames.PanelInner, raycast: false);
        var icon = new Node("ItemSprite", panel) { Size = new Vector2(220, 220), LocalPosition = new Vector3(0, 80, 0) };
        icon.AddComponent(new Image { RaycastTarget = false, PreserveAspect = true });
        PopupKit.Text(panel, "DesText", new Vector2(0, -170), new Vector2(720, 200), "", 46, PopupKit.InkSoft);
        PopupKit.CloseButton(panel).OnClick.AddListener(() => PopupKit.CloseBox(box));
        return box;
    }
}
