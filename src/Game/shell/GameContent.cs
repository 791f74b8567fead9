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

    private static Task<MadeContent?>? _making;
    private static string? _cacheDir;

    /// <summary>
    /// Starts reading (or making) the content on worker threads, so it is ready by the time the window is open.
    /// <paramref name="cacheDir"/> is the folder of the content cache (null: made every time, nothing kept).
    /// </summary>
    public static void BeginLoad(string? cacheDir)
    {
        if (IsLoaded || _making != null) return;
        _cacheDir = cacheDir;
        _making = Task.Run(() => ReadOrMake(cacheDir));
    }

    public static void Load()
    {
        if (IsLoaded)
        {
            Reinstall();
            return;
        }
        var sw = Stopwatch.StartNew();
        BeginLoad(_cacheDir);
        LoadTexts();
        MadeContent? made = null;
        try { made = _making!.Result; }
        catch (AggregateException e) { Log.Exception(e.InnerException ?? e, "[E]: content generation failed"); }
        _making = null;
        if (made != null)
        {
            var tex = InstallAtlas(made.Atlas, made.AtlasChain, made.AtlasLevels);
            if (made.Font != null)
            {
                tex.WhiteTexel = new Vector2(made.WhiteX / tex.Width, made.WhiteY / tex.Height);
                InstallFont(made.Font, tex, made.GlyphTop);
            }
            var clips = new List<AudioClip>(made.Effects.Count);
            foreach (var c in made.Effects) clips.Add(ToClip(c));
            InstallSounds(clips);
        }
        IsLoaded = true;
        Log.Info($"content ready in {sw.ElapsedMilliseconds} ms");
    }

    // From the cache when it holds this build's content; else made and kept. The music loops likewise, on their own.
    private static MadeContent? ReadOrMake(string? cacheDir)
    {
        byte[]? key = null;
        string? path = null;
        MadeContent? cached = null;
        if (cacheDir != null)
        {
            ContentCache.RemoveLeftovers(cacheDir);
            key = ContentCache.CurrentKey();
            path = Path.Combine(cacheDir, ContentCache.FileName);
            cached = ContentCache.TryRead(path, key);
        }
        StartMusic(cacheDir, key);
        return cached ?? Make(path, key);
    }

    private static void StartMusic(string? cacheDir, byte[]? key)
    {
        string? path = cacheDir == null ? null : Path.Combine(cacheDir, ContentCache.MusicFileName);
        Task.Run(() =>
        {
            if (path != null && ContentCache.TryReadMusic(path, key!) is { } kept)
            {
                foreach (var m in kept) MusicByName[m.Name] = ToClip(m);
                return;
            }
            // The loops take longer to render; they arrive in the background and play once ready.
            var tasks = new List<Task<PcmClip?>>();
            foreach (var name in SoundSynth.MusicNames)
            {
                var n = name;
                tasks.Add(Task.Run(() =>
                {
                    try
                    {
                        var clip = SoundSynth.CreateMusic(n);
                        MusicByName[n] = ToClip(clip);
                        return clip;
                    }
                    catch (Exception e)
                    {
                        Log.Exception(e, $"[E]: music '{n}' could not be made");
                        return null;
                    }
                }));
            }
            var made = Task.WhenAll(tasks).Result;
            if (path != null && made.All(c => c != null)) ContentCache.WriteMusic(path, key!, made.Select(c => c!).ToList());
        });
    }

    private static MadeContent? Make(string? path, byte[]? key)
    {
        var font = Task.Run(() => FontAtlasBuilder.Build(FontAtlasBuilder.LoadBundledFont()));
        var art = Task.Run(() => AtlasComposer.Generate(font));
        var effects = Task.Run(() => SoundSynth.CreateEffects().Values.ToList());

        CombinedAtlas? combined = null;
        try { combined = art.Result; }
        catch (Exception e) { Log.Exception(e, "[E]: art generation failed; sprites will be missing"); }
        FontAtlasImage? fontImage = null;
        try { fontImage = font.Result; }
        catch (Exception e) { Log.Exception(e, "[E]: font loading failed; text will not show"); }
        List<PcmClip> sounds = new();
        try { sounds = effects.Result; }
        catch (Exception e) { Log.Exception(e, "[E]: sound synthesis failed; the game stays silent"); }

        if (combined == null)
        {
            // No sprites: text alone, drawn from the font's own atlas; nothing worth keeping.
            if (fontImage == null) return null;
            var only = new AtlasImage("font", fontImage.Width, fontImage.Height, fontImage.Rgba, new Dictionary<string, SpriteRegion>());
            var (onlyChain, onlyLevels) = WithMips(only);
            return new MadeContent(only, onlyChain, onlyLevels, fontImage, 0, 0, 0, sounds);
        }
        var (chain, levels) = WithMips(combined.Image);
        var image = new AtlasImage(combined.Image.Name, combined.Image.Width, combined.Image.Height, chain, combined.Image.Sprites);
        var made = new MadeContent(image, chain, levels, combined.Font, combined.GlyphTop, combined.WhiteX, combined.WhiteY, sounds);
        // kept for the next start, written beside this one's start-up (a failed part is made again next time)
        if (path != null && combined.Font != null && sounds.Count > 0)
            Task.Run(() => ContentCache.Write(path, key!, made));
        return made;
    }

    // The image followed by its mip levels, in one buffer as the window uploads it.
    private static (byte[] Chain, int Levels) WithMips(AtlasImage img)
    {
        var chain = new byte[MipChain.ChainBytes(img.Width, img.Height)];
        Buffer.BlockCopy(img.Rgba, 0, chain, 0, img.Width * img.Height * 4);
        return (chain, MipChain.Fill(chain, img.Width, img.Height));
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

    // Nothing reads the atlas pixels back once they are on the GPU (sizes stay on the texture), so the
    // window backend frees them after upload; without a window they stay for whoever reads them.
    // Sprites, glyphs and the white fill texel in one texture: a frame stays in one draw call.
    private static Texture InstallAtlas(AtlasImage img, byte[] chain, int levels)
    {
        var tex = new Texture(img.Name, img.Width, img.Height, chain, mipmaps: true) { KeepPixels = false, MipLevels = levels };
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
