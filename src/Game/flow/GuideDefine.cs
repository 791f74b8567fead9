namespace Game.Flow;

/// <summary>
/// The tutorial's script: the order of its steps, the prepared boards and the cells lit on them. Grids are
/// [x, y] like the board; they are written here row by row (top row first) so they read like the board.
/// </summary>
public static class GuideDefine
{
    /// <summary>The step that ends the tutorial when it is done.</summary>
    public const int nLastGuideId = 7;

    /// <summary>The step after each step; the last step has none.</summary>
    public static readonly IReadOnlyDictionary<int, int> nextGuide = new Dictionary<int, int>
    {
        [1] = 2,
        [2] = 3,
        [3] = 4,
        [4] = 5,
        [5] = 8,
        [8] = 6,
        [6] = 7,
    };

    private static readonly int[,] Board1 = Rows(
        "00100000",
        "00100000",
        "00100000",
        "33033333",
        "00200000",
        "00200000",
        "00200000",
        "00200000");

    private static readonly int[,] Board2 = Rows(
        "00000000",
        "00000000",
        "00000000",
        "11022225",
        "11000555",
        "00000000",
        "00000000",
        "00000000");

    private static readonly int[,] Board5 = Rows(
        "00055000",
        "00055000",
        "00044000",
        "55402455",
        "55400455",
        "00044000",
        "00055000",
        "00055000");

    private static readonly int[,] Board6 = Rows(
        "00055000",
        "00055000",
        "00044000",
        "55400455",
        "55400455",
        "00044000",
        "00055000",
        "00055000");

    /// <summary>The board laid out by each step that has one.</summary>
    public static readonly IReadOnlyDictionary<int, int[,]> guideRect = new Dictionary<int, int[,]>
    {
        [1] = Board1,
        [2] = Board2,
        [4] = Board2,
        [5] = Board5,
        [6] = Board6,
    };

    /// <summary>The cells highlighted by each step that lights any (non-zero entries).</summary>
    public static readonly IReadOnlyDictionary<int, int[,]> guideLight = new Dictionary<int, int[,]>
    {
        [1] = Cells((2, 3)),
        [2] = Cells((2, 3), (2, 4), (3, 4), (4, 4)),
        [4] = Cells((2, 3), (2, 4), (3, 4), (4, 4)),
        [6] = Cells((3, 3), (4, 3), (3, 4), (4, 4)),
    };

    private static int[,] Rows(params string[] rows)
    {
        var g = new int[8, 8];
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) g[x, y] = rows[y][x] - '0';
        return g;
    }

    private static int[,] Cells(params (int x, int y)[] cells)
    {
        var g = new int[8, 8];
        foreach (var (x, y) in cells) g[x, y] = 1;
        return g;
    }
}
