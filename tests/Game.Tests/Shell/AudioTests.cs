/*
 * Checks the effect player and the music player through what reaches the audio layer. Each test
 * builds a ShellFixture and steps one frame before it reads SoundBase.Instance or
 * MusicBase.Instance, then puts its own clips in place of the player's. Effects are judged by the
 * clip and volume recorded in f.Audio.Played, music by the state of the static Audio class. A
 * sound or music switch takes two steps: the setting is stored, then OnOff makes the player take
 * it up.
 */
using Engine;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Shell;

public sealed class AudioTests
{
    /// <summary>
    /// The sample count sets the playing time: at 8000 mono samples a second, 0.5 gives 4000
    /// samples and half a second.
    /// </summary>
    private static AudioClip Clip(string name, float seconds = 1f) => new(name, 8000, 1, new short[(int)(8000 * seconds)]);

    /// <summary>
    /// Only stores the setting; a player that is already running follows it after its OnOff call.
    /// </summary>
    private static void Switch(string key, bool on) => SettingDB.Instance().SetStatus(key, on);

    [Fact]
    public void Effects_play_at_their_volume_while_sound_is_on_and_silently_while_it_is_off()
    {
        using var f = new ShellFixture();
        f.Step();
        var sound = SoundBase.Instance!;
        Assert.Same(MainCamera.main!.Node, sound.Node.Parent);
        Assert.Same(MainCamera.main!.Node, MusicBase.Instance!.Node.Parent);
        sound.click = new AudioClipEx(Clip("c"), 0.5f);

        sound.PlayButtonClick();
        Assert.Equal(("c", 0.5f), f.Audio.Played[^1]);

        Switch(SettingDB.SOUND, false);
        sound.OnOff();
        sound.PlayButtonClick();
        sound.PlayOneShot(Clip("raw"));
        // Switched off, an effect still reaches the backend, only at volume 0, so both calls leave
        // an entry.
        Assert.Equal([("c", 0f), ("raw", 0f)], f.Audio.Played[^2..]);

        Switch(SettingDB.SOUND, true);
        sound.OnOff();
        sound.PlayButtonClick();
        Assert.Equal(("c", 0.5f), f.Audio.Played[^1]);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "s1")]
    [InlineData(3, "s3")]
    [InlineData(4, null)]
    public void A_score_effect_is_counted_from_one_and_nothing_plays_outside_the_list(int i, string? expected)
    {
        using var f = new ShellFixture();
        f.Step();
        var sound = SoundBase.Instance!;
        // Three clips, so 1 picks the first and 3 the last, while 0 and 4 fall just outside the
        // list.
        sound.score = [new AudioClipEx(Clip("s1")), new AudioClipEx(Clip("s2")), new AudioClipEx(Clip("s3"))];
        // Comparing with the count before the call keeps sounds recorded earlier out of the
        // result.
        int before = f.Audio.Played.Count;
        sound.PlayScoreClip(i);
        if (expected == null) Assert.Equal(before, f.Audio.Played.Count);
        else Assert.Equal(expected, f.Audio.Played[^1].Clip);
    }

    [Fact]
    public void With_music_off_a_new_track_waits_silently_and_switching_on_plays_it_at_full_volume()
    {
        using var f = new ShellFixture();
        f.Step();
        var music = MusicBase.Instance!;
        var main = Clip("main");
        var game = Clip("game");
        // The order matters: PlayMain takes the first entry, PlayGame the second and PlayGoDie the
        // third.
        music.music = [new AudioClipEx(main, 0.8f), new AudioClipEx(game, 0.6f), new AudioClipEx(Clip("die"), 0.9f)];

        music.PlayMain();
        Assert.Same(main, Audio.CurrentMusic);
        Assert.Equal(0.8f, Audio.MusicVolume, 3);

        Switch(SettingDB.MUSIC, false);
        music.OnOff();
        Assert.False(Audio.IsMusicPlaying);
        music.PlayGame();
        f.Step();
        Assert.Null(Audio.CurrentMusic);
        Assert.False(Audio.IsMusicPlaying);

        Switch(SettingDB.MUSIC, true);
        music.OnOff();
        Assert.Same(game, Audio.CurrentMusic);
        Assert.True(Audio.IsMusicPlaying);
        // The volume is 1 here, not the 0.6 given with the game track.
        Assert.Equal(1f, Audio.MusicVolume, 3);
    }

    [Fact]
    public void The_game_over_track_plays_once_and_the_other_tracks_loop()
    {
        using var f = new ShellFixture();
        f.Step();
        var music = MusicBase.Instance!;
        music.music = [new AudioClipEx(Clip("main", 0.5f)), new AudioClipEx(Clip("game", 0.5f)), new AudioClipEx(Clip("die", 0.5f))];

        music.PlayGoDie();
        Assert.True(Audio.IsMusicPlaying);
        // 45 frames outlast the half-second clip, so a looping track would still be playing.
        f.Step(45);
        Assert.False(Audio.IsMusicPlaying);
        Assert.False(music.audioSource.loop);

        music.PlayGame();
        f.Step(90);
        Assert.True(Audio.IsMusicPlaying);
        Assert.Equal("game", Audio.CurrentMusic!.Name);
    }

    [Fact]
    public void A_track_still_being_made_starts_as_soon_as_its_clip_exists()
    {
        AudioClip? ready = null;
        using var f = new ShellFixture();
        // The lambda captures the variable, not its value, so setting ready later is enough for
        // the next lookup to find the clip.
        AudioClipEx.Resolver = name => name == "late" ? ready : null;
        f.Step();
        var music = MusicBase.Instance!;
        music.music = [new AudioClipEx("x"), new AudioClipEx("late", 0.7f), new AudioClipEx("x")];

        music.PlayGame();
        f.Step(3);
        Assert.Null(Audio.CurrentMusic);

        ready = Clip("late");
        f.Step();
        Assert.Same(ready, Audio.CurrentMusic);
        Assert.Equal(0.7f, Audio.MusicVolume, 3);
    }
}
