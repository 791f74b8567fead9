using Engine;
using Engine.UI;

namespace Game.Shell;

/// <summary>
/// A shadow that fades with the fade group above it: under a group a translucent shadow is lightened to 80 %
/// of its alpha before the group's alpha applies, so a fading panel does not leave dark smudges behind.
/// </summary>
public sealed class MyShadow : Shadow
{
    public bool _hasCanvasGroup;

    protected override void Awake() => OnCanvasGroupChanged();

    /// <summary>Looks for a fade group above again (call after adding or removing one).</summary>
    public void OnCanvasGroupChanged()
    {
        bool has = Node.GetComponentInParent<FadeGroup>() != null;
        if (has == _hasCanvasGroup) return;
        _hasCanvasGroup = has;
        Redraw();
    }

    public override Color ResolveColor(Color graphicColor, float fadeAlpha)
    {
        if (!_hasCanvasGroup) return base.ResolveColor(graphicColor, fadeAlpha);
        float a = EffectColor.A < 1 ? EffectColor.A * 0.8f : EffectColor.A;
        return EffectColor.WithAlpha(a * fadeAlpha);
    }
}
