/*
 * Paints three families of award art: shield emblems by level, ribbon medals and cut gems. Emblems
 * and medals take their colours from the shared Tiers table, while gems use the block palette. Add
 * registers a paint callback per sprite; Grade then layers Wings, the shield, Star and Crown,
 * adding parts as the level rises. GlowColour reads the same table, so a glow follows its emblem
 * when a tier is recoloured.
 */
using SkiaSharp;

namespace Game.Content;

/// <summary>Grade emblems, the three honor level medals and the seven honor gems.</summary>
internal static class EmblemArt
{
    /// <summary>
    /// Row level - 1 holds a tier's light, main and dark colours, in that order, and the drawing
    /// code relies on those positions. Medal uses the first three rows as well. Grade does not
    /// clamp its level, so ArtNames.GradeEmblems must not exceed the nine rows here.
    /// </summary>
    private static readonly SKColor[][] Tiers =
    [
        [new(0xF6, 0xB6, 0x86), Palette.Bronze, Palette.BronzeDark],
        [SKColors.White, Palette.Silver, Palette.SilverDark],
        [Palette.GoldLight, Palette.Gold, Palette.GoldDark],
        [new(0xA8, 0xF5, 0xB4), new(0x3C, 0xC8, 0x6A), new(0x1A, 0x78, 0x44)],
        [new(0xA6, 0xD8, 0xFF), new(0x3E, 0x8A, 0xFF), new(0x1E, 0x46, 0xB4)],
        [new(0xE0, 0xB8, 0xFF), new(0xA4, 0x5C, 0xFF), new(0x5A, 0x26, 0xB0)],
        [new(0xFF, 0xB0, 0xBA), new(0xF0, 0x3E, 0x5C), new(0x9A, 0x16, 0x36)],
        [SKColors.White, new(0x8E, 0xF0, 0xFF), new(0x3A, 0x9C, 0xE8)],
        [Palette.GoldLight, new(0xE8, 0x4A, 0x2C), new(0x7A, 0x12, 0x1E)],
    ];

    /// <summary>The tier's main colour, for tinting the white glow behind an emblem of that level.</summary>
    public static (byte R, byte G, byte B) GlowColour(int level)
    {
        // Out-of-range levels take the nearest tier: 0 gives the first row and 12 the ninth.
        var c = Tiers[Math.Clamp(level, 1, Tiers.Length) - 1][1];
        return (c.Red, c.Green, c.Blue);
    }

    public static void Add(List<SpriteDef> defs)
    {
        for (int level = 1; level <= ArtNames.GradeEmblems; level++)
        {
            // The callback needs its own copy, because a for loop's variable is shared by all the
            // lambdas that capture it and would have moved on if they run later.
            int l = level;
            defs.Add(new SpriteDef(ArtNames.GradeEmblem(level), 192, 192, (p, w, h) => Grade(p, l)));
        }
        for (int i = 1; i <= 3; i++)
        {
            int lev = i;
            defs.Add(new SpriteDef("icon_honor_10" + i, 128, 128, (p, w, h) => Medal(p, lev)));
        }
        for (int c = 1; c <= 7; c++)
        {
            var colour = Palette.Blocks[c];
            defs.Add(new SpriteDef(ArtNames.HonorIcon(c), 128, 128, (p, w, h) => Gem(p, colour)));
        }
    }

