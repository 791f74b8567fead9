namespace Engine.Tests.Rendering;

public sealed class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1, 4)]
    [InlineData(4, 2, 3, (8 + 2 + 1) * 4)]
    [InlineData(5, 3, 3, (15 + 2 + 1) * 4)]
    [InlineData(2048, 2736, 12, -1)]
    public void A_chain_halves_each_side_down_to_one_texel(int w, int h, int levels, int bytes)
    {
        Assert.Equal(levels, MipChain.LevelCount(w, h));
        if (bytes > 0) Assert.Equal(bytes, MipChain.ChainBytes(w, h));
        var chain = new byte[MipChain.ChainBytes(w, h)];
        Assert.Equal(levels, MipChain.Fill(chain, w, h));
    }

    [Fact]
    public void Each_texel_is_the_alpha_weighted_mean_of_the_block_above_it()
    {
        // 4x2: an opaque red and a clear blue texel share a block; an opaque grey block of two shades
        byte[] level0 =
        [
            255, 0, 0, 255,   0, 0, 255, 0,   100, 100, 100, 255,   200, 200, 200, 255,
            255, 0, 0, 255,   0, 0, 255, 0,   100, 100, 100, 255,   200, 200, 200, 255,
        ];
        var chain = new byte[MipChain.ChainBytes(4, 2)];
        level0.CopyTo(chain, 0);
        MipChain.Fill(chain, 4, 2);

        Assert.Equal(new byte[] { 255, 0, 0, 128 }, chain[32..36]); // no blue bleeds out of the clear texels
        Assert.Equal(new byte[] { 150, 150, 150, 255 }, chain[36..40]);
        Assert.Equal(new byte[] { 185, 100, 100, 192 }, chain[40..44]);
        Assert.Throws<ArgumentException>(() => MipChain.Fill(new byte[32], 4, 2));
    }
}
