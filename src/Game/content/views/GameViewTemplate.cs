using System.Numerics;
using Engine;
using Engine.UI;
using Game.Flow;
using Game.Puzzle;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>
/// "GameView": the board with its corner references, the tray, the heads-up panel, the prop buttons, the bomb
/// shade, the wipe-celebration player and the wipe-burst pool. <see cref="GameViewLayout"/> arranges it for
/// portrait and wide windows.
/// </summary>
public static class GameViewTemplate
{
    public const string Name = "GameView";
    public const float CELL = 122f;
    public const float BOARD = CELL * 8;

    public static readonly Color Ink = Color.Hex("#E8ECFF");
    public static readonly Color InkSoft = Color.Hex("#AEB8E8");
    public static readonly Color Gold = Color.Hex("#FFD45A");

    public static void Register()
    {
        Templates.Register(Name, Build);
        // The tutorial's view plays over the board and is made when the board's first step starts.
        GuidePanelTemplate.Register();
        PropsTemplates.Register();
        SettleTemplates.Register();
    }

    private static Sprite? S(string name) => ResourceMgr.GetIcon(name);

    private static Node N(string name, Node parent, Vector2 at, Vector2 size)
    {
        var n = new Node(name, parent) { Size = size };
        n.LocalPosition = new Vector3(at, 0);
        return n;
    }

    private static Image Img(string name, Node parent, Vector2 at, Vector2 size, string sprite, bool raycast = false)
    {
        var img = N(name, parent, at, size).AddComponent(new Image(S(sprite)) { RaycastTarget = raycast });
        if (img.Sprite?.HasBorder == true) img.Type = ImageType.Sliced;
        return img;
    }

    private static Label Text(string name, Node parent, Vector2 at, Vector2 size, string text, float fontSize, Color color)
    {
        var l = N(name, parent, at, size).AddComponent(new Label(text) { FontSize = fontSize, Color = color, RaycastTarget = false });
        l.Alignment = Alignment.MiddleCenter;
        return l;
    }

    public static Node Build()
    {
        var root = new Node(Name).Stretch();
        Img("Bg", root, Vector2.Zero, Vector2.One, ArtNames.BackgroundGame).Node.Stretch(-400, -400, -400, -400);

        var ctrl = new GameCtrl();

        // Board: frame, cells laid out by the grid, then the corner references.
        var boardBg = Img("BoardBg", root, Vector2.Zero, new Vector2(BOARD + 44, BOARD + 44), ArtNames.PanelBoard);
        var gameRect = N("GameRect", root, Vector2.Zero, new Vector2(BOARD, BOARD));
        Raisable(gameRect);
        gameRect.AddComponent(new GridLayout
        {
            CellSize = new Vector2(CELL, CELL),
            Constraint = GridConstraint.FixedColumnCount,
            ConstraintCount = 8,
            StartCorner = GridCorner.UpperLeft,
            StartAxis = GridAxis.Horizontal,
        });
        var left = N("LeftCell", gameRect, new Vector2(-BOARD / 2, BOARD / 2), Vector2.Zero);
        left.AddComponent(new LayoutElement { IgnoreLayout = true });
        var right = N("RightCell", gameRect, new Vector2(BOARD / 2, BOARD / 2), Vector2.Zero);
        right.AddComponent(new LayoutElement { IgnoreLayout = true });
        // Wipe bursts share the board's local space but are drawn above its blocks.
        var effectRoot = N("EffectRoot", root, Vector2.Zero, new Vector2(BOARD, BOARD));
        var anim = effectRoot.AddComponent<AnimationMgr>();
        anim.effectRoot = effectRoot;

        // Tray.
        var tray = N("ChipPanel", root, Vector2.Zero, new Vector2(1040, 300));
        ctrl.chipGroup = tray.AddComponent<FadeGroup>();
        ctrl.chipPanelTf = tray;
        Raisable(tray);

        // The tutorial's references: the board's top-left corner (kept there by the layout) and the burst
        // shown behind the grade badge at its last step (so before the top panel).
        N("LeftTop", root, new Vector2(-BOARD / 2, BOARD / 2), Vector2.Zero);
        var guideEffect = N("GuideEffect", root, Vector2.Zero, new Vector2(620, 620));
        var rays = Img("Rays", guideEffect, Vector2.Zero, new Vector2(620, 620), ArtNames.Rays);
        rays.Color = new Color(1f, 0.86f, 0.4f, 0.85f);
        Img("Glow", guideEffect, Vector2.Zero, new Vector2(460, 460), ArtNames.Glow).Color = new Color(1f, 0.93f, 0.6f, 0.9f);
        guideEffect.SetActive(false);

        BuildTopPanel(root, ctrl);
        BuildBottomPanel(root, ctrl);

        // Takes the presses that aim a bomb; the shade overlay does the darkening.
        var shade = new Node("BombShadePanel", root).Stretch(-400, -400, -400, -400);
        shade.AddComponent<TouchCatcher>();
        shade.AddComponent<BombShadePanel>();
        Raisable(shade);
        shade.SetActive(false);

        var spine = WipeCelebration.Build(root);

        ctrl.goLeftCell = left;
        ctrl.goRightCell = right;
        ctrl.gameRect = gameRect;
        ctrl.cellTemplate = BuildCell;
        ctrl.chipTemplate = BuildChip;
        ctrl.graphic = spine;
        // the controller keeps no entry of its wipe effects (their end looks at the current one): one serves all
        spine.ReusesEntries = true;
        root.AddComponent(new GameViewLayout
        {
            boardBg = boardBg.Node,
            gameRect = gameRect,
            effectRoot = effectRoot,
            spine = spine.Node,
            ctrl = ctrl,
        });
        root.AddComponent(ctrl);
        return root;
    }

