using System.Runtime.InteropServices;
using SkiaSharp;

namespace Game.Content;

/// <summary>
/// Paints every sprite of the game into one atlas ("ResAtlas") at start-up. All art comes from code: one
/// palette, one family of corner radii and one light from the top left.
/// </summary>
public static class ArtGenerator
{
    public const string AtlasName = "ResAtlas";
    public const int AtlasWidth = 2048;

    private const int BleedPasses = 4;

    /// <summary>Milliseconds spent in each stage of the last <see cref="Generate"/>: layout, painting, read-back, edge fixes.</summary>
    public static (long Layout, long Paint, long ReadBack, long Edges) LastTimings { get; private set; }

    public static AtlasImage Generate() => Generate(null);

    /// <param name="allocate">Gives the pixel buffer for (atlas width, sprite rows), called once the sprites are
    /// painted: it may hold more rows below the sprites, which are left as they are (null: a buffer of its own).</param>
    public static AtlasImage Generate(Func<int, int, byte[]>? allocate) => Generate(null, allocate);

    /// <param name="reserve">Asked for (width, height) of a block in the top left corner that the sprites leave
    /// free and transparent, given the atlas width, before they are placed (null: none).</param>
    public static AtlasImage Generate(Func<int, (int Width, int Height)>? reserve, Func<int, int, byte[]>? allocate)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long layout = 0, paint = 0, readBack = 0;
        List<SpriteDef> defs;
        int height;
        byte[] rgba;
        using (var fontData = SKData.CreateCopy(FontAtlasBuilder.LoadBundledFont()))
        using (var typeface = SKTypeface.FromData(fontData) ?? throw new InvalidOperationException("the bundled font cannot be read"))
        using (var painter = new Painter(typeface))
        {
            defs = Definitions(painter.Font);
            var (reservedWidth, reservedHeight) = reserve?.Invoke(AtlasWidth) ?? (0, 0);
            height = AtlasPacker.Pack(defs, AtlasWidth, reservedWidth, reservedHeight);
            layout = clock.ElapsedMilliseconds;
            var info = new SKImageInfo(AtlasWidth, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var surface = SKSurface.Create(info) ?? throw new InvalidOperationException("cannot create the atlas surface");
            var canvas = surface.Canvas;
            canvas.Clear(SKColors.Transparent);
            painter.Canvas = canvas;
            foreach (var d in defs)
            {
                canvas.Save();
                canvas.ClipRect(new SKRect(d.X, d.Y, d.X + d.Width, d.Y + d.Height));
                canvas.Translate(d.X, d.Y);
                d.Draw(painter, d.Width, d.Height);
                canvas.Restore();
            }
            canvas.Flush();
            paint = clock.ElapsedMilliseconds;
            rgba = allocate?.Invoke(AtlasWidth, height) ?? new byte[AtlasWidth * height * 4];
            if (rgba.Length < AtlasWidth * height * 4 || rgba.Length % (AtlasWidth * 4) != 0)
                throw new InvalidOperationException("the atlas buffer does not fit the sprites");

            // Read back as straight alpha: the engine blends non-premultiplied colour.
            var straight = new SKImageInfo(AtlasWidth, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
            try
            {
                if (!surface.ReadPixels(straight, handle.AddrOfPinnedObject(), straight.RowBytes, 0, 0))
                    throw new InvalidOperationException("cannot read the atlas pixels");
            }
            finally
            {
                handle.Free();
            }
        }

        readBack = clock.ElapsedMilliseconds;
        int largest = 0;
        foreach (var d in defs) largest = Math.Max(largest, d.Width * d.Height);
        var scratch = new byte[largest];
        var ring = new List<int>(8192);
        var next = new List<int>(8192);
        var sprites = new Dictionary<string, SpriteRegion>(defs.Count, StringComparer.Ordinal);
        foreach (var d in defs)
        {
            AtlasPacker.BleedColour(rgba, AtlasWidth, d, BleedPasses, scratch, ring, next);
            AtlasPacker.Extrude(rgba, AtlasWidth, d);
            sprites.Add(d.Name, new SpriteRegion(d.X, d.Y, d.Width, d.Height, d.NativeWidth, d.NativeHeight,
                d.BorderLeft, d.BorderRight, d.BorderTop, d.BorderBottom));
        }
        long end = clock.ElapsedMilliseconds;
        LastTimings = (layout, paint - layout, readBack - paint, end - readBack);
        return new AtlasImage(AtlasName, AtlasWidth, rgba.Length / (AtlasWidth * 4), rgba, sprites);
    }

    /// <summary>Writes the atlas as a PNG, for a person to look at.</summary>
    public static void SavePng(AtlasImage atlas, string path) =>
        PngWriter.Save(atlas.Rgba, atlas.Width, atlas.Height, path);

    internal static List<SpriteDef> Definitions(SKFont measure)
    {
        var defs = new List<SpriteDef>(160);
        BlockArt.Add(defs);
        UiArt.Add(defs);
        IconArt.Add(defs);
        GlyphArt.Add(defs);
        WheelArt.Add(defs);
        EmblemArt.Add(defs);
        EffectArt.Add(defs);
        LabelArt.Add(defs, measure);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var d in defs)
            if (!seen.Add(d.Name))
                throw new InvalidOperationException("duplicate sprite name " + d.Name);
        return defs;
    }
}
