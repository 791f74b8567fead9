/*
 * Builds tweens for the position, scale, rotation, size, colour, alpha and fill of UI objects.
 * Each method hands Tween.To a getter and a setter that capture the object, then an end value and
 * a duration, and returns the tweener so the caller can configure it further. No method here stops
 * an earlier tween, so two on the same property both write to it.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// Tweens on the thing that moves. Each sets its target (the node or the graphic), so
/// <c>TweenManager.Default.Kill(target)</c> stops them.
/// </summary>
public static class TweenExtensions
{
    public static Tweener<Vector3> MoveTo(this Node n, Vector3 to, float duration) =>
        Tween.To(() => n.LocalPosition, v => n.LocalPosition = v, to, duration).SetTarget(n);

    /// <summary>
    /// The distance goes in as the end value; without SetRelative it would be taken as a position,
    /// as in MoveTo.
    /// </summary>
    public static Tweener<Vector3> MoveBy(this Node n, Vector3 by, float duration) =>
        Tween.To(() => n.LocalPosition, v => n.LocalPosition = v, by, duration).SetRelative().SetTarget(n);

    /// <summary>
    /// The setter rereads the position at each step and replaces X alone, so this can run beside
    /// MoveYTo. With Y at 5, a step to X = 40 writes (40, 5) and leaves Z as it is.
    /// </summary>
    public static Tweener<float> MoveXTo(this Node n, float x, float duration) =>
        Tween.To(() => n.LocalPosition.X, v => n.LocalPosition = n.LocalPosition with { X = v }, x, duration).SetTarget(n);

    public static Tweener<float> MoveYTo(this Node n, float y, float duration) =>
        Tween.To(() => n.LocalPosition.Y, v => n.LocalPosition = n.LocalPosition with { Y = v }, y, duration).SetTarget(n);

    /// <summary>Moves the pivot to a canvas position.</summary>
    public static Tweener<Vector2> WorldMoveTo(this Node n, Vector2 to, float duration) =>
        Tween.To(() => n.WorldPosition, v => n.WorldPosition = v, to, duration).SetTarget(n);

    public static Tweener<Vector3> ScaleTo(this Node n, Vector3 to, float duration) =>
        Tween.To(() => n.LocalScale, v => n.LocalScale = v, to, duration).SetTarget(n);

    /// <summary>
    /// Uniform on all three axes: 2 becomes (2, 2, 2). The other overload sets the target.
    /// </summary>
    public static Tweener<Vector3> ScaleTo(this Node n, float to, float duration) => n.ScaleTo(new Vector3(to), duration);

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public static Tweener<float> RotateTo(this Node n, float degrees, float duration) =>
        Tween.To(() => n.LocalRotation, v => n.LocalRotation = v, degrees, duration).SetTarget(n);

    public static Tweener<Vector2> SizeTo(this Node n, Vector2 to, float duration) =>
        Tween.To(() => n.Size, v => n.Size = v, to, duration).SetTarget(n);

    /// <summary>
    /// Writes alpha along with the colour, so it competes with a FadeTo running on the same
    /// graphic.
    /// </summary>
    public static Tweener<Color> ColorTo(this Graphic g, Color to, float duration) =>
        Tween.To(() => g.Color, v => g.Color = v, to, duration).SetTarget(g);

    /// <summary>The graphic's own alpha (an image's or a text's).</summary>
    public static Tweener<float> FadeTo(this Graphic g, float alpha, float duration) =>
        Tween.To(() => g.Color.A, v => g.Color = g.Color.WithAlpha(v), alpha, duration).SetTarget(g);

    /// <summary>
    /// The target is the group itself, so Kill needs the group, not its node.
    /// </summary>
    public static Tweener<float> FadeTo(this FadeGroup group, float alpha, float duration) =>
        Tween.To(() => group.Alpha, v => group.Alpha = v, alpha, duration).SetTarget(group);

    public static Tweener<float> FillTo(this Image image, float amount, float duration) =>
        Tween.To(() => image.FillAmount, v => image.FillAmount = v, amount, duration).SetTarget(image);
}
