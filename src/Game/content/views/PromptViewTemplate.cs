/*
 * Builds the consent prompt of the first start and registers it under the name that SplashScene
 * defines. The two links call PromptView directly, while the accept button leaves here without a
 * listener of its own: SplashSceneBuilder instantiates the prompt and connects that button to the
 * splash scene. Link makes a pressable line of text and returns its button for the caller to wire.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>"PromptView": the first-open box with the terms of use, the privacy policy and the accept control.</summary>
public static class PromptViewTemplate
{
    public const string Name = SplashScene.PROMPT;

    public static void Register() => Templates.Register(Name, Build);

    public static Node Build()
    {
        var root = new Node(Name).Stretch();
        root.AddComponent(new Image(PopupKit.S(ArtNames.White)) { Color = LowBlurTemplate.Dim, RaycastTarget = true });
        var view = root.AddComponent<PromptView>();
        // "Bg" and "AcceptBtn" form the path by which SplashSceneBuilder finds the accept button.
        // Renaming either one leaves the button unconnected without any error.
        var bg = PopupKit.Panel(root, "Bg", new Vector2(0, 40), new Vector2(920, 1080), ArtNames.PanelPopup).Node;
        PopupKit.Text(bg, "Title", new Vector2(0, 400), new Vector2(760, 110), "^prompt_title", 70, PopupKit.Ink);
        PopupKit.Text(bg, "Content", new Vector2(0, 150), new Vector2(760, 360), "^prompt_text", 44, PopupKit.InkSoft);
        Link(bg, "TeamOfUse", new Vector2(0, -110), "^prompt_terms").OnClick.AddListener(view.OnTeamOfUseClicked);
        Link(bg, "PrivacyPolicy", new Vector2(0, -220), "^prompt_privacy").OnClick.AddListener(view.OnPrivacyPolicyClicked);
        PopupKit.TextButton(bg, "AcceptBtn", new Vector2(0, -390), new Vector2(520, 150), ArtNames.ButtonGreen, "^prompt_accept");
        return root;
    }

    // A link reads as text in the accent colour with a line under it.
    private static Button Link(Node parent, string name, Vector2 at, string key)
    {
        var n = new Node(name, parent) { Size = new Vector2(640, 90), LocalPosition = new Vector3(at, 0) };
        // Alpha 0 makes the image invisible, but it remains the raycast target, so the full 640 by
        // 90 area takes the press and not just the letters.
        n.AddComponent(new Image(PopupKit.S(ArtNames.White)) { Color = new Color(1, 1, 1, 0), RaycastTarget = true });
        var text = PopupKit.Text(n, "Text", Vector2.Zero, n.Size, key, 46, Color.Hex("#3F62E0"));
        text.Wrap = false;
        var line = new Node("Line", n) { Size = new Vector2(420, 4), LocalPosition = new Vector3(0, -32, 0) };
        line.AddComponent(new Image(PopupKit.S(ArtNames.White)) { Color = Color.Hex("#3F62E0"), RaycastTarget = false });
        var b = n.AddComponent<Button>();
        n.AddComponent<AudioHelper>();
        // The sound is added before the button is returned, so it comes ahead of the caller's own
        // listener in the list.
        b.OnClick.AddListener(n.GetComponent<AudioHelper>()!.PlayClick);
        return b;
    }
}
