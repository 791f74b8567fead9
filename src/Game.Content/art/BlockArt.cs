using SkiaSharp;

namespace Game.Content;

/// <summary>The board pieces: blocks, their highlighted forms, the tray outline and the cell backgrounds.</summary>
internal static class BlockArt
{
    /// <summary>Pixel size of a block; it is shown at <see cref="BlockNative"/> canvas units.</summary>
    public const int BlockPx = 128;
    public const float BlockNative = 120;
    public const float CellNative = 122;
    public const int OutlinePx = 144;
    public const float OutlineNative = 136;

    // The block's corner radius; every other rounded corner in the art is sized from the same family.
    public const float BlockRadius = 26;

    public static void Add(List<SpriteDef> defs)
    {
        for (int c = 1; c <= 7; c++)
        {
            var colour = Palette.Blocks[c];
            defs.Add(new SpriteDef(c.ToString(), BlockPx, BlockPx, (p, w, h) => Block(p, colour, false))
                { NativeWidth = BlockNative, NativeHeight = BlockNative });
            defs.Add(new SpriteDef((c + 10).ToString(), BlockPx, BlockPx, (p, w, h) => Block(p, colour, true))
                { NativeWidth = BlockNative, NativeHeight = BlockNative });
        }
        for (int c = 1; c <= 7; c++)
        {
            int id = c;
            defs.Add(new SpriteDef(ArtNames.ColourGlyph(c), GlyphPx, GlyphPx, (p, w, h) => Glyph(p, id, w))
                { NativeWidth = BlockNative, NativeHeight = BlockNative });
        }
        defs.Add(new SpriteDef("101", OutlinePx, OutlinePx, (p, w, h) => Outline(p, w))
            { NativeWidth = OutlineNative, NativeHeight = OutlineNative });
        defs.Add(new SpriteDef("1000", BlockPx, BlockPx, (p, w, h) => Cell(p, Palette.CellA))
            { NativeWidth = CellNative, NativeHeight = CellNative });
        defs.Add(new SpriteDef("1001", BlockPx, BlockPx, (p, w, h) => Cell(p, Palette.CellB))
            { NativeWidth = CellNative, NativeHeight = CellNative });
        defs.Add(new SpriteDef("bg_046", BlockPx, BlockPx, (p, w, h) => LitCell(p))
            { NativeWidth = CellNative, NativeHeight = CellNative });
        defs.Add(new SpriteDef("bg_047", BlockPx, BlockPx, (p, w, h) => SweepCell(p))
            { NativeWidth = CellNative, NativeHeight = CellNative });
        defs.Add(new SpriteDef("bg_027", BlockPx, BlockPx, (p, w, h) => HintBlock(p))
            { NativeWidth = BlockNative, NativeHeight = BlockNative });
    }

    /// <summary>A glossy tile: a bevelled rim lit from the top left, a face, a gloss band and a glint.</summary>
    public static void Block(Painter p, SKColor c, bool lit)
    {
        var body = lit ? Palette.Lighten(c, 0.16f) : c;
        var outer = new SKRect(3, 3, 125, 125);
        var face = new SKRect(11, 10, 115, 114);
        const float faceRad = BlockRadius - 8;

        p.RoundRect(outer, BlockRadius, Painter.Diagonal(outer, Palette.Lighten(body, 0.35f), Palette.Shade(body, 0.42f)));
        p.RoundRect(face, faceRad, Painter.Vertical(face.Top, face.Bottom, Palette.Lighten(body, 0.12f), Palette.Shade(body, 0.08f)));
        if (lit)
        {
            // Glow creeping in from the rim, leaving the colour saturated in the middle.
            p.Canvas.Save();
            using (var clip = Shapes.RoundRect(face, faceRad))
            {
                p.Canvas.ClipPath(clip, SKClipOperation.Intersect, true);
                p.BlurredStroke(clip, 14, 6, Palette.White(0.85f));
            }
            p.Canvas.Restore();
        }
        var gloss = new SKRect(face.Left + 6, face.Top + 4, face.Right - 6, face.Top + face.Height * 0.46f);
        p.RoundRect(gloss, faceRad - 4, Painter.Vertical(gloss.Top, gloss.Bottom, Palette.White(lit ? 0.65f : 0.5f), Palette.White(0.03f)));
        p.Oval(new SKRect(15, 13, 31, 22), Palette.White(0.9f));
        p.Circle(36, 16.5f, 2.5f, Palette.White(0.75f));

        var rimRect = new SKRect(outer.Left + 1, outer.Top + 1, outer.Right - 1, outer.Bottom - 1);
        if (lit)
        {
            p.StrokeRoundRect(face, faceRad, 4, Palette.White(0.95f));
            p.StrokeRoundRect(rimRect, BlockRadius - 1, 3, Palette.White(0.85f));
            using var s = Shapes.Sparkle(98, 94, 11);
            p.Path(s, Palette.White(0.95f));
        }
        else
        {
            p.StrokeRoundRect(rimRect, BlockRadius - 1, 2, Palette.Alpha(Palette.Shade(c, 0.55f), 0.7f));
        }
    }

