using System.Numerics;
using Engine;
using Engine.UI;

namespace Services.Overlay;

/// <summary>Small builders for the simulators' screens, drawn with the game's atlas when it is there.</summary>
internal static class OverlayUi
{
    /// <summary>Sorting order above every view of the game.</summary>
    public const int SortingOrder = 30000;

    /// <summary>A full-screen root above everything, surviving scene changes, that swallows every touch under it.</summary>
    public static Node Root(string name, Color backdrop)
    {
        var root = new Node(name).Stretch();
        Node.DontDestroyOnLoad(root);
        root.AddComponent(new CanvasOverride { SortingOrder = SortingOrder });
        root.AddComponent(new Image { Color = backdrop });
        return root;
    }

    public static Node Panel(string name, Node parent, Vector2 center, Vector2 size, string? sprite, Color color, bool raycast = false)
    {
        var n = new Node(name, parent) { Size = size, LocalPosition = new Vector3(center, 0) };
        var s = sprite != null ? Atlases.FindSprite(sprite) : null;
        var img = n.AddComponent(new Image(s) { Color = s != null ? Color.White : color, RaycastTarget = raycast });
        if (s?.HasBorder == true) img.Type = ImageType.Sliced;
        if (s == null) img.Color = color;
        return n;
    }

    public static Label Text(string name, Node parent, Vector2 center, Vector2 size, string text, float fontSize, Color color,
        Alignment align = Alignment.MiddleCenter)
    {
        var n = new Node(name, parent) { Size = size, LocalPosition = new Vector3(center, 0) };
        return n.AddComponent(new Label(text) { FontSize = fontSize, Color = color, Alignment = align, RaycastTarget = false, Wrap = true });
    }

    public static Button Button(string name, Node parent, Vector2 center, Vector2 size, string sprite, Color fallback, string text,
        float fontSize, Action onClick)
    {
        var n = Panel(name, parent, center, size, sprite, fallback, raycast: true);
        // Dark ink on the light button, white on the coloured ones.
        var ink = sprite == "btn_white" && Atlases.FindSprite(sprite) != null ? Color.Hex("#2B3356") : Color.White;
        Text("Label", n, Vector2.Zero, size - new Vector2(24, 12), text, fontSize, ink);
        var b = n.AddComponent<Button>();
        b.OnClick.AddListener(onClick);
        return b;
    }
}

/// <summary>
/// The one screen the simulators show at a time, holding the back key while it is up, as a real SDK's
/// activity would.
/// </summary>
internal static class OverlayStack
{
    private static readonly WorldLocal<List<IBackKeyScreen>> ScreensW = new(() => new());
    private static List<IBackKeyScreen> Screens => ScreensW.Value;
    private static readonly Func<bool> Handler = OnBack;

    public interface IBackKeyScreen
    {
        /// <summary>The back key went down while this screen is on top; true when it took it.</summary>
        bool OnBack();
    }

    public static void Push(IBackKeyScreen screen)
    {
        if (!Screens.Contains(screen)) Screens.Add(screen);
        Input.BackKeyOverlay = Handler;
    }

    public static void Remove(IBackKeyScreen screen)
    {
        Screens.Remove(screen);
        if (Screens.Count == 0 && ReferenceEquals(Input.BackKeyOverlay, Handler)) Input.BackKeyOverlay = null;
    }

    public static void Clear() => Screens.Clear();

    private static bool OnBack()
    {
        if (Screens.Count == 0) return false;
        Screens[^1].OnBack();
        // A full-screen SDK activity never lets the key reach the game beneath it.
        return true;
    }
}
