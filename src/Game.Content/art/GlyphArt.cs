/*
 * Draws the button symbols as white shapes over a blurred, slightly lowered shadow, and registers
 * them through Add. Closed shapes go through Glyph, which takes a function that builds the path,
 * and open lines go through Strokes; Speaker, Music and Retry combine the two. Glyph disposes the
 * path it is given, so a builder must return a fresh one. Loading stands apart: its dots have no
 * shadow and vary in opacity.
 */
using SkiaSharp;

namespace Game.Content;

/// <summary>White symbols with a soft shadow, made to sit on the coloured buttons.</summary>
internal static class GlyphArt
{
    /// <summary>
    /// Shared by Glyph and Strokes. Both also repeat the same blur of 2 and offset of (0.5, 3),
    /// which must stay equal for combined symbols to look lit alike.
    /// </summary>
    private static readonly SKColor Shadow = Palette.Black(0.3f);

    public static void Add(List<SpriteDef> defs)
    {
        defs.Add(new SpriteDef(ArtNames.Settings, 112, 112, (p, w, h) => Glyph(p, GearPath)));
        defs.Add(new SpriteDef(ArtNames.Arrow, 96, 96, (p, w, h) => Glyph(p, () => Shapes.Arrow(47, 46, 62, 22, 48), round: 8)));
        defs.Add(new SpriteDef(ArtNames.Back, 96, 96, (p, w, h) => Glyph(p, BackPath, round: 8)));
        defs.Add(new SpriteDef(ArtNames.Play, 96, 96, (p, w, h) => Glyph(p, PlayPath, round: 10)));
        defs.Add(new SpriteDef(ArtNames.SoundOn, 112, 112, (p, w, h) => Speaker(p, true)));
        defs.Add(new SpriteDef(ArtNames.SoundOff, 112, 112, (p, w, h) => Speaker(p, false)));
        defs.Add(new SpriteDef(ArtNames.MusicOn, 112, 112, (p, w, h) => Music(p, true)));
        defs.Add(new SpriteDef(ArtNames.MusicOff, 112, 112, (p, w, h) => Music(p, false)));
        defs.Add(new SpriteDef(ArtNames.Home, 112, 112, (p, w, h) => Glyph(p, HomePath, round: 6)));
        defs.Add(new SpriteDef(ArtNames.Retry, 112, 112, (p, w, h) => Retry(p)));
        defs.Add(new SpriteDef(ArtNames.Video, 112, 112, (p, w, h) => Glyph(p, VideoPath, round: 4)));
        defs.Add(new SpriteDef(ArtNames.Mail, 112, 112, (p, w, h) => Mail(p)));
        defs.Add(new SpriteDef(ArtNames.Info, 112, 112, (p, w, h) => Glyph(p, InfoPath)));
        defs.Add(new SpriteDef(ArtNames.Globe, 112, 112, (p, w, h) => Globe(p)));
        defs.Add(new SpriteDef(ArtNames.Privacy, 112, 112, (p, w, h) => Glyph(p, ShieldPath)));
        defs.Add(new SpriteDef(ArtNames.Notice, 112, 112, (p, w, h) => Glyph(p, BellPath, round: 4)));
        defs.Add(new SpriteDef(ArtNames.Loading, 96, 96, (p, w, h) => Loading(p)));
    }

    /// <summary>
    /// A positive round adds a stroke of that width along the outline, growing the shape by half of
    /// it: 8 adds 4 pixels a side. Paths need that much spare room at the sprite's edge, plus space
    /// for the shadow.
    /// </summary>
    private static void Glyph(Painter p, Func<SKPath> make, float round = 0)
    {
        using var path = make();
        p.ShadowPath(path, 2, Shadow, 0.5f, 3);
        if (round > 0)
        {
            p.Canvas.Save();
            // Repeats the fill shadow's offset so the added stroke casts a matching one. Both
            // shadows must precede the white, or they would darken it.
            p.Canvas.Translate(0.5f, 3);
            p.BlurredStroke(path, round, 2, Shadow);
            p.Canvas.Restore();
            p.StrokePath(path, round, SKColors.White);
        }
        p.Path(path, SKColors.White);
    }

