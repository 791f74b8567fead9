using System.Numerics;

namespace Game.Puzzle;

/// <summary>The bounding box of a set of positions and its centre (zero while empty).</summary>
public sealed class CenterHelper
{
    public float minX, maxX, minY, maxY;
    public bool isEmpty = true;

    public void AppendPosition(Vector3 p)
    {
        if (isEmpty)
        {
            minX = maxX = p.X;
            minY = maxY = p.Y;
            isEmpty = false;
            return;
        }
        minX = Math.Min(minX, p.X);
        maxX = Math.Max(maxX, p.X);
        minY = Math.Min(minY, p.Y);
        maxY = Math.Max(maxY, p.Y);
    }

    public Vector3 GetCenter() =>
        isEmpty ? Vector3.Zero : new Vector3(minX + (maxX - minX) * 0.5f, minY + (maxY - minY) * 0.5f, 0);
}
