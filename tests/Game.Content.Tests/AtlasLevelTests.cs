using Engine;

namespace Game.Content.Tests;

public sealed class AtlasLevelTests
{
    private sealed class Bytes(byte[] data) : ITexturePixelSource
    {
        public void Read(long offset, Span<byte> into) => data.AsSpan((int)offset, into.Length).CopyTo(into);
        public void Dispose() { }
    }

    // The atlas as the content loader hands it over: the full-size one read from the content file, or, on a
    // low-end machine, the Low one; pixels in memory where it was made at this start.
    private static Texture Atlas(bool low, bool inFile, int width = 8, int height = 4)
    {
        var chain = new byte[MipChain.ChainBytes(width, height)];
        int levels = MipChain.Fill(chain, width, height);
        var variant = new AtlasVariant(low ? "ResAtlasLow" : "ResAtlas", width, height, inFile ? null : chain, levels, low ? 0.5f : 1f)
        {
            Source = inFile ? new Bytes(chain) : null,
        };
        return ContentLoader.ToAtlas(variant, new Dictionary<string, SpriteRegion>()).Texture;
    }

    [Theory]
    [InlineData(false, true, 0.47f, 1)]  // the default window: the half-size copy
    [InlineData(false, true, 0.5f, 1)]   // exactly half: its second level is what the full one samples
    [InlineData(false, true, 0.51f, 0)]  // past half: the full size
    [InlineData(false, true, 2f, 0)]     // a dense screen
    [InlineData(true, true, 0.25f, 0)]   // a low-end machine keeps its Low atlas as it is at every size
    [InlineData(false, false, 0.47f, 0)] // made at this start, in memory: dropping it would leave nothing to grow from
    public void The_level_uploaded_follows_the_window_pixels_per_texel(bool low, bool inFile, float pixelsPerTexel, int level) =>
        Assert.Equal(level, Atlas(low, inFile).LevelFor(pixelsPerTexel));

    [Fact]
    public void An_atlas_with_an_odd_side_is_uploaded_whole_at_every_size() =>
        Assert.Equal(0, Atlas(low: false, inFile: true, width: 7).LevelFor(0.25f));
}
