using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Game.Progression;

/// <summary>The clock icon of a waiting button: its pointer turns a quarter a second while it is shown.</summary>
public sealed class ClockView : Component
{
    public Ease ease = Ease.OutBack;
    public Tween? tween;

    protected override void OnEnable()
    {
        var pointer = Node.Find("Pointer");
        if (pointer == null) return;
        pointer.LocalRotation = 0;
        // Incremental loops: each turn adds a further quarter.
        tween = pointer.RotateTo(-90f, 1f).SetEase(ease).SetLoops(-1, LoopType.Incremental);
    }

    protected override void OnDisable()
    {
        tween?.Kill();
        tween = null;
    }
}
