/*
 * Drives the three props by simulated taps and drags, then reads the board in Core, the stock in
 * LocalDB, the overlay and the nodes' looks. A typical test sets the board, tray and stock,
 * presses a prop's button to enter its mode, acts on a chip or cell, and waits out the blast if
 * there is one. Stock, board and overlay are reached through static members, so the fixture must
 * exist before a helper is used. Later tests cover the order of saving, scripted taps and the
 * place of the description panel.
 */
using System.Numerics;
using Engine;
using Engine.Automation;
using Engine.UI;
using Game.Data;
using Game.Flow;
using Game.Progression;
using Game.Puzzle;
using GlobalSpace;

namespace Game.Tests.Flow;

/// <summary>Rotation mode, both bombs, the shade overlay and the props offer, through the real game view.</summary>
public sealed class PropsTests
{
    private const string E = "........";
    private const string F = "33333333";

    /// <summary>
    /// Empties the stock before adding, so the count ends at exactly n whatever the fixture started
    /// with.
    /// </summary>
    private static void Stock(int itemId, int n)
    {
        var db = LocalDB.instance();
        db.DeleteItemCount(itemId, db.GetItemCount(itemId));
        db.AddItemCount(itemId, n);
    }

    private static Node Button(BoardFixture f, string name) => f.View.Find("BottomPanel/" + name)!;

    private static ShadePanelView Overlay => ShadePanelMgr.Instance.View!;

    /// <summary>
    /// A tap takes three frames: pointer up at the place, down, then up again. Stepping between the
    /// changes lets the game see each of them as a separate event.
    /// </summary>
    private static void TapAt(BoardFixture f, Vector2 at)
    {
        Engine.Input.InjectPointer(at, false);
        f.Step();
        Engine.Input.InjectPointer(at, true);
        f.Step();
        Engine.Input.InjectPointer(at, false);
        f.Step();
    }

    private static void TapCell(BoardFixture f, int x, int y) => TapAt(f, GameAutomation.CellCentre(x, y));

    /// <summary>The names of the objects drawn above the overlay, in their sorting order.</summary>
    private static string[] RaisedNow(BoardFixture f)
    {
        var canvas = f.Shell.Canvas;
        var raised = new List<(int Order, string Path)>();
        // Only these paths are looked at, so an empty result means that none of them is raised,
        // not that nothing else is.
        foreach (var path in new[] { "Game/GameRect", "Game/ChipPanel", "Game/BombShadePanel", "Game/BottomPanel/Reset", "Game/BottomPanel/SmallBoom", "Game/BottomPanel/BigBoom", "Game/BottomPanel/Setting" })
            if (canvas.Find(path)?.GetComponent<CanvasOverride>() is { Enabled: true } o) raised.Add((o.SortingOrder, path));
        // Objects with an equal order keep their place in the list above, as OrderBy is stable.
        return raised.OrderBy(r => r.Order).Select(r => r.Path).ToArray();
    }

    [Theory]
    [InlineData("Reset", G.IID_ROTATION, "^spin", "^spin_des")]
    [InlineData("SmallBoom", G.IID_SMALL_BOMB, "^small_bomb", "^small_bomb_des")]
    [InlineData("BigBoom", G.IID_BIG_BOMB, "^big_bomb", "^big_bomb_des")]
    public void Pressing_a_prop_with_an_empty_stock_opens_its_offer_and_enters_no_mode(string button, int itemId, string title, string des)
    {
        using var f = new BoardFixture();
        Stock(itemId, 0);
        f.Shell.Tap(Button(f, button));
        var offer = Assert.Single(f.Shell.Backdrops()).Find(PropsView.NAME)!;
        Assert.Equal(itemId, offer.GetComponent<PropsView>()!.ItemId);
        Assert.Equal(title, offer.Find("Bg/TitleTxt")!.GetComponent<Label>()!.Text);
        Assert.Equal(des, offer.Find("Bg/DesText")!.GetComponent<Label>()!.Text);
        Assert.Equal("200", offer.Find("Bg/BuyBtn/CostText")!.GetComponent<Label>()!.Text);
        Assert.Equal(G.ITEM_DIC[itemId].sIcon, offer.Find("Bg/IconBg/IconImg")!.GetComponent<Image>()!.Sprite!.Name);
        Assert.False(f.Ctrl.inRotationing);
        Assert.Equal(0, GameAutomation.BombInUse(f.Ctrl));
        Assert.False(ShadePanelMgr.Instance.IsShown);
        f.Shell.Tap(offer.Find("Bg/CloseBtn")!);
        f.Step();
        Assert.Empty(f.Shell.Backdrops());
    }

