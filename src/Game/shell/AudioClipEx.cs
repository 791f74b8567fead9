using Engine;

namespace Game.Shell;

/// <summary>A clip with its own volume, as the scene sets it.</summary>
public sealed class AudioClipEx
{
    private static readonly WorldLocal<Func<string, AudioClip?>?> ResolverW = new();
    /// <summary>Finds a clip by name once content made in the background is ready (set by the scene).</summary>
    public static Func<string, AudioClip?>? Resolver { get => ResolverW.Value; set => ResolverW.Value = value; }


    private AudioClip? _clip;

    public AudioClipEx() { }

    public AudioClipEx(AudioClip? clip, float volume = 1f)
    {
        _clip = clip;
        this.volume = volume;
    }

    /// <summary>A clip that is looked up by name until it exists (the music loops are made in the background).</summary>
    public AudioClipEx(string clipName, float volume = 1f)
    {
        this.clipName = clipName;
        this.volume = volume;
    }

    public string? clipName;
    public float volume = 1f;

    public AudioClip? clip
    {
        get
        {
            if (_clip == null && clipName != null && Resolver != null) _clip = Resolver(clipName);
            return _clip;
        }
        set => _clip = value;
    }
}
