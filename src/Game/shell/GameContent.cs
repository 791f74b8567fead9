using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Engine;
using Game.Content;

namespace Game.Shell;

/// <summary>
/// Turns the generated art, the bundled font, the synthesised sounds and the text tables into engine objects.
/// The three generators run side by side so start-up stays short.
/// </summary>
public static class GameContent
{
    private static readonly Dictionary<string, AudioClip> ClipsByName = new(StringComparer.Ordinal);

    public static SpriteAtlas? Atlas { get; private set; }
    public static IReadOnlyDictionary<string, AudioClip> Clips => ClipsByName;
    public static bool IsLoaded { get; private set; }

    public static AudioClip? Clip(string name) => ClipsByName.TryGetValue(name, out var c) ? c : null;

    public static void Load()
    {
        if (IsLoaded)
        {
            Reinstall();
            return;
        }
        var sw = Stopwatch.StartNew();
        var font = Task.Run(() => FontAtlasBuilder.Build(FontAtlasBuilder.LoadBundledFont()));
        var art = Task.Run(() => AtlasComposer.Generate(font));
        var sounds = Task.Run(LoadSounds);
        LoadTexts();

        CombinedAtlas? combined = null;
        FontAtlasImage? fontImage = null;
        try { combined = art.Result; }
        catch (Exception e) { Log.Exception(e, "[E]: art generation failed; sprites will be missing"); }
        try { fontImage = font.Result; }
        catch (Exception e) { Log.Exception(e, "[E]: font loading failed; text will not show"); }
        if (combined?.Font != null) InstallCombined(combined);
        else if (combined != null) InstallAtlas(combined.Image);
        else if (fontImage != null)
            InstallFont(fontImage, new Texture("font", fontImage.Width, fontImage.Height, fontImage.Rgba, mipmaps: true) { KeepPixels = false }, 0);
        try { InstallSounds(sounds.Result); }
        catch (Exception e) { Log.Exception(e, "[E]: sound synthesis failed; the game stays silent"); }
        IsLoaded = true;
        Log.Info($"content ready in {sw.ElapsedMilliseconds} ms");
    }

    /// <summary>
    /// A process reset (tests) empties the engine's registries but the generated content is still good: put it
    /// back rather than generating it again.
    /// </summary>
    private static void Reinstall()
    {
        if (Atlas != null && Atlases.Get(Atlas.Name) == null) Atlases.Register(Atlas);
        if (_font != null && Engine.Font.Default == null) Engine.Font.Default = _font;
        if (!Localization.Languages.Contains(Localization.English)) LoadTexts();
    }

    private static Engine.Font? _font;

    /// <summary>Sprites, glyphs and the white fill texel in one texture: a frame stays in one draw call.</summary>
    private static void InstallCombined(CombinedAtlas c)
    {
        var tex = InstallAtlas(c.Image);
        tex.WhiteTexel = new Vector2(c.WhiteX / tex.Width, c.WhiteY / tex.Height);
        InstallFont(c.Font!, tex, c.GlyphTop);
    }

    // Nothing reads the atlas pixels back once they are on the GPU (sizes stay on the texture), so the
    // window backend frees them after upload; without a window they stay for whoever reads them.
    private static Texture InstallAtlas(AtlasImage img)
    {
        var tex = new Texture(img.Name, img.Width, img.Height, img.Rgba, mipmaps: true) { KeepPixels = false };
        var atlas = new SpriteAtlas(img.Name, tex);
        foreach (var (name, r) in img.Sprites)
        {
            var border = new Vector4(r.BorderLeft, r.BorderBottom, r.BorderRight, r.BorderTop);
            atlas.Add(new Sprite(name, tex, new RectF(r.X, r.Y, r.Width, r.Height), border, new Vector2(r.NativeWidth, r.NativeHeight)));
        }
        Atlases.Register(atlas);
        Atlas = atlas;
        return tex;
    }

    private static void InstallFont(FontAtlasImage f, Texture tex, int glyphTop)
    {
        var glyphs = new List<Glyph>(f.Glyphs.Count);
        foreach (var (cp, g) in f.Glyphs)
            glyphs.Add(new Glyph(cp, new RectF(g.X, g.Y + glyphTop, g.W, g.H), g.OffsetX, g.OffsetY, g.Advance));
        _font = new Engine.Font("Fredoka", tex, f.PixelSize, f.Ascent, f.Descent, f.LineHeight, glyphs);
        Engine.Font.Default = _font;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, AudioClip> MusicByName = new(StringComparer.Ordinal);

    private static AudioClip ToClip(PcmClip c) => new(c.Name, c.SampleRate, c.Channels, c.Samples);

    private static IReadOnlyList<AudioClip> LoadSounds()
    {
        var list = new List<AudioClip>();
        foreach (var c in SoundSynth.CreateEffects().Values) list.Add(ToClip(c));
        // The loops take longer to render; they arrive in the background and play once ready.
        foreach (var name in SoundSynth.MusicNames)
        {
            var n = name;
            Task.Run(() =>
            {
                try { MusicByName[n] = ToClip(SoundSynth.CreateMusic(n)); }
                catch (Exception e) { Log.Exception(e, $"[E]: music '{n}' could not be made"); }
            });
        }
        return list;
    }

    /// <summary>A music loop, or null while it is still being made.</summary>
    public static AudioClip? Music(string name) => MusicByName.TryGetValue(name, out var c) ? c : null;

    private static void InstallSounds(IReadOnlyList<AudioClip> clips)
    {
        foreach (var c in clips) ClipsByName[c.Name] = c;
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
