using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlSound = Raylib_cs.Sound;
using RlWave = Raylib_cs.Wave;

namespace Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device. One-shot clips become sounds (with a few aliases so the same clip can
/// overlap itself); music is a stream fed from the clip's PCM every frame, wrapping without a gap when it
/// loops. Without a sound device everything is silent but music state still keeps time.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Instances per one-shot clip: how many plays of the same clip can sound at once.</summary>
    public const int VoicesPerClip = 4;
    /// <summary>Frames per stream sub-buffer: two of them (about 0.37 s at 44.1 kHz) ride out a slow frame.</summary>
    public const int StreamChunkFrames = 8192;

    private static int _generations;

    private readonly SilentAudio? _silent;
    private readonly int _generation;
    private readonly List<ClipVoices> _loaded = new();
    private bool _disposed;

    private AudioStream _stream;
    private bool _hasStream;
    private uint _streamRate, _streamChannels;
    private short[] _scratch = Array.Empty<short>();
    private AudioClip? _music;
    private bool _loop;
    private float _volume = 1f;
    private int _position;       // next frame of the clip to feed
    private bool _endWritten;    // the chunk holding the clip's last frame is queued
    private int _drainChunks;    // chunks finished since then
    private bool _finished;

    /// <param name="openDevice">False never touches the sound hardware (silent, still keeps time).</param>
    public RaylibAudio(bool openDevice = true)
    {
        _generation = Interlocked.Increment(ref _generations);
        if (openDevice)
        {
            // Without a sound card libasound and raylib print dozens of lines; one of ours says it all.
            bool quietAlsa = AlsaErrors.Silence();
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            RL.InitAudioDevice();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            IsReady = RL.IsAudioDeviceReady();
            if (IsReady && quietAlsa) AlsaErrors.Restore();
        }
        if (!IsReady)
        {
            if (openDevice) Log.Warning("no sound device: the game runs without sound");
            _silent = new SilentAudio();
        }
    }

    public bool IsReady { get; }

    public bool IsMusicPlaying => _silent?.IsMusicPlaying ?? (_music != null && !_finished);

    public void PlayOneShot(AudioClip clip, float volume)
    {
        if (_silent != null)
        {
            _silent.PlayOneShot(clip, volume);
            return;
        }
        if (_disposed || clip.SampleCount < clip.Channels) return;
        var voices = Voices(clip);
        if (voices == null) return;
        // a free instance, else the next in turn (the oldest play is cut)
        var set = voices.Sounds;
        int pick = -1;
        for (int i = 0; i < set.Length; i++)
        {
            int k = (voices.Next + i) % set.Length;
            if (!RL.IsSoundPlaying(set[k])) { pick = k; break; }
        }
        if (pick < 0) pick = voices.Next;
        voices.Next = (pick + 1) % set.Length;
        RL.SetSoundVolume(set[pick], Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(set[pick]);
    }

    public unsafe void PlayMusic(AudioClip clip, float volume, bool loop)
    {
        _volume = Math.Clamp(volume, 0f, 1f);
        if (_silent != null)
        {
            _silent.PlayMusic(clip, _volume, loop);
            return;
        }
        if (_disposed) return;
        StopStream();
        _music = null;
        if (clip.Channels < 1 || clip.Channels > 2 || clip.SampleRate <= 0 || clip.SampleCount < clip.Channels)
        {
            Log.Warning($"music '{clip.Name}' has no playable samples");
            return;
        }
        EnsureStream((uint)clip.SampleRate, (uint)clip.Channels);
        _music = clip;
        _loop = loop;
        _position = 0;
        _endWritten = false;
        _drainChunks = 0;
        _finished = false;
        Feed();
        RL.SetAudioStreamVolume(_stream, _volume);
        RL.PlayAudioStream(_stream);
    }

    public void StopMusic()
    {
        if (_silent != null)
        {
            _silent.StopMusic();
            return;
        }
        StopStream();
        _music = null;
    }

    public void SetMusicVolume(float volume)
    {
        _volume = Math.Clamp(volume, 0f, 1f);
        if (_silent != null) _silent.SetMusicVolume(_volume);
        else if (_hasStream) RL.SetAudioStreamVolume(_stream, _volume);
    }

    public void Update()
    {
        if (_silent != null || _disposed || _music == null || _finished) return;
        Feed();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_silent != null) return;
        StopStream();
        if (_hasStream) RL.UnloadAudioStream(_stream);
        _hasStream = false;
        foreach (var v in _loaded)
        {
            for (int i = v.Sounds.Length - 1; i >= 1; i--) RL.UnloadSoundAlias(v.Sounds[i]);
            RL.UnloadSound(v.Sounds[0]);
        }
        _loaded.Clear();
        RL.CloseAudioDevice();
    }

    private void StopStream()
    {
        if (_hasStream) RL.StopAudioStream(_stream);
    }

    private void EnsureStream(uint rate, uint channels)
    {
        if (_hasStream && _streamRate == rate && _streamChannels == channels) return;
        if (_hasStream) RL.UnloadAudioStream(_stream);
        // the default size applies to the next stream only; sounds size their own buffers
        RL.SetAudioStreamBufferSizeDefault(StreamChunkFrames);
        _stream = RL.LoadAudioStream(rate, 16, channels);
        RL.SetAudioStreamBufferSizeDefault(0);
        _hasStream = true;
        _streamRate = rate;
        _streamChannels = channels;
        if (_scratch.Length != StreamChunkFrames * (int)channels) _scratch = new short[StreamChunkFrames * (int)channels];
    }

    /// <summary>Fills every sub-buffer the device has finished with the next part of the clip.</summary>
    private unsafe void Feed()
    {
        var clip = _music!;
        int ch = clip.Channels;
        int total = clip.SampleCount / ch;
        // at most both sub-buffers per call
        for (int round = 0; round < 2 && RL.IsAudioStreamProcessed(_stream); round++)
        {
            if (_endWritten)
            {
                // The first chunk done after the last one was queued is the one before it; the second is the last.
                if (++_drainChunks >= 2)
                {
                    _finished = true;
                    RL.StopAudioStream(_stream);
                    return;
                }
                Array.Clear(_scratch);
            }
            else
            {
                int filled = 0;
                while (filled < StreamChunkFrames)
                {
                    if (_position >= total)
                    {
                        if (!_loop) break;
                        _position = 0;
                    }
                    int n = Math.Min(StreamChunkFrames - filled, total - _position);
                    try { clip.Read(_position * ch, _scratch.AsSpan(filled * ch, n * ch)); }
                    catch (IOException e)
                    {
                        // the music's file went bad under it: silence rather than noise
                        Log.Warning($"music '{clip.Name}' cannot be read ({e.Message}); it stops");
                        _finished = true;
                        _music = null;
                        RL.StopAudioStream(_stream);
                        return;
                    }
                    filled += n;
                    _position += n;
                }
                if (filled < StreamChunkFrames)
                {
                    Array.Clear(_scratch, filled * ch, (StreamChunkFrames - filled) * ch);
                    _endWritten = true;
                }
                else if (!_loop && _position >= total) _endWritten = true;
            }
            fixed (short* p = _scratch) RL.UpdateAudioStream(_stream, p, StreamChunkFrames);
        }
    }

    private unsafe ClipVoices? Voices(AudioClip clip)
    {
        if (clip.BackendHandle is ClipVoices v && v.Generation == _generation) return v;
        RlSound sound;
        // a clip read from a file is read whole here: raylib keeps its own converted copy
        short[] samples = clip.Samples ?? ReadWhole(clip);
        fixed (short* p = samples)
        {
            var wave = new RlWave
            {
                SampleCount = (uint)(samples.Length / clip.Channels), // raylib 5.5: a frame count
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            // raylib converts into its own buffer, so the pin can end here
            sound = RL.LoadSoundFromWave(wave);
        }
        if (!RL.IsSoundValid(sound))
        {
            Log.Warning($"sound '{clip.Name}' could not be loaded");
            return null;
        }
        var sounds = new RlSound[VoicesPerClip];
        sounds[0] = sound;
        for (int i = 1; i < sounds.Length; i++) sounds[i] = RL.LoadSoundAlias(sound);
        v = new ClipVoices(sounds, _generation);
        clip.BackendHandle = v;
        _loaded.Add(v);
        return v;
    }

    private static short[] ReadWhole(AudioClip clip)
    {
        var all = new short[clip.SampleCount];
        try { clip.Read(0, all); }
        catch (IOException e) { Log.Warning($"sound '{clip.Name}' cannot be read ({e.Message})"); }
        return all;
    }

    private sealed class ClipVoices
    {
        public ClipVoices(RlSound[] sounds, int generation)
        {
            Sounds = sounds;
            Generation = generation;
        }

        public RlSound[] Sounds { get; }
        public int Generation { get; }
        public int Next;
    }
}
