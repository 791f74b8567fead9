using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Automation;
using Game.Data;
using Game.Puzzle;
using Game.Shell;
using GlobalSpace;

namespace Game.Flow;

/// <summary>
/// The game's script commands and dump section: <c>dragchip NAME X Y [SECONDS]</c> plays a tray chip onto a
/// board cell as a finger would, <c>tapcell X Y</c> taps a board cell (aiming a bomb), and the <c>core</c>
/// section reports the board, score, state, tray, items and the prop modes.
/// </summary>
public static class GameAutomation
{
    public const string DRAG_COMMAND = "dragchip";
    public const string TAP_CELL_COMMAND = "tapcell";
    public const string CORE_SECTION = "core";
    public const float DEFAULT_SECONDS = 0.3f;

    public static void Register()
    {
        ScriptRunner.RegisterCommand(DRAG_COMMAND, 3, 4, CheckDragChip, DragChip);
        ScriptRunner.RegisterCommand(TAP_CELL_COMMAND, 2, 2,
            c => c.CheckWholeNumber(0, 0, Core.SIZE - 1) ?? c.CheckWholeNumber(1, 0, Core.SIZE - 1), TapCell);
        // Paths as the game writes them ("Game/BottomPanel/Reset") lie under the UI canvas.
        // Paths starting with a view's resource name find it wherever it hangs (a pop-up's backdrop, a pager).
        ScriptRunner.NodeResolver = ViewPaths.Resolve;
        KeyScript.Register();
        OptionScript.Register();
        GameDumpSections.AddProgress("stats", static o => o["stats"] = GameStatistics.Instance.ToJson());
        ScriptRunner.DumpSections[CORE_SECTION] = DumpCore;
        GameDumpSections.Register();
        Game.Progression.ProgressDump.Register();
    }

    /// <summary>Names a tray chip can have, left to right.</summary>
    public static readonly string[] CHIP_NAMES = ["LeftChip", "MiddleChip", "RightChip"];

    // Checked when the line is read, so a bad line in a file stops the run before it starts.
    private static string? CheckDragChip(ScriptCommand c) =>
        c.CheckOneOf(0, CHIP_NAMES)
        ?? c.CheckWholeNumber(1, 0, Core.SIZE - 1)
        ?? c.CheckWholeNumber(2, 0, Core.SIZE - 1)
        ?? (c.Args.Length > 3 ? c.CheckSeconds(3) : null);

    /// <summary>The arguments of a dragchip line; a bad one fails with its line number.</summary>
    public static (string Name, int X, int Y, float Seconds) ParseDragChip(ScriptCommand c)
    {
        var name = c.Str(0);
        int x = c.Int(1), y = c.Int(2);
        float s = c.Args.Length > 3 ? c.Float(3) : DEFAULT_SECONDS;
        if (s < 0 || s > ScriptRunner.MaxSeconds)
            throw new ScriptException(c.Line, $"dragchip needs a time from 0 to {ScriptRunner.MaxSeconds} seconds");
        return (name, x, y, s);
    }

    private static IEnumerable<int> DragChip(ScriptRunner r, ScriptCommand c)
    {
        var (name, x, y, seconds) = ParseDragChip(c);
        var ctrl = Core.gameCtrl ?? throw new ScriptException(c.Line, "no game board is shown");
        var chip = ctrl.FindChipByName(name) ?? throw new ScriptException(c.Line, $"no tray chip named '{name}'");
        var from = chip.Node.WorldPosition;
        var to = PointerFor(chip, x, y);
        return ScriptRunner.DragPath(r, from, to, seconds);
    }

    private static IEnumerable<int> TapCell(ScriptRunner r, ScriptCommand c)
    {
        if (Core.gameCtrl == null) throw new ScriptException(c.Line, "no game board is shown");
        return ScriptRunner.Tap(CellCentre(c.Int(0), c.Int(1)));
    }

    /// <summary>The centre of board cell (x, y) on the canvas.</summary>
    public static Vector2 CellCentre(int x, int y) =>
        new(Core.leftTopX + (x + 0.5f) * Core.cellLen, Core.leftTopY - (y + 0.5f) * Core.cellLen);

    /// <summary>Where the finger must be released for the chip's anchor block to lie over board cell (x, y).</summary>
    public static Vector2 PointerFor(Chip chip, int x, int y)
    {
        var cellCentre = CellCentre(x, y);
        var anchor = ChipPos.GetShapePos(chip.shapeId) is { Length: > 0 } pos ? pos[0] : Vector2.Zero;
        // While dragged the chip is at scale 1 under an unscaled tray, raised above the finger.
        var drag = chip.Node.GetComponent<DragBehaviour>();
        float lift = drag?.PosOffset() ?? 0;
        var parentScale = chip.Node.Parent?.LossyScale ?? Vector2.One;
        return cellCentre - anchor * parentScale - new Vector2(0, lift);
    }

    /// <summary>The type of the bomb whose mode is on, or 0.</summary>
    public static int BombInUse(GameCtrl? ctrl)
    {
        var panel = ctrl?.bottomPanel;
        if (panel == null) return 0;
        foreach (var n in panel.Children)
            if (n.GetComponent<BombDragCtrl>() is { isUsing: true } b) return b.bombType;
        return 0;
    }

    /// <summary>The game model as the dump shows it; the tray lists the slots where a chip waits, left to right.</summary>
    // Large, and run once per automation step: compiled once without optimisation, so no optimised recompile
    // (megabytes of compiler memory for a method this size) lands in the middle of play.
    [MethodImpl(MethodImplOptions.NoOptimization)]
    public static JsonNode DumpCore()
    {
        var model = Core.Model;
        var board = new JsonArray();
        for (int x = 0; x < Core.SIZE; x++)
        {
            var col = new JsonArray();
            for (int y = 0; y < Core.SIZE; y++) col.Add(model.Board[x, y]);
            board.Add(col);
        }
        var tray = new JsonArray();
        var ctrl = Core.gameCtrl;
        if (ctrl != null)
        {
            foreach (var slot in model.Tray)
            {
                if (!slot.Filled) continue;
                tray.Add(new JsonObject
                {
                    ["name"] = slot.Name,
                    ["shapeId"] = slot.ShapeId,
                    ["imgId"] = slot.ImgId,
                    ["isEnable"] = slot.IsEnable,
                });
            }
        }
        var honors = new JsonObject();
        foreach (var (id, n) in model.Honors) honors[id.ToString(CultureInfo.InvariantCulture)] = n;
        var items = new JsonObject();
        var db = LocalDB.instance();
        foreach (var id in G.ITEM_IDS) items[id.ToString(CultureInfo.InvariantCulture)] = db.GetItemCount(id);
        return new JsonObject
        {
            ["board"] = board,
            ["score"] = model.Score,
            ["best"] = db.bestScore,
            ["state"] = (ctrl != null ? model.State : GameState.None).ToString(),
            ["tray"] = tray,
            ["honors"] = honors,
            ["items"] = items,
            ["rotation"] = ctrl?.inRotationing ?? false,
            ["bomb"] = BombInUse(ctrl),
        };
    }
}