    private static void Grade(Painter p, int level)
    {
        var t = Tiers[level - 1];
        const float cx = 96;
        // Wings come first so that the shield covers their roots. Levels 4 and 5 have three
        // feathers a side, 6 and up have four, and the crown joins at 7.
        if (level >= 4) Wings(p, t, level >= 6 ? 4 : 3);
        var shield = new SKRect(46, 34, 146, 160);
        using var outer = Shapes.Shield(shield);
        p.ShadowPath(outer, 4, Palette.Black(0.35f));
        p.Path(outer, Painter.Diagonal(shield, t[0], t[2]));
        // Inset by 12 pixels at the top and sides and 14 at the bottom, which leaves the outer
        // shield showing as a metal rim.
        using var inner = Shapes.Shield(new SKRect(58, 46, 134, 146));
        p.Path(inner, Painter.Vertical(46, 146, Palette.Shade(t[1], 0.45f), Palette.Shade(t[1], 0.15f)));
        p.StrokePath(inner, 2.5f, Palette.White(0.35f));
        Star(p, cx, 92, 30, t);
        using (var gloss = new SKPath())
        {
            gloss.AddRoundRect(new SKRect(54, 40, 138, 62), 10, 10);
            p.Canvas.Save();
            // Clipping to the outer shield keeps the gloss from spilling past its outline.
            p.Canvas.ClipPath(outer, SKClipOperation.Intersect, true);
            p.Path(gloss, Painter.Vertical(40, 62, Palette.White(0.5f), Palette.White(0f)));
            p.Canvas.Restore();
        }
        if (level >= 7) Crown(p, cx, 30, t);
    }

    private static void Star(Painter p, float cx, float cy, float r, SKColor[] t)
    {
        using var star = Shapes.Star(cx, cy, r, r * 0.5f, 5);
        // The fill drawn next hides the inner half of this stroke. At radius 30 the stroke is 4.8
        // wide, so a 2.4 pixel dark edge remains.
        p.StrokePath(star, r * 0.16f, t[2]);
        p.Path(star, Painter.Vertical(cy - r, cy + r, SKColors.White, t[0]));
    }

