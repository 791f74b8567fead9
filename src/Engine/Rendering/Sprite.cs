using System.Numerics;

namespace Engine;

/// <summary>A region of a texture, in pixels from the top-left corner, with optional nine-slice borders.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, RectF rect, Vector4 border = default, Vector2? nativeSize = null)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Border = border;
        NativeSize = nativeSize ?? new Vector2(rect.Width, rect.Height);
    }

    public string Name { get; }
    public Texture Texture { get; }
    public RectF Rect { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }
    public bool HasBorder => Border != Vector4.Zero;
    /// <summary>Size in canvas units at native size (the art may be stored at a higher resolution).</summary>
    public Vector2 NativeSize { get; }
    /// <summary>Texture pixels per canvas unit at native size (scales nine-slice borders).</summary>
    public float PixelsPerUnit => NativeSize.X > 0 ? Rect.Width / NativeSize.X : 1f;

    public static Sprite FromTexture(Texture t) => new(t.Name, t, new RectF(0, 0, t.Width, t.Height));
}

/// <summary>A named set of sprites packed in one texture.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture texture)
    {
        Name = name;
        Texture = texture;
    }

    public string Name { get; }
    public Texture Texture { get; }
    public IReadOnlyDictionary<string, Sprite> Sprites => _sprites;
    public int Count => _sprites.Count;

    public void Add(Sprite sprite) => _sprites[sprite.Name] = sprite;
    public Sprite? GetSprite(string name) => _sprites.TryGetValue(name, out var s) ? s : null;
}

/// <summary>Registry of atlases by name, with a late-bound request for atlases not yet loaded.</summary>
public static class Atlases
{
    private static readonly WorldLocal<Dictionary<string, SpriteAtlas>> ByNameW = new(() => new(StringComparer.Ordinal));
    private static Dictionary<string, SpriteAtlas> ByName => ByNameW.Value;

    private static readonly WorldLocal<Action<string, Action<SpriteAtlas>>?> AtlasRequestedW = new();
    /// <summary>Asked when an atlas is requested by tag and not registered; the handler registers it.</summary>
    public static event Action<string, Action<SpriteAtlas>>? AtlasRequested { add => AtlasRequestedW.Value += value; remove => AtlasRequestedW.Value -= value; }

    private static readonly WorldLocal<int> VersionW = new();
    /// <summary>Moves on at every change of the registry, so a lookup kept by a caller knows when to look again.</summary>
    public static int Version { get => VersionW.Value; private set => VersionW.Value = value; }

    public static void Register(SpriteAtlas atlas)
    {
        ByName[atlas.Name] = atlas;
        Version++;
    }

    public static SpriteAtlas? Get(string name) => ByName.TryGetValue(name, out var a) ? a : null;
    public static IEnumerable<SpriteAtlas> All => ByName.Values;

    /// <summary>Finds "Atlas/sprite" or a sprite in any atlas by its name alone.</summary>
    public static Sprite? FindSprite(string name)
    {
        int slash = name.IndexOf('/');
        if (slash > 0) return Get(name[..slash])?.GetSprite(name[(slash + 1)..]);
        foreach (var a in ByName.Values)
        {
            var s = a.GetSprite(name);
            if (s != null) return s;
        }
        return null;
    }

    /// <summary>Hands the atlas to <paramref name="callback"/> now, or once a request handler supplies it.</summary>
    public static void Request(string tag, Action<SpriteAtlas> callback)
    {
        var a = Get(tag);
        if (a != null) { callback(a); return; }
        var requested = AtlasRequestedW.Value;
        if (requested == null) { Log.Warning($"no atlas tagged '{tag}' and nobody to load it"); return; }
        requested(tag, callback);
    }

}