    [Fact]
    public void A_tray_of_singles_and_squares_cannot_enter_rotation_mode()
    {
        using var f = new BoardFixture();
        // With three in stock, the refusal can come only from the shapes. This is also why no
        // offer may open at the end.
        Stock(G.IID_ROTATION, 3);
        f.SetTray(0, 5, 6);
        f.Shell.Tap(Button(f, "Reset"));
        Assert.False(f.Ctrl.inRotationing);
        Assert.False(ShadePanelMgr.Instance.IsShown);
        Assert.True(f.Logs.Has("not one can rotation!!!"));
        Assert.Empty(f.Shell.Backdrops());
    }

    [Fact]
    public void Rotation_mode_raises_its_objects_turns_chips_by_tap_and_is_paid_only_by_a_changed_shape_on_the_drop()
    {
        using var f = new BoardFixture();
        Stock(G.IID_ROTATION, 2);
        f.SetTray(1, 0, 3);
        var left = f.Chip("LeftChip");
        var right = f.Chip("RightChip");

        f.Shell.Tap(Button(f, "Reset"));
        Assert.True(f.Ctrl.inRotationing);
        // The raised objects differ by mode: rotation lifts the tray so that chips can be tapped,
        // while a bomb lifts its shade panel instead.
        Assert.Equal(["Game/GameRect", "Game/BottomPanel/Reset", "Game/ChipPanel"], RaisedNow(f));
        Assert.Equal("^spin", Overlay.Node.Find("DesPanel/TitleText")!.GetComponent<Label>()!.Text);
        Assert.True(f.View.Find("BottomPanel/Reset/Effect_Light")!.ActiveSelf);
        Assert.False(f.View.Find("BottomPanel/Reset/NumBg")!.ActiveSelf);
        Assert.True(left.rotationBtn!.Node.ActiveSelf);
        Assert.False(f.Chip("MiddleChip").rotationBtn!.Node.ActiveSelf); // a single looks the same every way

        // Tap on the chip and on its rotate button each turn it; tapping the overlay leaves at no cost.
        TapAt(f, left.Node.WorldPosition);
        Assert.Equal(ChipPos.GetShapeId(1, 90), left.shapeId);
        f.Shell.Tap(right.rotationBtn!.Node);
        Assert.Equal(ChipPos.GetShapeId(3, 90), right.shapeId);
        // A point 20 units below the top edge in the middle of the canvas, where only the overlay
        // takes the tap.
        TapAt(f, new Vector2(0, f.Shell.Canvas.Size.Y / 2 - 20));
        Assert.False(f.Ctrl.inRotationing);
        Assert.False(Overlay.Node.ActiveSelf);
        Assert.Empty(RaisedNow(f));
        // Leaving by the overlay gives both chips their dealt shapes back, and the stock stays at
        // 2.
        Assert.Equal((1, 3), (left.shapeId, right.shapeId));
        Assert.Equal(2, LocalDB.instance().GetItemCount(G.IID_ROTATION));

        // The back key leaves the mode too, and goes no further (no quit box).
        f.Shell.Tap(Button(f, "Reset"));
        TapAt(f, left.Node.WorldPosition);
        f.PressBack();
        Assert.False(f.Ctrl.inRotationing);
        Assert.Equal(1, left.shapeId);
        Assert.Empty(f.Shell.Backdrops());

        // A rotated chip dropped costs one; the other chip goes back to its dealt shape.
        f.Shell.Tap(Button(f, "Reset"));
        TapAt(f, left.Node.WorldPosition);
        TapAt(f, right.Node.WorldPosition);
        // Both chips were turned but only the left one is dropped, so the stock falls by one, from
        // 2 to 1.
        f.Drop("LeftChip", 2, 2);
        Assert.False(left.InTray);
        Assert.Equal(1, LocalDB.instance().GetItemCount(G.IID_ROTATION));
        Assert.Equal(3, right.shapeId);
        Assert.False(f.Ctrl.inRotationing);
        Assert.False(Overlay.Node.ActiveSelf);
        Assert.Equal("1", f.View.Find("BottomPanel/Reset/NumBg/ItemNum")!.GetComponent<Label>()!.Text);

        // A full turn back to the dealt shape costs nothing.
        f.Shell.Tap(Button(f, "Reset"));
        // Four quarter turns make 360 degrees. The payment depends on the shape at the drop, not
        // on the number of taps.
        for (int i = 0; i < 4; i++) TapAt(f, right.Node.WorldPosition);
        Assert.Equal(3, right.shapeId);
        f.Drop("RightChip", 4, 1);
        Assert.False(right.InTray);
        Assert.Equal(1, LocalDB.instance().GetItemCount(G.IID_ROTATION));
    }

