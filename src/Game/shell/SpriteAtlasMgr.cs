using Engine;

namespace Game.Shell;

/// <summary>
/// Loads the sprite atlases that views ask for by tag: on a low-end machine the "Low" variant, with smaller
/// pictures. An atlas without a low variant is served in its normal form rather than not at all.
/// </summary>
public sealed class SpriteAtlasMgr : Component
{
    public const string LOW_SUFFIX = "Low";

    /// <summary>How an atlas is loaded by name; the built-in one looks among the registered atlases.</summary>
    private static readonly WorldLocal<Func<string, SpriteAtlas?>> LoaderW = new(() => Atlases.Get);
    public static Func<string, SpriteAtlas?> Loader { get => LoaderW.Value; set => LoaderW.Value = value; }


    protected override void Awake() => Atlases.AtlasRequested += OnAtlasRequested;

    protected override void OnDestroy() => Atlases.AtlasRequested -= OnAtlasRequested;

    private static void OnAtlasRequested(string tag, Action<SpriteAtlas> callback)
    {
        SpriteAtlas? atlas;
        if (Device.ISLow())
        {
            Log.Info("atlasRequested: " + tag + LOW_SUFFIX);
            atlas = Loader(tag + LOW_SUFFIX) ?? Loader(tag);
        }
        else
        {
            Log.Info("atlasRequested: " + tag);
            atlas = Loader(tag);
        }
        if (atlas == null)
        {
            Log.Error("[E]: SpriteAtlasMgr: no atlas '" + tag + "'");
            return;
        }
        callback(atlas);
    }
}
