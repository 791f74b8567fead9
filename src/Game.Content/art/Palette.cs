/*
 * Holds the shared colours that the sprite painters draw with, plus helpers that derive new ones.
 * Mix does the interpolation; Lighten and Shade only choose a target colour and pass it on, while
 * Alpha, White and Black set opacity. Fractions and opacities are floats meant for 0..1, rounded
 * to bytes by adding 0.5 before the cast. Button colours are read by position, so their order
 * matters, and a write into one of these arrays would reach every painter that reads it.
 */
using SkiaSharp;

namespace Game.Content;

/// <summary>The one palette of the game's art.</summary>
internal static class Palette
{
    /// <summary>Block colours by colour id 1..7 (index 0 unused).</summary>
    public static readonly SKColor[] Blocks =
    [
        SKColors.Transparent,
        new(0xFF, 0x4D, 0x5E), // 1 red
        new(0xFF, 0x7C, 0x22), // 2 orange
        new(0xFF, 0xD8, 0x2A), // 3 yellow
        new(0x4C, 0xD1, 0x5A), // 4 green
        new(0x2E, 0xCF, 0xE6), // 5 cyan
        new(0x3E, 0x74, 0xFF), // 6 blue
        new(0xA8, 0x5C, 0xFF), // 7 purple
    ];

    // Deep blues of the board and backgrounds.
    public static readonly SKColor Ink = new(0x12, 0x17, 0x3A);
    public static readonly SKColor Night = new(0x18, 0x20, 0x4E);
    public static readonly SKColor Board = new(0x1A, 0x23, 0x58);
    public static readonly SKColor CellA = new(0x25, 0x31, 0x70);
    public static readonly SKColor CellB = new(0x29, 0x36, 0x78);
    public static readonly SKColor SkyTop = new(0x3F, 0x62, 0xE0);
    public static readonly SKColor SkyMid = new(0x2A, 0x3C, 0xA6);
    public static readonly SKColor SkyBottom = new(0x17, 0x1F, 0x5C);

    // Metals and accents.
    public static readonly SKColor Gold = new(0xFF, 0xC6, 0x2E);
    public static readonly SKColor GoldLight = new(0xFF, 0xEE, 0x9A);
    public static readonly SKColor GoldDark = new(0xD9, 0x7A, 0x0C);
    public static readonly SKColor Silver = new(0xCF, 0xD8, 0xEA);
    public static readonly SKColor SilverDark = new(0x80, 0x8C, 0xA8);
    public static readonly SKColor Bronze = new(0xE0, 0x8E, 0x52);
    public static readonly SKColor BronzeDark = new(0x9A, 0x52, 0x2A);
    public static readonly SKColor Cream = new(0xFF, 0xF8, 0xEA);
    public static readonly SKColor Paper = new(0xF4, 0xF6, 0xFF);
    public static readonly SKColor Lavender = new(0xC9, 0xD3, 0xF6);

    // Buttons: face top, face bottom, lip.
    public static readonly SKColor[] GreenButton = [new(0x6C, 0xE5, 0x7A), new(0x2F, 0xB8, 0x4F), new(0x1D, 0x86, 0x3C)];
    public static readonly SKColor[] BlueButton = [new(0x62, 0xB8, 0xFF), new(0x33, 0x7B, 0xF0), new(0x22, 0x52, 0xB8)];
    public static readonly SKColor[] OrangeButton = [new(0xFF, 0xC2, 0x4A), new(0xFF, 0x8A, 0x1C), new(0xC9, 0x5B, 0x12)];
    public static readonly SKColor[] GreyButton = [new(0xD0, 0xD6, 0xE4), new(0x9C, 0xA6, 0xBC), new(0x6A, 0x74, 0x8E)];
    public static readonly SKColor[] RedButton = [new(0xFF, 0x7A, 0x86), new(0xF0, 0x3E, 0x55), new(0xB0, 0x22, 0x3C)];
    public static readonly SKColor[] WhiteButton = [new(0xFF, 0xFF, 0xFF), new(0xE6, 0xEC, 0xFF), new(0xA9, 0xB8, 0xE8)];

    /// <summary>
    /// Interpolates each channel, alpha included, from a at t = 0 to b at t = 1. A t outside 0..1
    /// can push a channel past the byte range, and nothing here clamps it. Example: red 62 towards
    /// 255 at t = 0.45 gives 62 + 86.85 + 0.5 = 149.35, stored as 149.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t + 0.5f),
        (byte)(a.Green + (b.Green - a.Green) * t + 0.5f),
        (byte)(a.Blue + (b.Blue - a.Blue) * t + 0.5f),
        (byte)(a.Alpha + (b.Alpha - a.Alpha) * t + 0.5f));

    /// <summary>
    /// The white target carries c's own alpha, so a translucent colour gets paler without becoming
    /// more opaque.
    /// </summary>
    public static SKColor Lighten(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);

    /// <summary>Shading keeps the hue and leans a little towards blue rather than black, which keeps shadows
    /// friendly and stops yellows from going olive.</summary>
    public static SKColor Shade(SKColor c, float t) =>
        Mix(c, new SKColor((byte)(c.Red * 0.3f), (byte)(c.Green * 0.24f), (byte)(c.Blue * 0.34f + 34), c.Alpha), t);

    /// <summary>
    /// Replaces the alpha of c rather than scaling it: 0.5 gives 128 whatever alpha c had.
    /// </summary>
    public static SKColor Alpha(SKColor c, float a) => c.WithAlpha((byte)(a * 255 + 0.5f));

    public static SKColor White(float a) => new(255, 255, 255, (byte)(a * 255 + 0.5f));

    /// <summary>
    /// A very dark blue, not pure black, so shadows made with it keep a cool tint.
    /// </summary>
    public static SKColor Black(float a) => new(0x0A, 0x08, 0x28, (byte)(a * 255 + 0.5f));
}
