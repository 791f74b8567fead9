using System.Numerics;
using Engine;

namespace Game.Flow;

/// <summary>
/// The tutorial's dark layer: a solid quad over the node's rectangle drawn with a hole material. The two
/// guidance controllers differ in the hole's shape and in which touches they catch.
/// </summary>
public abstract class GuidanceMask : Graphic
{
    /// <summary>The dark layer's colour where no hole is.</summary>
    public static readonly Color DARK = new(0.02f, 0.03f, 0.08f, 0.72f);

    private static readonly RectF WholeUv = new(0, 0, 1, 1);

    protected GuidanceMask(string shader)
    {
        HoleMaterial = new Material(shader);
        Material = HoleMaterial;
        Color = DARK;
    }

    /// <summary>The mask's own material; its parameters place the hole.</summary>
    public Material HoleMaterial { get; }

    /// <summary>The object the hole is cut around; null for none.</summary>
    public Node? Target { get; private set; }

    public virtual void SetTarget(Node? target) => Target = target;

    protected override void Populate(DrawList list, in Matrix3x2 world, float alpha, int clip)
    {
        float a = Color.A * alpha;
        if (a <= 0f) return;
        list.AddQuad(Texture.White, world, Node.LocalRect, WholeUv, Color.WithAlpha(a), Material, clip);
    }

    /// <summary>Draws the layer around <paramref name="cut"/> (local units) only: four bands, so that area stays uncovered.</summary>
    protected void PopulateAround(DrawList list, in Matrix3x2 world, float alpha, int clip, RectF cut)
    {
        float a = Color.A * alpha;
        if (a <= 0f) return;
        var r = Node.LocalRect;
        float x0 = Math.Clamp(cut.X, r.X, r.XMax), x1 = Math.Clamp(cut.XMax, r.X, r.XMax);
        float y0 = Math.Clamp(cut.Y, r.Y, r.YMax), y1 = Math.Clamp(cut.YMax, r.Y, r.YMax);
        var c = Color.WithAlpha(a);
        Band(list, world, new RectF(r.X, r.Y, r.Width, y0 - r.Y), c, clip);
        Band(list, world, new RectF(r.X, y1, r.Width, r.YMax - y1), c, clip);
        Band(list, world, new RectF(r.X, y0, x0 - r.X, y1 - y0), c, clip);
        Band(list, world, new RectF(x1, y0, r.XMax - x1, y1 - y0), c, clip);
    }

    private void Band(DrawList list, in Matrix3x2 world, RectF band, Color c, int clip)
    {
        if (band.Width <= 0 || band.Height <= 0) return;
        list.AddQuad(Texture.White, world, band, WholeUv, c, Material, clip);
    }

    /// <summary>The target's rectangle on the canvas (axis-aligned around its corners), or false without one.</summary>
    protected bool TargetBounds(out Vector2 centre, out Vector2 half)
    {
        var t = Target;
        if (t == null || t.IsDestroyed)
        {
            centre = half = default;
            return false;
        }
        Span<Vector2> c = stackalloc Vector2[4];
        t.GetWorldCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        centre = (min + max) * 0.5f;
        half = (max - min) * 0.5f;
        return true;
    }
}