    /// <summary>Pixel size of a colour glyph; drawn over a whole block, the shape fills its middle.</summary>
    public const int GlyphPx = 64;

    /// <summary>
    /// A mark that tells the seven colours apart without colour: circle, triangle, square, diamond, star, cross
    /// and ring, dark with a light rim so it shows on every block and on the pale lit forms.
    /// </summary>
    public static void Glyph(Painter p, int colourId, int size)
    {
        float c = size / 2f, r = size * 0.2f;
        using var path = GlyphPath(colourId, c, r);
        p.StrokePath(path, size * 0.09f, Palette.White(0.9f));
        p.Path(path, Palette.Black(0.8f));
    }

    internal static SKPath GlyphPath(int colourId, float c, float r)
    {
        switch (colourId)
        {
            case 1:
            {
                var path = new SKPath();
                path.AddCircle(c, c, r);
                return path;
            }
            case 2: return Shapes.Polygon(new SKPoint(c, c - r * 1.1f), new SKPoint(c + r * 1.15f, c + r * 0.9f), new SKPoint(c - r * 1.15f, c + r * 0.9f));
            case 3:
            {
                var path = new SKPath();
                path.AddRect(new SKRect(c - r, c - r, c + r, c + r));
                return path;
            }
            case 4: return Shapes.Polygon(new SKPoint(c, c - r * 1.25f), new SKPoint(c + r, c), new SKPoint(c, c + r * 1.25f), new SKPoint(c - r, c));
            case 5: return Shapes.Star(c, c + r * 0.1f, r * 1.45f, r * 0.68f, 5);
            case 6:
            {
                float a = r * 0.38f, b = r * 1.15f;
                return Shapes.Polygon(new SKPoint(c - a, c - b), new SKPoint(c + a, c - b), new SKPoint(c + a, c - a), new SKPoint(c + b, c - a),
                    new SKPoint(c + b, c + a), new SKPoint(c + a, c + a), new SKPoint(c + a, c + b), new SKPoint(c - a, c + b),
                    new SKPoint(c - a, c + a), new SKPoint(c - b, c + a), new SKPoint(c - b, c - a), new SKPoint(c - a, c - a));
            }
            default:
            {
                var path = new SKPath { FillType = SKPathFillType.EvenOdd };
                path.AddCircle(c, c, r * 1.05f);
                path.AddCircle(c, c, r * 0.5f);
                return path;
            }
        }
    }

    /// <summary>The light rim behind each block of a chip in the tray; neighbouring rims join into one outline.</summary>
    private static void Outline(Painter p, int size)
    {
        var r = new SKRect(1, 1, size - 1, size - 1);
        float rad = BlockRadius + 8;
        p.RoundRect(r, rad, Painter.Vertical(r.Top, r.Bottom, Palette.Paper, Palette.Lavender));
    }

