using System.Diagnostics;
using System.Numerics;
using Engine;
using Game.Shell;

namespace Game.Content;

/// <summary>
/// Runs the art, font and sound generators and turns their plain data into engine objects for
/// <see cref="GameContent"/>. The three generators run side by side so start-up stays short.
/// </summary>
public static class ContentLoader
{
    public static void Load()
    {
        if (GameContent.IsLoaded)
        {
            GameContent.Reinstall();
            return;
        }
        var sw = Stopwatch.StartNew();
        var font = Task.Run(() => FontAtlasBuilder.Build(FontAtlasBuilder.LoadBundledFont()));
        var art = Task.Run(() => AtlasComposer.Generate(font));
        var sounds = Task.Run(LoadSounds);
        GameContent.LoadTexts();

        CombinedAtlas? combined = null;
        FontAtlasImage? fontImage = null;
        try { combined = art.Result; }
        catch (Exception e) { Log.Exception(e, "[E]: art generation failed; sprites will be missing"); }
        try { fontImage = font.Result; }
        catch (Exception e) { Log.Exception(e, "[E]: font loading failed; text will not show"); }

        SpriteAtlas? atlas = null;
        Engine.Font? engineFont = null;
        if (combined?.Font != null)
        {
            // Sprites, glyphs and the white fill texel in one texture: a frame stays in one draw call.
            atlas = ToAtlas(combined.Image);
            var tex = atlas.Texture;
            tex.WhiteTexel = new Vector2(combined.WhiteX / tex.Width, combined.WhiteY / tex.Height);
            engineFont = ToFont(combined.Font, tex, combined.GlyphTop);
        }
        else if (combined != null) atlas = ToAtlas(combined.Image);
        else if (fontImage != null)
            engineFont = ToFont(fontImage, new Texture("font", fontImage.Width, fontImage.Height, fontImage.Rgba, mipmaps: true) { KeepPixels = false }, 0);

        IReadOnlyList<AudioClip> clips = [];
        try { clips = sounds.Result; }
        catch (Exception e) { Log.Exception(e, "[E]: sound synthesis failed; the game stays silent"); }

        var glows = new (byte R, byte G, byte B)[ArtNames.GradeEmblems];
        for (int level = 1; level <= glows.Length; level++) glows[level - 1] = EmblemArt.GlowColour(level);

        GameContent.Install(atlas, engineFont, clips, glows);
        Log.Info($"content ready in {sw.ElapsedMilliseconds} ms");
    }

    // Nothing reads the atlas pixels back once they are on the GPU (sizes stay on the texture), so the
    // window backend frees them after upload; without a window they stay for whoever reads them.
    private static SpriteAtlas ToAtlas(AtlasImage img)
    {
        var tex = new Texture(img.Name, img.Width, img.Height, img.Rgba, mipmaps: true) { KeepPixels = false };
        var atlas = new SpriteAtlas(img.Name, tex);
        foreach (var (name, r) in img.Sprites)
        {
            var border = new Vector4(r.BorderLeft, r.BorderBottom, r.BorderRight, r.BorderTop);
            atlas.Add(new Sprite(name, tex, new RectF(r.X, r.Y, r.Width, r.Height), border, new Vector2(r.NativeWidth, r.NativeHeight)));
        }
        return atlas;
    }

    private static Engine.Font ToFont(FontAtlasImage f, Texture tex, int glyphTop)
    {
        var glyphs = new List<Glyph>(f.Glyphs.Count);
        foreach (var (cp, g) in f.Glyphs)
            glyphs.Add(new Glyph(cp, new RectF(g.X, g.Y + glyphTop, g.W, g.H), g.OffsetX, g.OffsetY, g.Advance));
        return new Engine.Font("Fredoka", tex, f.PixelSize, f.Ascent, f.Descent, f.LineHeight, glyphs);
    }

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
                try { GameContent.AddMusic(ToClip(SoundSynth.CreateMusic(n))); }
                catch (Exception e) { Log.Exception(e, $"[E]: music '{n}' could not be made"); }
            });
        }
        return list;
    }
}
