/*
 * Registers the interface sprites and paints them. Add only records a name, size, slice borders
 * and a drawing lambda for each; the painting happens later, when a definition's Draw is called
 * with a painter and the pixel size. Each painter stacks layers from back to front, typically a
 * base shape, an inner face, a gloss and a thin light rim, so the order of calls decides what
 * stays visible. Corner radii and slice borders are set in different places and must be changed
 * together.
 */
using SkiaSharp;

namespace Game.Content;

/// <summary>Buttons, panels, bars, switches, badges and the backgrounds. Sliced pieces keep every variation
/// inside their borders so they stretch cleanly.</summary>
internal static class UiArt
{
    // The corner family: blocks 26, buttons 40, panels 48 (inner 38).
    public const float ButtonRadius = 40;
    /// <summary>
    /// PopupPanel takes the radii of its rim and inner sheet from this value, and ShadowPanel uses
    /// it too, so the shadow's corners match the popup's.
    /// </summary>
    public const float PanelRadius = 48;
    /// <summary>
    /// Lip is the height in pixels of the dark edge left showing below a button's face.
    /// </summary>
    private const int ButtonW = 176, ButtonH = 128, Lip = 10;

    /// <summary>
    /// Appends to the caller's list without checking for duplicates, so a second call would add
    /// everything again. Opposite borders must add up to less than the sprite size, or no middle is
    /// left to stretch: the popup keeps 192 - 128 = 64 pixels each way.
    /// </summary>
    public static void Add(List<SpriteDef> defs)
    {
        AddButton(defs, ArtNames.ButtonGreen, Palette.GreenButton);
        AddButton(defs, ArtNames.ButtonBlue, Palette.BlueButton);
        AddButton(defs, ArtNames.ButtonOrange, Palette.OrangeButton);
        AddButton(defs, ArtNames.ButtonGrey, Palette.GreyButton);
        AddButton(defs, ArtNames.ButtonRed, Palette.RedButton);
        AddButton(defs, ArtNames.ButtonWhite, Palette.WhiteButton);

        defs.Add(new SpriteDef(ArtNames.PanelPopup, 192, 192, (p, w, h) => PopupPanel(p, w, h))
            { BorderLeft = 64, BorderRight = 64, BorderTop = 64, BorderBottom = 64 });
        defs.Add(new SpriteDef(ArtNames.PanelHeader, 192, 104, (p, w, h) => HeaderPanel(p, w, h))
            { BorderLeft = 52, BorderRight = 52, BorderTop = 44, BorderBottom = 52 });
        defs.Add(new SpriteDef(ArtNames.PanelDark, 128, 128, (p, w, h) => DarkPanel(p, w, h))
            { BorderLeft = 40, BorderRight = 40, BorderTop = 40, BorderBottom = 40 });
        defs.Add(new SpriteDef(ArtNames.PanelInner, 128, 128, (p, w, h) => InnerPanel(p, w, h))
            { BorderLeft = 40, BorderRight = 40, BorderTop = 40, BorderBottom = 40 });
        // The shadow's rectangle starts 26 pixels in and has a 48 pixel radius, so its corner ends
        // at 74, just inside the 76 pixel border.
        defs.Add(new SpriteDef(ArtNames.PanelShadow, 192, 192, (p, w, h) => ShadowPanel(p, w, h))
            { BorderLeft = 76, BorderRight = 76, BorderTop = 76, BorderBottom = 76 });
        defs.Add(new SpriteDef(ArtNames.PanelBoard, 192, 192, (p, w, h) => BoardPanel(p, w, h))
            { BorderLeft = 60, BorderRight = 60, BorderTop = 60, BorderBottom = 60 });
        // The bottom border can be small because the shape runs past the lower edge and has no
        // corners there.
        defs.Add(new SpriteDef(ArtNames.TabBar, 128, 128, (p, w, h) => TabBar(p, w, h))
            { BorderLeft = 50, BorderRight = 50, BorderTop = 50, BorderBottom = 20 });
        defs.Add(new SpriteDef(ArtNames.TabSelect, 160, 128, (p, w, h) => TabSelect(p, w, h))
            { BorderLeft = 56, BorderRight = 56, BorderTop = 48, BorderBottom = 48 });
        // The outer pill starts at x = 1 with radius 50 / 2 = 25, so each round end fits exactly
        // in its 26 pixel border and only the 12 pixels between them stretch.
        defs.Add(new SpriteDef(ArtNames.BadgeNumber, 64, 52, (p, w, h) => Pill(p, w, h, Palette.RedButton))
            { BorderLeft = 26, BorderRight = 26, BorderTop = 24, BorderBottom = 24 });
        defs.Add(new SpriteDef(ArtNames.BadgeRed, 44, 44, (p, w, h) => RedDot(p, w)));
        defs.Add(new SpriteDef(ArtNames.BarBackground, 128, 44, (p, w, h) => BarBack(p, w, h))
            { BorderLeft = 22, BorderRight = 22, BorderTop = 20, BorderBottom = 20 });
        defs.Add(new SpriteDef(ArtNames.BarFill, 128, 44, (p, w, h) => BarFill(p, w, h))
            { BorderLeft = 22, BorderRight = 22, BorderTop = 20, BorderBottom = 20 });
        // The toggles have no borders: the knob's position is painted in, and stretching would
        // turn it into an oval.
        defs.Add(new SpriteDef(ArtNames.ToggleOn, 152, 84, (p, w, h) => Toggle(p, w, h, true)));
        defs.Add(new SpriteDef(ArtNames.ToggleOff, 152, 84, (p, w, h) => Toggle(p, w, h, false)));
        // The colour changes only from top to bottom, so 32 pixels of width are enough and the
        // image can be widened without visible change.
        defs.Add(new SpriteDef(ArtNames.BackgroundHome, 32, 512, (p, w, h) => Sky(p, w, h, Palette.SkyTop, Palette.SkyMid, Palette.SkyBottom)));
        defs.Add(new SpriteDef(ArtNames.BackgroundGame, 32, 512, (p, w, h) =>
            Sky(p, w, h, new SKColor(0x33, 0x4C, 0xC4), new SKColor(0x22, 0x30, 0x8C), new SKColor(0x12, 0x18, 0x4A))));
        defs.Add(new SpriteDef(ArtNames.White, 4, 4, (p, w, h) => p.Rect(new SKRect(0, 0, w, h), SKColors.White)));
    }

