using System.Numerics;

namespace Engine;

/// <summary>A component that draws into the frame's draw list and can be hit by the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>Null draws with the default material.</summary>
    public Material? Material;
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget = true;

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
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    /// <summary>When set, groups above this one do not apply.</summary>
    public bool IgnoreParentGroups;
}

/// <summary>Clips the subtree (and itself) to the node's rectangle.</summary>
public sealed class RectMask : Component
{
}

/// <summary>Draws the node's subtree above everything without an override, ordered by <see cref="SortingOrder"/>.</summary>
public sealed class CanvasOverride : Component
{
    public bool OverrideSorting = true;
    public int SortingOrder;
}
