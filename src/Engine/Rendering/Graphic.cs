using System.Numerics;

namespace Engine;

/// <summary>A component that draws into the frame's draw list and can be hit by the pointer.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;
    private Material? _material;

    public Color Color { get => _color; set { if (value != _color) { _color = value; Redraw(); } } }
    /// <summary>Null draws with the default material.</summary>
    public Material? Material { get => _material; set { if (value != _material) { _material = value; Redraw(); } } }
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget = true;

    // Where its quads went in the last full drawing pass: the layer, the first index in it, how many.
    internal int DrawnIn = -1;
    internal DrawList.Layer? DrawnLayer;
    internal int DrawnStart;
    internal int DrawnCount;
    // where a patch that changed its number of quads put the new ones aside (-1: none waiting)
    internal int SpliceAt = -1;
    internal int SpliceCount;

    /// <summary>What this graphic draws changed (a property its quads are made from): drawn again next frame.</summary>
    protected void Redraw() => NodeOrNull?.Redraw();

    /// <summary>Adds this graphic's quads. <paramref name="alpha"/> is the product of the fade groups above.</summary>
    protected internal abstract void Populate(DrawList list, in Matrix3x2 world, float alpha, int clip);

    /// <summary>Text shown, for dumps of the scene (null when the graphic shows none).</summary>
    public virtual string? DumpText => null;
    /// <summary>Sprite name shown, for dumps of the scene.</summary>
    public virtual string? DumpSprite => null;

    /// <summary>Whether a point in the node's local space hits this graphic (its rectangle by default).</summary>
    protected internal virtual bool HitTest(Vector2 local) => Node.LocalRect.Contains(local);
}

/// <summary>Alpha, interactability and raycast blocking for a subtree.</summary>
public sealed class FadeGroup : Component
{
    private float _alpha = 1f;
    private bool _ignoreParentGroups;

    public float Alpha { get => _alpha; set { if (value != _alpha) { _alpha = value; NodeOrNull?.Redraw(); } } }
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    /// <summary>When set, groups above this one do not apply.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set { if (value != _ignoreParentGroups) { _ignoreParentGroups = value; NodeOrNull?.Redraw(); } }
    }
}

/// <summary>Clips the subtree (and itself) to the node's rectangle.</summary>
public sealed class RectMask : Component
{
}

/// <summary>Draws the node's subtree above everything without an override, ordered by <see cref="SortingOrder"/>.</summary>
public sealed class CanvasOverride : Component
{
    private bool _overrideSorting = true;
    private int _sortingOrder;

    // Either one moves the subtree to another layer: the whole frame is drawn again.
    public bool OverrideSorting { get => _overrideSorting; set { if (value != _overrideSorting) { _overrideSorting = value; SceneRenderer.Invalidate(); } } }
    public int SortingOrder { get => _sortingOrder; set { if (value != _sortingOrder) { _sortingOrder = value; SceneRenderer.Invalidate(); } } }
}