    /// <summary>
    /// The 46 pixel side borders cover the 40 pixel corners. The bottom border is larger than the
    /// top one because it must hold the lip as well as the face's corners, which begin at 117.5 -
    /// 40 = 77.5, below the slice line at 74. The lambda keeps a reference to the colour array,
    /// which is read only when the sprite is painted.
    /// </summary>
    private static void AddButton(List<SpriteDef> defs, string name, SKColor[] colours) =>
        defs.Add(new SpriteDef(name, ButtonW, ButtonH, (p, w, h) => Button(p, w, h, colours))
            { BorderLeft = 46, BorderRight = 46, BorderTop = 42, BorderBottom = 54 });

    /// <summary>A chunky push button: a darker lip below a glossy face.</summary>
    public static void Button(Painter p, float w, float h, SKColor[] c)
    {
        // The lip is as tall as the face but sits 10 pixels lower. The face, drawn next, covers
        // all of it except that strip at the bottom, so swapping the two calls would hide the
        // face's lower edge. c holds face top, face bottom and lip, in that order.
        var lip = new SKRect(0.5f, Lip, w - 0.5f, h - 0.5f);
        var face = new SKRect(0.5f, 0.5f, w - 0.5f, h - Lip - 0.5f);
        p.RoundRect(lip, ButtonRadius, c[2]);
        p.RoundRect(face, ButtonRadius, Painter.Vertical(face.Top, face.Bottom, c[0], c[1]));
        // The gloss covers 42% of the face: at height 128 the face is 117 tall and the gloss runs
        // from 7 to about 56. Its radius shrinks by the 14 pixel side inset, so its corners follow
        // those of the face.
        var gloss = new SKRect(14, 7, w - 14, 7 + face.Height * 0.42f);
        p.RoundRect(gloss, ButtonRadius - 14, Painter.Vertical(gloss.Top, gloss.Bottom, Palette.White(0.5f), Palette.White(0.06f)));
        // Insetting by 1 puts the outer edge of the 2 pixel stroke on the face's edge, and the
        // radius drops by the same 1 to stay concentric.
        p.StrokeRoundRect(new SKRect(face.Left + 1, face.Top + 1, face.Right - 1, face.Bottom - 1), ButtonRadius - 1, 2,
            Painter.Vertical(face.Top, face.Bottom, Palette.White(0.5f), Palette.White(0f)));
        // Both highlights have fixed positions ending at x = 42.5, inside the 46 pixel left
        // border, so they keep their shape on wide buttons.
        p.Oval(new SKRect(18, 12, 34, 21), Palette.White(0.85f));
        p.Circle(40, 16, 2.5f, Palette.White(0.7f));
    }

