namespace Game.Puzzle;

/// <summary>An integer pair: a board cell (x column from the left, y row from the top) or a cell offset.</summary>
public readonly record struct Vector2Int(int x, int y)
{
    /// <summary>"No cell": the value the board code uses for a missing placement or shadow.</summary>
    public static readonly Vector2Int None = new(-1, 0);

    public override string ToString() => "(" + x + ", " + y + ")";
}
