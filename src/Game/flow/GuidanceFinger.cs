using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.Flow;

/// <summary>
/// The tutorial's pointing finger (on "FingerImage"; the node's pivot is the fingertip). It either drags from a
/// start to an end over and over, or, turned over, taps up and down on a point.
/// </summary>
public sealed class GuidanceFinger : Component
{
    public const float DRAG_DURATION = 2f;
    public const float POINT_DURATION = 0.5f;
    /// <summary>How far the turned finger bounces off the point, in canvas units.</summary>
    public static readonly Vector2 POINT_BOUNCE = new(40, 40);

    private Tween? _tween;

    public bool IsPlaying => _tween is { IsActive: true };

    /// <summary>Moves the fingertip from <paramref name="from"/> to <paramref name="to"/> (canvas points) in 2 s, restarting forever.</summary>
    public void PlayDrag(Vector2 from, Vector2 to)
    {
        Begin(from, 0);
        _tween = Node.WorldMoveTo(to, DRAG_DURATION).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Restart);
    }

    /// <summary>Turns the finger over and bounces its tip between <paramref name="point"/> and point + bounce every 0.5 s, forever.</summary>
    public void PlayPoint(Vector2 point) => PlayPoint(point, POINT_BOUNCE);

    public void PlayPoint(Vector2 point, Vector2 bounce)
    {
        Begin(point, 180);
        _tween = Node.WorldMoveTo(point + bounce, POINT_DURATION).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>Stops the finger and hides it.</summary>
    public void Stop()
    {
        _tween?.Kill();
        _tween = null;
        Node.SetActive(false);
    }

    private void Begin(Vector2 at, float rotation)
    {
        _tween?.Kill();
        Node.SetActive(true);
        Node.LocalRotation = rotation;
        Node.WorldPosition = at;
    }

    protected override void OnDestroy()
    {
        _tween?.Kill();
        _tween = null;
    }
}