    private static void BuildTopPanel(Node root, GameCtrl ctrl)
    {
        var top = N("TopPanel", root, Vector2.Zero, new Vector2(1040, 330));
        ctrl.topPanelTf = top;
        // The grade badge "Grade" comes from the badge pool once it has loaded (GameCtrl.CheckInitRank).
        ctrl.gradeRootTf = N("GradeRoot", top, new Vector2(-390, 10), new Vector2(200, 200));

        Img("BestIcon", top, new Vector2(-120, 118), new Vector2(60, 60), ArtNames.Trophy);
        var best = Text("BestScore", top, new Vector2(40, 118), new Vector2(260, 70), "0", 52, Gold);
        best.Alignment = Alignment.MiddleLeft;
        var cur = Text("CurScore", top, new Vector2(0, 10), new Vector2(600, 150), "0", 128, Color.White);

        var barBg = Img("BarBg", top, new Vector2(0, -112), new Vector2(560, 44), ArtNames.BarBackground);
        var bar = Img("Bar", barBg.Node, Vector2.Zero, Vector2.One, ArtNames.BarFill);
        bar.Node.Stretch(4, 4, 4, 4);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.FillAmount = 0;
        ctrl.achivBar = bar;
        ctrl.remainText = Text("RemainScore", top, new Vector2(0, -112), new Vector2(540, 44), "0/0", 32, Color.White);
        // readable over the bright fill as over the dark track
        ctrl.remainText.Node.AddComponent(new Outline { EffectColor = Color.Hex("#1A1F4A"), EffectDistance = new Vector2(3, 3) });

        ctrl.curText = cur;
        ctrl.bestText = best;

        // The gold counter; a tap offers free gold.
        var gold = EconomyTemplates.CounterBar(top, "GoldBar", new Vector2(392, 118), GlobalSpace.G.ID_GOLD, clickable: true);
        gold.Node.LocalScale = new Vector3(0.82f, 0.82f, 1);
    }

    private static readonly (string Name, string Icon, bool Counter)[] BottomButtons =
    {
        ("Reset", "icon_props_001", true),
        ("SmallBoom", "icon_props_002", true),
        ("BigBoom", "icon_props_003", true),
        ("Setting", ArtNames.Settings, false),
    };

