/*
 * Forwards each call to the manager that TweenManager.Default holds at that moment, so replacing
 * Default affects later calls only and a tween stays with the manager that made it. Creating a
 * tween also registers it in that manager's pending list, and it begins to play in a following
 * Update without a start call.
 */
using System.Numerics;

namespace Engine.Tweening;

// The factories on TweenManager.Default, so a helper for a moving thing is one line, for example
// MoveTo(this Node n, Vector3 to, float d) => Tween.To(() => n.LocalPosition, v => n.LocalPosition = v, to, d).SetTarget(n).
public abstract partial class Tween
{
    /// <summary>
    /// The ease is the manager's DefaultEase as read here; changing that property later leaves this
    /// tween alone.
    /// </summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        TweenManager.Default.To(getter, setter, endValue, duration);

    public static Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        TweenManager.Default.To(getter, setter, endValue, duration);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        TweenManager.Default.To(getter, setter, endValue, duration);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        TweenManager.Default.To(getter, setter, endValue, duration);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        TweenManager.Default.To(getter, setter, endValue, duration);

    /// <summary>
    /// The typed overloads pass a ready-made ops for their type; here the caller supplies it.
    /// </summary>
    public static Tweener<T> To<T>(TweenValueOps<T> ops, Func<T> getter, Action<T> setter, T endValue, float duration) =>
        TweenManager.Default.To(ops, getter, setter, endValue, duration);

    public static Sequence Sequence() => TweenManager.Default.Sequence();

    /// <summary>The recyclable tweens of <see cref="TweenManager.Default"/>.</summary>
    public static TweenPool Pooled => TweenManager.Default.Pooled;

    /// <summary>
    /// The single strength becomes a vector with z 0: 0.5 gives (0.5, 0.5, 0).
    /// </summary>
    public static ShakeTween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, float strength = 1f,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, Random? random = null) =>
        TweenManager.Default.Shake(getter, setter, duration, strength, vibrato, randomness, fadeOut, random);

    /// <summary>
    /// Strength has no default here, so a call that omits it binds to the float overload.
    /// </summary>
    public static ShakeTween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, Random? random = null) =>
        TweenManager.Default.Shake(getter, setter, duration, strength, vibrato, randomness, fadeOut, random);

    public static PathTween Path(Action<Vector3> setter, BezierPath path, float duration) =>
        TweenManager.Default.Path(setter, path, duration);

    /// <summary>
    /// Each segment takes three points, so six vectors make two segments. A null getter throws at
    /// the call.
    /// </summary>
    public static PathTween Path(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> controlsAndEnds,
        float duration) =>
        TweenManager.Default.Path(getter, setter, controlsAndEnds, duration);

    /// <summary>
    /// The first value set is reported even if it equals from; after that repeats are dropped, so
    /// 0, 0, 1, 1, 2 reports 0, 1, 2.
    /// </summary>
    public static Tweener<int> Counter(int from, int to, float duration, Action<int> onValue) =>
        TweenManager.Default.Counter(from, to, duration, onValue);

    public static Tweener<float> Counter(float from, float to, float duration, Action<float> onValue) =>
        TweenManager.Default.Counter(from, to, duration, onValue);
}
