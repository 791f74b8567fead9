/*
 * Builds the start-up scene and registers it together with the consent prompt it contains. Build
 * creates the background, the logo and the loading label, attaches SplashScene to the root and
 * gives it the label to write progress into. Last, it instantiates the prompt and connects its
 * accept button to the scene.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Content.Views;

/// <summary>The splash scene: the game's title over the home background, the loading count and the first-open prompt.</summary>
public static class SplashSceneBuilder
{
    public static readonly Color Ink = Color.Hex("#E8ECFF");

    public static void Register()
    {
        // Build instantiates the prompt by name, so the prompt has to be registered before the
        // scene is built.
        PromptViewTemplate.Register();
        SceneManager.Register(SplashScene.SCENE, Build);
    }

    private static void Build(Scene scene)
    {
        var root = new Node(GameScene.UIRootName).Stretch();
        var bg = new Node("Bg", root).Stretch(-400, -400, -400, -400);
        bg.AddComponent(new Image(PopupKit.S(ArtNames.BackgroundHome)) { RaycastTarget = false });

        var logo = new Node("Logo", root) { Size = new Vector2(900, 500), LocalPosition = new Vector3(0, 330, 0) };
        // A little staircase of blocks in the seven colours above the title.
        for (int i = 0; i < 7; i++)
        {
            var b = new Node("Block" + (i + 1), logo) { Size = new Vector2(104, 104) };
            // Blocks are 104 wide and 112 apart, from -336 to 336, which leaves gaps of 8. Those
            // with an odd i sit 28 higher, at 178 instead of 150.
            b.LocalPosition = new Vector3((i - 3) * 112, 150 + (i % 2 == 0 ? 0 : 28), 0);
            // The sprites are named "1" to "7", hence i + 1. The invariant culture keeps the name
            // independent of the player's language.
            b.AddComponent(new Image(PopupKit.S((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))) { RaycastTarget = false });
        }
        var title = new Node("Title", logo) { Size = new Vector2(900, 200), LocalPosition = new Vector3(0, -40, 0) };
        title.AddComponent(new Label("Block Puzzle") { FontSize = 132, Color = Ink, Alignment = Alignment.MiddleCenter, RaycastTarget = false });
        title.AddComponent(new Shadow { EffectColor = new Color(0, 0, 0.1f, 0.45f), EffectDistance = new Vector2(0, -8) });

        var per = new Node("Per", root) { Size = new Vector2(800, 90), LocalPosition = new Vector3(0, -700, 0) };
        var label = per.AddComponent(new Label(SplashScene.LOADING_TEXT + "0%") { FontSize = 52, Color = Ink, Alignment = Alignment.MiddleCenter, RaycastTarget = false });

        var splash = root.AddComponent<SplashScene>();
        splash.per = label;
        var prompt = Templates.Instantiate(PromptViewTemplate.Name, root);
        // The null checks let the scene build without the prompt. The same checks hide a wrong
        // path: if "Bg/AcceptBtn" is not found, the button simply gets no listener.
        prompt?.Find("Bg/AcceptBtn")?.GetComponent<Button>()?.OnClick.AddListener(splash.OnAcceptClick);
    }
}
