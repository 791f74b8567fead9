/*
 * Builds the node trees of the free-gold pop-up, the shop page and the lucky-spin page, and
 * registers the three builders under their view names. Each builder lays out its panels and texts,
 * calls the shared helpers for watch buttons and gold counters, and attaches its view component
 * once the parts that component may look up exist. Cooldown keys tie the watch buttons to their
 * timers, and the pop-up and the shop share one key for free gold. Parts that belong to a later
 * state, such as the wheel's tips and its receive button, are built here but left inactive. Child
 * names and nesting matter, because code finds parts by path.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Progression;
using Game.Shell;
using GlobalSpace;

namespace Game.Content.Views;

/// <summary>
/// The gold and prop offers: the free-gold pop-up ("GoldView"), the shop page ("ShopView") with its prop cards
/// and the lucky-spin page ("TurntableView"), with the watch button and gold counter they share. The two pages
/// fill their parent, so they serve as pages of the home screen or as views of their own.
/// </summary>
public static class EconomyTemplates
{
    /// <summary>
    /// Used by the watch button of the pop-up and by the one on the shop page, so both rest on the
    /// same cooldown.
    /// </summary>
    public const string GOLD_CD_KEY = "block:cd:goldad";
    public const string SPIN_CD_KEY = "block:ad:turn_time";
    /// <summary>The cooldown keys of the three prop cards, in item order 10001, 10002, 10003.</summary>
    public static readonly string[] PROP_CD_KEYS = ["block:ad:item1", "block:ad:item2", "block:ad:item3"];
    /// <summary>
    /// Paired by index with PROP_CD_KEYS: BuildShopView walks this array and takes the key at the
    /// same position, so an id added without a key would fail with an index out of range.
    /// </summary>
    public static readonly int[] PROP_IDS = [G.IID_ROTATION, G.IID_SMALL_BOMB, G.IID_BIG_BOMB];

    /// <summary>Every watch button's cooldown key.</summary>
    public static readonly string[] ALL_CD_KEYS = [GOLD_CD_KEY, PROP_CD_KEYS[0], PROP_CD_KEYS[1], PROP_CD_KEYS[2], SPIN_CD_KEY];

    private static readonly Color Cream = Color.Hex("#FFF8EA");
    private static readonly Color GoldInk = Color.Hex("#FFD45A");
    private static readonly Color DarkInk = Color.Hex("#2A2F5B");

    /// <summary>
    /// Passes the builder methods themselves, not finished trees, so no view is built by this call.
    /// </summary>
    public static void Register()
    {
        Templates.Register(GoldView.NAME, BuildGoldView);
        Templates.Register(ShopView.NAME, BuildShopView);
        Templates.Register(TurntableView.NAME, BuildTurntableView);
    }

    private static Node N(string name, Node parent, Vector2 at, Vector2 size) =>
        new(name, parent) { Size = size, LocalPosition = new Vector3(at, 0) };

    private static Image Img(Node parent, string name, Vector2 at, Vector2 size, string sprite, bool raycast = false)
    {
        var img = PopupKit.Panel(parent, name, at, size, sprite, raycast);
        // A sprite with a border may stretch to the given size; one without, or a missing sprite,
        // keeps its proportions inside the box instead of being distorted.
        if (img.Sprite?.HasBorder != true) img.PreserveAspect = true;
        return img;
    }

    // ---- shared pieces ---------------------------------------------------------------------------------------

    /// <summary>
    /// A watch button "Watch": the video icon and "^watch" when ready, a spinner while no video is ready, a
    /// clock and the countdown while resting.
    /// </summary>
    public static WatchBtn WatchButton(Node parent, Vector2 at, Vector2 size, string cdKey)
    {
        var bg = PopupKit.Panel(parent, "Watch", at, size, ArtNames.ButtonGreen);
        var node = bg.Node;
        // The background panel is the button's graphic, and the click sound is wired here, so
        // callers get a button that already sounds when pressed.
        var b = node.AddComponent(new Button { TargetGraphic = bg });
        node.AddComponent<AudioHelper>();
        b.OnClick.AddListener(node.GetComponent<AudioHelper>()!.PlayClick);
        // The icon takes half the button's height, at most 84. On the 520 by 150 button it is 75
        // wide and centred at -260 + 40 + 37.5 = -182.5, which leaves 40 units free at the left
        // edge.
        float icon = Math.Min(size.Y * 0.5f, 84);
        float left = -size.X / 2 + 40 + icon / 2;
        Img(node, "Icon", new Vector2(left, 6), new Vector2(icon, icon), ArtNames.Video);
        // The text starts 15 units right of the icon and ends 35 short of the right edge, whatever
        // the button's size. The countdown and the waiting text use the same box, and the clock
        // and spinner share the icon's centre, so the states overlap and only one set should be
        // visible at a time.
        var text = PopupKit.Text(node, "WatchText", new Vector2(icon / 2 + 10, 6), new Vector2(size.X - icon - 90, size.Y - 40), "^watch", 50, Color.White);
        text.Wrap = false;
        text.BestFit = true;
        text.MinFontSize = 24;
        var clock = Img(node, "Clock", new Vector2(left, 6), new Vector2(icon, icon), ArtNames.Clock).Node;
        // the hand the clock's spinner turns
        Img(clock, "Pointer", Vector2.Zero, new Vector2(icon, icon), ArtNames.ClockPointer);
        var cd = PopupKit.Text(node, "CdText", new Vector2(icon / 2 + 10, 6), new Vector2(size.X - icon - 90, size.Y - 40), "", 52, Color.White);
        cd.Wrap = false;
        Img(node, "Loading", new Vector2(left, 6), new Vector2(icon * 0.9f, icon * 0.9f), ArtNames.Loading);
        var wait = PopupKit.Text(node, "WaitIcon", new Vector2(icon / 2 + 10, 6), new Vector2(size.X - icon - 90, size.Y - 40), "^video_wait", 40, Color.White);
        wait.Wrap = false;
        wait.BestFit = true;
        wait.MinFontSize = 22;
        // The key is set in the initialiser, before the component is attached, so it is already
        // there for any code that runs on attaching.
        return node.AddComponent(new WatchBtn { nextTimeCDKey = cdKey });
    }

    /// <summary>A counter of gold (or of another item) with its icon, rolling to each new count.</summary>
    public static CoinBarScript CounterBar(Node parent, string name, Vector2 at, int itemId, bool clickable)
    {
        // Only a clickable counter is a raycast target; a plain one leaves presses to whatever
        // lies beneath it.
        var bar = PopupKit.Panel(parent, name, at, new Vector2(300, 92), ArtNames.PanelDark, raycast: clickable);
        // Gold uses the sprite of the flying coins; any other item id needs its own entry in
        // ITEM_ICONS.
        Img(bar.Node, "Icon", new Vector2(-110, 0), new Vector2(100, 100), itemId == G.ID_GOLD ? CoinFlight.COIN_SPRITE : G.ITEM_ICONS[itemId]);
        var count = PopupKit.Text(bar.Node, "CountText", new Vector2(30, 2), new Vector2(190, 80), "0", 50, GoldInk);
        count.Wrap = false;
        count.BestFit = true;
        count.MinFontSize = 26;
        if (clickable)
        {
            Img(bar.Node, "Add", new Vector2(128, 0), new Vector2(56, 56), ArtNames.Plus);
            bar.Node.AddComponent(new Button { TargetGraphic = bar });
        }
        // The flag that adds the plus sign and the button also sets opensGoldView, so the look and
        // the behaviour of a counter cannot disagree.
        return bar.Node.AddComponent(new CoinBarScript { id = itemId, countText = count, opensGoldView = clickable });
    }

    /// <summary>A full-screen page: its background and title, and a close control shown when it stands alone.</summary>
    private static Node Page(string name, string titleKey)
    {
        var root = new Node(name).Stretch();
        // The background is a raycast target over the whole page, so a press between the controls
        // lands on the page and not on something behind it.
        root.AddComponent(new Image(PopupKit.S(ArtNames.BackgroundHome)) { RaycastTarget = true });
        var title = N("Title", root, new Vector2(0, 770), new Vector2(720, 120));
        var label = title.AddComponent(new Label(titleKey) { FontSize = 86, Color = Color.White, Alignment = Alignment.MiddleCenter, RaycastTarget = false });
        title.AddComponent(new Shadow { EffectColor = new Color(0.05f, 0.06f, 0.2f, 0.6f), EffectDistance = new Vector2(0, -6) });
        label.BestFit = true;
        var close = Img(root, "CloseBtn", new Vector2(440, 880), new Vector2(112, 112), ArtNames.Close, raycast: true);
        close.Node.AddComponent(new Button { TargetGraphic = close });
        root.AddComponent<StandalonePage>();
        return root;
    }

    // ---- "GoldView" ---------------------------------------------------------------------------------------

    public static Node BuildGoldView()
    {
        var box = PopupKit.Box(GoldView.NAME, new Vector2(880, 940));
        PopupKit.Panel(box, "Image", Vector2.Zero, box.Size, ArtNames.PanelPopup);
        PopupKit.Text(box, "Title", new Vector2(0, 370), new Vector2(640, 100), "^gold_title", 68, PopupKit.Ink);
        var show = N("Show", box, new Vector2(0, 60), new Vector2(760, 480));
        PopupKit.Panel(show, "Bg", new Vector2(0, 30), new Vector2(760, 420), ArtNames.PanelInner, raycast: false);
        var rays = Img(show, "Rays", new Vector2(0, 80), new Vector2(420, 420), ArtNames.Rays);
        rays.Color = new Color(1f, 0.85f, 0.35f, 0.55f);
        Img(show, "GoldIcon", new Vector2(0, 90), new Vector2(230, 230), "icon_props_004");
        PopupKit.Text(show, "Amount", new Vector2(0, -60), new Vector2(400, 90), "+" + G.AD_REWARD_GOLD, 72, Color.Hex("#F29A12"));
        PopupKit.Text(show, "RemainTimes", new Vector2(0, -150), new Vector2(700, 70), "", 40, PopupKit.InkSoft);
        WatchButton(box, new Vector2(0, -300), new Vector2(520, 150), GOLD_CD_KEY);
        // The close button hangs on the "Image" panel, found by name; the null-forgiving mark
        // holds because that panel was created at the top of this method.
        var close = PopupKit.CloseButton(box.Find("Image")!);
        var view = box.AddComponent<GoldView>();
        // Closing goes through the view component, so it has to be attached before this listener
        // can be bound to its method.
        close.OnClick.AddListener(view.DestroyParent);
        // The counter the coins fly into, at the screen's top left.
        CounterBar(box, "GoldBar", new Vector2(-300, 900), G.ID_GOLD, clickable: false);
        return box;
    }

    // ---- "ShopView" ---------------------------------------------------------------------------------------

    public static Node BuildShopView()
    {
        var root = Page(ShopView.NAME, "^shop_title");
        CounterBar(root, "GoldBar", new Vector2(-300, 900), G.ID_GOLD, clickable: true);

        var ad = PopupKit.Panel(root, "AdBgImg", new Vector2(0, 380), new Vector2(960, 500), ArtNames.PanelPopup).Node;
        PopupKit.Text(ad, "Title", new Vector2(0, 180), new Vector2(800, 80), "^gold_title", 58, PopupKit.Ink);
        var glow = Img(ad, "Glow", new Vector2(-240, 10), new Vector2(320, 320), ArtNames.Glow);
        glow.Color = new Color(1f, 0.85f, 0.35f, 0.7f);
        Img(ad, "GoldIcon", new Vector2(-240, 10), new Vector2(210, 210), "icon_props_004");
        PopupKit.Text(ad, "Amount", new Vector2(170, 60), new Vector2(440, 90), "+" + G.AD_REWARD_GOLD, 76, Color.Hex("#F29A12"));
        PopupKit.Text(ad, "RemainTimes", new Vector2(170, -30), new Vector2(480, 60), "", 38, PopupKit.InkSoft);
        WatchButton(ad, new Vector2(170, -150), new Vector2(460, 140), GOLD_CD_KEY);

        var props = N("Props", root, new Vector2(0, -330), new Vector2(1000, 720));
        PopupKit.Text(props, "Title", new Vector2(0, 330), new Vector2(800, 80), "^shop_props", 56, Color.White);
        // Cards sit at x = -330, 0 and 330; at 310 wide they leave gaps of 20 and span 970 of the
        // row's 1000 units. The i - 1 centres exactly three cards, so another count needs a new
        // offset and spacing.
        for (int i = 0; i < PROP_IDS.Length; i++) PropCard(props, PROP_IDS[i], PROP_CD_KEYS[i], new Vector2((i - 1) * 330, -30));

        // Attached last, so the finished cards, counter and watch button are in place for whatever
        // the view looks up on attaching.
        root.AddComponent<ShopView>();
        return root;
    }

    /// <summary>
    /// Builds one shop card from the item's entry in ITEM_DIC, which must exist for the id. The
    /// node is named after the id, for example "Item10001", so the cards differ by name under the
    /// same parent.
    /// </summary>
    private static void PropCard(Node parent, int itemId, string cdKey, Vector2 at)
    {
        var info = G.ITEM_DIC[itemId];
        var card = PopupKit.Panel(parent, "Item" + itemId, at, new Vector2(310, 600), ArtNames.PanelPopup).Node;
        var iconBg = PopupKit.Panel(card, "IconBg", new Vector2(0, 150), new Vector2(220, 220), ArtNames.PanelInner, raycast: false).Node;
        Img(iconBg, "Icon", Vector2.Zero, new Vector2(180, 180), info.sIcon);
        var title = PopupKit.Text(card, "Title", new Vector2(0, 5), new Vector2(280, 64), info.sTitle, 44, PopupKit.Ink);
        title.Wrap = false;
        title.BestFit = true;
        title.MinFontSize = 24;
        var own = CounterBar(card, "Owned", new Vector2(0, -75), itemId, clickable: false);
        // The shared counter is 300 by 92, nearly as wide as the card; at 0.7 it takes 210 by
        // about 64 and fits between the title above and the remaining-times line below.
        own.Node.LocalScale = new Vector3(0.7f, 0.7f, 1);
        var remain = PopupKit.Text(card, "RemainTimes", new Vector2(0, -140), new Vector2(280, 50), "", 32, PopupKit.InkSoft);
        remain.Wrap = false;
        remain.BestFit = true;
        remain.MinFontSize = 18;
        // The rows are tight: the line above ends at y = -165, this button runs from -169 to -281
        // and the card's edge is at -300, so a taller row would overlap its neighbour.
        WatchButton(card, new Vector2(0, -225), new Vector2(270, 112), cdKey);
        card.AddComponent(new ShopItemView { itemId = itemId });
    }

    // ---- "TurntableView" ----------------------------------------------------------------------------------

    public static Node BuildTurntableView()
    {
        var root = Page(TurntableView.NAME, "^spin_title");
        CounterBar(root, "GoldBar", new Vector2(-300, 900), G.ID_GOLD, clickable: true);

        var panel = N("Panel", root, new Vector2(0, 220), new Vector2(820, 820));
        // Created before the wheel and larger than it (1000 against 720), so the rays show around
        // its rim once they are switched on.
        var sparks = Img(panel, "Sparks", Vector2.Zero, new Vector2(1000, 1000), ArtNames.Rays);
        sparks.Color = new Color(1f, 0.86f, 0.4f, 0.6f);
        sparks.Node.SetActive(false);
        // The sectors are children of the table and turn with it, while the lights, hub and
        // pointer belong to the panel and stay still when only the table rotates.
        var table = Img(panel, "Table", Vector2.Zero, new Vector2(720, 720), ArtNames.Wheel).Node;
        // Every sector starts at the wheel's centre, with no angle set here and an empty count;
        // the index in the name is what tells them apart.
        for (int i = 0; i < LuckySpinConf.SECTOR_COUNT; i++)
        {
            var sector = N("Sector" + i, table, Vector2.Zero, new Vector2(150, 200));
            Img(sector, "Icon", new Vector2(0, 30), new Vector2(110, 110), CoinFlight.COIN_SPRITE);
            var count = PopupKit.Text(sector, "Count", new Vector2(0, -50), new Vector2(150, 60), "", 44, Color.White);
            count.Wrap = false;
            sector.AddComponent(new Shadow { EffectColor = new Color(0.1f, 0.05f, 0.2f, 0.5f), EffectDistance = new Vector2(0, -3) });
        }
        var light1 = Img(panel, "Light1", Vector2.Zero, new Vector2(720, 720), ArtNames.WheelLights).Node;
        var light2 = Img(panel, "Light2", Vector2.Zero, new Vector2(720, 720), ArtNames.WheelLights).Node;
        // Both light rings use the same sprite; this one is turned by 22.5 degrees and starts
        // hidden, so swapping which ring is active shifts the lights around the rim.
        light2.LocalRotation = -22.5f;
        light1.SetActive(true);
        light2.SetActive(false);
        Img(panel, "Hub", Vector2.Zero, new Vector2(160, 160), ArtNames.WheelHub);
        Img(panel, "Pointer", new Vector2(0, 350), new Vector2(96, 128), ArtNames.WheelPointer);

        var progress = N("Progress", root, new Vector2(0, -330), new Vector2(900, 170));
        PopupKit.Panel(progress, "Bg", new Vector2(-70, 0), new Vector2(720, 130), ArtNames.PanelDark, raycast: false);
        for (int i = 0; i < TurntableView.STAGE; i++)
        {
            // Lamps step 140 units from x = -350. Five of them end at 210 and are centred on the
            // bar at -70; a sixth would land at 350, on top of the gift at 370.
            var lamp = Img(progress, "Lamp" + i, new Vector2(-350 + i * 140, 0), new Vector2(100, 100), ArtNames.StarEmpty).Node;
            var fill = Img(lamp, "Fill", Vector2.Zero, new Vector2(100, 100), ArtNames.Star);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillOrigin = FillOrigin.Left;
            // The star fills from left to right and starts both empty and inactive, so lighting a
            // lamp takes activating this node as well as raising its fill amount.
            fill.FillAmount = 0;
            fill.Node.SetActive(false);
        }
        // The circle is the graphic that takes the press for the gift's button; the glow and the
        // two gift pictures are only drawn on it.
        var gift = Img(progress, "Gift", new Vector2(370, 0), new Vector2(170, 170), ArtNames.Circle, raycast: true);
        gift.Color = Color.Hex("#FFB52E");
        gift.Node.AddComponent(new Button { TargetGraphic = gift });
        var glow = Img(gift.Node, "Glow", Vector2.Zero, new Vector2(260, 260), ArtNames.Glow);
        glow.Color = new Color(1f, 0.9f, 0.5f, 0.9f);
        glow.Node.SetActive(false);
        Img(gift.Node, "Still", Vector2.Zero, new Vector2(120, 120), ArtNames.Gift);
        // A second, slightly larger gift picture lies over "Still" and starts hidden, so showing
        // this one means hiding the other, or both are seen at once.
        var wobbling = Img(gift.Node, "Image", Vector2.Zero, new Vector2(130, 130), ArtNames.Gift).Node;
        wobbling.SetActive(false);

        var remainTimes = PopupKit.Text(root, "RemainTimes", new Vector2(0, -470), new Vector2(800, 60), "", 40, Cream);
        remainTimes.Wrap = false;
        WatchButton(root, new Vector2(0, -620), new Vector2(560, 160), SPIN_CD_KEY);
        var receive = PopupKit.TextButton(root, "ReceiveBtn", new Vector2(0, -800), new Vector2(480, 140), ArtNames.ButtonOrange, "^receive");
        // Hidden at the start, so the page opens with the watch button and no reward to collect.
        receive.Node.SetActive(false);

        var tip = PopupKit.Panel(root, "RewardTip", new Vector2(200, -150), new Vector2(600, 180), ArtNames.PanelPopup).Node;
        // The tip is itself a button, so a press on it is caught there. It is built after the
        // progress row, which places it above the lamps and the gift it overlaps.
        tip.AddComponent(new Button { TargetGraphic = tip.GetComponent<Image>() });
        PopupKit.Text(tip, "Text", Vector2.Zero, new Vector2(540, 150), "^spin_stage_tip", 36, PopupKit.Ink);
        tip.SetActive(false);

        var consent = PopupKit.Panel(root, "ConsentTip", new Vector2(0, -160), new Vector2(960, 380), ArtNames.PanelPopup).Node;
        // An inner node of the same size holds the text and the button, so code that needs them
        // must go through "TopBg" and not look directly under the tip.
        var top = N("TopBg", consent, Vector2.Zero, consent.Size);
        PopupKit.Text(top, "Text", new Vector2(0, 70), new Vector2(880, 180), "^spin_consent_tip", 38, PopupKit.Ink);
        PopupKit.TextButton(top, "ConsentUpdateBtn", new Vector2(0, -110), new Vector2(520, 120), ArtNames.ButtonBlue, "^ads_update_choice");
        consent.SetActive(false);

        root.AddComponent<TurntableView>();
        return root;
    }
}