    private static void PopupPanel(Painter p, float w, float h)
    {
        var outer = new SKRect(0.5f, 0.5f, w - 0.5f, h - 0.5f);
        p.RoundRect(outer, PanelRadius, Painter.Vertical(0, h, new SKColor(0x6A, 0x96, 0xFF), new SKColor(0x3B, 0x5B, 0xD6)));
        p.StrokeRoundRect(new SKRect(1.5f, 1.5f, w - 1.5f, h - 1.5f), PanelRadius - 1, 2, Palette.White(0.35f));
        // Leaves a blue rim of about 11 pixels, and 13 at the bottom, which gives the panel a
        // slightly heavier base.
        var inner = new SKRect(11, 11, w - 11, h - 13);
        p.RoundRect(inner, PanelRadius - 10, Painter.Vertical(inner.Top, inner.Bottom, Palette.Paper, new SKColor(0xE2, 0xE9, 0xFF)));
        p.StrokeRoundRect(new SKRect(inner.Left + 1, inner.Top + 1, inner.Right - 1, inner.Bottom - 1), PanelRadius - 11, 2,
            Painter.Vertical(inner.Top, inner.Bottom, Palette.White(1f), Palette.White(0f)));
    }

    /// <summary>
    /// Reuses Button with pink colours, so the header gets the same 10 pixel lip, gloss and fixed
    /// highlights; changing Button changes the header too.
    /// </summary>
    private static void HeaderPanel(Painter p, float w, float h)
    {
        Button(p, w, h, [new SKColor(0xFF, 0x86, 0xB4), new SKColor(0xF0, 0x4E, 0x8E), new SKColor(0xB8, 0x2E, 0x6A)]);
    }

    private static void DarkPanel(Painter p, float w, float h)
    {
        var r = new SKRect(0.5f, 0.5f, w - 0.5f, h - 0.5f);
        // The fill is translucent, so whatever lies behind the panel shows through.
        p.RoundRect(r, 32, Palette.Alpha(Palette.Ink, 0.68f));
        p.StrokeRoundRect(new SKRect(1.5f, 1.5f, w - 1.5f, h - 1.5f), 31, 2, Palette.White(0.1f));
    }

    private static void InnerPanel(Painter p, float w, float h)
    {
        var r = new SKRect(0.5f, 0.5f, w - 0.5f, h - 0.5f);
        p.RoundRect(r, 30, new SKColor(0xD6, 0xDF, 0xFA));
        // The clip stays on the canvas until Restore, so each Save needs its Restore or later
        // drawing would be cut to this panel.
        p.Canvas.Save();
        using (var clip = Shapes.RoundRect(r, 30))
        {
            p.Canvas.ClipPath(clip, SKClipOperation.Intersect, true);
            // Makes an inner shadow: the outline is moved 1 right and 4 down and stroked with a
            // blur. Along the top the stroke falls inside the clip, while along the bottom it lies
            // mostly outside, so the panel looks sunk and lit from above.
            using var shifted = Shapes.RoundRect(new SKRect(r.Left + 1, r.Top + 4, r.Right + 1, r.Bottom + 4), 30);
            p.BlurredStroke(shifted, 8, 3, new SKColor(0x5A, 0x6C, 0xB8, 0x60));
        }
        p.Canvas.Restore();
    }

