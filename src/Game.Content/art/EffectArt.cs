/*
 * Registers the white glow, ring, ray and streak sprites plus a strip of coloured effect frames,
 * giving every definition a pixel size and a callback that paints through Painter. Add is the
 * entry point; simple shapes are painted inline, while Rays and Sheet hold the longer drawing.
 * Sheet calls BlockArt.Block for its shards, so a change to the block's look changes those frames
 * too. Apart from the light streak, the callbacks ignore the width and height passed in, so
 * resizing a sprite means changing its coordinates as well.
 */
using SkiaSharp;

namespace Game.Content;

/// <summary>Particles, glows and light streaks. The white ones are meant to be tinted by the effect.</summary>
internal static class EffectArt
{
    public static void Add(List<SpriteDef> defs)
    {
        defs.Add(new SpriteDef(ArtNames.Dot, 64, 64, (p, w, h) =>
            p.Circle(32, 32, 31, Painter.Radial(32, 32, 31, [Palette.White(1), Palette.White(0.6f), Palette.White(0)], [0f, 0.35f, 1f]))));
        defs.Add(new SpriteDef(ArtNames.Circle, 128, 128, (p, w, h) => p.Circle(64, 64, 63, SKColors.White)));
        defs.Add(new SpriteDef(ArtNames.Ring, 128, 128, (p, w, h) =>
        {
            using var ring = new SKPath();
            ring.AddCircle(64, 64, 52);
            // The blurred stroke goes under the crisp one as a halo. It reaches radius 52 + 5 =
            // 57, leaving 7 pixels for the blur to fade before the sprite's edge.
            p.BlurredStroke(ring, 10, 3, Palette.White(0.9f));
            p.StrokePath(ring, 5, SKColors.White);
        }));
        defs.Add(new SpriteDef(ArtNames.Spark, 64, 64, (p, w, h) =>
        {
            p.Circle(32, 32, 22, Painter.Radial(32, 32, 22, Palette.White(0.55f), Palette.White(0)));
            using var s = Shapes.Sparkle(32, 32, 29, 0.12f);
            p.Path(s, SKColors.White);
        }));
        defs.Add(new SpriteDef(ArtNames.Glow, 256, 256, (p, w, h) =>
            p.Circle(128, 128, 127, Painter.Radial(128, 128, 127, [Palette.White(0.95f), Palette.White(0.45f), Palette.White(0.12f), Palette.White(0)], [0f, 0.25f, 0.6f, 1f]))));
        defs.Add(new SpriteDef(ArtNames.Rays, 512, 512, (p, w, h) => Rays(p, 256, 256, 255, 14, SKColors.White)));
        defs.Add(new SpriteDef(ArtNames.FlowLight, 128, 128, (p, w, h) =>
            p.Rect(new SKRect(0, 0, w, h), Painter.Linear(new SKPoint(0, 0), new SKPoint(w, h),
                [Palette.White(0), Palette.White(0), Palette.White(0.85f), Palette.White(0), Palette.White(0)], [0f, 0.35f, 0.5f, 0.65f, 1f]))));
        defs.Add(new SpriteDef(ArtNames.EffectSheet, ArtNames.EffectSheetFrames * ArtNames.EffectSheetFrameSize, ArtNames.EffectSheetFrameSize,
            (p, w, h) => Sheet(p)));
    }

    /// <summary>Soft wedges fanning out from the centre, fading towards the rim.</summary>
    public static void Rays(Painter p, float cx, float cy, float r, int count, SKColor c)
    {
        using var rays = new SKPath();
        // Half a wedge's angle. With 14 rays a slot is 25.7 degrees and half is about 5.8, so
        // light fills 45% of the circle.
        float half = 180f / count * 0.45f;
        var oval = new SKRect(cx - r, cy - r, cx + r, cy + r);
        for (int i = 0; i < count; i++)
        {
            float a = i * 360f / count - 90;
            rays.MoveTo(cx, cy);
            // Without a forced move, the arc is joined to the centre by a line, and Close then
            // completes the wedge.
            rays.ArcTo(oval, a - half, 2 * half, false);
            rays.Close();
        }
        p.Path(rays, Painter.Radial(cx, cy, r, [c.WithAlpha(200), c.WithAlpha(90), c.WithAlpha(0)], [0f, 0.45f, 1f]));
    }

    /// <summary>Two frames per block colour: a glossy shard and a twinkle; the last two frames are white.</summary>
    private static void Sheet(Painter p)
    {
        const int s = ArtNames.EffectSheetFrameSize;
        for (int f = 0; f < ArtNames.EffectSheetFrames; f++)
        {
            // Frames 0 and 1 give colour 1, 12 and 13 give 7; from 14 on the id passes 7 and white
            // is used instead of a palette lookup.
            int colourId = f / 2 + 1;
            var c = colourId <= 7 ? Palette.Blocks[colourId] : SKColors.White;
            float ox = f * s;
            p.Canvas.Save();
            p.Canvas.Translate(ox, 0);
            if ((f & 1) == 0)
            {
                // A small copy of a block, inset so neighbouring frames never touch.
                p.Canvas.Translate(10, 10);
                // Scaling comes after the translation so that the inset stays 10 frame pixels; the
                // 128 pixel block shrinks to 44.
                p.Canvas.Scale(44f / BlockArt.BlockPx);
                BlockArt.Block(p, c, false);
            }
            else
            {
                var light = Palette.Lighten(c, 0.25f);
                p.Circle(32, 32, 24, Painter.Radial(32, 32, 24, light.WithAlpha(170), light.WithAlpha(0)));
                using var sp = Shapes.Sparkle(32, 32, 26, 0.14f);
                p.Path(sp, Painter.Radial(32, 32, 26, SKColors.White, light));
            }
            p.Canvas.Restore();
        }
    }
}
