/*
 * Checks that the game assembly stays apart from the content-building code, that emblem glows
 * follow the tier, and that a repeated load keeps the first results. ContentLoader.Load fills
 * static state which GameContent exposes, so the tests that read it call Load first and cannot
 * rely on finding it empty.
 */
using Game.Shell;

namespace Game.Content.Tests;

public sealed class ContentLoaderTests
{
    [Fact]
    public void The_game_assembly_carries_no_rasteriser()
    {
        var refs = typeof(GameContent).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain(refs, n => n != null && n.StartsWith("SkiaSharp", StringComparison.Ordinal));
        Assert.DoesNotContain("Game.Content", refs);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(ArtNames.GradeEmblems, ArtNames.GradeEmblems)]
    [InlineData(0, 1)]
    [InlineData(ArtNames.GradeEmblems + 3, ArtNames.GradeEmblems)]
    public void The_glow_behind_an_emblem_takes_the_main_colour_of_its_tier(int level, int tier)
    {
        // Levels outside the range are clamped: 0 takes tier 1, and GradeEmblems + 3 takes the
        // last tier.
        ContentLoader.Load();
        Assert.Equal(EmblemArt.GlowColour(tier), GameContent.GradeGlow(level));
    }

    [Fact]
    public void Loading_twice_keeps_the_first_atlas_and_clips()
    {
        ContentLoader.Load();
        var atlas = GameContent.Atlas;
        var click = GameContent.Clip(SoundNames.Click);
        Assert.NotNull(click);

        ContentLoader.Load();

        Assert.Same(atlas, GameContent.Atlas);
        Assert.Same(click, GameContent.Clip(SoundNames.Click));
        Assert.Same(atlas, Engine.Atlases.Get(atlas!.Name));
    }
}