    private static void ShadowPanel(Painter p, float w, float h)
    {
        // Paints just the shadow, with no panel on top. The 26 pixel inset leaves room for the
        // blur to fade before the sprite's edge.
        p.ShadowRoundRect(new SKRect(26, 26, w - 26, h - 26), PanelRadius, 11, Palette.Black(0.5f), 0, 0);
    }

    private static void BoardPanel(Painter p, float w, float h)
    {
        var r = new SKRect(0.5f, 0.5f, w - 0.5f, h - 0.5f);
        p.RoundRect(r, 40, Painter.Vertical(0, h, new SKColor(0x4A, 0x62, 0xD8), new SKColor(0x2C, 0x3A, 0x9A)));
        var inner = new SKRect(8, 8, w - 8, h - 9);
        p.RoundRect(inner, 32, Palette.Board);
        p.Canvas.Save();
        using (var clip = Shapes.RoundRect(inner, 32))
        {
            p.Canvas.ClipPath(clip, SKClipOperation.Intersect, true);
            // The same inner shadow as in InnerPanel, but moved further and clipped to the inner
            // field, so it does not darken the rim.
            using var shifted = Shapes.RoundRect(new SKRect(inner.Left + 2, inner.Top + 5, inner.Right + 2, inner.Bottom + 5), 32);
            p.BlurredStroke(shifted, 10, 4, Palette.Black(0.45f));
        }
        p.Canvas.Restore();
        // Must come after Restore: this stroke lies on the outer rim, outside the clip, and would
        // not show if drawn before.
        p.StrokeRoundRect(new SKRect(1.5f, 1.5f, w - 1.5f, h - 1.5f), 39, 2, Painter.Vertical(0, h, Palette.White(0.45f), Palette.White(0.05f)));
    }

    private static void TabBar(Painter p, float w, float h)
    {
        // The rectangle ends 60 pixels below the canvas, so its lower corners, 40 pixels in
        // radius, are cut off and the bar meets the bottom edge squarely.
        var r = new SKRect(0.5f, 0.5f, w - 0.5f, h + 60);
        p.RoundRect(r, 40, Painter.Vertical(0, h, new SKColor(0x2A, 0x38, 0x94), new SKColor(0x16, 0x1D, 0x55)));
        p.StrokeRoundRect(new SKRect(1.5f, 1.5f, w - 1.5f, h + 60), 39, 3, Painter.Vertical(0, 40, Palette.White(0.35f), Palette.White(0f)));
    }

    private static void TabSelect(Painter p, float w, float h)
    {
        // The 4 pixel margin leaves space for the blue glow drawn around the tab.
        var r = new SKRect(4, 4, w - 4, h - 4);
        p.ShadowRoundRect(r, 36, 4, Palette.Alpha(new SKColor(0x6F, 0xC8, 0xFF), 0.6f), 0, 0);
        p.RoundRect(r, 36, Painter.Vertical(r.Top, r.Bottom, new SKColor(0x7B, 0xCB, 0xFF), new SKColor(0x3C, 0x7E, 0xF2)));
        var gloss = new SKRect(r.Left + 12, r.Top + 6, r.Right - 12, r.Top + r.Height * 0.45f);
        p.RoundRect(gloss, 24, Painter.Vertical(gloss.Top, gloss.Bottom, Palette.White(0.45f), Palette.White(0.04f)));
        p.StrokeRoundRect(new SKRect(r.Left + 1, r.Top + 1, r.Right - 1, r.Bottom - 1), 35, 2, Palette.White(0.5f));
    }

    private static void Pill(Painter p, float w, float h, SKColor[] c)
    {
        var r = new SKRect(1, 1, w - 1, h - 1);
        // A radius of half the height makes the ends full semicircles. The coloured pill is 3
        // pixels smaller on each side, which leaves a white ring.
        float rad = r.Height / 2;
        p.RoundRect(r, rad, SKColors.White);
        var inner = new SKRect(4, 4, w - 4, h - 4);
        p.RoundRect(inner, inner.Height / 2, Painter.Vertical(inner.Top, inner.Bottom, c[0], c[1]));
        var gloss = new SKRect(inner.Left + 6, inner.Top + 2, inner.Right - 6, inner.Top + inner.Height * 0.45f);
        p.RoundRect(gloss, gloss.Height / 2, Painter.Vertical(gloss.Top, gloss.Bottom, Palette.White(0.5f), Palette.White(0.05f)));
    }

