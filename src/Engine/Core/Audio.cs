namespace Engine;

/// <summary>The one-shot player and the looping music player over the platform's audio backend.</summary>
public static class Audio
{
    private static readonly RuntimeLocal<AudioClip?> MusicW = new();
    private static ref AudioClip? _music => ref MusicW.Ref;
    private static readonly RuntimeLocal<float> MusicVolumeW = new(() => 1f);
    private static ref float _musicVolume => ref MusicVolumeW.Ref;
    private static readonly RuntimeLocal<float> MusicGainW = new(() => 1f);
    private static ref float _musicGain => ref MusicGainW.Ref;
    private static readonly RuntimeLocal<float> EffectGainW = new(() => 1f);
    private static ref float _effectGain => ref EffectGainW.Ref;
    private static readonly RuntimeLocal<float> FadeW = new(() => 1f);
    private static ref float _fade => ref FadeW.Ref;

    private static readonly RuntimeLocal<IAudioBackend> BackendW = new(() => new SilentAudio());
    public static IAudioBackend Backend { get => BackendW.Value; internal set => BackendW.Value = value; }
    public static AudioClip? CurrentMusic => _music;

    public static void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip == null) return;
        Backend.PlayOneShot(clip, Math.Clamp(volume, 0, 1) * _effectGain * _fade);
    }

    public static void PlayMusic(AudioClip? clip, bool loop = true)
    {
        if (clip == null) { StopMusic(); return; }
        _music = clip;
        Backend.PlayMusic(clip, EffectiveMusicVolume, loop);
    }

    public static void StopMusic()
    {
        _music = null;
        Backend.StopMusic();
    }

    public static float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Math.Clamp(value, 0, 1);
            Backend.SetMusicVolume(EffectiveMusicVolume);
        }
    }

    /// <summary>The player's music volume (0..1) over whatever the game sets; 1 leaves every level as it is.</summary>
    public static float MusicGain
    {
        get => _musicGain;
        set { _musicGain = Math.Clamp(value, 0, 1); Backend.SetMusicVolume(EffectiveMusicVolume); }
    }

    /// <summary>The player's effects volume (0..1) over each one-shot's own volume.</summary>
    public static float EffectGain
    {
        get => _effectGain;
        set => _effectGain = Math.Clamp(value, 0, 1);
    }

    /// <summary>A fade over everything (0 silent, 1 full), for a window that lost the focus.</summary>
    public static float Fade
    {
        get => _fade;
        set { _fade = Math.Clamp(value, 0, 1); Backend.SetMusicVolume(EffectiveMusicVolume); }
    }

    /// <summary>What the music player is set to: the game's volume times the player's and the fade.</summary>
    public static float EffectiveMusicVolume => _musicVolume * _musicGain * _fade;

    public static bool IsMusicPlaying => Backend.IsMusicPlaying;

}
