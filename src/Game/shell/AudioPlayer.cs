using Engine;

namespace Game.Shell;

/// <summary>
/// A component's own audio player over the engine's players: one-shots scaled by its volume, or (for the
/// music player) the one looping track. A track whose clip is still being made starts as soon as it exists.
/// </summary>
public sealed class AudioPlayer
{
    private readonly bool _isMusic;
    private float _volume = 1f;
    private bool _loop = true;
    private bool _wantPlay;
    private AudioClipEx? _pendingClip;

    public AudioPlayer(bool music) => _isMusic = music;

    /// <summary>The current track (music player).</summary>
    public AudioClipEx? clip
    {
        get => _pendingClip;
        set => _pendingClip = value;
    }

    /// <summary>Playback position in seconds as last set; the engine's players always start at the beginning.</summary>
    public float time { get; set; }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (_isMusic) Audio.MusicVolume = _volume;
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            // The engine fixes looping when a track starts: restart the track that has just begun.
            if (_isMusic && IsCurrentTrackPlaying) Audio.PlayMusic(_pendingClip!.clip, _loop);
        }
    }

    /// <summary>True while the current track is the one playing.</summary>
    public bool isPlaying => _isMusic ? IsCurrentTrackPlaying || (_wantPlay && _pendingClip?.clip == null) : false;

    private bool IsCurrentTrackPlaying =>
        _pendingClip?.clip is { } c && Audio.CurrentMusic == c && Audio.IsMusicPlaying;

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c == null) return;
        Audio.PlayOneShot(c, volumeScale * _volume);
    }

    /// <summary>Starts the current track from the beginning (or as soon as its clip exists).</summary>
    public void Play()
    {
        if (!_isMusic || _pendingClip == null) return;
        _wantPlay = true;
        StartIfReady();
    }

    public void Stop()
    {
        if (!_isMusic) return;
        _wantPlay = false;
        if (Audio.CurrentMusic != null) Audio.StopMusic();
    }

    /// <summary>Starts a requested track whose clip has arrived since; call once per frame.</summary>
    public void Tick()
    {
        if (_wantPlay && Audio.CurrentMusic == null) StartIfReady();
    }

    private void StartIfReady()
    {
        var c = _pendingClip?.clip;
        if (c == null) return;
        Audio.MusicVolume = _volume;
        Audio.PlayMusic(c, _loop);
        // One play per request: a finished track that does not loop stays finished.
        _wantPlay = false;
    }
}
