using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Flow;

/// <summary>
/// A short line under the tutorial's finger saying what the gesture means ("Drag the block onto the board"),
/// in the player's language, so nobody has to guess from the finger alone. It hangs in the tutorial view
/// above its dark layer and follows the step's aim point.
/// </summary>
public static class GuideCaption
{
    public const string NODE_NAME = "Caption";
    public const string KEY_PREFIX = "^guide_tip_";
    /// <summary>How far below the point the finger touches the caption's middle sits (below the finger itself).</summary>
    public const float BELOW = 230f;
    public const float WIDTH = 900f, HEIGHT = 110f, FONT_SIZE = 52f;

    /// <summary>The text key of a step's caption (every step of the tutorial has one).</summary>
    public static string KeyOf(int step) => KEY_PREFIX + step;

    /// <summary>Shows the step's caption under <paramref name="aim"/> (canvas units), kept inside the canvas.</summary>
    public static void Show(Node guideRoot, int step, Vector2 aim)
    {
        var node = guideRoot.Find(NODE_NAME) ?? Build(guideRoot);
        var label = node.GetComponent<Label>()!;
        var key = KeyOf(step);
        label.Text = key;
        var canvas = SceneManager.CanvasSize;
        float halfW = canvas.X / 2 - WIDTH / 2, halfH = canvas.Y / 2 - HEIGHT;
        var at = new Vector2(Math.Clamp(aim.X, -MathF.Max(0, halfW), MathF.Max(0, halfW)), aim.Y - BELOW);
        // near the bottom edge the caption goes above the point instead
        if (at.Y < -halfH) at.Y = aim.Y + BELOW;
        node.WorldPosition = at;
        node.SetActive(true);
    }

    public static void Hide(Node guideRoot) => guideRoot.Find(NODE_NAME)?.SetActive(false);

    private static Node Build(Node guideRoot)
    {
        var n = new Node(NODE_NAME, guideRoot) { Size = new Vector2(WIDTH, HEIGHT) };
        n.AddComponent(new CanvasOverride { SortingOrder = GuidePanel.FINGER_ORDER });
        n.AddComponent(new Label("") { FontSize = FONT_SIZE, Color = Color.White, Alignment = Alignment.MiddleCenter, Wrap = true, BestFit = true, MinFontSize = 30, RaycastTarget = false });
        n.AddComponent(new Shadow { EffectColor = new Color(0.05f, 0.04f, 0.2f, 0.9f), EffectDistance = new Vector2(0, -4) });
        return n;
    }
}
