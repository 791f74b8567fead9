using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A ring around a label's glyphs: the text drawn eight times behind itself, moved by
/// <see cref="Shadow.EffectDistance"/>.X in every direction, in <see cref="Shadow.EffectColor"/>. Light text
/// with a dark outline reads on a bright fill and on a dark ground alike. (On an image it acts as a shadow.)
/// </summary>
public sealed class Outline : Shadow
{
    private const float D = 0.70710677f;

    /// <summary>The eight unit directions the copies are moved in.</summary>
    internal static readonly Vector2[] Directions =
        [new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(D, D), new(-D, D), new(D, -D), new(-D, -D)];

    public Outline() => EffectDistance = new Vector2(3, 3);
}
