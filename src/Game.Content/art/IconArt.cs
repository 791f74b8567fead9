/*
 * Registers the object icons with Add, which pairs a sprite name and pixel size with a lambda that
 * draws the icon on a shared Painter. Nothing is drawn during registration; a lambda does its work
 * when it is invoked with a painter whose Canvas is set. Most routines use coordinates fixed for
 * one sprite size, while Coin, Star, Trophy, Heart and RoundBadge take a position and size so that
 * they can be reused, as Bag reuses Coin. The routines paint back to front: soft shadow, body,
 * details, then white highlights, so reordering calls changes what is covered. Canvas changes are
 * bracketed by Save and Restore, because the next shape draws on the same canvas.
 */
using SkiaSharp;

namespace Game.Content;

/// <summary>The coloured object icons: coins, props, stars, trophies, the tab icons and the small badges.</summary>
internal static class IconArt
{
    /// <summary>
    /// Shared so that the shadows match in strength from icon to icon; Finger is the exception and
    /// passes a darker black of its own.
    /// </summary>
    private static readonly SKColor ObjectShadow = Palette.Black(0.32f);

    /// <summary>
    /// Most lambdas ignore w and h and pass literal positions instead, so changing a sprite's size
    /// here also means changing the numbers passed to, or written inside, its drawing routine.
    /// </summary>
    public static void Add(List<SpriteDef> defs)
    {
        // The coin sits slightly up and left of the middle to leave room for its shadow. Here its
        // lower edge is at 46 + 40 = 86 and the shadow's at 90, which leaves 6 pixels for the blur
        // before the sprite ends at 96.
        defs.Add(new SpriteDef("icon_007", 96, 96, (p, w, h) => Coin(p, 47, 46, 40)));
        defs.Add(new SpriteDef(ArtNames.Coin, 128, 128, (p, w, h) => Coin(p, 63, 61, 54)));
        defs.Add(new SpriteDef("icon_props_004", 144, 144, (p, w, h) => CoinPile(p)));
        defs.Add(new SpriteDef("icon_props_001", 144, 144, (p, w, h) => Rotation(p)));
        defs.Add(new SpriteDef("icon_props_002", 144, 144, (p, w, h) => Bomb(p, 64, 86, 44, false)));
        defs.Add(new SpriteDef("icon_props_003", 144, 144, (p, w, h) => Bomb(p, 62, 88, 50, true)));
        defs.Add(new SpriteDef("icon_018", 56, 56, (p, w, h) => Star(p, 28, 29, 25)));
        defs.Add(new SpriteDef(ArtNames.Star, 128, 128, (p, w, h) => Star(p, 64, 66, 56)));
        defs.Add(new SpriteDef(ArtNames.StarEmpty, 128, 128, (p, w, h) => EmptyStar(p, 64, 66, 56)));
        defs.Add(new SpriteDef(ArtNames.Trophy, 128, 128, (p, w, h) => Trophy(p, 64, 0, 1f)));
        defs.Add(new SpriteDef(ArtNames.Lock, 112, 112, (p, w, h) => Lock(p)));
        defs.Add(new SpriteDef(ArtNames.Check, 96, 96, (p, w, h) => Check(p, w)));
        defs.Add(new SpriteDef(ArtNames.Close, 96, 96, (p, w, h) => Close(p, w)));
        defs.Add(new SpriteDef(ArtNames.Plus, 80, 80, (p, w, h) => Plus(p, w)));
        defs.Add(new SpriteDef(ArtNames.Heart, 112, 112, (p, w, h) => Heart(p, 56, 58, 44)));
        defs.Add(new SpriteDef(ArtNames.Gift, 128, 128, (p, w, h) => Gift(p)));
        // The tab icon is the same trophy at 95 percent, moved 2 down. The plinth's bottom at 116
        // lands on 66 + 0.95 * 52 = 115.4.
        defs.Add(new SpriteDef(ArtNames.TabAchieve, 128, 128, (p, w, h) => Trophy(p, 64, 2, 0.95f)));
        defs.Add(new SpriteDef(ArtNames.TabShop, 128, 128, (p, w, h) => Bag(p)));
        defs.Add(new SpriteDef(ArtNames.TabHome, 128, 128, (p, w, h) => House(p)));
        defs.Add(new SpriteDef(ArtNames.TabSpin, 128, 128, (p, w, h) => MiniWheel(p)));
        defs.Add(new SpriteDef(ArtNames.TabSetting, 128, 128, (p, w, h) => ColourGear(p)));
        for (int i = 0; i < 5; i++)
        {
            // A lambda captures the loop variable itself, not its value, so using i directly would
            // make all five sprites see 5 and draw the default face. The copy gives each lambda
            // its own mood; the name is built at once and may use i.
            int mood = i;
            defs.Add(new SpriteDef("icon_02" + i, 128, 128, (p, w, h) => Face(p, mood)));
        }
        defs.Add(new SpriteDef(ArtNames.Finger, 128, 160, (p, w, h) => Finger(p)));
        defs.Add(new SpriteDef(ArtNames.Clock, 96, 96, (p, w, h) => ClockFace(p)));
        defs.Add(new SpriteDef(ArtNames.ClockPointer, 96, 96, (p, w, h) => ClockPointer(p)));
    }

