/*
 * Checks how the desktop options act on the engine's shared state: glyph sprites in Image.Overlays
 * and the gains in Audio. ApplyAll brings the current options into effect, while the Set methods
 * apply a player's choice at once, as the tests read the result with no further call. Each test
 * starts from a new ShellFixture.
 */
using Engine;
using Engine.UI;
using Game.Content;
using Game.Shell;

namespace Game.Tests.Shell;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void By_default_nothing_is_drawn_over_the_blocks_the_sound_is_untouched_and_nothing_is_stored()
    {
        using var f = new ShellFixture();
        DesktopOptions.ApplyAll();
        Assert.Empty(Image.Overlays);
        Assert.Equal(1f, Audio.MusicGain);
        Assert.Equal(1f, Audio.EffectGain);
        // Reading or applying a default must not write it, so a key exists only after a choice by
        // the player.
        foreach (var key in new[] { DesktopOptions.GLYPHS_KEY, DesktopOptions.REDUCED_MOTION_KEY, DesktopOptions.MUSIC_VOLUME_KEY, DesktopOptions.SOUND_VOLUME_KEY })
            Assert.False(Prefs.HasKey(key), key + " was written without the player choosing it");
    }

    [Fact]
    public void Glyphs_lie_over_each_colours_block_lit_block_and_honor_gem_and_go_when_switched_off()
    {
        using var f = new ShellFixture();
        DesktopOptions.ColourGlyphsSetting = true;
        DesktopOptions.ApplyAll();
        // Seven colours with three sprites each: block, lit block and honor gem.
        Assert.Equal(21, Image.Overlays.Count);
        for (int c = 1; c <= 7; c++)
        {
            var mark = Atlases.FindSprite(ArtNames.ColourGlyph(c));
            // For colour 3 the block sprites are named 3 and 13; both, and the gem, must map to
            // the very same glyph sprite.
            foreach (var name in new[] { c.ToString(), (c + 10).ToString(), ArtNames.HonorIcon(c) })
                Assert.Same(mark, Image.Overlays[Atlases.FindSprite(name)!]);
        }
        // the player's own switch is stored and outlives the run's setting
        DesktopOptions.SetColourGlyphs(false);
        Assert.Empty(Image.Overlays);
        Assert.Equal(0, Prefs.GetInt(DesktopOptions.GLYPHS_KEY, -1));
    }

    [Theory]
    [InlineData(50, 20, 0.5f, 0.2f)]
    [InlineData(0, 100, 0f, 1f)]
    [InlineData(250, -4, 1f, 0f)]
    public void The_volumes_scale_music_and_effects_in_percent_kept_within_range(int music, int sound, float musicGain, float effectGain)
    {
        using var f = new ShellFixture();
        Audio.MusicVolume = 0.8f;
        DesktopOptions.SetMusicVolume(music);
        DesktopOptions.SetSoundVolume(sound);
        Assert.Equal(musicGain, Audio.MusicGain, 4);
        Assert.Equal(effectGain, Audio.EffectGain, 4);
        // The gain multiplies the track's own volume and does not replace it: 0.8 at 50 percent
        // plays at 0.4.
        Assert.Equal(0.8f * musicGain, Audio.EffectiveMusicVolume, 4);
        var silent = (SilentAudio)Audio.Backend;
        silent.Played.Clear();
        Audio.PlayOneShot(new AudioClip("c", 8000, 1, new short[8]), 0.5f);
        // Effects scale the same way: 0.5 at 20 percent is recorded as 0.1.
        Assert.Equal(0.5f * effectGain, silent.Played[^1].Volume, 4);
    }
}