    /// <summary>Lets the shade overlay raise the object above itself (the override stays off until then).</summary>
    private static void Raisable(Node n) => n.AddComponent(new CanvasOverride()).Enabled = false;

    private static void BuildBottomPanel(Node root, GameCtrl ctrl)
    {
        var bottom = N("BottomPanel", root, Vector2.Zero, new Vector2(1040, 220));
        ctrl.bottomPanel = bottom;
        ctrl.bottomGroup = bottom.AddComponent<FadeGroup>();
        for (int i = 0; i < BottomButtons.Length; i++)
        {
            var (name, icon, counter) = BottomButtons[i];
            var b = N(name, bottom, new Vector2(-366 + i * 244, 0), new Vector2(190, 190));
            var glow = Img("Effect_Light", b, Vector2.Zero, new Vector2(260, 260), ArtNames.Glow);
            glow.Color = new Color(1f, 0.85f, 0.35f, 0.9f);
            glow.Node.SetActive(false);
            var bg = Img("IconBg", b, Vector2.Zero, new Vector2(176, 176), ArtNames.Circle, raycast: true);
            bg.Color = Color.Hex("#2C3A86");
            var button = b.AddComponent(new Button { TargetGraphic = bg });
            Raisable(b);
            var ic = Img("Icon", b, new Vector2(0, 4), new Vector2(counter ? 130 : 96, counter ? 130 : 96), icon);
            if (!counter) ic.Color = Ink;
            if (!counter)
            {
                ctrl.setBtnTf = b;
                button.OnClick.AddListener(ctrl.OnSettingClick);
                continue;
            }
            var numBg = Img("NumBg", b, new Vector2(62, -58), new Vector2(76, 58), ArtNames.BadgeNumber);
            Text("ItemNum", numBg.Node, Vector2.Zero, new Vector2(76, 58), "0", 36, Color.White);
            var add = Img("AddImg", numBg.Node, Vector2.Zero, new Vector2(40, 40), ArtNames.Plus);
            add.Node.SetActive(false);
            if (name == "Reset")
            {
                ctrl.rotateEffect = glow.Node;
                ctrl.rotateNumTf = numBg.Node;
                button.OnClick.AddListener(ctrl.OnRotationClick);
                continue;
            }
            if (name == "SmallBoom") ctrl.sBoomNumTf = numBg.Node;
            else ctrl.bBoomNumTf = numBg.Node;
            bool big = name == "BigBoom";
            b.AddComponent(new BombDragCtrl { bombType = big ? (int)EBoomType.BIG_BOMB : (int)EBoomType.SMALL_BOMB });
            BombBlast.Build(b, icon, big);
        }
    }

    /// <summary>A background cell; the controller names it, gives it its sprite and its place in the grid.</summary>
    public static Node BuildCell()
    {
        var n = new Node("cell") { Size = new Vector2(CELL, CELL) };
        n.AddComponent(new Image { RaycastTarget = false });
        n.AddComponent<Cell>();
        return n;
    }

    /// <summary>A chip: a generous invisible grip, its fade group, the chip and its drag, and the rotate button.</summary>
    public static Node BuildChip()
    {
        var n = new Node("Chip") { Size = new Vector2(720, 720) };
        n.AddComponent(new Image { Color = new Color(1, 1, 1, 0), RaycastTarget = true });
        n.AddComponent<FadeGroup>();
        var chip = n.AddComponent<Chip>();
        n.AddComponent<DragBehaviour>();
        // Switched on while the chip is dragged, so it passes over the panels as well as the board.
        n.AddComponent(new CanvasOverride { SortingOrder = 10 }).Enabled = false;
        var rot = N("RotationBtn", n, new Vector2(250, 250), new Vector2(150, 150));
        rot.AddComponent(new Image(S(ArtNames.Retry)) { RaycastTarget = true });
        chip.rotationBtn = rot.AddComponent(new Button());
        rot.SetActive(false);
        return n;
    }
}
