namespace GameBot;

/// <summary>
/// Plays one seeded game to its end through the automation and checks every dump against <see cref="Rules"/>:
/// the board after each drop, the score with its line and board-clear bonuses, the best score, the honors per
/// colour, the tray (kept chips unchanged, a new deal only when all three are used, shapes of the right table),
/// the grey chips and the lost state. Refused drops (on blocks, over the edge) must change nothing.
/// </summary>
public sealed class Bot
{
    private static readonly string[] SlotNames = ["LeftChip", "MiddleChip", "RightChip"];

    private readonly GameClient _game;
    private readonly Random _choice;
    private readonly List<string> _faults = new();
    private readonly Dictionary<int, int> _honors = new();
    private int _drops;
    private int _refusals;
    private int _clears;
    private int _lines;
    private int _refusedAtDrop = -1;

    public Bot(GameClient game, int seed)
    {
        _game = game;
        _choice = new Random(seed);
    }

    public IReadOnlyList<string> Faults => _faults;
    public int Drops => _drops;
    public int Refusals => _refusals;
    public int BoardClears => _clears;
    public int LinesWiped => _lines;
    public CoreState? Last { get; private set; }

    /// <summary>Plays until the game is lost (or <paramref name="maxDrops"/> drops); false when a rule was broken.</summary>
    public bool Play(int maxDrops = 2000)
    {
        _game.Send("wait 1");
        // a player without a saved game starts on the home screen
        _game.Send("tapnode LoginView/StartBtnPanel/StartBtn");
        _game.Send("wait 0.2");
        var first = _game.Dump();
        _grade = first["progress"]?["grade"] is { } g0 ? (int)g0 : 0;
        var st = CoreState.From(first);
        Check(Rules.IsEmpty(st.Board), "a new game starts with an empty board");
        Check(st.Score == 0, $"a new game starts at score 0 (got {st.Score})");
        CheckDeal(st, st.Tray, 0);
        CheckTray(st);

        while (_faults.Count == 0 && _drops < maxDrops)
        {
            if (st.State == "Fail") break;
            if (_drops % 7 == 3 && _refusedAtDrop != _drops && TryRefusedDrop(st, out var after))
            {
                _refusedAtDrop = _drops;
                st = after;
                continue;
            }
            var move = ChooseMove(st);
            if (move == null)
            {
                Fault($"state is {st.State} although no chip fits");
                break;
            }
            st = DropAndCheck(st, move.Value.chip, move.Value.x, move.Value.y);
        }
        Last = st;
        return _faults.Count == 0;
    }

    private (TrayChip chip, int x, int y)? ChooseMove(CoreState st)
    {
        var all = new List<(TrayChip chip, int x, int y, int value)>();
        foreach (var c in st.Tray)
            for (int x = 0; x < Rules.Size; x++)
                for (int y = 0; y < Rules.Size; y++)
                    if (Rules.Fits(st.Board, c.ShapeId, x, y))
                    {
                        var o = Rules.Drop(st.Board, c.ShapeId, c.ImgId, x, y);
                        int left = 0;
                        foreach (int v in o.Board) if (v != 0) left++;
                        // an emptied board first (it exercises the clear bonus), then lines, then a tidy board
                        all.Add((c, x, y, (o.Emptied ? 10000 : 0) + o.Lines * 100 - left));
                    }
        if (all.Count == 0) return null;
        // Mostly the best move, sometimes any: games last a while, clear the board now and then, and still end.
        if (_choice.Next(4) != 0)
        {
            int best = all.Max(m => m.value);
            all = all.Where(m => m.value == best).ToList();
        }
        var pick = all[_choice.Next(all.Count)];
        return (pick.chip, pick.x, pick.y);
    }

    // A pop-up over the board (the grade-up prizes flying to the prop buttons) takes the touches until it closes
    // by itself; a player waits for it, and so does the bot, before the next move.
    private System.Text.Json.Nodes.JsonObject? _lastDump;
    private int _grade;

    private System.Text.Json.Nodes.JsonObject DumpWhenBoardFree()
    {
        var dump = _lastDump = _game.Dump();
        for (int i = 0; i < 40 && BoardCovered(dump); i++)
        {
            _game.Send("wait 0.25");
            dump = _lastDump = _game.Dump();
        }
        return dump;
    }

    private static bool BoardCovered(System.Text.Json.Nodes.JsonObject dump)
    {
        if (dump["ui"]?["views"] is not System.Text.Json.Nodes.JsonArray views) return false;
        foreach (var v in views)
            if ((string?)v == "RankAwardView") return true;
        return false;
    }

