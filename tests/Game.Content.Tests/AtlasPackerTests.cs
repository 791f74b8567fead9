/*
 * Checks that the packer keeps sprites apart, inside the atlas and out of a reserved top-left
 * corner, and how many rows it needs. Pack writes X and Y into the definitions it is given and
 * returns the height, so the tests read both.
 */
using Game.Content;

namespace Game.Content.Tests;

public class AtlasPackerTests
{
    private const int P = AtlasPacker.Padding;

    /// <summary>
    /// The paint callback does nothing, since only sizes matter to packing.
    /// </summary>
    private static List<SpriteDef> Defs(params (int W, int H)[] sizes) =>
        sizes.Select((s, i) => new SpriteDef("s" + i, s.W, s.H, (_, _, _) => { })).ToList();

    /// <summary>
    /// X and Y are the sprite's own corner, so its footprint starts P before them and ends P after
    /// its far side.
    /// </summary>
    private static void AssertApartAndInside(List<SpriteDef> defs, int width, int height, int cornerW, int cornerH)
    {
        foreach (var d in defs)
        {
            Assert.True(d.X - P >= 0 && d.Y - P >= 0 && d.X + d.Width + P <= width && d.Y + d.Height + P <= height, $"{d.Name} outside");
            Assert.True(d.X - P >= cornerW || d.Y - P >= cornerH, $"{d.Name} in the reserved corner");
        }
        for (int i = 0; i < defs.Count; i++)
            for (int j = i + 1; j < defs.Count; j++)
            {
                var a = defs[i];
                var b = defs[j];
                Assert.True(a.X + a.Width + P <= b.X - P || b.X + b.Width + P <= a.X - P
                    || a.Y + a.Height + P <= b.Y - P || b.Y + b.Height + P <= a.Y - P, $"{a.Name} and {b.Name} overlap");
            }
    }

    [Theory]
    // one tall sprite and many short ones: the short ones stack beside it, no taller than it
    [InlineData(104, 0, 0, 104)]
    // the same beside a reserved corner as tall as the tall sprite
    [InlineData(164, 60, 104, 104)]
    // a reserved corner taller than every sprite decides the height
    [InlineData(164, 60, 300, 300)]
    public void Sprites_fill_the_gaps_beside_taller_ones_and_leave_the_reserved_corner_free(int width, int cornerW, int cornerH, int height)
    {
        // With a padding of 2 the tall sprite takes 54 by 104, and the eight small ones fit beside
        // it as two columns of four, each 24 wide.
        var defs = Defs((50, 100), (20, 20), (20, 20), (20, 20), (20, 20), (20, 20), (20, 20), (20, 20), (20, 20));
        int packed = AtlasPacker.Pack(defs, width, cornerW, cornerH);
        Assert.Equal(height, packed);
        AssertApartAndInside(defs, width, packed, cornerW, cornerH);
    }

    [Fact]
    public void A_sprite_too_wide_to_go_beside_the_corner_goes_below_it_and_one_wider_than_the_atlas_is_refused()
    {
        var wide = Defs((80, 10));
        // 80 plus padding does not fit in the 50 left beside the corner.
        Assert.Equal(116, AtlasPacker.Pack(wide, 100, 50, 100));
        Assert.Equal((P, 100 + P), (wide[0].X, wide[0].Y));
        // 97 plus 2 on each side is 101, one more than the width.
        Assert.Throws<InvalidOperationException>(() => AtlasPacker.Pack(Defs((97, 10)), 100));
    }
}