    /// <summary>
    /// The last number is the count of cells hit: 1 for the small bomb and 3 by 3 for the big one.
    /// At corner (0, 0) only columns 0 and 1 of rows 0 and 1 are on the board, which leaves 4.
    /// </summary>
    [Theory]
    [InlineData("SmallBoom", G.IID_SMALL_BOMB, 3, 4, 1)]
    [InlineData("BigBoom", G.IID_BIG_BOMB, 3, 4, 9)]
    [InlineData("BigBoom", G.IID_BIG_BOMB, 0, 0, 4)] // a corner: only the cells on the board
    public void A_bomb_aimed_at_blocks_marks_its_area_then_removes_it_unscored_and_pays_one(string button, int itemId, int x, int y, int cells)
    {
        using var f = new BoardFixture();
        f.SetBoard(F, F, F, F, F, F, F, E);
        Stock(itemId, 2);
        int score = Core.curScore;
        // Seven full rows of eight make 56 blocks. Comparing counts shows that the bomb takes its
        // own cells and no others.
        int blocksBefore = Blocks();

        f.Shell.Tap(Button(f, button));
        Assert.Equal(itemId, GameAutomation.BombInUse(f.Ctrl));
        Assert.Equal(["Game/GameRect", "Game/BottomPanel/" + button, "Game/BombShadePanel"], RaisedNow(f));
        Assert.Equal(G.ITEM_DIC[itemId].sTitle, Overlay.Node.Find("DesPanel/TitleText")!.GetComponent<Label>()!.Text);
        Assert.False(Button(f, button).Find("NumBg")!.ActiveSelf);

        TapCell(f, x, y);
        var bomb = Button(f, button).GetComponent<BombDragCtrl>()!.CurBomb!;
        Assert.Equal(cells, bomb.bomPos.Count);
        Assert.Equal(0.5f, f.Block(x, y).Color.A, 3); // the target look, until the bang
        var blast = Button(f, button).Find("BoomGraphic")!.GetComponent<SkeletonPlayer>()!;
        Assert.True(blast.Node.ActiveSelf);
        Assert.Equal(Bomb.boomEffect[itemId], blast.Current!.Animation.Name);
        // The tap only marks the cells and starts the blast animation; the blocks stay in Core
        // until the delay has run out.
        Assert.Equal(blocksBefore, Blocks());

        f.StepSeconds(BombDragCtrl.BLAST_DELAY + 0.05f);
        Assert.Equal(blocksBefore - cells, Blocks());
        Assert.Equal(0, Core.rect[x, y]);
        Assert.Equal(score, Core.curScore);
        // Wiped lines add to honorDic by colour, but cells removed by a bomb must not.
        Assert.Empty(Core.honorDic);
        Assert.Equal(1, LocalDB.instance().GetItemCount(itemId));
        Assert.Equal(0, GameAutomation.BombInUse(f.Ctrl));
        Assert.False(Overlay.Node.ActiveSelf);
        Assert.Empty(RaisedNow(f));
        Assert.True(Button(f, button).Find("NumBg")!.ActiveSelf);
        // Three columns away lies outside even the big bomb's area: x 6 for an aim at 3, and x 3
        // for the corner. That block must be fully opaque.
        Assert.Equal(1f, f.Block(x + 3 < 8 ? x + 3 : x - 3, y).Color.A, 3);
    }

