using System.Numerics;
using Engine;

namespace Game.Flow;

/// <summary>
/// The dark layer with a rectangular hole over a target, following it every frame while shown. It catches
/// every touch outside the target's rectangle, so only the target can be used; without a target it catches all.
/// </summary>
public sealed class RectGuidanceController : GuidanceMask
{
    public const float SHOWN_BLUR = 12f;
    public const float CLOSED_BLUR = 1000f;

    private bool _shown;

    public RectGuidanceController() : base(Material.RectHoleShader)
    {
        RaycastTarget = true;
        HoleMaterial.SetFloat("_SliderX", 0);
        HoleMaterial.SetFloat("_SliderY", 0);
    }

    /// <summary>Whether the hole is open and follows its target.</summary>
    public bool IsShown => _shown;

    /// <summary>Opens the hole over <paramref name="target"/> and keeps it there until closed.</summary>
    public override void SetTarget(Node? target)
    {
        base.SetTarget(target);
        _shown = true;
        HoleMaterial.SetFloat("_RectBlur", SHOWN_BLUR);
        Refresh();
    }

    /// <summary>Closes the hole and stops following the target; touches on the target still pass.</summary>
    public void CloseRectLight()
    {
        _shown = false;
        HoleMaterial.SetFloat("_RectBlur", CLOSED_BLUR);
        HoleMaterial.SetFloat("_SliderX", 0);
        HoleMaterial.SetFloat("_SliderY", 0);
    }

    // After tweens and updates, so a target that moved this frame is framed where it is drawn.
    protected override void LateUpdate()
    {
        if (_shown) Refresh();
    }

    private void Refresh()
    {
        if (!TargetBounds(out var centre, out var half)) half = Vector2.Zero;
        HoleMaterial.SetVector("_Center", new Vector4(centre.X, centre.Y, 0, 0));
        HoleMaterial.SetFloat("_SliderX", half.X);
        HoleMaterial.SetFloat("_SliderY", half.Y);
    }

    protected override bool HitTest(Vector2 local)
    {
        if (!Node.LocalRect.Contains(local)) return false;
        if (!TargetBounds(out var centre, out var half)) return true;
        var d = Vector2.Abs(Node.LocalToWorld(local) - centre);
        return d.X > half.X || d.Y > half.Y;
    }
}