    /// <summary>
    /// Unlike Glyph, this leaves the path undisposed; the caller keeps ownership.
    /// </summary>
    private static void Strokes(Painter p, SKPath path, float width)
    {
        p.Canvas.Save();
        p.Canvas.Translate(0.5f, 3);
        p.BlurredStroke(path, width, 2, Shadow);
        p.Canvas.Restore();
        p.StrokePath(path, width, SKColors.White);
    }

    private static SKPath GearPath() => Shapes.Gear(56, 55, 46, 35, 8, 15);

    private static SKPath BackPath()
    {
        var p = Shapes.Arrow(47, 46, 62, 22, 48);
        // Flips the arrow about its own centre at x = 47, so x becomes 94 - x. The pivot has to
        // match the centre passed to Shapes.Arrow.
        p.Transform(SKMatrix.CreateScale(-1, 1, 47, 46));
        return p;
    }

    /// <summary>
    /// The corners average to about (46.7, 46), so the triangle balances near the middle although
    /// its bounds lie to the right.
    /// </summary>
    private static SKPath PlayPath() => Shapes.Polygon(new SKPoint(32, 20), new SKPoint(76, 46), new SKPoint(32, 72));

    private static SKPath HomePath()
    {
        // Even-odd filling turns the door into a hole. The rounding stroke of 6 also narrows it,
        // from 18 pixels to 12.
        var p = new SKPath { FillType = SKPathFillType.EvenOdd };
        p.AddPoly([new SKPoint(56, 16), new SKPoint(98, 54), new SKPoint(86, 54), new SKPoint(86, 94),
            new SKPoint(26, 94), new SKPoint(26, 54), new SKPoint(14, 54)], true);
        p.AddRoundRect(new SKRect(47, 64, 65, 94), 5, 5);
        return p;
    }

