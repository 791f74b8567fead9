using System.Numerics;
using Engine;

namespace Game.Flow;

/// <summary>
/// The dark layer with a round hole around a target (plus an offset). It never catches touches: what lies
/// under it stays playable, the rectangle mask decides what may be touched.
/// </summary>
public sealed class CircleGuidanceController : GuidanceMask
{
    /// <summary>A radius that uncovers the whole canvas.</summary>
    public const float OPEN_RADIUS = 3000f;

    private Vector2 _offset;
    private float _pixelPerPot = 1f;

    public CircleGuidanceController() : base(Material.CircleHoleShader) => RaycastTarget = false;

    public Vector2 TargetOffset => _offset;
    /// <summary>The hole's radius in canvas units after the last refresh.</summary>
    public float Radius { get; private set; }

    /// <summary>Moves the hole's centre away from the target's centre, in canvas units.</summary>
    public void SetTargetOffset(Vector2 offset) => _offset = offset;

    /// <summary>
    /// Cuts the hole: centred on the target's rectangle plus the offset (on the canvas centre plus the offset
    /// without a target); a radius of 0 takes half the target's diagonal.
    /// </summary>
    public void RefreshMask(float radius)
    {
        Vector2 centre = _offset;
        if (TargetBounds(out var c, out var half))
        {
            centre += c;
            if (radius == 0) radius = half.Length();
        }
        if (radius < 0)
        {
            Log.Warning($"[E]: CircleGuidanceController: radius {radius} shown as 0");
            radius = 0;
        }
        Radius = radius;
        _pixelPerPot = PixelPerPot();
        HoleMaterial.SetVector("_CirCenter", new Vector4(centre.X, centre.Y, 0, 0));
        HoleMaterial.SetFloat("_Slider", radius / _pixelPerPot);
    }

    // The radius goes to the material in window pixels: a resized window needs it again.
    protected override void LateUpdate()
    {
        float ppp = PixelPerPot();
        if (ppp != _pixelPerPot)
        {
            _pixelPerPot = ppp;
            HoleMaterial.SetFloat("_Slider", Radius / ppp);
        }
    }

    /// <summary>Canvas units per window pixel.</summary>
    public static float PixelPerPot()
    {
        float canvasWidth = SceneManager.CanvasSize.X;
        float screenWidth = Runtime.Current?.Platform.WindowPixels.X ?? 0;
        return screenWidth > 0 && canvasWidth > 0 ? canvasWidth / screenWidth : 1f;
    }

    protected override bool HitTest(Vector2 local) => false;

    /// <summary>
    /// The rectangle mask sharing this dark layer: while its hole is open the layer leaves that rectangle
    /// uncovered too, so both holes show at once instead of each layer darkening the other's hole.
    /// </summary>
    public RectGuidanceController? rectPartner;

    /// <summary>The partner's hole moved, opened or closed: this layer's bands are cut anew.</summary>
    public void PartnerHoleChanged() => Redraw();

    protected override void Populate(DrawList list, in Matrix3x2 world, float alpha, int clip)
    {
        var rect = rectPartner;
        if (rect != null && rect.IsActiveAndEnabled && rect.HoleRect(out var min, out var max))
        {
            var a = Node.WorldToLocal(min);
            var b = Node.WorldToLocal(max);
            var cut = new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            PopulateAround(list, world, alpha, clip, cut);
            return;
        }
        base.Populate(list, world, alpha, clip);
    }
}
