using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Factories of recyclable tweens (<c>Tween.Pooled.To(...)</c>): once dead (killed, or completed and auto-killed)
/// such a tween goes back to its manager's pool and the next call of the same kind hands the object out again;
/// a pooled sequence gives back its pooled items with it. Only these factories take from the pools, so the
/// objects stay among callers that give them back. For fire-and-forget tweens only: a reference kept after the
/// tween is over may by then be someone else's tween.
/// </summary>
public readonly struct TweenPool
{
    private readonly TweenManager _manager;

    internal TweenPool(TweenManager manager) => _manager = manager;

    public Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        _manager.PooledTweener(TweenValueOps.Float, getter, setter, endValue, duration);

    public Tweener<int> To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        _manager.PooledTweener(TweenValueOps.Int, getter, setter, endValue, duration);

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        _manager.PooledTweener(TweenValueOps.Vector2, getter, setter, endValue, duration);

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        _manager.PooledTweener(TweenValueOps.Vector3, getter, setter, endValue, duration);

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        _manager.PooledTweener(TweenValueOps.Color, getter, setter, endValue, duration);

    public Sequence Sequence() => _manager.PooledSequence();

    /// <summary>As <see cref="TweenManager.Shake(Func{Vector3}, Action{Vector3}, float, float, int, float, bool, Random?)"/>.</summary>
    public ShakeTween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, float strength = 1f,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, Random? random = null) =>
        _manager.PooledShake(getter, setter, duration, new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut, random);
}
