/*
 * Builds the home page as one node tree under a stretched root. The LoginView component is added
 * first, because later steps store labels in its goldText, rankName and bestScore fields and hook
 * its methods to the buttons. Plain texts come from the local Text helper, while panels and the
 * two captioned buttons come from PopupKit. Panels become clickable through the local Clickable;
 * PopupKit.TextButton returns a button that already has its click sound.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>"LoginView": the home page with the title, the grade badge and name, the best score and the start button.</summary>
public static class LoginViewTemplate
{
    public const string Name = "LoginView";
    public static readonly Color Ink = Color.Hex("#E8ECFF");
    public static readonly Color InkSoft = Color.Hex("#AEB8E8");
    public static readonly Color Gold = Color.Hex("#FFD45A");

    /// <summary>
    /// Labels made here ignore touches, so a press on a number or caption lands on the panel
    /// beneath. Unlike PopupKit.Text, this leaves Wrap at the label's default.
    /// </summary>
    private static Label Text(Node parent, string name, Vector2 at, Vector2 size, string text, float fontSize, Color color)
    {
        var n = new Node(name, parent) { Size = size, LocalPosition = new Vector3(at, 0) };
        return n.AddComponent(new Label(text) { FontSize = fontSize, Color = color, Alignment = Alignment.MiddleCenter, RaycastTarget = false });
    }

    /// <summary>
    /// The AudioHelper is added before it is looked up, which is what the null-forgiving
    /// GetComponent relies on. Callers add their own action to the returned button.
    /// </summary>
    private static Button Clickable(Node n)
    {
        var b = n.AddComponent<Button>();
        n.AddComponent<AudioHelper>();
        b.OnClick.AddListener(n.GetComponent<AudioHelper>()!.PlayClick);
        return b;
    }

    public static Node Build()
    {
        var root = new Node(Name).Stretch();
        var view = root.AddComponent<LoginView>();

        // Top row: the gold bar on the left, the sibling app on the right.
        var top = new Node("TopPanel", root) { AnchorMin = new Vector2(0.5f, 1), AnchorMax = new Vector2(0.5f, 1), Pivot = new Vector2(0.5f, 1), Size = new Vector2(1080, 180) };
        var gold = PopupKit.Panel(top, "GoldBar", new Vector2(-300, -20), new Vector2(340, 100), ArtNames.PanelDark);
        var coin = new Node("Icon", gold.Node) { Size = new Vector2(96, 96), LocalPosition = new Vector3(-130, 0, 0) };
        coin.AddComponent(new Image(PopupKit.S(ArtNames.Coin)) { RaycastTarget = false, PreserveAspect = true });
        view.goldText = Text(gold.Node, "Num", new Vector2(10, 2), new Vector2(180, 80), "0", 52, Gold);
        var plus = new Node("Plus", gold.Node) { Size = new Vector2(64, 64), LocalPosition = new Vector3(140, 0, 0) };
        plus.AddComponent(new Image(PopupKit.S(ArtNames.Plus)) { RaycastTarget = false, PreserveAspect = true });
        // The whole 340 by 100 bar is the button: the coin, the number and the plus sign are not
        // raycast targets, so pressing the plus sign does the same as pressing the bar.
        Clickable(gold.Node).OnClick.AddListener(view.OnGoldBarClick);

        var tovarin = PopupKit.Panel(root, LoginView.TOVARIN_BTN, new Vector2(400, -110), new Vector2(120, 120), ArtNames.ButtonBlue);
        // Panel has no anchor argument, so the node is pinned to the top centre of the root after
        // it is made, matching TopPanel.
        tovarin.Node.AnchorMin = tovarin.Node.AnchorMax = new Vector2(0.5f, 1);
        var gift = new Node("Icon", tovarin.Node) { Size = new Vector2(80, 80), LocalPosition = new Vector3(0, 4, 0) };
        gift.AddComponent(new Image(PopupKit.S(ArtNames.Gift)) { RaycastTarget = false, PreserveAspect = true });
        Clickable(tovarin.Node).OnClick.AddListener(view.OnTovarinClick);

        var title = Text(root, "Title", new Vector2(0, 600), new Vector2(960, 180), "Block Puzzle", 124, Ink);
        title.Node.AddComponent(new Shadow { EffectColor = new Color(0, 0, 0.1f, 0.45f), EffectDistance = new Vector2(0, -8) });

        // Nothing is put inside BadgeRoot here; this step fixes just its name, size and place.
        new Node("BadgeRoot", root) { Size = new Vector2(300, 300), LocalPosition = new Vector3(0, 270, 0) };
        view.rankName = Text(root, "RankName", new Vector2(0, 60), new Vector2(800, 90), "", 60, Gold);
        view.rankName.Node.AddComponent(new Shadow { EffectColor = new Color(0, 0, 0.1f, 0.4f), EffectDistance = new Vector2(0, -4) });

        var best = PopupKit.Panel(root, "BestPanel", new Vector2(0, -130), new Vector2(560, 200), ArtNames.PanelDark, raycast: false);
        Text(best.Node, "Caption", new Vector2(0, 48), new Vector2(500, 70), "^home_best", 44, InkSoft);
        view.bestScore = Text(best.Node, "BestScore", new Vector2(0, -30), new Vector2(500, 110), "0", 92, Ink);

        var panel = new Node("StartBtnPanel", root) { Size = new Vector2(1080, 420), LocalPosition = new Vector3(0, -460, 0) };
        var start = PopupKit.TextButton(panel, "StartBtn", new Vector2(0, 60), new Vector2(620, 190), ArtNames.ButtonGreen, "^home_start");
        // TextButton has already added the Button and the click sound, so the action is all that
        // is missing. Passing this node to Clickable as well would add a second set of both.
        start.OnClick.AddListener(view.OnStartClick);
        start.Node.AddComponent<SetFlowTexMaterial>();
        var praise = PopupKit.TextButton(panel, "PraiseBtn", new Vector2(0, -130), new Vector2(420, 120), ArtNames.ButtonOrange, "^home_rate");
        praise.OnClick.AddListener(view.OnPraiseClick);
        return root;
    }
}