    /// <summary>An empty cell: an opaque square with a softly recessed socket.</summary>
    private static void Cell(Painter p, SKColor baseColour)
    {
        p.Rect(new SKRect(0, 0, BlockPx, BlockPx), baseColour);
        var sock = new SKRect(6, 6, 122, 122);
        float rad = BlockRadius - 4;
        p.RoundRect(sock, rad, Painter.Vertical(sock.Top, sock.Bottom, Palette.Shade(baseColour, 0.2f), Palette.Shade(baseColour, 0.08f)));
        p.Canvas.Save();
        using (var clip = Shapes.RoundRect(sock, rad))
        {
            p.Canvas.ClipPath(clip, SKClipOperation.Intersect, true);
            using var inner = Shapes.RoundRect(new SKRect(sock.Left + 3, sock.Top + 4, sock.Right + 3, sock.Bottom + 4), rad);
            p.BlurredStroke(inner, 8, 3, Palette.Black(0.35f));
        }
        p.Canvas.Restore();
        p.StrokeRoundRect(new SKRect(sock.Left + 1, sock.Top + 1, sock.Right - 1, sock.Bottom - 1), rad, 2,
            Painter.Linear(new SKPoint(sock.Left, sock.Top), new SKPoint(sock.Right, sock.Bottom),
                [Palette.White(0f), Palette.White(0f), Palette.White(0.14f)], [0f, 0.5f, 1f]));
    }

    /// <summary>A highlighted cell (tutorial light, bomb target): a glowing socket.</summary>
    private static void LitCell(Painter p)
    {
        var cyan = new SKColor(0x52, 0xC8, 0xFF);
        p.Rect(new SKRect(0, 0, BlockPx, BlockPx), Palette.Mix(Palette.CellA, cyan, 0.55f));
        var sock = new SKRect(6, 6, 122, 122);
        float rad = BlockRadius - 4;
        p.RoundRect(sock, rad, Painter.Radial(58, 56, 90, [new SKColor(0xF2, 0xFD, 0xFF), new SKColor(0x9A, 0xE4, 0xFF), new SKColor(0x3C, 0xA4, 0xF4)], [0f, 0.45f, 1f]));
        p.StrokeRoundRect(new SKRect(sock.Left + 1.5f, sock.Top + 1.5f, sock.Right - 1.5f, sock.Bottom - 1.5f), rad, 3, Palette.White(0.9f));
    }

    /// <summary>The board-clear sweep: a bright warm cell, faded in and out by the game.</summary>
    private static void SweepCell(Painter p)
    {
        p.Rect(new SKRect(0, 0, BlockPx, BlockPx), Palette.Mix(Palette.GoldLight, Palette.White(1), 0.2f));
        var sock = new SKRect(6, 6, 122, 122);
        float rad = BlockRadius - 4;
        p.RoundRect(sock, rad, Painter.Radial(58, 56, 90, [SKColors.White, new SKColor(0xFF, 0xF6, 0xC8), new SKColor(0xFF, 0xD8, 0x6A)], [0f, 0.5f, 1f]));
        p.StrokeRoundRect(new SKRect(sock.Left + 1.5f, sock.Top + 1.5f, sock.Right - 1.5f, sock.Bottom - 1.5f), rad, 3, Palette.White(0.95f));
    }

    /// <summary>The blinking ghost block of the last-chance hint.</summary>
    private static void HintBlock(Painter p)
    {
        var outer = new SKRect(4, 4, 124, 124);
        p.RoundRect(outer, BlockRadius, Palette.White(0.38f));
        var gloss = new SKRect(14, 12, 114, 56);
        p.RoundRect(gloss, BlockRadius - 10, Painter.Vertical(gloss.Top, gloss.Bottom, Palette.White(0.45f), Palette.White(0f)));
        p.StrokeRoundRect(new SKRect(outer.Left + 2.5f, outer.Top + 2.5f, outer.Right - 2.5f, outer.Bottom - 2.5f), BlockRadius - 2, 5, Palette.White(0.95f));
    }
}
