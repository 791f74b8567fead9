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
        circlePartner?.PartnerHoleChanged();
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
        circlePartner?.PartnerHoleChanged();
    }

    /// <summary>The open hole on the canvas (minimum and maximum corners); false while closed.</summary>
    public bool HoleRect(out Vector2 min, out Vector2 max)
    {
        var c = HoleMaterial.GetVector("_Center");
        var h = new Vector2(HoleMaterial.GetFloat("_SliderX"), HoleMaterial.GetFloat("_SliderY"));
        min = new Vector2(c.X, c.Y) - h;
        max = new Vector2(c.X, c.Y) + h;
        return _shown && h.X > 0 && h.Y > 0;
    }

    /// <summary>The circle mask whose layer carries the darkness when both are shown.</summary>
    public CircleGuidanceController? circlePartner;

    // One dark layer for both masks: with the circle layer shown, it leaves this hole uncovered and this layer
    // only catches touches.
    protected override void Populate(DrawList list, in Matrix3x2 world, float alpha, int clip)
    {
        if (circlePartner is { IsActiveAndEnabled: true }) return;
        base.Populate(list, world, alpha, clip);
    }

    protected override bool HitTest(Vector2 local)
    {
        if (!Node.LocalRect.Contains(local)) return false;
        if (!TargetBounds(out var centre, out var half)) return true;
        var d = Vector2.Abs(Node.LocalToWorld(local) - centre);
        return d.X > half.X || d.Y > half.Y;
    }
}
