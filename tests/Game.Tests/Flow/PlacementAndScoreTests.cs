using Engine;
using Game.Data;
using Game.Flow;
using Game.Puzzle;

namespace Game.Tests.Flow;

public sealed class PlacementAndScoreTests
{
    private const string Empty = "........";
    private const string E = Empty;

    [Theory]
    [InlineData(11, 0, 0)] // the L whose anchor is its bottom-left needs row -1
    [InlineData(94, 4, 0)] // a bar of 5 from column 4 leaves the board
    [InlineData(4, 0, 4)]  // upright bar of 5 from row 4 leaves the board
    [InlineData(5, 2, 2)]  // the square over a block
    public void A_drop_off_the_board_or_on_a_block_is_refused_and_changes_nothing(int shape, int x, int y)
    {
        using var f = new BoardFixture();
        f.SetBoard(Empty, Empty, Empty, "...3....", Empty, Empty, Empty, Empty);
        f.SetTray(shape, -1, -1);
        var chip = f.Chip("LeftChip");
        Assert.False(chip.CheckPutDown(x, y));
        Assert.False(chip.PutDown(x, y));
        Assert.Equal(1, Core.rect.Cast<int>().Count(v => v != 0));
        Assert.Equal(0, Core.curScore);
        Assert.NotNull(f.Ctrl.FindChipByName("LeftChip"));
    }

    [Fact]
    public void A_released_chip_over_a_refused_place_flies_back_to_its_slot()
    {
        using var f = new BoardFixture();
        f.SetTray(11, -1, -1);
        var chip = f.Chip("LeftChip");
        var slot = chip.Node.LocalPosition;
        f.Drop("LeftChip", 0, 0);
        Assert.True(chip.InTray);
        f.StepSeconds(DragBehaviour.FLY_BACK + 0.05f);
        Assert.Equal(slot, chip.Node.LocalPosition);
        Assert.Equal(GlobalSpace.G.SMALL_CHIP_SCALE, chip.Node.LocalScale);
        Assert.True(Core.IsEmpty());
    }

    public static TheoryData<string, int, int, int, string[], int, int> ScoreCases => new()
    {
        // A corner of 3 completing one row: 3 + 10, 8 cells wiped.
        { "corner completes a row", 7, 0, 6, [E, E, E, E, E, E, E, "..111111"], 13, 8 },
        // The 3 by 3 square completing three rows and three columns: 9 + 210, 24 + 24 - 9 cells.
        { "square completes 3 rows and 3 columns", 6, 0, 0, ["...22222", "...22222", "...22222", "222.2222", "222.2222", "222.2222", "222.2222", "222.2222"], 219, 39 },
        // A bar of 5 in row 7 completing that row and five columns: 5 + 210, 48 - 5 cells, and the emptied
        // board's 300 counted with the drop.
        { "bar completes a row and 5 columns", 94, 0, 7, ["33333...", "33333...", "33333...", "33333...", "33333...", "33333...", "33333...", ".....333"], 515, 43 },
    };

    [Theory]
    [MemberData(nameof(ScoreCases))]
    public void A_drop_scores_its_blocks_plus_the_line_bonus_and_counts_each_wiped_cell_once_as_honor(
        string what, int shape, int x, int y, string[] rows, int score, int honors)
    {
        using var f = new BoardFixture();
        f.SetBoard(rows);
        f.SetTray(shape, 0, 0);
        var chip = f.Chip("LeftChip");
        int colour = chip.imgId;
        int blocks = chip.count;
        f.Drop("LeftChip", x, y);
        Assert.False(chip.InTray, what);
        Assert.Equal(score, Core.curScore);
        Assert.Equal(honors, Core.honorDic[colour]);
        Assert.Equal(score, LocalDB.instance().bestScore);
        // The counter shows the blocks at once and the bonus once the label has reached the grade icon.
        f.StepSeconds(0.6f);
        Assert.Equal(blocks.ToString(), f.Ctrl.curText!.Text);
        bool cleared = Core.IsEmpty();
        f.StepSeconds(1.2f);
        // An emptied board's bonus shows only when its own label lands, about 3 s after the drop.
        Assert.Equal((score - (cleared ? 300 : 0)).ToString(), f.Ctrl.curText!.Text);
        f.StepSeconds(1.8f);
        Assert.Equal(score.ToString(), f.Ctrl.curText!.Text);
    }

    [Fact]
    public void A_wiped_line_vanishes_outwards_from_the_dropped_block_at_0_065_s_per_cell()
    {
        using var f = new BoardFixture();
        f.SetBoard("........", "........", "........", "........", "........", "........", "........", "444.4444");
        f.SetTray(0, 0, 0);
        f.Drop("LeftChip", 3, 7);
        // The drop frame ran the steps due at 0; each later frame is 1/60 s.
        float t = 0;
        var started = new float[8];
        Array.Fill(started, -1);
        for (int frame = 0; frame < 40; frame++)
        {
            for (int x = 0; x < 8; x++)
                if (started[x] < 0 && f.Block(x, 7).Color.A < 0.999f) started[x] = t;
            f.Step();
            t += 1 / 60f;
        }
        for (int x = 0; x < 8; x++)
        {
            float due = Math.Abs(x - 3) * Cell.WIPE_STEP;
            Assert.InRange(started[x], due - 1 / 60f, due + 2 / 60f);
        }
        Assert.All(Enumerable.Range(0, 8), x => Assert.False(f.Block(x, 7).Enabled, "block " + x));
    }

    [Fact]
    public void A_block_dropped_where_the_wave_has_not_yet_passed_stays_visible()
    {
        using var f = new BoardFixture();
        f.SetBoard("........", "........", "........", "........", "........", "........", "........", ".5555555");
        f.SetTray(0, 0, 0);
        f.Drop("LeftChip", 0, 7);
        // Cell (7, 7) fades 0.455 s after the wipe; fill it again before that.
        int colour = f.Chip("MiddleChip").imgId;
        Assert.InRange(colour, 1, 7);
        f.Drop("MiddleChip", 7, 7);
        f.StepSeconds(0.8f);
        Assert.Equal(colour, Core.rect[7, 7]);
        Assert.Equal(colour.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Block(7, 7).Sprite!.Name);
        Assert.True(f.Block(7, 7).Enabled);
        Assert.Equal(1f, f.Block(7, 7).Color.A);
    }

    [Fact]
    public void A_drop_is_saved_once_in_the_next_frame_and_at_once_when_the_board_closes()
    {
        using var f = new BoardFixture();
        f.SetTray(5, 0, 0);
        f.Drop("LeftChip", 2, 3);
        f.Step();
        var db = GameDB.Instance();
        Assert.True(db.IsHaveData);
        Assert.Equal(4, db.GetGameScore());
        Assert.Equal(Core.rect[2, 3], db.GetGameRect()[2, 3]);
        Assert.Equal([-1, 0, 0], db.GetGameChips());

        f.Ctrl.SetChipByShapeId("LeftChip", 7);
        f.Ctrl.FindChipByName("LeftChip")!.PutDown(5, 5);
        Assert.True(Core.IsSavePending);
        f.Ctrl.Node.SetActive(false);
        Assert.False(Core.IsSavePending);
        Assert.Equal(7, db.GetGameScore());
    }
}
