namespace GameBot;

/// <summary>
/// The rules of the board, written again from the rule book on purpose: the bot checks the game against this
/// independent copy, so a fault in the game's own rules cannot hide behind the same code.
/// </summary>
public static class Rules
{
    public const int Size = 8;

    /// <summary>Cell offsets (dx to the right, dy down) of every shape id, anchor first.</summary>
    public static readonly IReadOnlyDictionary<int, (int dx, int dy)[]> Shapes = new Dictionary<int, (int, int)[]>
    {
        [0] = [(0, 0)],
        [1] = [(0, 0), (0, 1)],
        [91] = [(0, 0), (1, 0)],
        [2] = [(0, 0), (0, 1), (0, 2)],
        [92] = [(0, 0), (1, 0), (2, 0)],
        [3] = [(0, 0), (0, 1), (0, 2), (0, 3)],
        [93] = [(0, 0), (1, 0), (2, 0), (3, 0)],
        [4] = [(0, 0), (0, 1), (0, 2), (0, 3), (0, 4)],
        [94] = [(0, 0), (1, 0), (2, 0), (3, 0), (4, 0)],
        [5] = [(0, 0), (1, 0), (0, 1), (1, 1)],
        [6] = [(0, 0), (1, 0), (2, 0), (0, 1), (1, 1), (2, 1), (0, 2), (1, 2), (2, 2)],
        [7] = [(0, 0), (0, 1), (1, 1)],
        [97] = [(0, 0), (1, 0), (0, 1)],
        [187] = [(0, 0), (1, 0), (1, 1)],
        [277] = [(0, 0), (1, 0), (1, -1)],
        [8] = [(0, 0), (0, 1), (0, 2), (1, 2), (2, 2)],
        [98] = [(0, 0), (1, 0), (2, 0), (0, 1), (0, 2)],
        [188] = [(0, 0), (1, 0), (2, 0), (2, 1), (2, 2)],
        [278] = [(0, 0), (1, 0), (2, 0), (2, -1), (2, -2)],
        [9] = [(0, 0), (-1, 1), (0, 1), (1, 1)],
        [99] = [(0, 0), (0, 1), (0, 2), (1, 1)],
        [189] = [(0, 0), (1, 0), (2, 0), (1, 1)],
        [279] = [(0, 0), (1, -1), (1, 0), (1, 1)],
        [10] = [(0, 0), (0, 1), (1, 1), (2, 1)],
        [100] = [(0, 0), (1, 0), (0, 1), (0, 2)],
        [190] = [(0, 0), (1, 0), (2, 0), (2, 1)],
        [280] = [(0, 0), (-1, 2), (0, 1), (0, 2)],
        [11] = [(0, 0), (0, -1), (1, -1), (2, -1)],
        [101] = [(0, 0), (-1, 0), (0, 1), (0, 2)],
        [191] = [(0, 0), (1, 0), (2, 0), (2, -1)],
        [281] = [(0, 0), (0, 1), (0, 2), (1, 2)],
    };

    /// <summary>Base shapes that can be dealt while the score is below 300 (the others have weight 0 there).</summary>
    public static readonly HashSet<int> FirstTableBases = [0, 1, 2, 3, 5, 7];

    public static readonly int[] LineBonus = [0, 10, 30, 60, 100, 150, 210];
    public const int ClearBonus = 300;

    public static bool Fits(int[,] board, int shapeId, int x, int y)
    {
        if (!Shapes.TryGetValue(shapeId, out var cells)) return false;
        foreach (var (dx, dy) in cells)
        {
            int cx = x + dx, cy = y + dy;
            if (cx < 0 || cx >= Size || cy < 0 || cy >= Size || board[cx, cy] != 0) return false;
        }
        return true;
    }

    public static bool FitsAnywhere(int[,] board, int shapeId)
    {
        for (int x = 0; x < Size; x++)
            for (int y = 0; y < Size; y++)
                if (Fits(board, shapeId, x, y)) return true;
        return false;
    }

    public sealed record Outcome(int[,] Board, int Lines, int Points, int WipedCells, bool Emptied);

    /// <summary>The board after dropping the shape with its anchor on (x, y); the drop must fit.</summary>
    public static Outcome Drop(int[,] board, int shapeId, int colour, int x, int y)
    {
        var b = (int[,])board.Clone();
        var cells = Shapes[shapeId];
        foreach (var (dx, dy) in cells) b[x + dx, y + dy] = colour;
        var fullCols = new List<int>();
        var fullRows = new List<int>();
        for (int i = 0; i < Size; i++)
        {
            bool col = true, row = true;
            for (int j = 0; j < Size; j++)
            {
                if (b[i, j] == 0) col = false;
                if (b[j, i] == 0) row = false;
            }
            if (col) fullCols.Add(i);
            if (row) fullRows.Add(i);
        }
        var wiped = new HashSet<(int, int)>();
        foreach (int c in fullCols) for (int j = 0; j < Size; j++) wiped.Add((c, j));
        foreach (int r in fullRows) for (int j = 0; j < Size; j++) wiped.Add((j, r));
        foreach (var (wx, wy) in wiped) b[wx, wy] = 0;
        int lines = fullCols.Count + fullRows.Count;
        int points = cells.Length + LineBonus[Math.Min(lines, 6)];
        bool emptied = lines > 0 && IsEmpty(b);
        return new Outcome(b, lines, points, wiped.Count, emptied);
    }

    public static bool IsEmpty(int[,] board)
    {
        foreach (int v in board) if (v != 0) return false;
        return true;
    }
}
