using Engine;
using Game.Data;

namespace Game.Shell;

/// <summary>Plays one background track at a time, following the "music" switch.</summary>
public sealed class MusicBase : Component
{
    public const int MAIN = 0;
    public const int GAME = 1;
    public const int GO_DIE = 2;

    private static readonly WorldLocal<MusicBase?> InstanceW = new();
    public static MusicBase? Instance { get => InstanceW.Value; private set => InstanceW.Value = value; }


    /// <summary>Home-screen track, game track, game-over track.</summary>
    public List<AudioClipEx> music = new();

    public AudioPlayer audioSource { get; } = new(music: true);

    protected override void OnEnable()
    {
        Log.Info($"MusicBase {Time.RealtimeSinceStartup:F3}");
        MainCamera.AdoptLoose(Node);
        Instance = this;
        OnOff();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update() => audioSource.Tick();

    public void PlayMain() => PlayOneShot(Track(MAIN));

    public void PlayGame() => PlayOneShot(Track(GAME));

    /// <summary>The game-over track, played once.</summary>
    public void PlayGoDie()
    {
        PlayOneShot(Track(GO_DIE));
        audioSource.loop = false;
    }

    /// <summary>Makes <paramref name="c"/> the current track, looping; it sounds only while music is on.</summary>
    public void PlayOneShot(AudioClipEx? c)
    {
        if (c == null) return;
        audioSource.Stop();
        audioSource.clip = c;
        audioSource.loop = true;
        if (SettingDB.Instance().GetMusicStatus())
        {
            audioSource.volume = c.volume;
            audioSource.Play();
        }
    }

    /// <summary>Applies the music switch: on plays the current track at full volume, off stops it.</summary>
    public void OnOff()
    {
        if (SettingDB.Instance().GetMusicStatus())
        {
            if (!audioSource.isPlaying) audioSource.Play();
            audioSource.volume = 1f;
        }
        else
        {
            audioSource.Stop();
            audioSource.volume = 0f;
        }
    }

    private AudioClipEx? Track(int i)
    {
        if (i < music.Count) return music[i];
        Log.Error($"[E]: MusicBase has no track {i}");
        return null;
    }
}