    private static void Wings(Painter p, SKColor[] t, int feathers)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            for (int f = 0; f < feathers; f++)
            {
                // Feathers shorten and turn downwards from the first, 52 long at -18 degrees, to
                // the fourth, 25 long at 48. A fifth would be 16 long, less than its height of 24.
                float len = 52 - f * 9;
                float ang = -18 + f * 22;
                p.Canvas.Save();
                p.Canvas.Translate(96 + side * 38, 88);
                // Mirroring before the rotation flips the angle too, so one set of numbers serves
                // both sides. The roots land at x = 58 and x = 134.
                p.Canvas.Scale(side, 1);
                p.Canvas.RotateDegrees(ang);
                var r = new SKRect(0, -12, len, 12);
                p.RoundRect(r, 12, Painter.Horizontal(0, len, t[1], t[2]));
                p.StrokeRoundRect(r, 12, 2, Palette.White(0.45f));
                p.Canvas.Restore();
            }
        }
    }

    private static void Crown(Painter p, float cx, float top, SKColor[] t)
    {
        // The side points sit at top and the middle one 8 pixels above it. The metal is gold at
        // any level; the tier's main colour shows in the jewel alone.
        using var crown = Shapes.Polygon(
            new SKPoint(cx - 30, top + 24), new SKPoint(cx - 34, top), new SKPoint(cx - 16, top + 12),
            new SKPoint(cx, top - 8), new SKPoint(cx + 16, top + 12), new SKPoint(cx + 34, top), new SKPoint(cx + 30, top + 24));
        p.ShadowPath(crown, 2, Palette.Black(0.3f));
        p.StrokePath(crown, 4, Palette.GoldDark);
        p.Path(crown, Painter.Vertical(top - 8, top + 24, Palette.GoldLight, Palette.Gold));
        p.Circle(cx, top + 14, 4, t[1]);
    }

    /// <summary>Bronze, silver and gold medals on a ribbon, with one to three stars.</summary>
    private static void Medal(Painter p, int level)
    {
        var t = Tiers[level - 1];
        var ribbonA = level == 3 ? new SKColor(0xF0, 0x3E, 0x5C) : level == 2 ? new SKColor(0x3E, 0x8A, 0xFF) : new SKColor(0x3C, 0xC8, 0x6A);
        for (int side = -1; side <= 1; side += 2)
        {
            // The two tails mirror each other about x = 64. Their straight upper edges at y = 70
            // are hidden by the disc, which is painted afterwards.
            using var tail = Shapes.Polygon(new SKPoint(64 + side * 6, 70), new SKPoint(64 + side * 34, 70),
                new SKPoint(64 + side * 42, 120), new SKPoint(64 + side * 30, 112), new SKPoint(64 + side * 20, 122));
            p.ShadowPath(tail, 2, Palette.Black(0.3f));
            p.Path(tail, Painter.Vertical(70, 122, ribbonA, Palette.Shade(ribbonA, 0.3f)));
        }
        const float cx = 64, cy = 54, r = 44;
        p.ShadowCircle(cx, cy, r, 3, Palette.Black(0.35f));
        p.Circle(cx, cy, r, Painter.Diagonal(new SKRect(cx - r, cy - r, cx + r, cy + r), t[0], t[2]));
        // The face runs from dark to main colour, against the rim's light to dark, so it looks
        // sunken. Its gradient spans the full disc, not just the smaller face.
        p.Circle(cx, cy, r - 8, Painter.Vertical(cy - r, cy + r, t[2], t[1]));
        p.StrokeCircle(cx, cy, r - 8, 2, Palette.White(0.5f));
        for (int i = 0; i < level; i++)
        {
            // Centres the row of stars on the medal: one star sits at 64, two at 53.5 and 74.5,
            // three at 43, 64 and 85. With three, the middle one is raised by 6 pixels.
            float x = cx + (i - (level - 1) / 2f) * 21;
            float y = cy + (level == 3 && i == 1 ? -4 : 2);
            using var star = Shapes.Star(x, y, level == 1 ? 20 : 12, level == 1 ? 10 : 6, 5);
            p.Path(star, SKColors.White);
        }
        p.Arc(new SKRect(cx - r + 4, cy - r + 4, cx + r - 4, cy + r - 4), 200, 55, 4, Palette.White(0.7f));
    }

    /// <summary>A cut gem in a block colour: lit facets to the top left, shaded ones to the bottom right.</summary>
    private static void Gem(Painter p, SKColor c)
    {
        // These seven points are shared by the outline, the facets and the edge lines. Moving one
        // here moves them together and keeps the facets meeting without gaps.
        var t1 = new SKPoint(38, 26);
        var t2 = new SKPoint(90, 26);
        var g0 = new SKPoint(12, 52);
        var g1 = new SKPoint(44, 52);
        var g2 = new SKPoint(84, 52);
        var g3 = new SKPoint(116, 52);
        var b = new SKPoint(64, 114);
        using var outline = Shapes.Polygon(t1, t2, g3, b, g0);
        p.ShadowPath(outline, 3, Palette.Black(0.32f));
        // The facets painted over this cover the inner half of the stroke, leaving a dark rim 3
        // pixels wide.
        p.StrokePath(outline, 6, Palette.Shade(c, 0.45f));
        void Facet(SKColor col, params SKPoint[] pts)
        {
            using var f = Shapes.Polygon(pts);
            p.Path(f, col);
        }
        Facet(Palette.Lighten(c, 0.55f), t1, t2, g2, g1);
        Facet(Palette.Lighten(c, 0.3f), g0, t1, g1);
        Facet(Palette.Shade(c, 0.12f), t2, g3, g2);
        Facet(Palette.Lighten(c, 0.08f), g0, g1, b);
        Facet(Palette.Lighten(c, 0.2f), g1, g2, b);
        Facet(Palette.Shade(c, 0.3f), g2, g3, b);
        // Drawn after the facets, these lines follow their shared borders and would be covered if
        // they came earlier.
        using (var edges = new SKPath())
        {
            edges.MoveTo(g0); edges.LineTo(g3);
            edges.MoveTo(g1); edges.LineTo(b);
            edges.MoveTo(g2); edges.LineTo(b);
            edges.MoveTo(t1); edges.LineTo(g1);
            edges.MoveTo(t2); edges.LineTo(g2);
            p.StrokePath(edges, 1.5f, Palette.White(0.35f));
        }
        using var glint = Shapes.Sparkle(46, 36, 10);
        p.Path(glint, Palette.White(0.95f));
    }
}
