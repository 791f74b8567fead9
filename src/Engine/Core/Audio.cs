namespace Engine;

/// <summary>The one-shot player and the looping music player over the platform's audio backend.</summary>
public static class Audio
{
    private static AudioClip? _music;
    private static float _musicVolume = 1f;

    public static IAudioBackend Backend { get; internal set; } = new SilentAudio();
    public static AudioClip? CurrentMusic => _music;

    public static void PlayOneShot(AudioClip? clip, float volume = 1f)
    {
        if (clip == null) return;
        Backend.PlayOneShot(clip, Math.Clamp(volume, 0, 1));
    }

    public static void PlayMusic(AudioClip? clip, bool loop = true)
    {
        if (clip == null) { StopMusic(); return; }
        _music = clip;
        Backend.PlayMusic(clip, _musicVolume, loop);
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
            Backend.SetMusicVolume(_musicVolume);
        }
    }

    public static bool IsMusicPlaying => Backend.IsMusicPlaying;

    internal static void Reset()
    {
        _music = null;
        _musicVolume = 1f;
    }
}