    // What the store holds at the end of a frame is what that frame's snapshot takes to the disk.
    private static string StoredBoard() =>
        System.Text.Json.Nodes.JsonNode.Parse(Prefs.GetString(GameDB.KEY, "{}"))?["rect"]?.ToJsonString() ?? "";

    /// <summary>
    /// Reads the stored value itself rather than LocalDB's own count, so that it can be compared
    /// with the stored board of the same frame.
    /// </summary>
    private static int StoredStock(int itemId) => Prefs.GetInt(LocalDB.instance().GetItemKey(itemId), 0);

    /// <summary>Steps frame by frame: in no frame is the payment stored without the board it paid for.</summary>
    private static void AssertPaidWithItsEffect(BoardFixture f, int itemId, float seconds)
    {
        // Both starting values must be taken before the effect happens, so callers start the blast
        // or the release but do not wait for it.
        string before = StoredBoard();
        int stock = StoredStock(itemId);
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            f.Step();
            // This holds for the frame of the payment and for each later one: once the stock
            // differs, the board must differ too.
            if (StoredStock(itemId) != stock) Assert.NotEqual(before, StoredBoard());
        }
        // Without this check the loop would also pass if nothing had been paid at all.
        Assert.Equal(stock - 1, StoredStock(itemId));
    }

    [Fact]
    public void A_bomb_and_a_turned_chip_are_paid_in_the_frame_that_stores_their_effect()
    {
        using var f = new BoardFixture();
        f.SetBoard(F, F, F, F, F, F, F, E);
        Stock(G.IID_SMALL_BOMB, 2);
        Stock(G.IID_ROTATION, 2);
        f.SetTray(1, 0, 0);
        f.Step(2);
        f.Shell.Tap(Button(f, "SmallBoom"));
        TapCell(f, 3, 4);
        AssertPaidWithItsEffect(f, G.IID_SMALL_BOMB, BombDragCtrl.BLAST_DELAY + 0.2f);

        f.Shell.Tap(Button(f, "Reset"));
        var left = f.Chip("LeftChip");
        TapAt(f, left.Node.WorldPosition);
        // Makes sure the tap really turned the chip, since a drop in the dealt shape is free and
        // would prove nothing here.
        Assert.NotEqual(left.initShapeId, left.shapeId);
        var chip = f.PickAndHover("LeftChip", 0, 7);
        // The release is injected without a step, so the first frame stepped by the check below is
        // the one that handles the drop.
        Engine.Input.InjectPointer(Engine.Input.PointerPosition, false);
        AssertPaidWithItsEffect(f, G.IID_ROTATION, 0.2f);
        Assert.False(chip.InTray);
    }

    private static int Blocks()
    {
        int n = 0;
        foreach (var c in Core.rect) if (c != 0) n++;
        return n;
    }

    /// <summary>
    /// Only rows 0 to 2 hold blocks, 24 in all. The big bomb at (4, 5) reaches rows 4 to 6 and so
    /// misses them.
    /// </summary>
    [Theory]
    [InlineData("SmallBoom", G.IID_SMALL_BOMB, 4, 7)] // an empty cell
    [InlineData("BigBoom", G.IID_BIG_BOMB, 4, 5)] // the area holds only empty cells
    public void A_bomb_aimed_where_there_is_no_block_is_not_spent_and_bomb_mode_ends(string button, int itemId, int x, int y)
    {
        using var f = new BoardFixture();
        f.SetBoard(F, F, F, E, E, E, E, E);
        Stock(itemId, 1);
        f.Shell.Tap(Button(f, button));
        TapCell(f, x, y);
        // A full second gives a wrongly started blast time to go off before the stock and the
        // blocks are checked.
        f.StepSeconds(1);
        Assert.Equal(1, LocalDB.instance().GetItemCount(itemId));
        Assert.Equal(0, GameAutomation.BombInUse(f.Ctrl));
        Assert.False(Overlay.Node.ActiveSelf);
        Assert.Equal(24, Blocks());
        Assert.Empty(Button(f, button).GetComponent<BombDragCtrl>()!.CurBomb!.bomPos);
    }

    [Fact]
    public void In_bomb_mode_the_back_key_and_the_bomb_icon_leave_the_mode_and_a_second_aim_retargets_the_one_blast()
    {
        using var f = new BoardFixture();
        f.SetBoard(F, F, F, F, F, F, F, E);
        Stock(G.IID_SMALL_BOMB, 2);
        var button = Button(f, "SmallBoom");

        f.Shell.Tap(button);
        f.PressBack();
        Assert.Equal(0, GameAutomation.BombInUse(f.Ctrl));
        Assert.Empty(f.Shell.Backdrops()); // the key stopped at the bomb shade panel

        // The shade panel lets presses on the button's icon through to the button.
        f.Shell.Tap(button);
        f.Shell.Tap(button.Find("Icon")!);
        Assert.Equal(0, GameAutomation.BombInUse(f.Ctrl));
        Assert.False(Overlay.Node.ActiveSelf);

        f.Shell.Tap(button);
        TapCell(f, 1, 1);
        // The second tap comes three frames after the first, before the blast. The first cell must
        // get its full look back, and only one bomb is paid for.
        TapCell(f, 5, 5);
        f.StepSeconds(BombDragCtrl.BLAST_DELAY + 0.3f);
        Assert.NotEqual(0, Core.rect[1, 1]);
        Assert.Equal(1f, f.Block(1, 1).Color.A, 3);
        Assert.Equal(0, Core.rect[5, 5]);
        Assert.Equal(1, LocalDB.instance().GetItemCount(G.IID_SMALL_BOMB));
    }

    [Fact]
    public void A_bomb_dragged_from_its_button_fires_where_it_is_released_on_the_board()
    {
        using var f = new BoardFixture();
        f.SetBoard(F, F, F, F, F, F, F, E);
        Stock(G.IID_BIG_BOMB, 1);
        var from = Button(f, "BigBoom").WorldPosition;
        f.Press(from);
        f.MoveTo(GameAutomation.CellCentre(6, 2), 10);
        // The area is already marked while the pointer is held down: columns 5 to 7 of rows 1 to
        // 3. Cell (7, 3), checked after the blast, is a corner of it.
        Assert.Equal(9, Button(f, "BigBoom").GetComponent<BombDragCtrl>()!.CurBomb!.bomPos.Count);
        f.Release();
        f.StepSeconds(BombDragCtrl.BLAST_DELAY + 0.05f);
        Assert.Equal(0, Core.rect[7, 3]);
        Assert.Equal(0, LocalDB.instance().GetItemCount(G.IID_BIG_BOMB));
    }

    [Fact]
    public void Scripts_tap_nodes_by_the_game_paths_and_cells_and_the_core_dump_shows_the_modes()
    {
        using var f = new BoardFixture();
        f.SetBoard(F, F, F, F, F, F, F, E);
        Stock(G.IID_SMALL_BOMB, 1);
        Stock(G.IID_ROTATION, 1);
        f.SetTray(1, 2, 3);
        var runner = ScriptRunner.Start(f.Rt, ScriptRunner.Parse("tapnode Game/BottomPanel/Reset\nwait 0.1"));
        // The script moves on as frames are stepped. The limit of 100 frames ends the loop if it
        // never finishes, and the asserts below then judge the result.
        for (int i = 0; i < 100 && !runner.IsDone; i++) f.Step();
        Assert.Null(runner.Failure);
        Assert.True((bool)GameAutomation.DumpCore()["rotation"]!);
        Assert.Equal(0, (int)GameAutomation.DumpCore()["bomb"]!);

        // A path may also start with the canvas name. The first tap leaves rotation mode, so the
        // second can enter bomb mode.
        runner = ScriptRunner.Start(f.Rt, ScriptRunner.Parse("tapnode Canvas/Game/BottomPanel/Reset\ntapnode Game/BottomPanel/SmallBoom\nwait 0.1"));
        for (int i = 0; i < 100 && !runner.IsDone; i++) f.Step();
        Assert.Null(runner.Failure);
        Assert.False((bool)GameAutomation.DumpCore()["rotation"]!);
        Assert.Equal(G.IID_SMALL_BOMB, (int)GameAutomation.DumpCore()["bomb"]!);

        // The script's one-second wait covers the blast delay, so the cell is empty and the mode
        // over when it ends.
        runner = ScriptRunner.Start(f.Rt, ScriptRunner.Parse("tapcell 6 1\nwait 1"));
        for (int i = 0; i < 200 && !runner.IsDone; i++) f.Step();
        Assert.Null(runner.Failure);
        Assert.Equal(0, Core.rect[6, 1]);
        Assert.Equal(0, (int)GameAutomation.DumpCore()["bomb"]!);
    }

    /// <summary>
    /// The cases are a column past 7, a negative row, a word in place of a number, and a missing
    /// row.
    /// </summary>
    [Theory]
    [InlineData("tapcell 8 0")]
    [InlineData("tapcell 0 -1")]
    [InlineData("tapcell x 1")]
    [InlineData("tapcell 1")]
    public void A_bad_tapcell_line_is_refused_with_its_line_number(string line)
    {
        using var f = new BoardFixture();
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Start(f.Rt, ScriptRunner.Parse("wait 0\n" + line)));
        Assert.Equal(2, e.Line);
    }
    /// <summary>
    /// Turns two opposite corners into world space and sorts them with Min and Abs, since an axis
    /// may run the other way there. Two corners are enough for a node that is not turned.
    /// </summary>
    private static RectF WorldRect(Node n)
    {
        var r = n.LocalRect;
        var a = n.LocalToWorld(new Vector2(r.X, r.Y));
        var b = n.LocalToWorld(new Vector2(r.XMax, r.YMax));
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    [Theory]
    [InlineData("Reset", G.IID_ROTATION)]
    [InlineData("SmallBoom", G.IID_SMALL_BOMB)]
    [InlineData("BigBoom", G.IID_BIG_BOMB)]
    public void The_description_of_a_prop_in_use_covers_neither_the_score_nor_the_grade_bar_nor_what_the_prop_works_with(string button, int itemId)
    {
        using var f = new BoardFixture();
        Stock(itemId, 2);
        f.SetTray(1, 0, 3);
        f.Shell.Tap(Button(f, button));
        var des = Overlay.Node.Find("DesPanel")!;
        Assert.True(des.ActiveInHierarchy);
        var panel = WorldRect(des);
        // An empty or tiny panel would overlap nothing and pass every check below, so its size is
        // checked first.
        Assert.True(panel.Width > 600 && panel.Height > 150, panel.ToString());

        var keepClear = new List<string> { "TopPanel/CurScore", "TopPanel/BestScore", "TopPanel/BarBg", "TopPanel/GradeRoot", "GameRect", "BottomPanel/" + button };
        // The tray has to stay clear only in rotation mode, where its chips are what the player
        // taps.
        if (itemId == G.IID_ROTATION) keepClear.Add("ChipPanel");
        foreach (var path in keepClear)
        {
            var overlap = WorldRect(f.View.Find(path)!).Intersect(panel);
            // Zero area allows the panel to touch an edge but not to cover any part.
            Assert.True(overlap.Width * overlap.Height == 0, $"the description covers {path}: {overlap}");
        }
        // it stays on the canvas
        var canvas = WorldRect(f.Shell.Canvas);
        // Cutting the panel to the canvas changes nothing only if it lies wholly inside.
        Assert.Equal(panel, canvas.Intersect(panel));
    }
}