    /// <summary>
    /// All measures but the shadow blur and offset and the 2-wide rim line are fractions of r, so
    /// the same routine serves the large sprite (54) and the coin on the bag (20).
    /// </summary>
    public static void Coin(Painter p, float cx, float cy, float r)
    {
        p.ShadowCircle(cx, cy, r, 3, ObjectShadow);
        p.Circle(cx, cy, r, Painter.Diagonal(new SKRect(cx - r, cy - r, cx + r, cy + r), Palette.GoldLight, Palette.GoldDark));
        p.StrokeCircle(cx, cy, r - 1, 2, Palette.Alpha(new SKColor(0xB0, 0x58, 0x08), 0.8f));
        // The inner disc runs from dark at the top to light at the bottom, against the lighting of
        // the rim, which makes it look sunk into the coin. With r = 40 it has a radius of 30.4,
        // leaving a rim of 9.6.
        float ir = r * 0.76f;
        p.Circle(cx, cy, ir, Painter.Vertical(cy - ir, cy + ir, new SKColor(0xF0, 0x9A, 0x12), new SKColor(0xFF, 0xD2, 0x44)));
        using (var star = Shapes.Star(cx, cy + r * 0.02f, r * 0.46f, r * 0.22f, 5))
        {
            // The outline goes down before the fill. A stroke is centred on the path, so the fill
            // hides its inner half and only r * 0.04 shows around the star.
            p.StrokePath(star, r * 0.08f, Palette.Alpha(new SKColor(0xC0, 0x68, 0x08), 0.9f));
            p.Path(star, Painter.Vertical(cy - r * 0.46f, cy + r * 0.4f, new SKColor(0xFF, 0xF4, 0xB8), Palette.Gold));
        }
        // Angles run clockwise from the right-hand side, so 195 to 250 degrees is the upper left
        // of the rim, where the light falls.
        p.Arc(new SKRect(cx - r * 0.88f, cy - r * 0.88f, cx + r * 0.88f, cy + r * 0.88f), 195, 55, r * 0.1f, Palette.White(0.85f));
    }

    /// <summary>
    /// The front coin is drawn last. The lower two are 48 apart with radii of 34, so the right one
    /// overlaps the left, and the upper one then covers the tops of both.
    /// </summary>
    private static void CoinPile(Painter p)
    {
        Coin(p, 48, 90, 34);
        Coin(p, 96, 92, 34);
        Coin(p, 72, 56, 36);
    }