    private static void RedDot(Painter p, float s)
    {
        // Uses one size for both axes, so the sprite must be square. At 44 the white disc has
        // radius 21 and the red one 17.5, leaving a 3.5 pixel ring.
        float c = s / 2;
        p.Circle(c, c, c - 1, SKColors.White);
        p.Circle(c, c, c - 4.5f, Painter.Sphere(c, c, c - 4.5f, Palette.RedButton[0], Palette.RedButton[1], Palette.RedButton[2]));
        p.Oval(new SKRect(c - 9, c - 12, c - 1, c - 7), Palette.White(0.8f));
    }

    private static void BarBack(Painter p, float w, float h)
    {
        var r = new SKRect(0.5f, 0.5f, w - 0.5f, h - 0.5f);
        p.RoundRect(r, h / 2, Palette.Ink);
        var inner = new SKRect(3, 3, w - 3, h - 3);
        // Dark above and lighter below, the reverse of a raised button, so the channel looks
        // hollow.
        p.RoundRect(inner, inner.Height / 2, Painter.Vertical(inner.Top, inner.Bottom, new SKColor(0x10, 0x14, 0x38), new SKColor(0x24, 0x2E, 0x6C)));
    }

    private static void BarFill(Painter p, float w, float h)
    {
        // The 3 pixel inset equals that of BarBack's channel, so the fill sits inside it when both
        // sprites are drawn over the same rectangle.
        var r = new SKRect(3, 3, w - 3, h - 3);
        p.RoundRect(r, r.Height / 2, Painter.Vertical(r.Top, r.Bottom, new SKColor(0xFF, 0xE0, 0x5A), new SKColor(0xFF, 0x9C, 0x1A)));
        var gloss = new SKRect(r.Left + 8, r.Top + 3, r.Right - 8, r.Top + r.Height * 0.45f);
        p.RoundRect(gloss, gloss.Height / 2, Painter.Vertical(gloss.Top, gloss.Bottom, Palette.White(0.65f), Palette.White(0.1f)));
    }

    private static void Toggle(Painter p, float w, float h, bool on)
    {
        var track = new SKRect(2, 6, w - 2, h - 6);
        float rad = track.Height / 2;
        var c = on ? Palette.GreenButton : Palette.GreyButton;
        p.RoundRect(track, rad, c[2]);
        var inner = new SKRect(track.Left + 3, track.Top + 3, track.Right - 3, track.Bottom - 3);
        // The face colours go in reversed order, darker on top, so the track looks recessed rather
        // than raised.
        p.RoundRect(inner, inner.Height / 2, Painter.Vertical(inner.Top, inner.Bottom, c[1], c[0]));
        // At 152 x 84 the knob radius is 38 and its centre is x = 110 when on and 42 when off,
        // each 4 pixels from its end. The knob is slightly taller than the track, so it stands out
        // above and below it.
        float kr = h / 2 - 4, kx = on ? w - kr - 4 : kr + 4, ky = h / 2 - 1;
        p.ShadowCircle(kx, ky, kr, 3, Palette.Black(0.35f), 0.5f, 3);
        p.Circle(kx, ky, kr, Painter.Sphere(kx, ky, kr, SKColors.White, new SKColor(0xF4, 0xF6, 0xFF), new SKColor(0xC4, 0xCC, 0xE6)));
    }

    /// <summary>
    /// The middle colour sits at 45% of the height, so the upper blend is a little quicker than the
    /// lower one.
    /// </summary>
    private static void Sky(Painter p, float w, float h, SKColor top, SKColor mid, SKColor bottom) =>
        p.Rect(new SKRect(0, 0, w, h), Painter.Vertical(0, h, [top, mid, bottom], [0f, 0.45f, 1f]));
}
