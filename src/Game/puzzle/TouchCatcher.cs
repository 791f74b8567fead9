using System.Numerics;
using Engine;

namespace Game.Puzzle;

/// <summary>An invisible graphic that takes touches on its rectangle where <see cref="Accept"/> allows (a world point).</summary>
public sealed class TouchCatcher : Graphic
{
    public Func<Vector2, bool>? Accept;

    protected override void Populate(DrawList list, in Matrix3x2 world, float alpha, int clip)
    {
    }

    protected override bool HitTest(Vector2 local) =>
        Node.LocalRect.Contains(local) && Accept != null && Accept(Node.LocalToWorld(local));
}
