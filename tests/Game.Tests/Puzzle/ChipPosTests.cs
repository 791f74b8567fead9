/*
 * Checks the shape catalogue: cell offsets, display positions, quarter turns, heights and bomb
 * areas. The lookups are static, but they run inside a World that is opened for each test and
 * disposed after it.
 */
using System.Numerics;
using Engine;
using Game.Puzzle;
using Game.Tests.Data;

namespace Game.Tests.Puzzle;

public sealed class ChipPosTests : IDisposable
{
    private readonly World _world = World.Begin();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_catalogue_holds_31_shapes_each_anchored_at_its_first_offset_with_one_display_position_per_cell()
    {
        var ids = ChipPos.ShapeIds.ToList();
        Assert.Equal(31, ids.Count);
        foreach (var id in ids)
        {
            var offsets = ChipPos.GetIndexPos(id)!;
            Assert.Equal(new Vector2Int(0, 0), offsets[0]);
            // Offsets and display positions are parallel arrays, so their lengths must agree.
            Assert.Equal(offsets.Length, ChipPos.GetShapePos(id)!.Length);
            Assert.Equal(offsets.Length, offsets.Distinct().Count());
        }
    }

    [Theory]
    [InlineData(1, 0f, 55f, 0f, -67f)]
    [InlineData(9, 0f, 55f, -122f, -67f)]
    [InlineData(0, 0f, 0f, 0f, 0f)]
    public void Blocks_sit_on_a_122_pitch_around_a_point_6_units_below_the_chip_origin(int id, float x0, float y0, float x1, float y1)
    {
        // For shape 1 the blocks lie at 55 and -67: 122 apart, with their middle at -6.
        var pos = ChipPos.GetShapePos(id)!;
        Assert.Equal(new Vector2(x0, y0), pos[0]);
        // Shape 0 has a single block, so the index is held to 0 and the same position is checked
        // twice.
        Assert.Equal(new Vector2(x1, y1), pos[Math.Min(1, pos.Length - 1)]);
    }

    /// <summary>
    /// An id is the base shape plus a multiple of 90. A bar goes from 1 to 91 and back to 1, while
    /// shape 7 runs through four ids, with 277 returning to 7.
    /// </summary>
    [Theory]
    [InlineData(91, 1)]
    [InlineData(1, 91)]
    [InlineData(4, 94)]
    [InlineData(277, 7)]
    [InlineData(7, 97)]
    [InlineData(281, 11)]
    [InlineData(190, 280)]
    public void A_quarter_turn_follows_the_cycles_and_bars_have_two_orientations(int from, int to) =>
        Assert.Equal(to, ChipPos.GetShapeId(from, 90));

    /// <summary>
    /// Id 12 is not in the catalogue and has height 0.
    /// </summary>
    [Theory]
    [InlineData(91, 1)]
    [InlineData(4, 5)]
    [InlineData(279, 3)]
    [InlineData(6, 3)]
    [InlineData(12, 0)]
    public void Shape_height_counts_rows_above_and_below_the_anchor(int id, int height) =>
        Assert.Equal(height, ChipPos.GetShapeHeight(id));

    [Fact]
    public void An_unknown_shape_or_bomb_is_answered_with_nothing_and_logged()
    {
        using var logs = new LogCapture();
        Assert.Null(ChipPos.GetIndexPos(12));
        Assert.Null(ChipPos.GetShapePos(12));
        Assert.Empty(ChipPos.GetBombPos(7));
        Assert.True(logs.Has("idx not find shapeId->12"));
        Assert.True(logs.Has("pos not find shapeId->12"));
        Assert.True(logs.Has("pos not find BombType->7"));
        Assert.Equal(9, ChipPos.GetBombPos(10003).Length);
        Assert.Equal(new Vector2Int(0, 0), Assert.Single(ChipPos.GetBombPos(10002)));
    }
}
