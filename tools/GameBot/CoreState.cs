/*
 * Turns the JSON of a game dump into typed values that Bot compares with Rules. A missing section
 * or a board of the wrong size throws FormatException, which Session reports as a fault of that
 * game.
 */
using System.Text.Json.Nodes;

namespace GameBot;

/// <summary>
/// Bot compares whole chips by record equality after a refused drop, so a field added here becomes
/// part of that check.
/// </summary>
public sealed record TrayChip(string Name, int ShapeId, int ImgId, bool IsEnable);

/// <summary>The <c>core</c> section of a dump.</summary>
public sealed record CoreState(int[,] Board, int Score, int Best, string State, List<TrayChip> Tray, Dictionary<int, int> Honors)
{
    public static CoreState From(JsonObject dump)
    {
        var core = dump["core"] as JsonObject ?? throw new FormatException("the dump has no core section");
        var board = new int[Rules.Size, Rules.Size];
        var cols = core["board"] as JsonArray ?? throw new FormatException("core.board missing");
        if (cols.Count != Rules.Size) throw new FormatException("core.board must have 8 columns");
        // The outer array holds columns, so cells are indexed [x, y] as in Rules.
        for (int x = 0; x < Rules.Size; x++)
        {
            var col = cols[x] as JsonArray ?? throw new FormatException("core.board column is not an array");
            if (col.Count != Rules.Size) throw new FormatException("core.board column must have 8 cells");
            for (int y = 0; y < Rules.Size; y++) board[x, y] = col[y]!.GetValue<int>();
        }
        var tray = new List<TrayChip>();
        // The order is kept, because Bot matches chips to slots by position.
        foreach (var c in core["tray"] as JsonArray ?? throw new FormatException("core.tray missing"))
        {
            var o = (JsonObject)c!;
            tray.Add(new TrayChip(o["name"]!.GetValue<string>(), o["shapeId"]!.GetValue<int>(), o["imgId"]!.GetValue<int>(), o["isEnable"]!.GetValue<bool>()));
        }
        var honors = new Dictionary<int, int>();
        // Honors are optional: without them the map stays empty and Bot reads each colour as 0.
        if (core["honors"] is JsonObject h)
            foreach (var (k, v) in h) honors[int.Parse(k)] = v!.GetValue<int>();
        return new CoreState(board, core["score"]!.GetValue<int>(), core["best"]!.GetValue<int>(),
            core["state"]!.GetValue<string>(), tray, honors);
    }
}