    /// <summary>
    /// Two 120-degree arcs, half a turn apart, each end in an arrow head. The first runs from 200
    /// to 320 and the second from 20 to 140, so a gap of 60 degrees stays free between one arc's
    /// end and the next one's start for the head.
    /// </summary>
    private static void Rotation(Painter p)
    {
        const float cx = 72, cy = 72, r = 44, width = 22;
        var lit = new SKColor(0x8A, 0xE6, 0xFF);
        var dark = new SKColor(0x1E, 0x7C, 0xE8);
        for (int k = 0; k < 2; k++)
        {
            float start = k == 0 ? 200 : 20;
            using var arc = new SKPath();
            arc.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), start, 120);
            using var tip = Shapes.ArcArrowHead(cx, cy, r, start + 120, 26);
            // BlurredStroke has no offset of its own, unlike ShadowPath, so the canvas is moved by
            // the standard shadow distance for this one call.
            p.Canvas.Save();
            p.Canvas.Translate(Painter.ShadowDx, Painter.ShadowDy);
            p.BlurredStroke(arc, width, 3, ObjectShadow);
            p.Canvas.Restore();
            p.ShadowPath(tip, 3, ObjectShadow);
            var shader = Painter.Diagonal(new SKRect(cx - r, cy - r, cx + r, cy + r), lit, dark);
            p.StrokePath(arc, width, shader);
            // The arrow head needs a second, identical gradient because StrokePath has already
            // disposed the first. Both use the box of the whole circle, so the colours run on from
            // the arc into the head.
            p.Path(tip, Painter.Diagonal(new SKRect(cx - r, cy - r, cx + r, cy + r), lit, dark));
            using var inner = new SKPath();
            // The highlight lies 5 inside the arc's centre line, at radius 39, and covers 95
            // degrees from start + 8. It therefore stops 17 degrees short of the arc's end and
            // stays clear of most of the head.
            inner.AddArc(new SKRect(cx - r + 5, cy - r + 5, cx + r - 5, cy + r - 5), start + 8, 95);
            p.StrokePath(inner, 4, Palette.White(0.6f));
        }
    }

    /// <summary>
    /// The big variant differs in its red colours, a larger spark and the grid on the body. The
    /// cap, fuse and their offsets have fixed sizes that do not follow r, so a very different
    /// radius would put them out of proportion.
    /// </summary>
    private static void Bomb(Painter p, float cx, float cy, float r, bool big)
    {
        SKColor lit, mid, shaded;
        if (big)
        {
            lit = new SKColor(0xFF, 0x9A, 0x9A);
            mid = new SKColor(0xEE, 0x3A, 0x50);
            shaded = new SKColor(0x78, 0x10, 0x30);
        }
        else
        {
            lit = new SKColor(0x7A, 0x86, 0xC0);
            mid = new SKColor(0x34, 0x3C, 0x70);
            shaded = new SKColor(0x12, 0x15, 0x34);
        }
        p.ShadowCircle(cx, cy, r, 3, ObjectShadow);
        // Fuse cap and fuse, towards the top right.
        float capX = cx + r * 0.58f, capY = cy - r * 0.62f;
        // The cap's anchor is about 0.85 r from the centre, inside the body, and the body is
        // painted later to hide the cap's lower part. The rotation is undone before the fuse is
        // drawn, so the fuse points are plain sprite coordinates.
        p.Canvas.Save();
        p.Canvas.RotateDegrees(42, capX, capY);
        p.RoundRect(new SKRect(capX - 11, capY - 10, capX + 11, capY + 8), 4,
            Painter.Vertical(capY - 10, capY + 8, new SKColor(0xE4, 0xE8, 0xF4), new SKColor(0x8C, 0x94, 0xB0)));
        p.Canvas.Restore();
        using (var fuse = new SKPath())
        {
            fuse.MoveTo(capX + 4, capY - 6);
            fuse.CubicTo(capX + 12, capY - 18, capX + 22, capY - 16, capX + 24, capY - 26);
            p.StrokePath(fuse, 6, new SKColor(0x9A, 0x62, 0x30));
        }
        // The spark is centred one unit above the fuse's end, to cover its round tip. For the big
        // bomb the anchor is (91, 57), so the spark is at (115, 30) and its radius of 22 reaches x
        // = 137 and y = 8, inside the 144 square.
        float sx = capX + 24, sy = capY - 27;
        using (var spark = Shapes.Star(sx, sy, big ? 22 : 17, big ? 9 : 7, 8, 10))
            p.Path(spark, Painter.Radial(sx, sy, big ? 22 : 17, [Palette.White(1), new SKColor(0xFF, 0xE0, 0x4A), new SKColor(0xFF, 0x7A, 0x1A)], [0f, 0.45f, 1f]));
        p.Circle(sx, sy, 5, SKColors.White);
        // The body must follow the cap and precede the gloss. With r = 44 at (64, 86) the sphere's
        // bright spot is centred near (48.6, 68.4), and the two white shapes below are placed
        // towards that upper left side.
        p.Circle(cx, cy, r, Painter.Sphere(cx, cy, r, lit, mid, shaded));
        p.Oval(new SKRect(cx - r * 0.62f, cy - r * 0.7f, cx - r * 0.12f, cy - r * 0.34f), Palette.White(0.55f));
        p.Circle(cx - r * 0.02f, cy - r * 0.6f, r * 0.06f, Palette.White(0.6f));
        if (big)
        {
            // The blast area, as a little three-by-three grid on the body.
            float s = r * 0.22f, g = r * 0.05f, x0 = cx - 1.5f * s - g + r * 0.08f, y0 = cy - 1.5f * s - g + r * 0.14f;
            // Cells are s wide with a gap g, so the grid is 3s + 2g across and starts half of that
            // before its centre. With r = 50, s is 11 and g is 2.5: 38 across, from x = 47 to 85
            // and y = 76 to 114, slightly right of and below the body's middle.
            for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                    p.RoundRect(SKRect.Create(x0 + i * (s + g), y0 + j * (s + g), s, s), 3, Palette.White(0.78f));
        }
    }

    /// <summary>
    /// The blur and the downward offset scale with r, so the 56-pixel star does not get the heavy
    /// shadow of the large one. The wide outline makes a tip reach 1.1 r: with r = 25 that is 27.5
    /// around (28, 29), just inside the sprite.
    /// </summary>
    public static void Star(Painter p, float cx, float cy, float r)
    {
        using var star = Shapes.Star(cx, cy, r, r * 0.52f, 5);
        p.ShadowPath(star, r * 0.06f, ObjectShadow, 0.8f, r * 0.07f);
        p.StrokePath(star, r * 0.2f, new SKColor(0xE0, 0x78, 0x10));
        var face = Painter.Vertical(cy - r, cy + r * 0.8f, [new SKColor(0xFF, 0xF2, 0x9C), Palette.Gold, new SKColor(0xFF, 0xA8, 0x1E)], [0f, 0.5f, 1f]);
        p.Path(star, face);
        // A narrow stroke in the face colours fattens the star and rounds its corners. With r = 56
        // the orange stroke reaches 5.6 outside the path and this one 2.24, leaving an orange rim
        // of about 3.4. The gradient is built again because Path disposed the one in face.
        p.StrokePath(star, r * 0.08f, Painter.Vertical(cy - r, cy + r * 0.8f, [new SKColor(0xFF, 0xF2, 0x9C), Palette.Gold, new SKColor(0xFF, 0xA8, 0x1E)], [0f, 0.5f, 1f]));
        p.Canvas.Save();
        // The pivot is almost exactly the oval's own centre, so the highlight tilts in place
        // instead of swinging across the star.
        p.Canvas.RotateDegrees(-35, cx - r * 0.3f, cy - r * 0.22f);
        p.Oval(new SKRect(cx - r * 0.46f, cy - r * 0.32f, cx - r * 0.14f, cy - r * 0.14f), Palette.White(0.75f));
        p.Canvas.Restore();
    }

    /// <summary>
    /// Uses the same radii and outline width as Star, and Add passes both the same centre and
    /// radius, so swapping one large sprite for the other does not move the silhouette. Keep the
    /// two in step when changing either.
    /// </summary>
    private static void EmptyStar(Painter p, float cx, float cy, float r)
    {
        using var star = Shapes.Star(cx, cy, r, r * 0.52f, 5);
        p.StrokePath(star, r * 0.2f, new SKColor(0x9C, 0xA8, 0xD8));
        p.Path(star, Painter.Vertical(cy - r, cy + r, new SKColor(0x5A, 0x68, 0xB0), new SKColor(0x3A, 0x46, 0x8C)));
    }

    /// <summary>A gold cup on a dark plinth; <paramref name="top"/> shifts it down, <paramref name="scale"/> shrinks it.</summary>
    public static void Trophy(Painter p, float cx, float top, float scale)
    {
        // The calls apply to a point in reverse order: it is moved so that (64, 64) becomes the
        // origin, scaled, then moved to (cx, 64 + top). The cup can thus be written in fixed
        // 128-unit coordinates and shrinks about its middle; with cx 64, top 0 and scale 1 nothing
        // moves.
        p.Canvas.Save();
        p.Canvas.Translate(cx, 64 + top);
        p.Canvas.Scale(scale);
        p.Canvas.Translate(-64, -64);
        var gold = Painter.Horizontal(22, 106, Palette.GoldLight, Palette.GoldDark);
        using (var handles = new SKPath())
        {
            // The left arc runs from the bottom over the left side to the top, the right one from
            // the top over the right side to the bottom. Both are stroked before the cup, which
            // hides their inner ends.
            handles.AddArc(new SKRect(14, 24, 50, 62), 90, 180);
            handles.AddArc(new SKRect(78, 24, 114, 62), 270, 180);
            p.StrokePath(handles, 9, new SKColor(0xE8, 0x96, 0x14));
        }
        using var cup = new SKPath();
        // The outline is mirrored about x = 64: 28 pairs with 100 and 42 with 86. Change points in
        // pairs to keep the cup symmetrical.
        cup.MoveTo(28, 18);
        cup.LineTo(100, 18);
        cup.CubicTo(100, 60, 86, 76, 64, 80);
        cup.CubicTo(42, 76, 28, 60, 28, 18);
        cup.Close();
        p.ShadowPath(cup, 3, ObjectShadow);
        // The stem overlaps its neighbours so that no seam shows: the plinth covers its foot from
        // 94 to 96, and the cup, filled later, covers its top between 76 and 80.
        p.RoundRect(new SKRect(56, 76, 72, 96), 3, new SKColor(0xE8, 0x96, 0x14));
        p.RoundRect(new SKRect(36, 94, 92, 116), 8, Painter.Vertical(94, 116, new SKColor(0x5E, 0x6C, 0xC8), new SKColor(0x2C, 0x34, 0x7C)));
        p.RoundRect(new SKRect(48, 100, 80, 108), 3, Palette.Alpha(Palette.GoldLight, 0.9f));
        p.Path(cup, gold);
        // Both ovals are centred on y = 18, the cup's top edge. The lighter one forms the lip and
        // the darker one inside it the opening.
        p.Oval(new SKRect(28, 12, 100, 24), new SKColor(0xFF, 0xE6, 0x80));
        p.Oval(new SKRect(33, 14, 95, 22), new SKColor(0xE0, 0x8A, 0x10));
        using (var star = Shapes.Star(64, 46, 14, 6.5f, 5))
            p.Path(star, Palette.White(0.9f));
        p.RoundRect(new SKRect(36, 26, 44, 58), 4, Palette.White(0.45f));
        p.Canvas.Restore();
    }

    private static void Lock(Painter p)
    {
        // The shackle comes first so that the body, whose top is at 50, hides its legs ending at
        // 56. The arc starts at (34, 40), exactly where the left leg stops, and passing false
        // keeps it joined in one contour.
        using (var shackle = new SKPath())
        {
            shackle.MoveTo(34, 56);
            shackle.LineTo(34, 40);
            shackle.ArcTo(new SKRect(34, 18, 78, 62), 180, 180, false);
            shackle.LineTo(78, 56);
            p.StrokePath(shackle, 12, Painter.Horizontal(28, 84, new SKColor(0xF0, 0xF3, 0xFA), Palette.SilverDark));
        }
        var body = new SKRect(22, 50, 90, 102);
        p.ShadowRoundRect(body, 14, 3, ObjectShadow);
        p.RoundRect(body, 14, Painter.Diagonal(body, Palette.GoldLight, Palette.GoldDark));
        // The line is inset by 4 and its corner radius drops from 14 to 10, which keeps the two
        // sets of corners concentric.
        p.StrokeRoundRect(new SKRect(body.Left + 4, body.Top + 4, body.Right - 4, body.Bottom - 4), 10, 2, Palette.White(0.5f));
        p.Circle(56, 70, 8, Palette.Ink);
        p.RoundRect(new SKRect(52.5f, 72, 59.5f, 88), 3, Palette.Ink);
    }

    /// <summary>A glossy round badge in the given button colours.</summary>
    public static void RoundBadge(Painter p, float cx, float cy, float r, SKColor[] c)
    {
        // The array needs at least two colours here, used as top and bottom of the disc. The white
        // disc below shows as a ring 4.5 wide, so r must be larger than that.
        p.ShadowCircle(cx, cy, r, 3, ObjectShadow);
        p.Circle(cx, cy, r, SKColors.White);
        p.Circle(cx, cy, r - 4.5f, Painter.Vertical(cy - r, cy + r, c[0], c[1]));
        p.Oval(new SKRect(cx - r * 0.62f, cy - r * 0.78f, cx + r * 0.62f, cy - r * 0.05f), Painter.Vertical(cy - r * 0.78f, cy - r * 0.05f, Palette.White(0.5f), Palette.White(0.04f)));
    }

    /// <summary>
    /// The centre is one unit up and left of the middle to leave space for the shadow: s = 96 gives
    /// c = 47 and a radius of 43, so the badge spans 4 to 90. The tick's offsets are fixed and do
    /// not grow with s.
    /// </summary>
    private static void Check(Painter p, float s)
    {
        float c = s / 2 - 1;
        RoundBadge(p, c, c, c - 4, Palette.GreenButton);
        using var tick = new SKPath();
        tick.MoveTo(c - 17, c + 1);
        tick.LineTo(c - 5, c + 13);
        tick.LineTo(c + 18, c - 12);
        p.Canvas.Save();
        // A translucent dark copy 2 units lower goes under the white tick, giving it a thickness
        // of its own on the badge.
        p.Canvas.Translate(0, 2);
        p.StrokePath(tick, 11, Palette.Alpha(Palette.GreenButton[2], 0.6f));
        p.Canvas.Restore();
        p.StrokePath(tick, 11, SKColors.White);
    }

    private static void Close(Painter p, float s)
    {
        float c = s / 2 - 1;
        RoundBadge(p, c, c, c - 4, Palette.RedButton);
        const float k = 14;
        // Both dark strokes are drawn before either white one. Drawn pair by pair, the second dark
        // stroke would cut across the first white one where they cross.
        p.Line(c - k, c - k + 2, c + k, c + k + 2, 11, Palette.Alpha(Palette.RedButton[2], 0.6f));
        p.Line(c + k, c - k + 2, c - k, c + k + 2, 11, Palette.Alpha(Palette.RedButton[2], 0.6f));
        p.Line(c - k, c - k, c + k, c + k, 11, SKColors.White);
        p.Line(c + k, c - k, c - k, c + k, 11, SKColors.White);
    }

    /// <summary>
    /// With s = 80 the centre is 39 and the badge radius 35. The bars have fixed lengths of 26 plus
    /// round caps of 5 at each end.
    /// </summary>
    private static void Plus(Painter p, float s)
    {
        float c = s / 2 - 1;
        RoundBadge(p, c, c, c - 4, Palette.GreenButton);
        p.Line(c - 13, c, c + 13, c, 10, SKColors.White);
        p.Line(c, c - 13, c, c + 13, 10, SKColors.White);
    }

    /// <summary>
    /// Here s also sets half the side of the gradient's box. The highlight is turned about a point
    /// near its own centre, so it stays on the upper left lobe.
    /// </summary>
    public static void Heart(Painter p, float cx, float cy, float s)
    {
        using var heart = Shapes.Heart(cx, cy, s);
        p.ShadowPath(heart, 3, ObjectShadow);
        p.Path(heart, Painter.Diagonal(new SKRect(cx - s, cy - s, cx + s, cy + s), new SKColor(0xFF, 0x8C, 0xA0), new SKColor(0xD8, 0x1E, 0x4A)));
        p.Canvas.Save();
        p.Canvas.RotateDegrees(-40, cx - s * 0.5f, cy - s * 0.4f);
        p.Oval(new SKRect(cx - s * 0.72f, cy - s * 0.52f, cx - s * 0.28f, cy - s * 0.3f), Palette.White(0.7f));
        p.Canvas.Restore();
    }

    private static void Gift(Painter p)
    {
        // The lid sticks out 6 on either side of the box and overlaps it from 56 to 60, so no gap
        // can show between them.
        var box = new SKRect(22, 56, 106, 114);
        var lid = new SKRect(16, 40, 112, 60);
        p.ShadowRoundRect(box, 10, 3, ObjectShadow);
        p.RoundRect(box, 10, Painter.Diagonal(box, new SKColor(0xFF, 0x7A, 0x9A), new SKColor(0xC8, 0x24, 0x54)));
        p.RoundRect(lid, 8, Painter.Diagonal(lid, new SKColor(0xFF, 0x9A, 0xB2), new SKColor(0xE0, 0x3A, 0x66)));
        // One gradient spans 40 to 114, the full height of lid and box, so the ribbon's shading
        // runs over the joint without a break. The knot is drawn after the bow and hides the
        // ribbon's upper edge.
        var ribbon = Painter.Vertical(40, 114, Palette.GoldLight, Palette.GoldDark);
        p.Rect(new SKRect(56, 40, 72, 114), ribbon);
        using (var bow = new SKPath())
        {
            bow.AddOval(new SKRect(34, 18, 64, 44));
            bow.AddOval(new SKRect(64, 18, 94, 44));
            p.StrokePath(bow, 9, new SKColor(0xF4, 0xB0, 0x20));
        }
        p.Circle(64, 40, 9, Palette.Gold);
        p.RoundRect(new SKRect(22, 44, 50, 50), 3, Palette.White(0.45f));
    }

    private static void Bag(Painter p)
    {
        // The handle's ends lie at y = 40 and their round caps reach 44. Drawing the bag, whose
        // top is at 42, afterwards tucks them behind it.
        using (var handle = new SKPath())
        {
            handle.AddArc(new SKRect(40, 16, 88, 64), 180, 180);
            p.StrokePath(handle, 8, new SKColor(0xC0, 0x3A, 0x78));
        }
        using var bag = new SKPath();
        bag.MoveTo(28, 42);
        bag.LineTo(100, 42);
        bag.LineTo(108, 104);
        bag.QuadTo(109, 114, 98, 114);
        bag.LineTo(30, 114);
        bag.QuadTo(19, 114, 20, 104);
        bag.Close();
        p.ShadowPath(bag, 3, ObjectShadow);
        p.Path(bag, Painter.Diagonal(new SKRect(20, 42, 108, 114), new SKColor(0xFF, 0x9C, 0xC8), new SKColor(0xD8, 0x3A, 0x8C)));
        p.Rect(new SKRect(22, 42, 106, 52), Palette.White(0.25f));
        Coin(p, 64, 82, 20);
        p.Circle(42, 52, 4, new SKColor(0x8A, 0x1E, 0x52));
        p.Circle(86, 52, 4, new SKColor(0x8A, 0x1E, 0x52));
    }

    private static void House(Painter p)
    {
        var wall = new SKRect(30, 56, 98, 114);
        p.ShadowRoundRect(wall, 8, 3, ObjectShadow);
        p.RoundRect(wall, 8, Painter.Vertical(56, 114, Palette.Cream, new SKColor(0xF2, 0xD9, 0xB0)));
        // The roof follows the wall so that its shadow falls on the wall, and its base at 60 hides
        // the wall's top edge at 56. Of the 10-wide outline, the 5 outside the triangle stay
        // visible once the fill is on.
        using (var roof = Shapes.Polygon(new SKPoint(64, 14), new SKPoint(114, 60), new SKPoint(14, 60)))
        {
            p.ShadowPath(roof, 3, ObjectShadow);
            p.StrokePath(roof, 10, new SKColor(0xC8, 0x2A, 0x44));
            p.Path(roof, Painter.Vertical(14, 60, new SKColor(0xFF, 0x7A, 0x82), new SKColor(0xE8, 0x3A, 0x52)));
        }
        p.RoundRect(new SKRect(54, 78, 74, 114), 6, Painter.Vertical(78, 114, new SKColor(0x4E, 0x9C, 0xFF), new SKColor(0x2A, 0x5E, 0xD8)));
        p.Circle(69, 97, 2, Palette.GoldLight);
        p.RoundRect(new SKRect(36, 66, 50, 80), 3, new SKColor(0x8A, 0xD8, 0xFF));
        p.RoundRect(new SKRect(78, 66, 92, 80), 3, new SKColor(0x8A, 0xD8, 0xFF));
        using var shine = new SKPath();
        // This line runs almost parallel to the roof's left slope, about 8 units below it; move it
        // along if the roof's corners change.
        shine.MoveTo(34, 50);
        shine.LineTo(62, 24);
        p.StrokePath(shine, 4, Palette.White(0.55f));
    }

    private static void MiniWheel(Painter p)
    {
        const float cx = 64, cy = 66, r = 50;
        p.ShadowCircle(cx, cy, r, 3, ObjectShadow);
        p.Circle(cx, cy, r, Painter.Vertical(cy - r, cy + r, Palette.GoldLight, Palette.GoldDark));
        // The sectors stop 7 short of the gold disc, which leaves a rim. The hub must follow them
        // to cover the point where they meet.
        WheelArt.Sectors(p, cx, cy, r - 7, ArtNames.WheelSectors);
        p.Circle(cx, cy, 11, Painter.Sphere(cx, cy, 11, SKColors.White, Palette.Gold, Palette.GoldDark));
        // The tip is at y = 28 while the wheel's top edge is at 16, so the pointer crosses the rim
        // and reaches 5 into the sectors. It is drawn last to lie on top.
        using var pointer = Shapes.Polygon(new SKPoint(cx - 10, 8), new SKPoint(cx + 10, 8), new SKPoint(cx, 28));
        p.StrokePath(pointer, 5, SKColors.White);
        p.Path(pointer, new SKColor(0xF0, 0x3E, 0x55));
    }

    private static void ColourGear(Painter p)
    {
        using var gear = Shapes.Gear(64, 64, 54, 42, 8, 17);
        p.ShadowPath(gear, 3, ObjectShadow);
        p.Path(gear, Painter.Diagonal(new SKRect(10, 10, 118, 118), new SKColor(0xC8, 0xD6, 0xFF), new SKColor(0x5A, 0x6E, 0xC8)));
        p.StrokeCircle(64, 64, 29, 5, Palette.White(0.45f));
    }

    /// <summary>Rating faces from cross (0) to delighted (4).</summary>
    private static void Face(Painter p, int mood)
    {
        // The cases share the head and draw only the features. Mood 0 also gets a redder skin, and
        // a value outside 0 to 3 falls into the default, delighted face.
        const float cx = 64, cy = 64, r = 54;
        p.ShadowCircle(cx, cy, r, 3, ObjectShadow);
        var lit = new SKColor(0xFF, 0xF0, 0x8A);
        var mid = mood == 0 ? new SKColor(0xFF, 0xA8, 0x4A) : new SKColor(0xFF, 0xCC, 0x3A);
        var shaded = mood == 0 ? new SKColor(0xE0, 0x5A, 0x24) : new SKColor(0xF0, 0x90, 0x14);
        p.Circle(cx, cy, r, Painter.Sphere(cx, cy, r, lit, mid, shaded));
        p.Oval(new SKRect(cx - 34, cy - 46, cx + 4, cy - 26), Palette.White(0.5f));
        var ink = new SKColor(0x5A, 0x30, 0x14);
        switch (mood)
        {
            case 0:
                // The brows drop towards the nose, from 18 above the centre to 10. The mouth arc
                // runs from 200 to 340 degrees over the top of its oval, so its ends hang down.
                p.Line(cx - 30, cy - 18, cx - 12, cy - 10, 6, ink);
                p.Line(cx + 30, cy - 18, cx + 12, cy - 10, 6, ink);
                p.Circle(cx - 19, cy + 2, 6, ink);
                p.Circle(cx + 19, cy + 2, 6, ink);
                p.Arc(new SKRect(cx - 20, cy + 20, cx + 20, cy + 44), 200, 140, 6, ink);
                break;
            case 1:
                p.Circle(cx - 19, cy - 4, 7, ink);
                p.Circle(cx + 19, cy - 4, 7, ink);
                p.Arc(new SKRect(cx - 18, cy + 20, cx + 18, cy + 40), 205, 130, 6, ink);
                p.Oval(new SKRect(cx - 31, cy + 6, cx - 21, cy + 22), new SKColor(0x5A, 0xC8, 0xFF));
                break;
            case 2:
                p.Circle(cx - 19, cy - 6, 7, ink);
                p.Circle(cx + 19, cy - 6, 7, ink);
                p.Line(cx - 16, cy + 26, cx + 16, cy + 26, 6, ink);
                break;
            case 3:
                p.Arc(new SKRect(cx - 28, cy - 14, cx - 10, cy + 2), 200, 140, 6, ink);
                p.Arc(new SKRect(cx + 10, cy - 14, cx + 28, cy + 2), 200, 140, 6, ink);
                // Starting at 20 and sweeping 140 degrees passes through the bottom of the oval,
                // which turns the mouth up; the eyes use the upper half to look like closed,
                // smiling lids.
                p.Arc(new SKRect(cx - 24, cy + 2, cx + 24, cy + 34), 20, 140, 6, ink);
                p.Oval(new SKRect(cx - 40, cy + 6, cx - 24, cy + 16), Palette.Alpha(new SKColor(0xFF, 0x6A, 0x7A), 0.5f));
                p.Oval(new SKRect(cx + 24, cy + 6, cx + 40, cy + 16), Palette.Alpha(new SKColor(0xFF, 0x6A, 0x7A), 0.5f));
                break;
            default:
                using (var mouth = new SKPath())
                {
                    // The mouth is a closed, filled shape with a nearly flat upper edge. The
                    // tongue goes on after it and stays within its depth, ending at 42 above the
                    // lower edge at 44.
                    mouth.MoveTo(cx - 28, cy + 12);
                    mouth.QuadTo(cx, cy + 14, cx + 28, cy + 12);
                    mouth.QuadTo(cx + 24, cy + 44, cx, cy + 44);
                    mouth.QuadTo(cx - 24, cy + 44, cx - 28, cy + 12);
                    mouth.Close();
                    p.Path(mouth, ink);
                }
                p.Oval(new SKRect(cx - 12, cy + 30, cx + 12, cy + 42), new SKColor(0xFF, 0x6A, 0x7A));
                using (var h1 = Shapes.Heart(cx - 20, cy - 10, 12))
                    p.Path(h1, new SKColor(0xF0, 0x2E, 0x58));
                using (var h2 = Shapes.Heart(cx + 20, cy - 10, 12))
                    p.Path(h2, new SKColor(0xF0, 0x2E, 0x58));
                p.Circle(cx - 24, cy - 14, 3, Palette.White(0.8f));
                p.Circle(cx + 16, cy - 14, 3, Palette.White(0.8f));
                break;
        }
    }

    /// <summary>A pointing hand for the tutorial; the fingertip is at the top, a little left of centre.</summary>
    private static void Finger(Painter p)
    {
        // The hand is one path of overlapping rounded boxes. Stroking it first and filling it
        // afterwards covers the outlines inside the overlaps, so only the outer 5 units of ink
        // remain and the parts read as one shape.
        using var hand = new SKPath();
        hand.AddRoundRect(new SKRect(44, 10, 70, 96), 13, 13);
        hand.AddRoundRect(new SKRect(68, 56, 90, 100), 11, 11);
        hand.AddRoundRect(new SKRect(86, 62, 106, 104), 10, 10);
        hand.AddRoundRect(new SKRect(102, 70, 120, 108), 9, 9);
        hand.AddRoundRect(new SKRect(40, 78, 120, 150), 30, 30);
        using (var thumb = new SKPath())
        {
            thumb.AddRoundRect(new SKRect(16, 84, 42, 134), 13, 13);
            var rot = SKMatrix.CreateRotationDegrees(-32, 27, 110);
            thumb.Transform(rot);
            hand.AddPath(thumb);
        }
        // The shift puts the index finger at x = 48 to 74, with its tip at (61, 10). Anything that
        // aims with the fingertip depends on this and on the first box. The highlight line below
        // is added after the shift, so its x = 54 is already a sprite coordinate.
        hand.Transform(SKMatrix.CreateTranslation(4, 0));
        p.ShadowPath(hand, 4, Palette.Black(0.4f), 2, 6);
        p.StrokePath(hand, 10, Palette.Ink);
        p.Path(hand, Painter.Vertical(60, 150, SKColors.White, new SKColor(0xD6, 0xDF, 0xF8)));
        p.Line(54, 20, 54, 44, 4, new SKColor(0xC8, 0xD2, 0xF0));
    }

    private static void ClockFace(Painter p)
    {
        const float c = 47, r = 40;
        p.ShadowCircle(c, c, r, 3, ObjectShadow);
        p.Circle(c, c, r, Painter.Vertical(c - r, c + r, Palette.BlueButton[0], Palette.BlueButton[2]));
        p.Circle(c, c, r - 7, Painter.Vertical(c - r, c + r, SKColors.White, new SKColor(0xDC, 0xE6, 0xFF)));
        // Marks are 30 degrees apart, beginning at three o'clock. They start at radius 29 and run
        // inwards to 22 for every third one and to 25 for the rest: i = 0 goes from (76, 47) to
        // (69, 47).
        for (int i = 0; i < 12; i++)
        {
            double a = i * Math.PI / 6;
            float len = i % 3 == 0 ? 7 : 4;
            float x0 = c + (float)Math.Cos(a) * (r - 11), y0 = c + (float)Math.Sin(a) * (r - 11);
            float x1 = c + (float)Math.Cos(a) * (r - 11 - len), y1 = c + (float)Math.Sin(a) * (r - 11 - len);
            p.Line(x0, y0, x1, y1, i % 3 == 0 ? 3.5f : 2.5f, new SKColor(0x5A, 0x6C, 0xB8));
        }
        p.Arc(new SKRect(c - r + 3, c - r + 3, c + r - 3, c + r - 3), 200, 50, 3, Palette.White(0.6f));
    }

    /// <summary>The clock's hand, centred on the sprite so that it turns about the middle.</summary>
    private static void ClockPointer(Painter p)
    {
        // This must equal the centre in ClockFace, so that the hands sit on the middle of the dial
        // when the two sprites are laid over each other. The hub is drawn last to cover the joint
        // of the hands.
        const float c = 47;
        p.Line(c, c, c, c - 26, 5, new SKColor(0xF0, 0x3E, 0x55));
        p.Line(c, c, c + 15, c, 5, Palette.Ink);
        p.Circle(c, c, 5, Palette.Ink);
    }
}
