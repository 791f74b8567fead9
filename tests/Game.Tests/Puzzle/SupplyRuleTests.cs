/*
 * Checks how new pieces are chosen and where they fit: the weighted draw, the rate table for each
 * score band, the shapes dealt to beginners, the search for free seats, and the distances stored
 * for wiping lines. The game state involved is static, so the constructor and Dispose reset it
 * around each test.
 */
using Engine;
using Game.Puzzle;
using Game.Tests.Flow;
using GlobalSpace;

namespace Game.Tests.Puzzle;

public sealed class SupplyRuleTests : IDisposable
{
    public SupplyRuleTests() => ProcessReset.ResetAll();

    public void Dispose() => ProcessReset.ResetAll();

    [Fact]
    public void The_weighted_draw_gives_each_index_its_weight_and_the_last_non_zero_one_a_unit_less()
    {
        var rates = G.SIMPLE_SHAPE_RATE;
        // The weights add up to 7300 and the loop feeds in 1 to 7299, so one unit is missing. It
        // falls on the last non-zero weight, which is hit 299 times instead of 300.
        int total = rates.Sum();
        var counts = new int[rates.Length];
        // Every value the draw can take, once each: the counts are the exact odds.
        for (int a = 1; a < total; a++) counts[RandomUtil.RandomIndex(rates, (min, max) => a)]++;
        Assert.Equal([1000, 1000, 2000, 2000, 0, 1000, 0, 299, 0, 0, 0, 0], counts);
        // With no weight at all the draw answers index 0.
        Assert.Equal(0, RandomUtil.RandomIndex([0, 0, 0]));
        Assert.Equal(2, RandomUtil.RandomIndex([0, 0, 5], (min, max) => max - 1));
    }

    [Theory]
    [InlineData(0, "SIMPLE")]
    [InlineData(299, "SIMPLE")]
    [InlineData(300, "LEVEL1")]
    [InlineData(599, "LEVEL1")]
    [InlineData(600, "LEVEL2")]
    [InlineData(999, "LEVEL2")]
    [InlineData(1000, "LEVEL3")]
    [InlineData(1999, "LEVEL3")]
    [InlineData(2000, "SHAPE")]
    public void The_rate_table_follows_the_score_band(int score, string table)
    {
        var expected = table switch
        {
            "SIMPLE" => G.SIMPLE_SHAPE_RATE,
            "LEVEL1" => G.LEVEL1_RATE,
            "LEVEL2" => G.LEVEL2_RATE,
            "LEVEL3" => G.LEVEL3_RATE,
            _ => G.SHAPE_RATE,
        };
        // Compares references: the method must return the shared table itself, not an equal copy.
        Assert.Same(expected, Chip.RateTable(score));
    }

    [Fact]
    public void Below_300_only_the_simple_shapes_are_dealt_and_bars_come_upright_three_times_in_four()
    {
        // A fixed seed makes the 4000 draws, and so the measured share, the same on each run.
        GameRandom.Seed(11);
        var seen = new Dictionary<int, int>();
        for (int i = 0; i < 4000; i++)
        {
            int id = Chip.RandomShapeId();
            seen[id] = seen.GetValueOrDefault(id) + 1;
        }
        // The remainder by 90 strips the rotation and leaves the base shape.
        Assert.All(seen.Keys, id => Assert.Contains(id % 90, new[] { 0, 1, 2, 3, 5, 7 }));
        Assert.DoesNotContain(90, seen.Keys);
        Assert.DoesNotContain(95, seen.Keys);
        // Id 2 is the upright bar and 92 the same bar turned by 90.
        double upright = seen[2] / (double)(seen[2] + seen[92]);
        Assert.InRange(upright, 0.70, 0.80);
    }

    [Fact]
    public void Fitting_and_the_only_seat_are_found_on_the_board()
    {
        Core.rect = BoardFixture.Grid(
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........");
        Assert.True(Core.CheckEnableState(ChipPos.GetIndexPos(6)));
        // A single block has many seats on an empty board, and None also stands for more than one.
        Assert.Equal(Vector2Int.None, Core.IsOnlyOneSeat(ChipPos.GetIndexPos(0)));
        Core.rect = BoardFixture.Grid(
            "1111111.",
            "11111111",
            "11111111",
            "11111111",
            "11111111",
            "11111111",
            "11111111",
            "1111111.");
        // Two single cells free: two seats, so no single one.
        Assert.Equal(Vector2Int.None, Core.IsOnlyOneSeat(ChipPos.GetIndexPos(0)));
        // Fills one of the two free cells, which leaves (7, 0) as the only seat.
        Core.rect[7, 7] = 1;
        Assert.Equal(new Vector2Int(7, 0), Core.IsOnlyOneSeat(ChipPos.GetIndexPos(0)));
        Assert.False(Core.CheckEnableState(ChipPos.GetIndexPos(1)));
        // Coordinates off the board count as not empty, so a shape cannot reach over the edge.
        Assert.False(Core.CellEmpty(-1, 3));
        Assert.False(Core.CellEmpty(8, 0));
        Assert.False(Core.CellEmpty(0, 8));
        Assert.True(Core.CellEmpty(7, 0));
    }

    [Fact]
    public void Wipe_marks_keep_the_nearest_placed_block_per_cell()
    {
        var m = new WipeMarkHelper();
        m.AppendWipeY(2, 5);
        // Each cell holds its distance to the block placed at index 2.
        Assert.Equal([2, 1, 0, 1, 2, 3, 4, 5], m.wipeY[5]);
        m.AppendWipeY(6, 5);
        // The second block, at index 6, lowers a distance only where it is nearer: cell 5 drops
        // from 3 to 1, and cell 4 stays at 2.
        Assert.Equal([2, 1, 0, 1, 2, 1, 0, 1], m.wipeY[5]);
        m.AppendWipeX(3, 0);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], m.wipeX[3]);
        Assert.Equal(2, m.LineCount);
    }
}
