using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws the node's image or text once more behind itself, moved by <see cref="EffectDistance"/> and in
/// <see cref="EffectColor"/>. Subclasses may compute the colour differently.
/// </summary>
public class Shadow : Component
{
    private Color _effectColor = new(0, 0, 0, 0.5f);
    private Vector2 _effectDistance = new(1, -1);

    public Color EffectColor { get => _effectColor; set { if (value != _effectColor) { _effectColor = value; Redraw(); } } }
    /// <summary>Offset in the node's own units (y up).</summary>
    public Vector2 EffectDistance { get => _effectDistance; set { if (value != _effectDistance) { _effectDistance = value; Redraw(); } } }

    /// <summary>What the shadow's colour or place is made from changed: the node is drawn again next frame.</summary>
    protected void Redraw() => NodeOrNull?.Redraw();

    /// <summary>The shadow's colour for a graphic of <paramref name="graphicColor"/> under fade groups of <paramref name="fadeAlpha"/>.</summary>
    public virtual Color ResolveColor(Color graphicColor, float fadeAlpha) =>
        EffectColor.WithAlpha(EffectColor.A * graphicColor.A * fadeAlpha);

    /// <summary>The enabled shadow on the node, if any (no allocation).</summary>
    internal static Shadow? Find(Node node)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Shadow s && s.Enabled && !s.IsDestroyed) return s;
        return null;
    }

    internal Matrix3x2 Offset(in Matrix3x2 world) => Matrix3x2.CreateTranslation(EffectDistance) * world;
}
