namespace Engine;

/// <summary>Plays PCM clips; a machine without a sound device gets a backend that stays silent.</summary>
public interface IAudioBackend
{
    bool IsReady { get; }
    void PlayOneShot(AudioClip clip, float volume);
    void PlayMusic(AudioClip clip, float volume, bool loop);
    void StopMusic();
    void SetMusicVolume(float volume);
    bool IsMusicPlaying { get; }
    /// <summary>Called once per frame to keep streams fed.</summary>
    void Update();
}

/// <summary>16-bit PCM samples, interleaved when stereo.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, int channels, short[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
        SampleCount = samples.Length;
    }

    /// <summary>A clip read from <paramref name="source"/> as it plays (long music), never held whole.</summary>
    public AudioClip(string name, int sampleRate, int channels, int sampleCount, IPcmSource source)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Source = source;
        SampleCount = sampleCount;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>The samples when the clip is held in memory; null when it is read from <see cref="Source"/>.</summary>
    public short[]? Samples { get; }
    public IPcmSource? Source { get; }
    /// <summary>Samples in the clip (frames times channels).</summary>
    public int SampleCount { get; }
    public float Length => SampleCount / (float)(SampleRate * Channels);
    public object? BackendHandle { get; set; }

    /// <summary>Copies samples from <paramref name="offset"/> on into <paramref name="into"/>.</summary>
    public void Read(int offset, Span<short> into)
    {
        if (Samples != null) Samples.AsSpan(offset, into.Length).CopyTo(into);
        else Source!.Read(offset, into);
    }
}

/// <summary>PCM samples kept outside the program's heap (a file) and read as a clip plays.</summary>
public interface IPcmSource
{
    /// <summary>Fills <paramref name="into"/> with the samples from <paramref name="offset"/> on; throws
    /// <see cref="IOException"/> when they cannot be read.</summary>
    void Read(long offset, Span<short> into);
}

/// <summary>Silent audio that still keeps time, so music state is correct without a device.</summary>
public sealed class SilentAudio : IAudioBackend
{
    private AudioClip? _music;
    private bool _loop;
    private double _musicStart;
    /// <summary>The sounds asked for, the first <see cref="PlayLogLimit"/> of them (for tests).</summary>
    public readonly List<(string Clip, float Volume)> Played = new(PlayLogLimit);
    // Room for the whole log from the start, so a sound in play never grows it (a game without a sound device
    // plays through this backend).
    public const int PlayLogLimit = 1000;

    public bool IsReady => false;
    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (Played.Count < PlayLogLimit) Played.Add((clip.Name, volume));
    }

    public void PlayMusic(AudioClip clip, float volume, bool loop)
    {
        _music = clip;
        _loop = loop;
        _musicStart = Time.RealtimeSinceStartup;
    }

    public void StopMusic() => _music = null;
    public void SetMusicVolume(float volume) { }
    public bool IsMusicPlaying => _music != null && (_loop || Time.RealtimeSinceStartup - _musicStart < _music.Length);
    public void Update() { }
}
