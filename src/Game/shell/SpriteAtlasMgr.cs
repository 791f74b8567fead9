using Engine;

namespace Game.Shell;

/// <summary>
/// Loads the sprite atlases that views ask for by tag: on a low-end machine the "Low" variant, with smaller
/// pictures. An atlas without a low variant is served in its normal form rather than not at all. Every sprite
/// the game shows is looked up here (<see cref="GetSprite"/>), so all views draw from the same variant.
/// </summary>
public sealed class SpriteAtlasMgr : Component
{
    public const string LOW_SUFFIX = "Low";
    /// <summary>The tag of the atlas that holds every sprite of the game.</summary>
    public const string RES_ATLAS = "ResAtlas";

    /// <summary>How an atlas is loaded by name; the built-in one looks among the registered atlases.</summary>
    public static Func<string, SpriteAtlas?> Loader
    {
        get => _loader;
        set
        {
            _loader = value;
            _resolvedVersion = -1;
        }
    }
    private static readonly WorldLocal<Func<string, SpriteAtlas?>> LoaderW = new(() => Atlases.Get);
    private static ref Func<string, SpriteAtlas?> _loader => ref LoaderW.Ref;

    // The game's atlas as last resolved, for which answer of Device.ISLow (a test may force it either way) and
    // which state of the registry; a miss is kept too, so it is logged once rather than at every lookup.
    private static readonly WorldLocal<SpriteAtlas?> ResAtlasW = new();
    private static ref SpriteAtlas? _resAtlas => ref ResAtlasW.Ref;
    private static readonly WorldLocal<bool> ResolvedLowW = new();
    private static ref bool _resolvedLow => ref ResolvedLowW.Ref;
    private static readonly WorldLocal<int> ResolvedVersionW = new(() => -1);
    private static ref int _resolvedVersion => ref ResolvedVersionW.Ref;


    protected override void Awake() => Atlases.AtlasRequested += OnAtlasRequested;

    protected override void OnDestroy() => Atlases.AtlasRequested -= OnAtlasRequested;

    /// <summary>
    /// The game's atlas in the variant this machine draws from, or null (logged) before the content is in.
    /// Resolved once and kept until the registry changes, so looking sprites up costs no log line or allocation.
    /// </summary>
    public static SpriteAtlas? ResAtlas
    {
        get
        {
            bool low = Device.ISLow();
            if (low == _resolvedLow && _resolvedVersion == Atlases.Version) return _resAtlas;
            _resolvedLow = low;
            _resolvedVersion = Atlases.Version;
            return _resAtlas = Load(RES_ATLAS, low);
        }
    }

    /// <summary>A sprite of the game's atlas by name, or null when there is no such sprite.</summary>
    public static Sprite? GetSprite(string name) => ResAtlas?.GetSprite(name);

    private static void OnAtlasRequested(string tag, Action<SpriteAtlas> callback)
    {
        var atlas = Load(tag, Device.ISLow());
        if (atlas != null) callback(atlas);
    }

    private static SpriteAtlas? Load(string tag, bool low)
    {
        SpriteAtlas? atlas;
        if (low)
        {
            Log.Info("atlasRequested: " + tag + LOW_SUFFIX);
            atlas = Loader(tag + LOW_SUFFIX);
            if (atlas == null)
            {
                atlas = Loader(tag);
                if (atlas != null) Log.Warning("SpriteAtlasMgr: no atlas '" + tag + LOW_SUFFIX + "'; the full-size '" + tag + "' is used");
            }
        }
        else
        {
            Log.Info("atlasRequested: " + tag);
            // only the small variant was loaded (the machine was taken for a low-end one at start-up)
            atlas = Loader(tag) ?? Loader(tag + LOW_SUFFIX);
        }
        if (atlas == null) Log.Error("[E]: SpriteAtlasMgr: no atlas '" + tag + "'");
        return atlas;
    }
}
