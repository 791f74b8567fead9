/*
 * Builds the views shown at the end of a game, in the pause menu and for awards, and registers a
 * builder for each under its view's name. The small helpers N, Icon and Clickable place nodes,
 * pictures and pressable images, while RoundButton and PrizeSlots make groups used more than once.
 * Where listeners need a view's methods, the view object is created first, bound to the buttons,
 * and attached to the root after the widgets are there. Numbers and pictures set here are starting
 * values for the views to replace.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Flow;
using Game.Progression;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>
/// The views at the end of a game and of the awards: the revive offer "ReviveView", the result "SettleView",
/// the pause menu "PauseView", the grade-up pop-up "RankAwardView", the award overlay "AwardAniView" and the
/// prize cell "Item".
/// </summary>
public static class SettleTemplates
{
    public static readonly Color Gold = Color.Hex("#FFD45A");
    public static readonly Color Light = Color.Hex("#E8ECFF");

    public static void Register()
    {
        Templates.Register(ReviveView.NAME, BuildRevive);
        Templates.Register(SettleView.NAME, BuildSettle);
        Templates.Register(PasueView.NAME, BuildPause);
        Templates.Register(RankAwardView.NAME, BuildRankAward);
        Templates.Register(AwardAniView.TEMPLATE_NAME, BuildAwardAni);
        Templates.Register(ItemView.TEMPLATE_NAME, BuildItem);
        // The rank badge is registered here too, because PromoteViewTemplate looks it up by name.
        AchieveViewTemplate.Register();
    }

    /// <summary>
    /// Shorthand for a sized node at a flat position; z is set to 0.
    /// </summary>
    private static Node N(string name, Node parent, Vector2 at, Vector2 size) =>
        new(name, parent) { Size = size, LocalPosition = new Vector3(at, 0) };

    private static Image Icon(Node parent, string name, Vector2 at, Vector2 size, string sprite)
    {
        // Raycasts are off, so an icon laid over a button never blocks the press.
        var img = N(name, parent, at, size).AddComponent(new Image(PopupKit.S(sprite)) { RaycastTarget = false, PreserveAspect = true });
        return img;
    }

    private static Button Clickable(Image img, Action onClick)
    {
        // Adds a new Button and AudioHelper on each call, so call it once per image. The image
        // must have raycasts on to receive the press.
        var b = img.Node.AddComponent(new Button { TargetGraphic = img });
        var sound = img.Node.AddComponent<AudioHelper>();
        // The sound is registered before the action, so it comes first even when the action closes
        // the view.
        b.OnClick.AddListener(sound.PlayClick);
        b.OnClick.AddListener(onClick);
        return b;
    }

    // ---- revive ---------------------------------------------------------------------------------------------

    public static Node BuildRevive()
    {
        var box = PopupKit.Box(ReviveView.NAME, new Vector2(880, 1060));
        // Added last: its lifecycle looks for the widgets.
        var view = new ReviveView();
        // The view exists as a plain object by now, so the listeners below can bind to its methods
        // before it belongs to a node.
        var panel = PopupKit.Panel(box, "Image", Vector2.Zero, box.Size, ArtNames.PanelPopup).Node;
        PopupKit.Text(panel, "Title", new Vector2(0, 420), new Vector2(720, 100), "^revive_title", 68, PopupKit.Ink);
        PopupKit.Text(panel, "ScoreTxt", new Vector2(0, 320), new Vector2(720, 80), "score: 0", 48, PopupKit.InkSoft);

        // The ring is 300 wide and the disc laid over it 250, so a rim of 25 stays visible around
        // the seconds.
        var ring = PopupKit.Panel(panel, "TimeBg", new Vector2(0, 90), new Vector2(300, 300), ArtNames.Ring, raycast: false);
        ring.Color = Color.Hex("#5B7BFF");
        var clock = Icon(panel, "Clock", new Vector2(0, 90), new Vector2(250, 250), ArtNames.Circle);
        clock.Color = Color.Hex("#EEF1FF");
        // Empty until the offer writes its first second, so the label takes its digit buffer then, not mid-count.
        var time = PopupKit.Text(panel, "TimeTxt", new Vector2(0, 90), new Vector2(240, 200), "", 150, PopupKit.Ink);
        time.Wrap = false;

        // Video mode.
        var watch = PopupKit.Panel(panel, "Watch", new Vector2(0, -190), new Vector2(560, 160), ArtNames.ButtonGreen);
        Clickable(watch, view.OnWatchClick);
        Icon(watch.Node, "Icon", new Vector2(-170, 6), new Vector2(96, 96), ArtNames.Video);
        var wt = PopupKit.Text(watch.Node, "Text", new Vector2(50, 6), new Vector2(330, 110), "^revive_video", 56, Color.White);
        wt.Wrap = false;
        // Keeps a long translation on one line by shrinking it to the 330 width.
        wt.BestFit = true;

        // Gold mode.
        var buy = PopupKit.Panel(panel, "ReviveBtn", new Vector2(0, -190), new Vector2(560, 160), ArtNames.ButtonOrange);
        Clickable(buy, view.ReviveGame);
        var bt = PopupKit.Text(buy.Node, "Text", new Vector2(-110, 6), new Vector2(260, 110), "^revive_gold", 52, Color.White);
        bt.Wrap = false;
        bt.BestFit = true;
        Icon(buy.Node, "Coin", new Vector2(70, 6), new Vector2(80, 80), ArtNames.Coin);
        // Left-aligned, so the price begins at the same distance from the coin however many digits
        // it has.
        var price = PopupKit.Text(buy.Node, "CoinTxt", new Vector2(180, 6), new Vector2(150, 100), "0", 56, Color.White);
        price.Wrap = false;
        price.Alignment = Alignment.MiddleLeft;

        var giveUp = PopupKit.Text(panel, "GiveUp", new Vector2(0, -380), new Vector2(520, 90), "^revive_giveup", 46, PopupKit.InkSoft);
        // The words act as the button here, with no image behind them, so the label itself must
        // take raycasts.
        giveUp.RaycastTarget = true;
        // Built without the Clickable helper, so no AudioHelper is added and the listener is the
        // view's PlayEndAd alone.
        giveUp.Node.AddComponent<Button>().OnClick.AddListener(view.PlayEndAd);

        // The purse above the box; a tap opens the gold offer.
        var bar = PopupKit.Panel(box, "GoldBar", new Vector2(0, 640), new Vector2(360, 110), ArtNames.PanelDark);
        Clickable(bar, view.OnGoldBarClick);
        Icon(bar.Node, "Coin", new Vector2(-120, 0), new Vector2(84, 84), ArtNames.Coin);
        var num = PopupKit.Text(bar.Node, "Num", new Vector2(30, 0), new Vector2(200, 90), "0", 52, Gold);
        num.Wrap = false;
        Icon(bar.Node, "Plus", new Vector2(140, 0), new Vector2(56, 56), ArtNames.Plus);
        // The view joins the tree with every widget in place. Attaching it earlier would let its
        // lifecycle run before there was anything to find.
        box.AddComponent(view);
        return box;
    }

    // ---- settlement ------------------------------------------------------------------------------------------

    public static Node BuildSettle()
    {
        var root = new Node(SettleView.NAME).Stretch();
        root.AddComponent(new Image(PopupKit.S(ArtNames.White)) { Color = new Color(0.03f, 0.05f, 0.16f, 0.9f), RaycastTarget = true });
        // Created detached for the same reason as in BuildRevive: the buttons bind to it now, and
        // it is attached once the tree is complete.
        var view = new SettleView();

        var title = N("TitlePanel", root, new Vector2(0, 330), new Vector2(900, 760));
        var bg = PopupKit.Panel(title, "Bg", Vector2.Zero, title.Size, ArtNames.PanelPopup, raycast: false);
        PopupKit.Panel(title, "Header", new Vector2(0, 330), new Vector2(640, 150), ArtNames.PanelHeader, raycast: false);
        PopupKit.Text(title, "Title", new Vector2(0, 336), new Vector2(600, 110), "^settle_title", 66, Color.White).Wrap = false;
        PopupKit.Text(title, "ScoreLabel", new Vector2(0, 170), new Vector2(700, 70), "^settle_score", 46, PopupKit.InkSoft);
        var score = PopupKit.Text(title, "NewScore", new Vector2(0, 50), new Vector2(760, 180), "0", 160, PopupKit.Ink);
        score.Wrap = false;
        var best = PopupKit.Panel(title, "BestBg", new Vector2(0, -170), new Vector2(620, 120), ArtNames.PanelInner, raycast: false).Node;
        Icon(best, "BestIcon", new Vector2(-220, 0), new Vector2(80, 80), ArtNames.Trophy);
        PopupKit.Text(best, "BestLabel", new Vector2(-70, 0), new Vector2(200, 80), "^settle_best", 44, PopupKit.InkSoft).Wrap = false;
        // Drawn over "BestBg" but a child of the title panel, so its position is measured from
        // there: y = -170 matches the row, and the path to it does not include "BestBg".
        var bestNum = PopupKit.Text(title, "BestScore", new Vector2(130, -170), new Vector2(260, 90), "0", 60, Color.Hex("#E0A21A"));
        bestNum.Wrap = false;
        // Has no effect at run time; the panel already belongs to the title node.
        _ = bg;

        var award = N("AwardScrollView", root, new Vector2(0, -230), new Vector2(900, 240));
        PopupKit.Panel(award, "Bg", Vector2.Zero, award.Size, ArtNames.PanelDark, raycast: false);
        var content = N("Content", award, Vector2.Zero, award.Size);
        // Centres the prize cells in a row. Cells from BuildItem ask for a width of 200, so four
        // of them take 4 * 200 + 3 * 20 = 860 of the 900 available, and a fifth would run over.
        content.AddComponent(new HorizontalLayout { Spacing = 20, ChildAlignment = Alignment.MiddleCenter });

        var retry = PopupKit.TextButton(root, "ReTry", new Vector2(0, -520), new Vector2(560, 170), ArtNames.ButtonGreen, "^settle_retry");
        retry.OnClick.AddListener(view.OnRetry);
        var home = PopupKit.TextButton(root, "Home", new Vector2(0, -720), new Vector2(440, 140), ArtNames.ButtonBlue, "^settle_home");
        home.OnClick.AddListener(view.OnHome);
        // Last step, after the list and both buttons exist.
        root.AddComponent(view);
        return root;
    }

    // ---- pause ---------------------------------------------------------------------------------------------

    public static Node BuildPause()
    {
        var root = new Node(PasueView.NAME).Stretch();
        var view = new PasueView();
        var panel = new Node("Panel", root).Stretch();
        // The two switches come fully wired from RoundButton, so the returned image is ignored.
        // The next two have no setting key and get their action here through Clickable.
        RoundButton(panel, "VolumeBtn", ArtNames.MusicOn, ArtNames.MusicOff, SettingDB.MUSIC);
        RoundButton(panel, "SoundBtn", ArtNames.SoundOn, ArtNames.SoundOff, SettingDB.SOUND);
        Clickable(RoundButton(panel, "ReTry", ArtNames.Retry, null, null), view.OnContinue);
        Clickable(RoundButton(panel, "Home", ArtNames.Home, null, null), view.OnHome);
        root.AddComponent(view);
        return root;
    }

    private static Image RoundButton(Node panel, string name, string icon, string? offIcon, string? switchKey)
    {
        // All four buttons start on the same spot, far to the right at x = 2000. The template
        // gives them no final place, so the view has to position them.
        var b = N(name, panel, new Vector2(2000, 0), new Vector2(176, 176));
        var bg = b.AddComponent(new Image(PopupKit.S(ArtNames.Circle)) { Color = Color.Hex("#2C3A86"), RaycastTarget = true });
        var img = Icon(b, "Icon", Vector2.Zero, new Vector2(100, 100), icon);
        img.Color = Light;
        // Without a key the button is just a picture, and the caller makes it pressable.
        if (switchKey == null) return bg;
        // Here offIcon must not be null: a caller that passes a switchKey must pass the second
        // icon too. The behaviour swaps the inner icon and leaves the round background as it is.
        var sw = b.AddComponent(new OnOffBehavior
        {
            image = img,
            strKey = switchKey,
            onSprite = PopupKit.S(icon),
            offSprite = PopupKit.S(offIcon!),
        });
        // This already adds the Button, so the image returned for a switch must not go through
        // Clickable again.
        Clickable(bg, sw.OnClick);
        return bg;
    }

    // ---- awards --------------------------------------------------------------------------------------------

    /// <summary>The four prize slots "ItemPanel/ItemBg0".."ItemBg3": light, icon and count.</summary>
    private static void PrizeSlots(Node root, Vector2 at)
    {
        // Shared by the grade-up pop-up and the award overlay, which differ just in where the row
        // sits.
        var panel = N("ItemPanel", root, at, new Vector2(1000, 260));
        for (int i = 0; i < AwardFly.SLOTS; i++)
        {
            // Centres are 230 apart: i = 0 gives -345 and i = 3 gives -345 + 690 = 345. The row is
            // centred for four slots, so a change to AwardFly.SLOTS needs a new starting x as
            // well.
            var slot = N("ItemBg" + i, panel, new Vector2(-345 + i * 230, 0), new Vector2(200, 200));
            // Added before the background and the icon so that it lies behind them. At 300 against
            // 180 it shows as a glow around the slot.
            var light = Icon(slot, "Effect_Light", Vector2.Zero, new Vector2(300, 300), ArtNames.Rays);
            light.Color = new Color(1f, 0.86f, 0.4f, 0.7f);
            PopupKit.Panel(slot, "Bg", Vector2.Zero, new Vector2(180, 180), ArtNames.PanelInner, raycast: false);
            // This picture and the "X1" below are starting content, present in every slot until a
            // real prize is written.
            Icon(slot, "Icon", new Vector2(0, 10), new Vector2(130, 130), "icon_props_001");
            var num = PopupKit.Text(slot, "Num", new Vector2(0, -86), new Vector2(200, 70), "X1", 50, Color.White);
            num.Wrap = false;
        }
    }

    public static Node BuildRankAward()
    {
        var box = PopupKit.Box(RankAwardView.NAME, new Vector2(1000, 1100));
        var title = N("TitlePanel", box, new Vector2(0, 220), new Vector2(600, 600));
        var rays = Icon(title, "Rays", Vector2.Zero, new Vector2(700, 700), ArtNames.Rays);
        rays.Color = new Color(1f, 0.86f, 0.4f, 0.8f);
        // Builds the badge directly, so this pop-up does not depend on the badge's template being
        // registered.
        var badge = AchieveRankViewTemplate.Build();
        badge.SetParent(title);
        badge.Name = "AchieveRankView";
        // Position and scale are set after SetParent, so they hold whatever the move to the new
        // parent did to them.
        badge.LocalPosition = Vector3.Zero;
        badge.LocalScale = new Vector3(1.6f, 1.6f, 1);
        PopupKit.Text(title, "Title", new Vector2(0, -300), new Vector2(800, 110), "^rank_up", 76, Gold).Wrap = false;
        PrizeSlots(box, new Vector2(0, -330));
        box.AddComponent<RankAwardView>();
        return box;
    }

    public static Node BuildAwardAni()
    {
        var root = new Node(AwardAniView.TEMPLATE_NAME).Stretch();
        // Gives the overlay its own sorting order of 100, so it draws above canvases with a lower
        // one.
        root.AddComponent(new CanvasOverride { SortingOrder = 100 });
        var bg = new Node("Bg", root).Stretch();
        // Play goes on under the flight: the dimming takes no touches.
        bg.AddComponent(new Image(PopupKit.S(ArtNames.White)) { Color = AwardAniView.BgColor, RaycastTarget = false });
        PrizeSlots(root, new Vector2(0, 80));
        root.AddComponent<AwardAniView>();
        return root;
    }

    public static Node BuildItem()
    {
        var root = new Node(ItemView.TEMPLATE_NAME) { Size = new Vector2(200, 200) };
        // Tells a layout such as the one in BuildSettle how much room to reserve; it matches the
        // node's own size.
        root.AddComponent(new LayoutElement { PreferredWidth = 200, PreferredHeight = 200 });
        PopupKit.Panel(root, "ItemBg", Vector2.Zero, root.Size, ArtNames.PanelInner, raycast: false);
        Icon(root, "Icon", new Vector2(0, 14), new Vector2(130, 130), "icon_props_004");
        var score = PopupKit.Text(root, "Score", new Vector2(0, -66), new Vector2(190, 64), "0", 46, PopupKit.Ink);
        score.Wrap = false;
        var get = Icon(root, "GetImg", new Vector2(62, 62), new Vector2(76, 76), ArtNames.Check);
        // The check mark is hidden at first and has to be switched on for a prize that has been
        // received.
        get.Node.SetActive(false);
        root.AddComponent<ItemView>();
        return root;
    }
}
