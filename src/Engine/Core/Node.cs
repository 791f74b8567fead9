using System.Numerics;
using Engine.Tweening;

namespace Engine;

/// <summary>
/// A scene object: name, parent, ordered children (sibling order is drawing and hit-test order), an active flag
/// and a rectangle transform in canvas units (y up). World values are derived from the chain of parents.
/// </summary>
public sealed class Node
{
    private static int _nextId;

    private readonly List<Node> _children = new();
    private readonly List<Component> _components = new();
    private Node? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Scene? _scene;
    private Vector2 _sizeDelta;

    public Node(string name = "Node", Node? parent = null)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref _nextId);
        if (parent != null)
        {
            SetParent(parent);
        }
        else
        {
            _scene = SceneManager.ActiveSceneOrDefault;
            _scene?.AddRoot(this);
            _activeInHierarchy = _activeSelf && _scene != null;
        }
    }

    public string Name { get; set; }
    /// <summary>The template this node was made from when it is a template's root (the view's resource name),
    /// else null. Kept when the node is renamed, so scripts can still address the view by it.</summary>
    public string? ResourceName { get; internal set; }
    public int InstanceId { get; }
    public Node? Parent => _parent;
    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Which kinds of drawing components this node holds, so the renderer passes the others by.</summary>
    internal RenderKinds Kinds { get; private set; }
    public bool IsDestroyed { get; private set; }
    internal bool DestroyQueued { get; set; }
    /// <summary>The scene this node's root belongs to.</summary>
    public Scene? Scene => _parent?.Scene ?? _scene;

    // ---- transform ----------------------------------------------------------------------------------------

    /// <summary>Position of the pivot relative to the anchor reference point in the parent's rectangle.</summary>
    public Vector3 LocalPosition { get => _localPosition; set { if (value != _localPosition) { _localPosition = value; Redraw(); } } }
    public Vector3 LocalScale { get => _localScale; set { if (value != _localScale) { _localScale = value; Redraw(); } } }
    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation { get => _localRotation; set { if (value != _localRotation) { _localRotation = value; Redraw(); } } }
    /// <summary>Pivot inside the own rectangle, 0..1 from the bottom left.</summary>
    public Vector2 Pivot { get => _pivot; set { if (value != _pivot) { _pivot = value; LayoutEpoch++; Redraw(); } } }
    public Vector2 AnchorMin { get => _anchorMin; set { if (value != _anchorMin) { _anchorMin = value; LayoutEpoch++; Redraw(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (value != _anchorMax) { _anchorMax = value; LayoutEpoch++; Redraw(); } } }
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private float _localRotation;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);

    /// <summary>
    /// Counts every change anywhere that a layout could depend on (sizes, pivots, anchors, children, activity,
    /// components, text); a layout group looks at its children again only when it moved.
    /// </summary>
    internal static int LayoutEpoch;

    /// <summary>Size beyond what the anchors give: the whole size when the anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (value != _sizeDelta) { _sizeDelta = value; LayoutEpoch++; Redraw(); } }
    }

    /// <summary>The node's rectangle size in its own units (anchors stretch it inside the parent's).</summary>
    public Vector2 Size
    {
        get
        {
            var s = _sizeDelta;
            if (AnchorMin.X != AnchorMax.X || AnchorMin.Y != AnchorMax.Y)
            {
                var p = ParentSize;
                s.X += p.X * (AnchorMax.X - AnchorMin.X);
                s.Y += p.Y * (AnchorMax.Y - AnchorMin.Y);
            }
            return s;
        }
        set
        {
            var s = value;
            if (AnchorMin.X != AnchorMax.X || AnchorMin.Y != AnchorMax.Y)
            {
                var p = ParentSize;
                s.X -= p.X * (AnchorMax.X - AnchorMin.X);
                s.Y -= p.Y * (AnchorMax.Y - AnchorMin.Y);
            }
            SizeDelta = s;
        }
    }

    public float Width { get => Size.X; set => Size = new Vector2(value, Size.Y); }
    public float Height { get => Size.Y; set => Size = new Vector2(Size.X, value); }

    /// <summary>Stretches the node over its parent, inset by the given margins.</summary>
    public Node Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        Redraw();
        LocalPosition = new Vector3((left - right) * 0.5f, (bottom - top) * 0.5f, LocalPosition.Z);
        return this;
    }

    private Vector2 ParentSize => _parent?.Size ?? SceneManager.CanvasSize;

    /// <summary>The own rectangle in local units, relative to the pivot.</summary>
    public RectF LocalRect
    {
        get
        {
            var s = Size;
            return new RectF(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's local space.</summary>
    internal Vector2 PivotInParent()
    {
        var ps = ParentSize;
        var pp = _parent?.Pivot ?? new Vector2(0.5f, 0.5f);
        float rx = -pp.X * ps.X + ps.X * (AnchorMin.X + (AnchorMax.X - AnchorMin.X) * Pivot.X);
        float ry = -pp.Y * ps.Y + ps.Y * (AnchorMin.Y + (AnchorMax.Y - AnchorMin.Y) * Pivot.Y);
        return new Vector2(rx + LocalPosition.X, ry + LocalPosition.Y);
    }

    /// <summary>Local-to-parent transform: scale, then rotate, then move to the pivot's place.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var t = PivotInParent();
            var m = Matrix3x2.CreateScale(_localScale.X, _localScale.Y);
            if (_localRotation != 0) m *= Matrix3x2.CreateRotation(_localRotation * (MathF.PI / 180f));
            m.M31 = t.X;
            m.M32 = t.Y;
            return m;
        }
    }

    /// <summary>Local-to-canvas transform.</summary>
    public Matrix3x2 WorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    /// <summary>The pivot's position on the canvas.</summary>
    public Vector2 WorldPosition
    {
        get
        {
            var m = WorldMatrix;
            return new Vector2(m.M31, m.M32);
        }
        set
        {
            var local = _parent == null ? value : _parent.WorldToLocal(value);
            // local is in the parent's space; take away the anchor offset to get LocalPosition
            var anchorOnly = PivotInParent() - new Vector2(LocalPosition.X, LocalPosition.Y);
            LocalPosition = new Vector3(local - anchorOnly, LocalPosition.Z);
        }
    }

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 WorldToLocal(Vector2 world)
    {
        return Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(world, inv) : Vector2.Zero;
    }

    /// <summary>Product of the scales down the chain (rotation ignored), as a node's apparent size factor.</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = new Vector2(LocalScale.X, LocalScale.Y);
            for (var p = _parent; p != null; p = p._parent) s *= new Vector2(p.LocalScale.X, p.LocalScale.Y);
            return s;
        }
    }

    /// <summary>The rectangle's four corners on the canvas: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = LocalRect;
        var m = WorldMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    // ---- hierarchy ----------------------------------------------------------------------------------------

    public void SetParent(Node? parent, bool worldPositionStays = false, int index = -1)
    {
        if (parent == this) throw new InvalidOperationException("a node cannot be its own parent");
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a node cannot be moved under its own child");
        var worldPos = worldPositionStays ? WorldPosition : default;
        LayoutEpoch++;
        SceneRenderer.Invalidate();
        if (_parent != null) _parent._children.Remove(this);
        else _scene?.RemoveRoot(this);
        _parent = parent;
        _scene = null;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
        }
        else
        {
            _scene = SceneManager.ActiveSceneOrDefault;
            _scene?.AddRoot(this);
        }
        if (worldPositionStays) WorldPosition = worldPos;
        RefreshActive();
    }

    /// <summary>Adds a child at the end and returns it, for top-down tree building.</summary>
    public Node Add(Node child)
    {
        child.SetParent(this);
        return child;
    }

    public Node AddChild(string name)
    {
        var n = new Node(name, this);
        return n;
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        return _scene?.RootIndexOf(this) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? _scene?.RootList;
        if (list == null) return;
        LayoutEpoch++;
        SceneRenderer.Invalidate();
        list.Remove(this);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Node GetChild(int index) => _children[index];

    /// <summary>Walks child names separated by '/', e.g. "TopPanel/GradeRoot". Inactive children count.</summary>
    public Node? Find(string path)
    {
        Node? cur = this;
        int start = 0;
        while (cur != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            if (part.Length > 0)
            {
                Node? next = null;
                foreach (var c in cur._children)
                {
                    if (part.SequenceEqual(c.Name)) { next = c; break; }
                }
                cur = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return cur;
    }

    public string Path
    {
        get
        {
            if (_parent == null) return Name;
            return _parent.Path + "/" + Name;
        }
    }

    public Node Root
    {
        get
        {
            var n = this;
            while (n._parent != null) n = n._parent;
            return n;
        }
    }

    public bool IsChildOf(Node ancestor)
    {
        for (var p = this; p != null; p = p._parent)
            if (p == ancestor) return true;
        return false;
    }

    // ---- activity -----------------------------------------------------------------------------------------

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        LayoutEpoch++;
        SceneRenderer.Invalidate();
        RefreshActive();
    }

    private void RefreshActive()
    {
        bool parentActive = _parent != null ? _parent._activeInHierarchy : Scene != null;
        bool now = parentActive && _activeSelf && !IsDestroyed;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        SceneRenderer.Invalidate();
        // Awake/enable on the way down when activating; disable children first when deactivating.
        if (now)
        {
            for (int i = 0; i < _components.Count; i++) _components[i].OnHierarchyActivated();
            for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
        }
        else
        {
            for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
            for (int i = 0; i < _components.Count; i++) _components[i].OnHierarchyDeactivated();
        }
    }

    internal void RefreshActiveFromScene() => RefreshActive();

    // ---- components ---------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component made by the caller (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"node '{Name}' is destroyed");
        c.Attach(this);
        _components.Add(c);
        Kinds |= KindOf(c);
        LayoutEpoch++;
        SceneRenderer.Invalidate();
        if (_activeInHierarchy) c.OnHierarchyActivated();
    }

    internal void DetachComponent(Component c)
    {
        _components.Remove(c);
        LayoutEpoch++;
        SceneRenderer.Invalidate();
        var kinds = RenderKinds.None;
        for (int i = 0; i < _components.Count; i++) kinds |= KindOf(_components[i]);
        Kinds = kinds;
    }

    private static RenderKinds KindOf(Component c) => c switch
    {
        Graphic => RenderKinds.Graphic,
        FadeGroup => RenderKinds.FadeGroup,
        RectMask => RenderKinds.Mask,
        CanvasOverride => RenderKinds.Override,
        _ => RenderKinds.None,
    };

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var ch in _children) ch.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var p = this; p != null; p = p._parent)
        {
            var c = p.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---- lifetime -----------------------------------------------------------------------------------------

    /// <summary>
    /// Destroys the node with its subtree at the end of the current frame. The default tween manager's tweens
    /// that move anything in the subtree (and any sequence holding one) are killed then, without completing.
    /// </summary>
    public static void Destroy(Node? node)
    {
        if (node == null || node.IsDestroyed || node.DestroyQueued) return;
        node.DestroyQueued = true;
        Runtime.QueueDestroy(node);
    }

    /// <summary>Destroys the node with its subtree at once, killing its tweens as <see cref="Destroy"/> does.</summary>
    public static void DestroyImmediate(Node? node)
    {
        if (node == null || node.IsDestroyed) return;
        node.DestroyNow();
    }

    /// <summary>Keeps a root node alive across scene changes.</summary>
    public static void DontDestroyOnLoad(Node node)
    {
        var root = node.Root;
        SceneManager.MoveToPersistent(root);
    }

    /// <param name="killTweens">False when the caller kills the tweens of a whole batch of destroyed nodes itself.</param>
    internal void DestroyNow(bool killTweens = true)
    {
        if (IsDestroyed) return;
        TearDown(detach: true);
        // Tweens die with what they move, without their completion (a pop-up closed mid-animation).
        if (killTweens) TweenManager.Default.KillTargetsOfDestroyedNodes();
    }

    // Each node is visited once and the parent drops its whole child list at the end, so a teardown costs
    // time in proportion to the nodes and components, however wide the tree.
    private void TearDown(bool detach)
    {
        // Deactivate first so disable hooks run while the tree is still whole.
        if (_activeInHierarchy)
        {
            _activeSelf = false;
            RefreshActive();
        }
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            // a hook may have moved children away meanwhile
            if (i >= _children.Count) { i = _children.Count; continue; }
            var child = _children[i];
            if (!child.IsDestroyed) child.TearDown(detach: false);
        }
        _children.Clear();
        for (int i = _components.Count - 1; i >= 0; i--) _components[i].DestroyFromNode();
        _components.Clear();
        Kinds = RenderKinds.None;
        IsDestroyed = true;
        LayoutEpoch++;
        SceneRenderer.Invalidate();
        if (detach)
        {
            if (_parent != null)
            {
                int at = _parent._children.LastIndexOf(this);
                if (at >= 0) _parent._children.RemoveAt(at);
            }
            else _scene?.RemoveRoot(this);
        }
        _parent = null;
        _scene = null;
    }

    internal void SetSceneForRoot(Scene? scene)
    {
        _scene = scene;
        SceneRenderer.Invalidate();
    }

    // ---- what the last full drawing pass left here --------------------------------------------------------

    // The renderer keeps the frame's quads from one frame to the next and draws again only the subtrees that
    // changed; a node remembers what it was drawn under so that its subtree can be drawn alone.
    internal int DrawnIn = -1;          // the renderer's pass this node was last visited in
    internal bool RedrawQueued;
    internal Matrix3x2 DrawnParent;     // the parent's transform it was drawn under
    internal DrawState DrawnState;      // the fade and clip it was drawn under
    internal int DrawnClip = -1;        // the clip rectangle its mask added

    /// <summary>Something this node's subtree draws may have changed: its quads are made again next frame.</summary>
    internal void Redraw()
    {
        SceneRenderer.QueueIfDrawn(this);
    }

    public override string ToString() => Path;
}

/// <summary>The drawing components a node holds, as flags.</summary>
[Flags]
internal enum RenderKinds : byte
{
    None = 0,
    Graphic = 1,
    FadeGroup = 2,
    Mask = 4,
    Override = 8,
}
