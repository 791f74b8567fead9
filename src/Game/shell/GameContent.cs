using System.Collections.Concurrent;
using Engine;

namespace Game.Shell;

/// <summary>
/// The finished content as the game sees it: the sprite atlas, the font, the sound clips and the text tables.
/// What fills it (the art, sound and font generators) lives in its own assembly and hands over engine objects
/// through <see cref="Install"/> and <see cref="AddMusic"/>, so the game never carries the rasteriser.
/// </summary>
public static class GameContent
{
    private static readonly Dictionary<string, AudioClip> ClipsByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, AudioClip> MusicByName = new(StringComparer.Ordinal);
    private static (byte R, byte G, byte B)[] _gradeGlows = [];
    private static Font? _font;

    public static SpriteAtlas? Atlas { get; private set; }
    public static IReadOnlyDictionary<string, AudioClip> Clips => ClipsByName;
    public static bool IsLoaded { get; private set; }

    public static AudioClip? Clip(string name) => ClipsByName.TryGetValue(name, out var c) ? c : null;

    /// <summary>A music loop, or null while it is still being made.</summary>
    public static AudioClip? Music(string name) => MusicByName.TryGetValue(name, out var c) ? c : null;

    /// <summary>The tint of the glow behind a grade emblem of that level (1-based); white before the art is in.</summary>
    public static (byte R, byte G, byte B) GradeGlow(int level)
    {
        var glows = _gradeGlows;
        if (glows.Length == 0) return (255, 255, 255);
        return glows[Math.Clamp(level, 1, glows.Length) - 1];
    }

    /// <summary>
    /// Takes what the generators made; any part may be missing after a failure (logged by the caller). The text
    /// tables are not generated: the loader reads them with <see cref="LoadTexts"/> while the generators run.
    /// </summary>
    public static void Install(SpriteAtlas? atlas, Font? font, IEnumerable<AudioClip> clips, (byte R, byte G, byte B)[] gradeGlows)
    {
        if (atlas != null)
        {
            Atlases.Register(atlas);
            Atlas = atlas;
        }
        if (font != null)
        {
            _font = font;
            Font.Default = font;
        }
        foreach (var c in clips) ClipsByName[c.Name] = c;
        _gradeGlows = gradeGlows;
        IsLoaded = true;
    }

    /// <summary>A music loop that arrived; callable from any thread.</summary>
    public static void AddMusic(AudioClip clip) => MusicByName[clip.Name] = clip;

    /// <summary>
    /// The content is made once per process, but the engine's registries belong to a world: a new world (each
    /// test builds one) gets the same content put in rather than generated again.
    /// </summary>
    public static void Reinstall()
    {
        if (Atlas != null && Atlases.Get(Atlas.Name) == null) Atlases.Register(Atlas);
        if (_font != null && Font.Default == null) Font.Default = _font;
        if (!Localization.Languages.Contains(Localization.English)) LoadTexts();
    }

    /// <summary>Reads the embedded text tables ("texts/xx.json") into the localisation tables.</summary>
    public static void LoadTexts()
    {
        var asm = typeof(GameContent).Assembly;
        foreach (var res in asm.GetManifestResourceNames())
        {
            if (!res.StartsWith("texts/", StringComparison.Ordinal) || !res.EndsWith(".json", StringComparison.Ordinal)) continue;
            var lang = res["texts/".Length..^".json".Length];
            using var s = asm.GetManifestResourceStream(res);
            if (s == null) continue;
            using var rd = new StreamReader(s);
            if (!Localization.LoadTableJson(lang, rd.ReadToEnd())) Log.Error($"[E]: text table '{lang}' could not be read");
        }
    }
}
