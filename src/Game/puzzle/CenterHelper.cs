using System.Numerics;

namespace Game.Puzzle;

/// <summary>The bounding box of a set of positions and its centre (zero while empty). A value, so a drop's
/// centre costs no object.</summary>
public struct CenterHelper
{
    public float minX, maxX, minY, maxY;
    private bool _any;

    public readonly bool isEmpty => !_any;

    public void AppendPosition(Vector3 p)
    {
        if (!_any)
        {
            minX = maxX = p.X;
            minY = maxY = p.Y;
            _any = true;
            return;
        }
        minX = Math.Min(minX, p.X);
        maxX = Math.Max(maxX, p.X);
        minY = Math.Min(minY, p.Y);
        maxY = Math.Max(maxY, p.Y);
    }

    public readonly Vector3 GetCenter() =>
        isEmpty ? Vector3.Zero : new Vector3(minX + (maxX - minX) * 0.5f, minY + (maxY - minY) * 0.5f, 0);
}
