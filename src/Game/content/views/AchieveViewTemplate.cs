/*
 * Builds the achievements page and its trophy rows as node trees, and registers both builders by
 * template name. Build creates the view object first, so buttons can be tied to its methods, then
 * lays out tabs, grade panel, trophy panel, corner buttons and tip, and adds the view to the root
 * at the end. BuildHonorRow makes one row for the trophy list, which Build leaves empty. Small
 * helpers create the positioned nodes, images and labels that both builders share.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Progression;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>
/// "AchieveView": the two tabs, the grade carousel with the chosen grade's details, the trophy grid of rows
/// "AchieveHonorItem" and the tip bubble. The root fills its parent, as a page of the home screen or alone.
/// </summary>
public static class AchieveViewTemplate
{
    public static readonly Color Light = Color.Hex("#E8ECFF");

    /// <summary>
    /// Has to run before a template is asked for by name. It also registers the statistics box,
    /// which the page's StatsBtn opens by name.
    /// </summary>
    public static void Register()
    {
        Templates.Register(AchieveView.NAME, Build);
        Templates.Register(AchieveHonorView.TEMPLATE_NAME, BuildHonorRow);
        StatsViewTemplate.Register();
    }

    private static Node N(string name, Node parent, Vector2 at, Vector2 size) =>
        new(name, parent) { Size = size, LocalPosition = new Vector3(at, 0) };

    /// <summary>
    /// Taps pass through unless raycast is set, so decoration does not block the buttons under it.
    /// </summary>
    private static Image Img(Node parent, string name, Vector2 at, Vector2 size, string sprite, bool raycast = false)
    {
        var img = N(name, parent, at, size).AddComponent(new Image(PopupKit.S(sprite)) { RaycastTarget = raycast, PreserveAspect = true });
        // A sprite with borders is sliced and fills the given size; any other keeps its
        // proportions inside it. A null sprite counts as having no border. The choice is made
        // once, from the sprite given here, and is not repeated if the sprite is changed later.
        if (img.Sprite?.HasBorder == true)
        {
            img.Type = ImageType.Sliced;
            img.PreserveAspect = false;
        }
        return img;
    }

    /// <summary>
    /// Returns a centred, single-line label; callers that need wrapping, left alignment or best fit
    /// change it afterwards.
    /// </summary>
    private static Label Text(Node parent, string name, Vector2 at, Vector2 size, string text, float fontSize, Color color)
    {
        var l = N(name, parent, at, size).AddComponent(new Label(text) { FontSize = fontSize, Color = color, RaycastTarget = false, Wrap = false });
        l.Alignment = Alignment.MiddleCenter;
        return l;
    }

    public static Node Build()
    {
        var root = new Node(AchieveView.NAME).Stretch();
        // The full-size background takes taps, so they do not reach whatever lies behind the page.
        root.AddComponent(new Image(PopupKit.S(ArtNames.BackgroundHome)) { RaycastTarget = true });
        // Created unattached because the tab and close listeners below need this very instance,
        // while its waking must wait until the panels exist.
        var view = new AchieveView();

        // Tabs along the top edge.
        var tabs = new Node("BtnGroup", root)
        {
            Size = new Vector2(900, 150),
            AnchorMin = new Vector2(0.5f, 1),
            AnchorMax = new Vector2(0.5f, 1),
            LocalPosition = new Vector3(0, -170, 0),
        };
        Img(tabs, "Bg", Vector2.Zero, tabs.Size, ArtNames.TabBar);
        // With a width of 420 and centres at -220 and 220, the tabs span -430 to -10 and 10 to
        // 430, leaving a gap of 20 within the 900 wide bar.
        Tab(tabs, "RankBt", new Vector2(-220, 0), "^achieve_rank", view.ClickRankBt);
        Tab(tabs, "HonorBt", new Vector2(220, 0), "^achieve_honor", view.ClickHonorBt);

        // Grades: the carousel and the details under it.
        var rank = new Node("RankPanel", root).Stretch(0, 0, 0, 280);
        var sv = ScrollView.Create(rank, "RankScrollView", new Vector2(1080, 420), vertical: false, horizontal: true);
        sv.Node.LocalPosition = new Vector3(0, 420, 0);
        sv.Inertia = true;
        var content = sv.Content!;
        // The layout sets the badges side by side and the fitter widens the content to their
        // total, so the scroll range follows the number of badges.
        content.AddComponent(new HorizontalLayout { Spacing = 10, ChildAlignment = Alignment.MiddleLeft });
        content.AddComponent(new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize });
        sv.Node.AddComponent(new CenterOnChild { Dir = 0 });

        // The box is 900 high around -250, so its top is at 200, just under the carousel, whose
        // lower edge is at 420 - 210 = 210.
        var info = N("InfoPanel", rank, new Vector2(0, -250), new Vector2(940, 900));
        var infoBg = Img(info, "Bg", Vector2.Zero, info.Size, ArtNames.PanelPopup);
        infoBg.RaycastTarget = false;
        Text(info, "RankName", new Vector2(0, 340), new Vector2(800, 110), "", 72, PopupKit.Ink);
        var pre = N("ScorePre", info, new Vector2(0, 220), new Vector2(700, 90));
        Img(pre, "Icon", new Vector2(-200, 0), new Vector2(70, 70), ArtNames.Trophy);
        Text(pre, "Label", new Vector2(-60, 0), new Vector2(200, 80), "^achieve_need", 44, PopupKit.InkSoft);
        var need = Text(pre, "RankScore", new Vector2(130, 0), new Vector2(240, 80), "0", 54, Color.Hex("#E0A21A"));
        // Left-aligned so the number starts at the same place beside its caption however many
        // digits it has.
        need.Alignment = Alignment.MiddleLeft;
        Text(info, "AwardTitle", new Vector2(0, 90), new Vector2(800, 70), "^achieve_prize", 44, PopupKit.InkSoft);
        var awards = N("AwardScrollView", info, new Vector2(0, -120), new Vector2(860, 300));
        var cells = N("Content", awards, Vector2.Zero, awards.Size);
        cells.AddComponent(new HorizontalLayout { Spacing = 40, ChildAlignment = Alignment.MiddleCenter });

        // Trophies: rows of three in a vertical list.
        var honor = new Node("HonorPanel", root).Stretch(0, 60, 0, 280);
        var hv = ScrollView.Create(honor, "HonorScrollView", new Vector2(1000, 1500), vertical: true);
        hv.Node.Stretch();
        var rows = hv.Content!;
        // Anchored across the top edge with the pivot at the top, the list takes the viewport's
        // width and grows downwards as the fitter raises its height for more rows.
        rows.AnchorMin = new Vector2(0, 1);
        rows.AnchorMax = new Vector2(1, 1);
        rows.Pivot = new Vector2(0.5f, 1);
        rows.AddComponent(new VerticalLayout { Spacing = 30, ChildAlignment = Alignment.UpperCenter, Padding = new Padding(0, 0, 40, 40) });
        rows.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        // Starts hidden because it shares the page area with the grade panel, which is left
        // active.
        honor.SetActive(false);

        // Alone, the page has its own way back.
        // the player's statistics, in a box of their own (made afresh each time, so its numbers are current)
        var stats = Img(root, "StatsBtn", Vector2.Zero, new Vector2(120, 120), ArtNames.Trophy, raycast: true);
        // Both anchors sit in the top left corner, so the offset holds for any page size: the 120
        // wide button covers 30 to 150 from the left and 20 to 140 from the top.
        stats.Node.AnchorMin = stats.Node.AnchorMax = new Vector2(0, 1);
        stats.Node.LocalPosition = new Vector3(90, -80, 0);
        // Without a UI manager the tap does nothing.
        PopupKit.Clickable(stats).OnClick.AddListener(static () => UIMgr.instance()?.PopUp(StatsViewTemplate.NAME));
        var close = Img(root, "CloseBtn", Vector2.Zero, new Vector2(120, 120), ArtNames.Close, raycast: true);
        close.Node.AnchorMin = close.Node.AnchorMax = new Vector2(1, 1);
        close.Node.LocalPosition = new Vector3(-90, -80, 0);
        close.Node.AddComponent<Button>().OnClick.AddListener(view.CloseAlone);
        // Starts hidden, so a page inside the home screen shows no close button.
        close.Node.SetActive(false);

        BuildTip(root);
        // Added last: it looks for its panels when it wakes.
        root.AddComponent(view);
        return root;
    }

    private static void Tab(Node tabs, string name, Vector2 at, string key, Action onClick)
    {
        var b = Img(tabs, name, at, new Vector2(420, 120), ArtNames.TabSelect, raycast: true);
        // Both tabs start equally faint; the template itself marks neither as chosen.
        b.Color = new Color(1, 1, 1, 0.35f);
        Text(b.Node, "Text", new Vector2(0, 5), new Vector2(380, 100), key, 54, Color.White);
        b.Node.AddComponent(new Button { TargetGraphic = b }).OnClick.AddListener(onClick);
    }

    private static void BuildTip(Node root)
    {
        var tip = N("TopTip", root, Vector2.Zero, new Vector2(620, 150));
        var bg = Img(tip, "Bg", Vector2.Zero, tip.Size, ArtNames.PanelDark, raycast: true);
        var arrow = Img(tip, "Arrow", new Vector2(0, -80), new Vector2(50, 30), ArtNames.Arrow);
        // The arrow's centre at -80 is 5 below the bubble's lower edge at -75, so the turned arrow
        // overlaps the rim and sticks out beneath it.
        arrow.Node.LocalRotation = -90;
        var label = Text(tip, "Content", Vector2.Zero, new Vector2(580, 130), "", 42, Color.White);
        label.Wrap = true;
        // The tip view gets its parts through fields here, so it does not depend on their node
        // names.
        var view = tip.AddComponent(new TopTipView { content = label, arrow = arrow.Node, bgImg = bg.Node });
        _ = view;
        tip.SetActive(false);
    }

    /// <summary>A row of three trophy slots "TrophyPanel0".."TrophyPanel2".</summary>
    public static Node BuildHonorRow()
    {
        var row = new Node(AchieveHonorView.TEMPLATE_NAME) { Size = new Vector2(1000, 440) };
        // Gives the vertical list a fixed row size to measure; with its spacing of 30, rows follow
        // each other every 470 units.
        row.AddComponent(new LayoutElement { PreferredWidth = 1000, PreferredHeight = 440 });
        for (int i = 0; i < AchieveHonorView.TROPHYNUM; i++)
        {
            // Slot centres fall at -330, 0 and 330; at 310 wide they leave gaps of 20 and end at
            // 485 either side, inside the row's 500. A fourth slot would lie outside the row.
            var slot = N("TrophyPanel" + i, row, new Vector2(-330 + i * 330, 0), new Vector2(310, 430));
            var bg = slot.AddComponent(new Image(PopupKit.S(ArtNames.PanelPopup)) { RaycastTarget = true, Type = ImageType.Sliced });
            slot.AddComponent(new Button { TargetGraphic = bg });
            var light = Img(slot, "Effect_Light", new Vector2(0, 90), new Vector2(300, 300), ArtNames.Rays);
            light.Color = new Color(1f, 0.86f, 0.4f, 0.8f);
            var lv = Img(slot, "HonorLvImg", new Vector2(0, 100), new Vector2(200, 200), "icon_honor_101");
            Img(lv.Node, "HonorIIcon", new Vector2(0, 4), new Vector2(120, 120), ArtNames.HonorIcon(1));
            var score = Text(slot, "ScoreText", new Vector2(0, -40), new Vector2(290, 60), "0/0", 40, PopupKit.Ink);
            score.BestFit = true;
            var item = N("Item", slot, new Vector2(0, -140), new Vector2(130, 110));
            Img(item, "Bg", Vector2.Zero, item.Size, ArtNames.PanelInner);
            Img(item, "Icon", Vector2.Zero, new Vector2(90, 90), "icon_props_001");
            Text(item, "Score", new Vector2(40, -36), new Vector2(80, 40), "1", 30, PopupKit.Ink).Node.SetActive(false);
            // This text spans -145 to -55 and so overlaps both ScoreText (-70 to -10) and Item
            // (-195 to -85); it starts hidden, and showing it calls for hiding those.
            var max = Text(slot, "MaxTxt", new Vector2(0, -100), new Vector2(290, 90), "^achieve_max", 56, Color.Hex("#E0A21A"));
            max.Node.SetActive(false);
            var red = Img(slot, "RedImg", new Vector2(130, 190), new Vector2(54, 54), ArtNames.BadgeRed);
            red.Node.SetActive(false);
        }
        // Init is called by hand once the loop is done, so the slots are already in place when it
        // runs.
        row.AddComponent<AchieveHonorView>().Init();
        return row;
    }
}
