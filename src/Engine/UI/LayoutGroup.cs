using System.Numerics;

namespace Engine.UI;

/// <summary>Space kept free inside a layout group's rectangle.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public Padding(float all) : this(all, all, all, all) { }
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Positions (and optionally sizes) the node's active children. The layout is computed again only when it was
/// marked dirty or a small signature of the state it depends on (own size, the laid-out children, their sizes)
/// changed; the signature is compared once per frame, in the late update, without allocating. A child's
/// position is not in it: a child a tween moves stays where the tween puts it until the layout itself changes.
/// A child with a <see cref="LayoutElement"/> that ignores layout is never moved and never counted.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    private Padding _padding;
    private Alignment _childAlignment = Alignment.UpperLeft;
    private bool _dirty = true;
    private int _signature;
    private int _epoch = -1;
    protected readonly List<Node> RectChildren = new();

    public Padding Padding { get => _padding; set { _padding = value; _dirty = true; } }
    public Alignment ChildAlignment { get => _childAlignment; set { _childAlignment = value; _dirty = true; } }

    /// <summary>How many times the layout was computed (a still layout costs nothing).</summary>
    public int RebuildCount { get; private set; }

    public void MarkDirty() => _dirty = true;

    public abstract float PreferredWidth { get; }
    public abstract float PreferredHeight { get; }

    /// <summary>Whether a child's preferred size (rather than its own size) matters to this layout.</summary>
    protected abstract bool UsesPreferredWidth { get; }
    protected abstract bool UsesPreferredHeight { get; }

    protected override void OnEnable() => _dirty = true;

    protected internal override void LateUpdate()
    {
        // The signature is worked out only after something somewhere changed that it could depend on.
        if (_dirty || (_epoch != Engine.Node.LayoutEpoch && ComputeSignature() != _signature)) RebuildNow();
        _epoch = Engine.Node.LayoutEpoch;
    }

    /// <summary>Computes the layout at once (for code that reads child positions in the same frame).</summary>
    public void RebuildNow()
    {
        _dirty = false;
        CollectChildren();
        Node.GetComponent<ContentSizeFitter>()?.Apply(this);
        Arrange();
        RebuildCount++;
        _signature = ComputeSignature();
    }

    /// <summary>Places <see cref="RectChildren"/>; the group's rectangle and children are current.</summary>
    protected abstract void Arrange();

    protected void CollectChildren()
    {
        RectChildren.Clear();
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
            if (Includes(children[i])) RectChildren.Add(children[i]);
    }

    private static bool Includes(Node child)
    {
        if (!child.ActiveSelf || child.IsDestroyed) return false;
        var le = child.GetComponent<LayoutElement>();
        return le == null || !le.IgnoreLayout;
    }

    private int ComputeSignature()
    {
        var h = new HashCode();
        h.Add(Node.Size);
        h.Add(Node.Pivot);
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            // A child the layout leaves alone (inactive, or ignoring layout, like a decoration over a grid)
            // comes and goes without putting its laid-out siblings back.
            if (!Includes(c)) continue;
            h.Add(c.InstanceId);
            h.Add(c.Size);
            h.Add(c.Pivot);
            h.Add(c.AnchorMin);
            h.Add(c.AnchorMax);
            if (UsesPreferredWidth) h.Add(Preferred(c, 0));
            if (UsesPreferredHeight) h.Add(Preferred(c, 1));
        }
        return h.ToHashCode();
    }

    /// <summary>
    /// A child's preferred size on an axis (0 width, 1 height): a layout element's value when set, else what a
    /// text or nested layout asks for, else the child's present size.
    /// </summary>
    public static float Preferred(Node child, int axis)
    {
        var comps = child.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is LayoutElement le && le.IsActiveAndEnabled)
            {
                float v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
                if (v >= 0) return v;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutElement e and not LayoutElement && comps[i].IsActiveAndEnabled)
                return axis == 0 ? e.PreferredWidth : e.PreferredHeight;
        }
        var s = child.Size;
        return axis == 0 ? s.X : s.Y;
    }

    /// <summary>
    /// Puts a child's rectangle with its top-left corner at (x, y), measured from the group's top-left corner
    /// to the right and downwards; sizes it first where asked. Anchors are left as they are.
    /// </summary>
    protected void SetChild(Node child, float x, float yDown, float width, float height, bool setWidth, bool setHeight)
    {
        if (setWidth || setHeight)
        {
            var cur = child.Size;
            var want = new Vector2(setWidth ? width : cur.X, setHeight ? height : cur.Y);
            if (want != cur) child.Size = want;
        }
        var size = child.Size;
        var rect = Node.LocalRect;
        var desired = new Vector2(rect.X + x + child.Pivot.X * size.X, rect.YMax - yDown - size.Y + child.Pivot.Y * size.Y);
        var local = new Vector2(child.LocalPosition.X, child.LocalPosition.Y);
        var anchorPart = child.PivotInParent() - local;
        child.LocalPosition = new Vector3(desired - anchorPart, child.LocalPosition.Z);
    }

    protected static float[] Grow(float[] a, int n) => a.Length >= n ? a : new float[Math.Max(n, a.Length * 2)];
}

/// <summary>Per-child settings for layout groups.</summary>
public sealed class LayoutElement : Component, ILayoutElement
{
    private bool _ignore;
    private float _width = -1, _height = -1;

    /// <summary>The child keeps its own place; groups skip it.</summary>
    public bool IgnoreLayout { get => _ignore; set { _ignore = value; Engine.Node.LayoutEpoch++; } }
    /// <summary>Negative: not set.</summary>
    public float PreferredWidth { get => _width; set { _width = value; Engine.Node.LayoutEpoch++; } }
    public float PreferredHeight { get => _height; set { _height = value; Engine.Node.LayoutEpoch++; } }

    protected override void OnEnable() => Engine.Node.LayoutEpoch++;
    protected override void OnDisable() => Engine.Node.LayoutEpoch++;
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes the node to what its layout group or text prefers.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    protected internal override void LateUpdate()
    {
        // A layout group on the same node applies the fitter itself, before it arranges its children.
        if (Node.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true }) return;
        var comps = Node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutElement e && comps[i].IsActiveAndEnabled)
            {
                Apply(e);
                return;
            }
        }
    }

    internal void Apply(ILayoutElement source)
    {
        if (!IsActiveAndEnabled) return;
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained) return;
        var cur = Node.Size;
        var want = new Vector2(
            HorizontalFit == FitMode.PreferredSize ? source.PreferredWidth : cur.X,
            VerticalFit == FitMode.PreferredSize ? source.PreferredHeight : cur.Y);
        if (want != cur) Node.Size = want;
    }
}
