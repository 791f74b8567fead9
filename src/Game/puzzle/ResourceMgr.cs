using Engine;
using Game.Shell;

namespace Game.Puzzle;

/// <summary>Shared look resources of the board: the grey material and sprites by cell id or name.</summary>
public static class ResourceMgr
{
    public const string GRAY_SHADER = "Custom/DefaultGrayShader";

    private static readonly WorldLocal<Material?> GrayMatW = new();
    private static ref Material? _grayMat => ref GrayMatW.Ref;
    private static readonly WorldLocal<Dictionary<int, Sprite?>> ByIdW = new(() => new());
    private static Dictionary<int, Sprite?> ById => ByIdW.Value;


    /// <summary>The one grey material for blocks of chips that fit nowhere and for the game-over greying.</summary>
    public static Material grayMat => _grayMat ??= new Material(GRAY_SHADER);

    public const string GRAY_MAT_NAME = "cloneMat";

    /// <summary>The sprite named by the decimal id; looked up once per id so redrawing does not allocate.</summary>
    public static Sprite? GetIcon(int id)
    {
        if (ById.TryGetValue(id, out var s) && s != null) return s;
        s = GetIcon(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ById[id] = s;
        return s;
    }

    public static Sprite? GetIcon(string name)
    {
        // The view manager's atlas when it runs; the atlas manager's in tests that build a bare board.
        var atlas = UIMgr.instance()?.itemAtlas ?? SpriteAtlasMgr.ResAtlas;
        var s = atlas?.GetSprite(name);
        if (s == null) Log.Warning("ResourceMgr.GetIcon: no sprite '" + name + "'");
        return s;
    }
}
