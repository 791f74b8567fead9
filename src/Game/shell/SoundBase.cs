/*
 * Holds the game's effect clips and plays them through one shared audio player. Awake publishes
 * the component as Instance and sets the volume from the saved sound switch; the named play
 * methods then hand their clip to PlayOneShot, which passes clip and volume on to the player.
 * Muting works through the player's volume alone, so the play methods never check the switch.
 */
using Engine;
using Game.Data;

namespace Game.Shell;

/// <summary>Plays the short effects over each other, following the "sound" switch.</summary>
public sealed class SoundBase : Component
{
    private static readonly WorldLocal<SoundBase?> InstanceW = new();
    /// <summary>
    /// Null before Awake and after the current instance is destroyed, so callers must allow for
    /// null.
    /// </summary>
    public static SoundBase? Instance { get => InstanceW.Value; private set => InstanceW.Value = value; }


    public AudioClipEx click = new();
    /// <summary>The score effects; <see cref="PlayScoreClip"/> counts from 1.</summary>
    public List<AudioClipEx> score = new();
    public AudioClipEx wipe = new();
    public AudioClipEx putdown = new();
    public AudioClipEx pickup = new();
    public AudioClipEx bomb = new();
    public AudioClipEx bigBomb = new();
    public AudioClipEx allWipes = new();
    public AudioClipEx unbelivable = new();
    public AudioClipEx article = new();

    public AudioPlayer audioSource { get; } = new(music: false);

    protected override void Awake()
    {
        Log.Info($"SoundBase {Time.RealtimeSinceStartup:F3}");
        MainCamera.AdoptLoose(Node);
        Instance = this;
        OnOff();
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this one, so a late destroy cannot wipe out a
        // newer instance.
        if (Instance == this) Instance = null;
    }

    /// <summary>Applies the sound switch: full volume when on, silent when off.</summary>
    public void OnOff()
    {
        // The switch is read only here, so a change to the setting takes effect when OnOff is
        // called again.
        audioSource.volume = SettingDB.Instance().GetSoundStatus() ? 1f : 0f;
        audioSource.time = 0.01f;
    }

    public void PlayOneShot(AudioClip? clip) => audioSource.PlayOneShot(clip);

    public void PlayOneShot(AudioClipEx? ac)
    {
        if (ac == null) return;
        audioSource.PlayOneShot(ac.clip, ac.volume);
    }

    public void PlayButtonClick() => PlayOneShot(click);

    /// <summary>Score effect <paramref name="i"/>, counted from 1; nothing outside the list.</summary>
    public void PlayScoreClip(int i)
    {
        if (i < 1 || i > score.Count) return;
        // The list counts from 0: with three clips, 1 plays score[0], 3 plays score[2], and 0 or 4
        // is ignored above.
        PlayOneShot(score[i - 1]);
    }

    public void PlayWipeClip() => PlayOneShot(wipe);
    public void PlayPutDownClip() => PlayOneShot(putdown);
    public void PlayPickupClip() => PlayOneShot(pickup);
    public void PlayBombClip() => PlayOneShot(bomb);
    public void PlayBigBombClip() => PlayOneShot(bigBomb);
    public void PlayUnbelivableClip() => PlayOneShot(unbelivable);
    public void PlayAllWipesClip() => PlayOneShot(allWipes);
    public void PlayArticleClip() => PlayOneShot(article);
}
