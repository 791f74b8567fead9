namespace Game.Content;

/// <summary>A synthesised sound: signed 16-bit PCM, interleaved when stereo.</summary>
public sealed class PcmClip
{
    public PcmClip(string name, int sampleRate, int channels, short[] samples, bool loops)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels));
        if (samples.Length % channels != 0) throw new ArgumentException("samples do not fill whole frames", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
        Loops = loops;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public short[] Samples { get; }

    /// <summary>True for the music: the last frame runs on into the first without a seam.</summary>
    public bool Loops { get; }

    public int Frames => Samples.Length / Channels;
    public float Duration => (float)Frames / SampleRate;
}
