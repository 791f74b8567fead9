using System.Diagnostics;
using System.Numerics;
using Engine;
using Game.Shell;

namespace Game.Content;

/// <summary>
/// Reads the generated content from its cache in the data folder, or runs the art, font and sound generators
/// (side by side) and keeps what they made for the next start; then turns the plain data into engine objects for
/// <see cref="GameContent"/>. <see cref="BeginLoad"/> starts it on worker threads while the window opens.
/// </summary>
public static class ContentLoader
{
    private static Task<MadeContent?>? _making;
    private static string? _cacheDir;

    /// <summary>
    /// Starts reading (or making) the content on worker threads. <paramref name="cacheDir"/> is the folder of the
    /// content cache (null: made every time, nothing kept).
    /// </summary>
    public static void BeginLoad(string? cacheDir)
    {
        if (GameContent.IsLoaded || _making != null) return;
        _cacheDir = cacheDir;
        _making = Task.Run(() => ReadOrMake(cacheDir));
    }

    // Worlds on several threads may ask at once; the content is made once and then only put in.
    private static readonly Lock LoadGate = new();

    public static void Load()
    {
        lock (LoadGate) LoadLocked();
    }

    private static void LoadLocked()
    {
        if (GameContent.IsLoaded)
        {
            GameContent.Reinstall();
            return;
        }
        var sw = Stopwatch.StartNew();
        BeginLoad(_cacheDir);
        GameContent.LoadTexts();
        MadeContent? made = null;
        try { made = _making!.Result; }
        catch (AggregateException e) { Log.Exception(e.InnerException ?? e, "[E]: content generation failed"); }
        _making = null;

        SpriteAtlas? atlas = null;
        Engine.Font? engineFont = null;
        var clips = new List<AudioClip>();
        if (made != null)
        {
            // Sprites, glyphs and the white fill texel in one texture: a frame stays in one draw call. A low-end
            // machine gets the half-size variant only; the full-size pixels never reach its GPU.
            var variant = AtlasVariant.For(made, Device.ISLow());
            atlas = ToAtlas(variant, made.Atlas.Sprites);
            var tex = atlas.Texture;
            if (made.Font != null)
            {
                float k = variant.Scale;
                if (made.Atlas.Sprites.Count > 0) tex.WhiteTexel = new Vector2(made.WhiteX * k / tex.Width, made.WhiteY * k / tex.Height);
                engineFont = ToFont(made.Font, tex, made.GlyphTop, k);
            }
            if (made.Atlas.Sprites.Count == 0) atlas = null; // text alone: no sprites to offer
            foreach (var c in made.Effects) clips.Add(ToClip(c));
        }

        var glows = new (byte R, byte G, byte B)[ArtNames.GradeEmblems];
        for (int level = 1; level <= glows.Length; level++) glows[level - 1] = EmblemArt.GlowColour(level);

        GameContent.Install(atlas, engineFont, clips, glows);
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
                foreach (var m in kept) GameContent.AddMusic(m);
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
                        GameContent.AddMusic(ToClip(clip));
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

    // Nothing reads the atlas pixels back once they are on the GPU (sizes stay on the texture), so the
    // window backend frees them (or closes the cache file they are read from) after upload; without a window
    // they stay for whoever reads them.
    // Rectangles and nine-slice borders are scaled to the variant's pixels; native sizes are canvas units and stay.
    // The full-size atlas may still go to the GPU at half size while the window is small (its second level
    // is the Low variant's first); the Low one itself stays as it is at every size.
    internal static SpriteAtlas ToAtlas(AtlasVariant v, IReadOnlyDictionary<string, SpriteRegion> sprites)
    {
        bool half = v.Scale == 1f;
        var tex = v.Chain != null
            ? new Texture(v.Name, v.Width, v.Height, v.Chain, mipmaps: true) { KeepPixels = false, MipLevels = v.Levels, HalfInSmallWindows = half }
            : new Texture(v.Name, v.Width, v.Height, v.Source!, mipmaps: true) { KeepPixels = false, MipLevels = v.Levels, HalfInSmallWindows = half };
        var atlas = new SpriteAtlas(v.Name, tex);
        float k = v.Scale;
        foreach (var (name, r) in sprites)
        {
            var border = new Vector4(r.BorderLeft, r.BorderBottom, r.BorderRight, r.BorderTop) * k;
            atlas.Add(new Sprite(name, tex, new RectF(r.X * k, r.Y * k, r.Width * k, r.Height * k), border, new Vector2(r.NativeWidth, r.NativeHeight)));
        }
        return atlas;
    }

    internal static Engine.Font ToFont(FontAtlasImage f, Texture tex, int glyphTop, float scale = 1f)
    {
        var glyphs = new List<Glyph>(f.Glyphs.Count);
        foreach (var (cp, g) in f.Glyphs)
            glyphs.Add(new Glyph(cp, new RectF(g.X * scale, (g.Y + glyphTop) * scale, g.W * scale, g.H * scale), g.OffsetX, g.OffsetY, g.Advance));
        return new Engine.Font("Fredoka", tex, f.PixelSize, f.Ascent, f.Descent, f.LineHeight, glyphs, scale);
    }

    private static AudioClip ToClip(PcmClip c) => new(c.Name, c.SampleRate, c.Channels, c.Samples);
}
