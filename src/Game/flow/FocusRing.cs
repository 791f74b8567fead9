using System.Numerics;
using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Flow;

/// <summary>
/// The keyboard's way through a screen: Tab moves a visible ring over the buttons of the open view (the topmost
/// one under the UI root), in drawing order, and Enter or Space presses the one it is on. It stays hidden until
/// Tab is first pressed and hides again when the pointer is pressed or its button goes away.
/// </summary>
public static class FocusRing
{
    public const string NODE_NAME = "FocusRing";
    /// <summary>Drawn above every view and pop-up.</summary>
    public const int SORTING_ORDER = 30000;
    public const float PAD = 10f, THICKNESS = 8f;
    public static readonly Color RING_COLOR = new(1f, 0.84f, 0.2f, 1f);

    private static readonly WorldLocal<List<Button>> ButtonsW = new(() => new());
    private static List<Button> Buttons => ButtonsW.Value;
    private static readonly WorldLocal<Button?> FocusedW = new();
    private static ref Button? _focused => ref FocusedW.Ref;
    private static readonly WorldLocal<Node?> RingW = new();
    private static ref Node? _ring => ref RingW.Ref;

    /// <summary>The button the ring is on, or null while it is hidden.</summary>
    public static Button? Focused => _focused is { IsActiveAndEnabled: true, Interactable: true } ? _focused : null;

    internal static void Reset()
    {
        _focused = null;
        _ring = null;
        Buttons.Clear();
    }

    /// <summary>The topmost active view (or pop-up backdrop) under the UI root, the ring itself aside.</summary>
    public static Node? TopView()
    {
        var root = UIMgr.instance()?.Node;
        if (root == null) return null;
        var children = root.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (c.ActiveSelf && c.Name != NODE_NAME) return c;
        }
        return null;
    }

    internal static void Handle()
    {
        if (Input.KeyPressed(GameKey.Tab))
        {
            Input.TakeKey(GameKey.Tab);
            Next();
        }
        if (Focused is { } b && (Input.KeyPressed(GameKey.Enter) || Input.KeyPressed(GameKey.Space)))
        {
            Input.TakeKey(GameKey.Enter);
            Input.TakeKey(GameKey.Space);
            b.Click();
        }
    }

    /// <summary>Moves the ring to the next button of the open view (the first after the last).</summary>
    public static void Next()
    {
        Collect();
        if (Buttons.Count == 0)
        {
            _focused = null;
            return;
        }
        int at = _focused == null ? -1 : Buttons.IndexOf(_focused);
        _focused = Buttons[(at + 1) % Buttons.Count];
        EnsureRing();
    }

    private static void Collect()
    {
        Buttons.Clear();
        var top = TopView();
        if (top == null) return;
        top.GetComponentsInChildren(Buttons);
        Buttons.RemoveAll(static b => !b.Interactable || !b.IsActiveAndEnabled || InLockedGroup(b.Node));
    }

    private static bool InLockedGroup(Node n)
    {
        for (var p = n; p != null; p = p.Parent)
            if (p.GetComponent<FadeGroup>() is { Interactable: false } or { BlocksRaycasts: false }) return true;
        return false;
    }

    private static void EnsureRing()
    {
        var root = UIMgr.instance()?.Node;
        if (root == null) return;
        if (_ring == null || _ring.Parent != root)
        {
            _ring = root.AddChild(NODE_NAME);
            _ring.AddComponent(new CanvasOverride { SortingOrder = SORTING_ORDER });
            for (int i = 0; i < 4; i++)
                _ring.AddChild("Edge" + i).AddComponent(new Image { Color = RING_COLOR, RaycastTarget = false });
            _ring.AddComponent<FocusRingView>();
        }
        _ring.SetActive(true);
        _ring.SetAsLastSibling();
        _ring.GetComponent<FocusRingView>()!.Place();
    }

    /// <summary>Keeps the ring on its button as it moves; hides it once the button or the keyboard's turn is gone.</summary>
    private sealed class FocusRingView : Component
    {
        protected override void LateUpdate()
        {
            if (Focused == null || Input.PointerPressedThisFrame)
            {
                _focused = null;
                Node.SetActive(false);
                return;
            }
            Place();
        }

        public void Place()
        {
            var b = Focused;
            if (b == null) return;
            var n = b.Node;
            var scale = n.LossyScale;
            var parentScale = Node.Parent?.LossyScale ?? Vector2.One;
            var r = n.LocalRect;
            float w = r.Width * MathF.Abs(scale.X) / parentScale.X + 2 * PAD;
            float h = r.Height * MathF.Abs(scale.Y) / parentScale.Y + 2 * PAD;
            Node.WorldPosition = n.LocalToWorld(r.Center);
            Node.Size = new Vector2(w, h);
            var edges = Node.Children;
            Put(edges[0], 0, (h - THICKNESS) / 2, w, THICKNESS);
            Put(edges[1], 0, -(h - THICKNESS) / 2, w, THICKNESS);
            Put(edges[2], -(w - THICKNESS) / 2, 0, THICKNESS, h);
            Put(edges[3], (w - THICKNESS) / 2, 0, THICKNESS, h);
        }

        private static void Put(Node e, float x, float y, float w, float h)
        {
            e.LocalPosition = new Vector3(x, y, 0);
            e.Size = new Vector2(w, h);
        }
    }
}
