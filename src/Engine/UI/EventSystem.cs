using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the frame's pointer state into pointer events on scene objects. The topmost raycast target under the
/// pointer is hit; the event goes to the nearest node, from the hit upwards, with a handler for it. A press
/// captures the pointer: up, drag and end drag go to the pressed objects wherever the pointer is, and a click
/// fires only on release over the pressed object without a drag. A target under a fade group that is not
/// interactable takes no events (and, blocking raycasts, lets none through).
/// </summary>
public sealed class EventSystem : IInputModule
{
    private static readonly WorldLocal<float> DragThresholdW = new(() => 10f);
    /// <summary>Distance in canvas units the pointer must move from the press before a drag begins.</summary>
    public static float DragThreshold { get => DragThresholdW.Value; set => DragThresholdW.Value = value; }
    private static readonly WorldLocal<float> MultiClickTimeW = new(() => 0.3f);
    /// <summary>Seconds between presses that still count as one multi-click.</summary>
    public static float MultiClickTime { get => MultiClickTimeW.Value; set => MultiClickTimeW.Value = value; }

    private static readonly Action<IPointerDownHandler, PointerEventData> DownCall = static (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEventData> UpCall = static (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> ClickCall = static (h, e) => h.OnPointerClick(e);
    private static readonly Action<IPointerEnterHandler, PointerEventData> EnterCall = static (h, e) => h.OnPointerEnter(e);
    private static readonly Action<IPointerExitHandler, PointerEventData> ExitCall = static (h, e) => h.OnPointerExit(e);
    private static readonly Action<IInitializePotentialDragHandler, PointerEventData> PotentialDragCall = static (h, e) => h.OnInitializePotentialDrag(e);
    private static readonly Action<IBeginDragHandler, PointerEventData> BeginDragCall = static (h, e) => h.OnBeginDrag(e);
    private static readonly Action<IDragHandler, PointerEventData> DragCall = static (h, e) => h.OnDrag(e);
    private static readonly Action<IEndDragHandler, PointerEventData> EndDragCall = static (h, e) => h.OnEndDrag(e);
    private static readonly Action<IScrollHandler, PointerEventData> ScrollCall = static (h, e) => h.OnScroll(e);

    private readonly List<RaycastHit> _hits = new();
    private readonly PointerEventData _data = new();
    private Vector2 _lastPosition;
    private bool _wasDown;
    private bool _hasLast;
    private RaycastHit? _current;
    private Node? _lastPressed;

    private static readonly RuntimeLocal<EventSystem?> CurrentW = new();
    public static EventSystem? Current { get => CurrentW.Value; private set => CurrentW.Value = value; }

    /// <summary>Makes an event system the input module of the frame loop (after the runtime is created).</summary>
    public static EventSystem Install()
    {
        if (Input.Module is EventSystem existing && existing == Current) return existing;
        var es = new EventSystem();
        Current = es;
        Input.Module = es;
        return es;
    }

    /// <summary>The pointer's state, as handlers see it.</summary>
    public PointerEventData Pointer => _data;

    /// <summary>The topmost target under the pointer at the last raycast.</summary>
    public RaycastHit? CurrentHit => _current;

    /// <summary>Whether the pointer is over any raycast target.</summary>
    public bool IsPointerOverTarget => _current != null;

    /// <summary>Number of raycasts made, for checking that a still pointer costs nothing.</summary>
    public int RaycastCount { get; private set; }

    /// <summary>
    /// Forgets the press and the drag held by <paramref name="node"/> or anything below it, as its destruction
    /// would: a node kept for reuse gets nothing more of a finger that pressed it in its earlier life.
    /// </summary>
    public void Forget(Node node)
    {
        var d = _data;
        if (d.PointerPress?.IsChildOf(node) == true) d.PointerPress = null;
        if (d.RawPointerPress?.IsChildOf(node) == true) d.RawPointerPress = null;
        if (d.PointerDrag?.IsChildOf(node) == true)
        {
            d.PointerDrag = null;
            d.Dragging = false;
        }
    }

    public void Process()
    {
        var pos = Input.PointerPosition;
        bool down = Input.PointerDown;
        bool pressed = down && !_wasDown;
        bool released = !down && _wasDown;
        bool moved = !_hasLast || pos != _lastPosition;
        var delta = _hasLast ? pos - _lastPosition : Vector2.Zero;
        _hasLast = true;
        _lastPosition = pos;
        _wasDown = down;

        if (moved || pressed || released)
        {
            SceneRenderer.Raycast(pos, _hits);
            RaycastCount++;
            _current = _hits.Count > 0 ? _hits[0] : null;
        }
        else if (_current is { } c && (c.Node.IsDestroyed || !c.Node.ActiveInHierarchy))
            _current = null;

        _data.PointerId = 0;
        _data.Position = pos;
        _data.Delta = delta;
        _data.ScrollDelta = Vector2.Zero;
        _data.PointerCurrentRaycast = _current;
        _data.IsPressed = down;

        // Only usable targets take events; a non-interactable one still hides what lies below it.
        var target = _current is { Interactable: true } hit ? hit.Node : null;

        // The pointer arrives over an object before it presses it.
        UpdateHover(target);
        if (pressed) Press(target);
        Move(moved);
        if (released) Release(target);

        float wheel = Input.WheelDelta;
        if (wheel != 0 && target != null)
        {
            _data.ScrollDelta = new Vector2(0, wheel);
            var handler = FindHandler<IScrollHandler>(target);
            if (handler != null) Execute(handler, ScrollCall);
        }
    }

    private void Press(Node? target)
    {
        var d = _data;
        d.EligibleForClick = true;
        d.Dragging = false;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = _current;
        d.RawPointerPress = target;

        var pressNode = FindHandler<IPointerDownHandler>(target);
        if (pressNode != null) Execute(pressNode, DownCall);
        else pressNode = FindHandler<IPointerClickHandler>(target);

        double now = Time.RealtimeSinceStartup;
        if (pressNode != null && pressNode == _lastPressed && now - d.ClickTime < MultiClickTime) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        _lastPressed = pressNode;
        d.PointerPress = pressNode;

        d.PointerDrag = FindHandler<IDragHandler>(target);
        if (d.PointerDrag != null) Execute(d.PointerDrag, PotentialDragCall);
    }

    private void Move(bool moved)
    {
        var d = _data;
        // a drag begins only while the button is held; one under way gets its last step on release
        if (d.PointerDrag == null || (!d.IsPressed && !d.Dragging)) return;
        if (!d.Dragging && Vector2.DistanceSquared(d.PressPosition, d.Position) >= DragThreshold * DragThreshold)
        {
            Execute(d.PointerDrag, BeginDragCall);
            d.Dragging = true;
            d.EligibleForClick = false;
            // The drag belongs to another object (a list under a button): the press is over for the button.
            if (d.PointerPress != null && d.PointerPress != d.PointerDrag)
            {
                Execute(d.PointerPress, UpCall);
                d.PointerPress = null;
                d.RawPointerPress = null;
            }
        }
        if (d.Dragging && moved && d.PointerDrag != null) Execute(d.PointerDrag, DragCall);
    }

    private void Release(Node? target)
    {
        var d = _data;
        if (d.PointerPress != null) Execute(d.PointerPress, UpCall);
        var clickNode = FindHandler<IPointerClickHandler>(target);
        if (d.PointerPress != null && d.PointerPress == clickNode && d.EligibleForClick) Execute(clickNode, ClickCall);
        if (d.PointerDrag != null && d.Dragging) Execute(d.PointerDrag, EndDragCall);
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
        d.Dragging = false;
    }

    private void UpdateHover(Node? target)
    {
        var d = _data;
        var old = d.PointerEnter;
        if (old != null && old.IsDestroyed) old = d.PointerEnter = null;
        if (old == target) return;
        var common = CommonAncestor(old, target);
        for (var n = old; n != null && n != common; n = n.Parent) Execute(n, ExitCall);
        d.PointerEnter = target;
        for (var n = target; n != null && n != common; n = n.Parent) Execute(n, EnterCall);
    }

    private static Node? CommonAncestor(Node? a, Node? b)
    {
        if (a == null || b == null) return null;
        for (var x = a; x != null; x = x.Parent)
            if (b.IsChildOf(x)) return x;
        return null;
    }

    /// <summary>The nearest node, from <paramref name="start"/> up, with an active handler of type T.</summary>
    public static Node? FindHandler<T>(Node? start) where T : class
    {
        for (var n = start; n != null; n = n.Parent)
            if (HasHandler<T>(n)) return n;
        return null;
    }

    private static bool HasHandler<T>(Node node) where T : class
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    // Every active handler on the node gets the event; a throwing one does not stop the others.
    private void Execute<T>(Node node, Action<T, PointerEventData> call) where T : class
    {
        if (node.IsDestroyed) return;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            try { call(h, _data); }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} pointer event on '{node.Path}'"); }
        }
    }
}