    private CoreState DropAndCheck(CoreState before, TrayChip chip, int x, int y)
    {
        var outcome = Rules.Drop(before.Board, chip.ShapeId, chip.ImgId, x, y);
        _game.Send($"dragchip {chip.Name} {x} {y}");
        // The board-clear bonus lands with its label about three seconds after the drop.
        _game.Send(outcome.Emptied ? "wait 3.6" : "wait 0.05");
        var st = CoreState.From(DumpWhenBoardFree());
        _drops++;
        _lines += outcome.Lines;
        if (outcome.Emptied) _clears++;
        string what = $"drop {_drops}: {chip.Name} shape {chip.ShapeId} colour {chip.ImgId} at ({x}, {y})";

        if (!SameBoard(st.Board, outcome.Board)) Fault($"{what}: board is\n{Show(st.Board)}expected\n{Show(outcome.Board)}");
        int expected = before.Score + outcome.Points + (outcome.Emptied ? Rules.ClearBonus : 0);
        Check(st.Score == expected, $"{what}: score {st.Score}, expected {expected} ({outcome.Lines} lines)");
        Check(st.Best == Math.Max(before.Best, st.Score), $"{what}: best {st.Best} after best {before.Best} and score {st.Score}");
        if (outcome.WipedCells > 0)
            _honors[chip.ImgId] = _honors.GetValueOrDefault(chip.ImgId) + outcome.WipedCells;
        foreach (var (colour, n) in _honors)
            Check(st.Honors.GetValueOrDefault(colour) == n, $"{what}: honors of colour {colour} are {st.Honors.GetValueOrDefault(colour)}, expected {n}");

        var kept = before.Tray.Where(c => c.Name != chip.Name).ToList();
        if (kept.Count == 0) CheckDeal(st, st.Tray, before.Score + outcome.Points);
        else
        {
            Check(st.Tray.Count == kept.Count, $"{what}: tray has {st.Tray.Count} chips, expected {kept.Count}");
            for (int i = 0; i < Math.Min(kept.Count, st.Tray.Count); i++)
            {
                var a = kept[i];
                var b = st.Tray[i];
                Check(a.Name == b.Name && a.ShapeId == b.ShapeId && a.ImgId == b.ImgId,
                    $"{what}: kept chip {a.Name} ({a.ShapeId}/{a.ImgId}) became {b.Name} ({b.ShapeId}/{b.ImgId})");
            }
        }
        CheckTray(st);
        // A new best that reaches a new grade pops up its prizes once the grade bar has filled, a moment after the
        // drop; the pop-up takes the touches until it closes by itself.
        if (_lastDump?["progress"]?["grade"] is { } g && (int)g > _grade)
        {
            _grade = (int)g;
            var dump = _lastDump;
            for (int i = 0; i < 20 && !BoardCovered(dump) && st.State != "Fail"; i++)
            {
                _game.Send("wait 0.25");
                dump = _game.Dump();
            }
            for (int i = 0; i < 40 && BoardCovered(dump); i++)
            {
                _game.Send("wait 0.25");
                dump = _game.Dump();
            }
            st = CoreState.From(dump);
        }
        return st;
    }

    /// <summary>Drops a chip where it does not fit (on a block or over the edge) and expects nothing to change.</summary>
    private bool TryRefusedDrop(CoreState st, out CoreState after)
    {
        after = st;
        foreach (var c in st.Tray)
        {
            var spots = new List<(int x, int y)>();
            for (int x = 0; x < Rules.Size; x++)
                for (int y = 0; y < Rules.Size; y++)
                    if (!Rules.Fits(st.Board, c.ShapeId, x, y)) spots.Add((x, y));
            if (spots.Count == 0) continue;
            var (rx, ry) = spots[_choice.Next(spots.Count)];
            _game.Send($"dragchip {c.Name} {rx} {ry}");
            _game.Send("wait 0.6"); // the refused chip flies back to its slot
            after = CoreState.From(_game.Dump());
            _refusals++;
            string what = $"refused drop {_refusals}: {c.Name} shape {c.ShapeId} at ({rx}, {ry})";
            Check(SameBoard(after.Board, st.Board), $"{what}: the board changed");
            Check(after.Score == st.Score, $"{what}: the score changed from {st.Score} to {after.Score}");
            Check(after.Tray.Count == st.Tray.Count && after.Tray.Zip(st.Tray).All(p => p.First == p.Second), $"{what}: the tray changed");
            Check(after.State == st.State, $"{what}: the state changed from {st.State} to {after.State}");
            return true;
        }
        return false;
    }

    private void CheckDeal(CoreState st, List<TrayChip> tray, int scoreAtDeal)
    {
        Check(tray.Count == 3, $"a deal has 3 chips, got {tray.Count}");
        for (int i = 0; i < Math.Min(3, tray.Count); i++)
        {
            var c = tray[i];
            Check(c.Name == SlotNames[i], $"chip {i} of a deal is named {c.Name}, expected {SlotNames[i]}");
            Check(Rules.Shapes.ContainsKey(c.ShapeId), $"chip {c.Name} has shape {c.ShapeId}, not in the catalogue");
            Check(c.ImgId is >= 1 and <= 7, $"chip {c.Name} has colour {c.ImgId}");
            if (scoreAtDeal < 300)
                Check(Rules.FirstTableBases.Contains(c.ShapeId % 90), $"chip {c.Name} has shape {c.ShapeId}, which cannot be dealt below 300 points");
        }
    }

    private void CheckTray(CoreState st)
    {
        bool anyFits = false;
        foreach (var c in st.Tray)
        {
            bool fits = Rules.FitsAnywhere(st.Board, c.ShapeId);
            anyFits |= fits;
            Check(c.IsEnable == fits, $"chip {c.Name} (shape {c.ShapeId}) isEnable={c.IsEnable} but fits={fits}");
        }
        string expected = anyFits ? "Playing" : "Fail";
        Check(st.State == expected, $"state is {st.State}, expected {expected}");
    }

    private void Check(bool ok, string message)
    {
        if (!ok) Fault(message);
    }

    private void Fault(string message) => _faults.Add(message);

    private static bool SameBoard(int[,] a, int[,] b)
    {
        for (int x = 0; x < Rules.Size; x++)
            for (int y = 0; y < Rules.Size; y++)
                if (a[x, y] != b[x, y]) return false;
        return true;
    }

    /// <summary>The board as rows, top row first.</summary>
    public static string Show(int[,] b)
    {
        var sb = new System.Text.StringBuilder();
        for (int y = 0; y < Rules.Size; y++)
        {
            for (int x = 0; x < Rules.Size; x++) sb.Append(b[x, y] == 0 ? '.' : (char)('0' + b[x, y]));
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
