/*
 * Registers and paints the wheel sprites: the disc, the pointer, the hub and a separate layer of
 * glowing bulbs. Add stores drawing lambdas that ignore the size passed to them, since the
 * painters use fixed coordinates. Wheel draws from the outside in, each smaller disc covering the
 * middle of the one before, and calls Sectors for the coloured wedges. Lights repeats Wheel's
 * centre, radius and bulb angles, so a change to one must be made in both.
 */
using SkiaSharp;

namespace Game.Content;

/// <summary>The lucky-spin wheel, its pointer and hub.</summary>
internal static class WheelArt
{
    /// <summary>
    /// Starts at Blocks[1] because entry 0 is transparent. Sectors repeats the list by modulo, so
    /// with 9 sectors the last and the first would share a colour side by side.
    /// </summary>
    private static readonly SKColor[] SectorColours =
    [
        Palette.Blocks[1], Palette.Blocks[2], Palette.Blocks[3], Palette.Blocks[4],
        Palette.Blocks[5], Palette.Blocks[6], Palette.Blocks[7], new(0xFF, 0x6C, 0xB4),
    ];

    public static void Add(List<SpriteDef> defs)
    {
        // The 512 here must stay twice the centre of 256 used in Wheel and Lights, or the drawing
        // would sit off centre.
        defs.Add(new SpriteDef(ArtNames.Wheel, 512, 512, (p, w, h) => Wheel(p)));
        defs.Add(new SpriteDef(ArtNames.WheelPointer, 96, 128, (p, w, h) => Pointer(p)));
        defs.Add(new SpriteDef(ArtNames.WheelHub, 144, 144, (p, w, h) => Hub(p)));
        defs.Add(new SpriteDef(ArtNames.WheelLights, 512, 512, (p, w, h) => Lights(p)));
    }

    /// <summary>A warm glow over every other rim bulb of <see cref="Wheel"/> (those at multiples of 45 degrees);
    /// turned by 22.5 degrees it lights the others, so two of them blink in turn.</summary>
    private static void Lights(Painter p)
    {
        // The glow is centred 231 from the middle and has radius 22, so it reaches 253 and stays
        // within the canvas half-size of 256.
        const float c = 256, r = 244;
        for (int i = 0; i < 8; i++)
        {
            double a = (i * 45 - 90) * Math.PI / 180;
            float x = c + (float)Math.Cos(a) * (r - 13), y = c + (float)Math.Sin(a) * (r - 13);
            p.Circle(x, y, 22, Painter.Radial(x, y, 22, [Palette.White(0.95f), new SKColor(0xFF, 0xF0, 0xA0, 0xB0), new SKColor(0xFF, 0xC6, 0x2E, 0)], [0f, 0.35f, 1f]));
        }
    }

    /// <summary>Coloured sectors, sector 0 centred at the top and the rest clockwise, with white spokes.</summary>
    public static void Sectors(Painter p, float cx, float cy, float r, int n)
    {
        float step = 360f / n;
        var oval = new SKRect(cx - r, cy - r, cx + r, cy + r);
        for (int i = 0; i < n; i++)
        {
            using var wedge = new SKPath();
            wedge.MoveTo(cx, cy);
            // Half a step is subtracted so that sector 0 straddles the top: with n = 8 it runs
            // from -112.5 to -67.5 degrees.
            wedge.ArcTo(oval, -90 - step / 2 + i * step, step, false);
            wedge.Close();
            var c = SectorColours[i % SectorColours.Length];
            p.Path(wedge, Painter.Radial(cx, cy, r, [Palette.Lighten(c, 0.45f), c, Palette.Shade(c, 0.15f)], [0f, 0.7f, 1f]));
        }
        // Spokes come in a second loop, after all wedges; drawn along with them, each would be
        // half covered by a neighbouring wedge. At r = 214 they are 5.35 wide, and small wheels
        // keep at least 2.
        float spoke = Math.Max(2, r * 0.025f);
        for (int i = 0; i < n; i++)
        {
            double a = (-90 - step / 2 + i * step) * Math.PI / 180;
            p.Line(cx, cy, cx + (float)Math.Cos(a) * r, cy + (float)Math.Sin(a) * r, spoke, Palette.White(0.95f));
        }
    }