    private static SKPath VideoPath()
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(14, 32, 74, 80), 12, 12);
        // The lens starts 4 pixels right of the body. The stroke of 4 adds 2 to either side, so
        // the two parts just meet at x = 76.
        p.AddPoly([new SKPoint(78, 50), new SKPoint(98, 36), new SKPoint(98, 76), new SKPoint(78, 62)], true);
        return p;
    }

    private static SKPath InfoPath()
    {
        // With even-odd filling the two circles leave a ring 8 pixels wide, and the dot and bar,
        // nested a third level deep, are solid again. The dot ends at y = 40 and the bar starts at
        // 45; overlapping parts would cancel out.
        var p = new SKPath { FillType = SKPathFillType.EvenOdd };
        p.AddCircle(56, 55, 44);
        p.AddCircle(56, 55, 36);
        p.AddCircle(56, 33, 7);
        p.AddRoundRect(new SKRect(49.5f, 45, 62.5f, 80), 6, 6);
        return p;
    }

    private static SKPath ShieldPath()
    {
        var p = Shapes.Shield(new SKRect(20, 14, 92, 100));
        using var tick = new SKPath();
        tick.MoveTo(40, 56);
        tick.LineTo(52, 68);
        tick.LineTo(73, 44);
        using var paint = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = 10, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
        using var tickFill = new SKPath();
        // Path operations work on filled areas, so the tick's stroke is first turned into an
        // outline that can be subtracted.
        paint.GetFillPath(tick, tickFill);
        // Op returns null when it fails; the fallback is a plain shield without the tick. Either
        // way the result is a separate path, so p can be disposed.
        var result = p.Op(tickFill, SKPathOp.Difference) ?? new SKPath(p);
        p.Dispose();
        return result;
    }

    private static SKPath BellPath()
    {
        var p = new SKPath();
        p.MoveTo(56, 16);
        p.CubicTo(78, 16, 84, 34, 84, 50);
        p.LineTo(84, 68);
        p.LineTo(96, 82);
        p.LineTo(16, 82);
        p.LineTo(28, 68);
        p.LineTo(28, 50);
        p.CubicTo(28, 34, 34, 16, 56, 16);
        p.Close();
        // The clapper and the top knob overlap the bell. They wind clockwise like the bell's
        // outline, so the default fill keeps the overlaps solid.
        p.AddCircle(56, 90, 10);
        p.AddCircle(56, 14, 6);
        return p;
    }

    private static void Speaker(Painter p, bool on)
    {
        // Glyph disposes what it receives, so it gets a copy and body is released by its own
        // using.
        using (var body = Shapes.Polygon(new SKPoint(16, 42), new SKPoint(36, 42), new SKPoint(60, 20), new SKPoint(60, 92),
                   new SKPoint(36, 70), new SKPoint(16, 70)))
            Glyph(p, () => new SKPath(body), round: 8);
        using var marks = new SKPath();
        if (on)
        {
            // The waves span 50 degrees above and below the rightward direction. The outer one
            // reaches x = 106, or 110.5 with half the stroke, just inside the 112 pixel sprite.
            marks.AddArc(new SKRect(52, 36, 92, 76), -50, 100);
            marks.AddArc(new SKRect(46, 20, 106, 92), -50, 100);
        }
        else
        {
            marks.MoveTo(72, 40);
            marks.LineTo(98, 72);
            marks.MoveTo(98, 40);
            marks.LineTo(72, 72);
        }
        Strokes(p, marks, 9);
    }

    private static void Music(Painter p, bool on)
    {
        using var note = new SKPath();
        note.AddPoly([new SKPoint(40, 30), new SKPoint(90, 18), new SKPoint(90, 32), new SKPoint(40, 44)], true);
        note.AddRect(new SKRect(40, 34, 48, 80));
        note.AddRect(new SKRect(82, 22, 90, 70));
        using (var head = new SKPath())
        {
            head.AddOval(new SKRect(18, 68, 48, 90));
            // Tilts the note head about its own centre, (33, 79); the second head does the same
            // about (75, 69). Moving an oval means moving its pivot too.
            head.Transform(SKMatrix.CreateRotationDegrees(-18, 33, 79));
            note.AddPath(head);
        }
        using (var head2 = new SKPath())
        {
            head2.AddOval(new SKRect(60, 58, 90, 80));
            head2.Transform(SKMatrix.CreateRotationDegrees(-18, 75, 69));
            note.AddPath(head2);
        }
        // The beam, stems and heads are one path, so they cast a single shadow and none falls on a
        // neighbouring part.
        Glyph(p, () => new SKPath(note));
        if (!on)
        {
            using var slash = new SKPath();
            slash.MoveTo(18, 20);
            slash.LineTo(96, 96);
            // Painted last, so the slash's own shadow falls on the note and separates white from
            // white.
            Strokes(p, slash, 9);
        }
    }

    private static void Retry(Painter p)
    {
        using var arc = new SKPath();
        arc.AddArc(new SKRect(22, 24, 90, 92), 10, 250);
        Strokes(p, arc, 14);
        // Uses the arc's centre (56, 58) and radius 34. The arc ends at 10 + 250 = 260 degrees and
        // the head sits at 262, so changes to either must be matched.
        Glyph(p, () => Shapes.ArcArrowHead(56, 58, 34, 262, 17), round: 4);
    }

    private static void Mail(Painter p)
    {
        Glyph(p, () => Shapes.RoundRect(new SKRect(14, 26, 98, 86), 10));
        using var fold = new SKPath();
        fold.MoveTo(22, 36);
        fold.LineTo(56, 62);
        fold.LineTo(90, 36);
        // Coloured because a white fold would vanish against the white envelope.
        p.StrokePath(fold, 6, new SKColor(0x5A, 0x7C, 0xE0));
    }

    private static void Globe(Painter p)
    {
        using var g = new SKPath();
        g.AddCircle(56, 55, 40);
        g.AddOval(new SKRect(38, 15, 74, 95));
        g.MoveTo(56, 15);
        g.LineTo(56, 95);
        g.MoveTo(16, 55);
        g.LineTo(96, 55);
        // At 19 pixels from the centre the circle is about 35 wide to either side, so lines
        // reaching 34 stop just within its stroke.
        g.MoveTo(22, 36);
        g.LineTo(90, 36);
        g.MoveTo(22, 74);
        g.LineTo(90, 74);
        Strokes(p, g, 7);
    }

    private static void Loading(Painter p)
    {
        for (int i = 0; i < 8; i++)
        {
            // Subtracting a quarter turn puts the first dot at the top, and the rest follow
            // clockwise. Radius grows from 5 to 9.2 and opacity from 0.25 to 0.95, so the boldest
            // dot ends up beside the faintest.
            double a = i * Math.PI / 4 - Math.PI / 2;
            float x = 47 + (float)Math.Cos(a) * 32, y = 47 + (float)Math.Sin(a) * 32;
            p.Circle(x, y, 5 + i * 0.6f, Palette.White(0.25f + i * 0.1f));
        }
    }
}