    private static void Wheel(Painter p)
    {
        const float c = 256, r = 244;
        p.ShadowCircle(c, c, r - 4, 6, Palette.Black(0.4f), 0, 6);
        p.Circle(c, c, r, Painter.Diagonal(new SKRect(c - r, c - r, c + r, c + r), Palette.GoldLight, Palette.GoldDark));
        p.StrokeCircle(c, c, r - 1.5f, 3, new SKColor(0xB0, 0x5C, 0x08));
        // Leaves a gold ring between radius 218 and 244. The bulbs sit at 231, its middle.
        p.Circle(c, c, r - 26, new SKColor(0xB8, 0x60, 0x0C));
        Sectors(p, c, c, r - 30, ArtNames.WheelSectors);
        using (var rim = new SKPath())
        {
            rim.AddCircle(c, c, r - 30);
            // Drawn after the sectors so that it covers the outer ends of the wedges and spokes.
            p.StrokePath(rim, 4, Palette.White(0.9f));
        }
        for (int i = 0; i < 16; i++)
        {
            double a = (i * 22.5 - 90) * Math.PI / 180;
            float x = c + (float)Math.Cos(a) * (r - 13), y = c + (float)Math.Sin(a) * (r - 13);
            // Even bulbs, at multiples of 45 degrees, are painted brighter; these are the ones
            // Lights glows over when it is not turned.
            bool lit = (i & 1) == 0;
            p.Circle(x, y, 7.5f, Painter.Sphere(x, y, 7.5f, SKColors.White, lit ? new SKColor(0xFF, 0xF6, 0xC0) : new SKColor(0xFF, 0xD8, 0x70), lit ? Palette.Gold : Palette.GoldDark));
        }
        p.Arc(new SKRect(c - r + 8, c - r + 8, c + r - 8, c + r - 8), 195, 60, 5, Palette.White(0.5f));
    }

    private static void Pointer(Painter p)
    {
        using var path = new SKPath();
        // Starts at the tip at the bottom, climbs the left side to (10, 44), goes over the top in
        // a half circle around (48, 44) and mirrors back down. The curve ends must match the arc's
        // ends, or ArcTo would add a connecting line.
        path.MoveTo(48, 120);
        path.CubicTo(30, 90, 10, 66, 10, 44);
        path.ArcTo(new SKRect(10, 6, 86, 82), 180, 180, false);
        path.CubicTo(86, 66, 66, 90, 48, 120);
        path.Close();
        p.ShadowPath(path, 3, Palette.Black(0.35f));
        // The stroke comes before the fill, which covers its inner half, so 4 of its 8 pixels
        // remain as a gold outline.
        p.StrokePath(path, 8, Painter.Vertical(6, 120, Palette.GoldLight, Palette.GoldDark));
        p.Path(path, Painter.Vertical(6, 120, Palette.RedButton[0], Palette.RedButton[2]));
        p.Circle(48, 44, 14, Painter.Sphere(48, 44, 14, SKColors.White, Palette.Gold, Palette.GoldDark));
        p.Oval(new SKRect(22, 18, 44, 30), Palette.White(0.5f));
    }

    private static void Hub(Painter p)
    {
        const float c = 72, r = 64;
        p.ShadowCircle(c, c, r, 4, Palette.Black(0.4f));
        p.Circle(c, c, r, Painter.Diagonal(new SKRect(c - r, c - r, c + r, c + r), Palette.GoldLight, Palette.GoldDark));
        // Leaves a 9 pixel gold ring around the red dome.
        p.Circle(c, c, r - 9, Painter.Sphere(c, c, r - 9, Palette.RedButton[0], Palette.RedButton[1], Palette.RedButton[2]));
        p.Oval(new SKRect(c - 36, c - 46, c + 20, c - 16), Painter.Vertical(c - 46, c - 16, Palette.White(0.6f), Palette.White(0.05f)));
    }
}
