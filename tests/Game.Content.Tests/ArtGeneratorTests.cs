/*
 * Checks the generated sprite atlas by looking at its pixels and sprite rectangles, never at how
 * they were painted. The tests share one lazily generated image and only read it, so they can run
 * in whatever order the runner picks. The name list drives one check per required sprite, and the
 * other tests cover spacing, edge padding, colours, transparency and the saved file. Small helpers
 * at the bottom boil a sprite down to a peak alpha, an average colour or a brightness, which the
 * tests compare with fixed limits.
 */
using Game.Content;

namespace Game.Content.Tests;

public class ArtGeneratorTests
{
    // Generating takes a fraction of a second; every test reads the same atlas.
    private static readonly Lazy<AtlasImage> Shared = new(ArtGenerator.Generate);
    /// <summary>
    /// The first test to come here pays for the generation. Writing to the image from a test would
    /// change what the others see.
    /// </summary>
    private static AtlasImage Atlas => Shared.Value;

    /// <summary>
    /// Builds its list without touching the atlas, so a sprite that was not generated shows up as
    /// one failing case with its own name rather than stopping the whole list.
    /// </summary>
    public static IEnumerable<object[]> RequiredNames()
    {
        var names = new List<string>();
        for (int c = 1; c <= 7; c++)
        {
            // Each colour needs a plain block, a highlighted one numbered ten higher and an honour
            // icon: colour 3 asks for "3" and "13".
            names.Add(c.ToString());
            names.Add((c + 10).ToString());
            names.Add(ArtNames.HonorIcon(c));
        }
        names.AddRange(["101", "1000", "1001", "bg_027", "bg_046", "bg_047", "fraction_bg_07", "icon_007", "icon_018"]);
        // The zero is part of the text, not number formatting, so i = 7 gives "fraction_07", and
        // the next loop's 20 gives "icon_020".
        for (int i = 1; i <= 7; i++) names.Add("fraction_0" + i);
        for (int i = 20; i <= 24; i++) names.Add("icon_0" + i);
        for (int i = 1; i <= 4; i++) names.Add("icon_props_00" + i);
        for (int i = 101; i <= 103; i++) names.Add("icon_honor_" + i);
        names.AddRange([
            ArtNames.ButtonGreen, ArtNames.ButtonBlue, ArtNames.ButtonOrange, ArtNames.ButtonGrey, ArtNames.PanelPopup,
            ArtNames.PanelDark, ArtNames.BadgeNumber, ArtNames.BadgeRed, ArtNames.Dot, ArtNames.Circle, ArtNames.White,
            ArtNames.Close, ArtNames.Settings, ArtNames.Star, ArtNames.Trophy, ArtNames.Lock, ArtNames.Check, ArtNames.Coin,
            ArtNames.Arrow, ArtNames.Back, ArtNames.Play, ArtNames.SoundOn, ArtNames.SoundOff, ArtNames.MusicOn,
            ArtNames.MusicOff, ArtNames.EffectSheet, ArtNames.Wheel, ArtNames.WheelPointer,
        ]);
        names.AddRange(ArtNames.TabIcons);
        for (int l = 1; l <= ArtNames.GradeEmblems; l++) names.Add(ArtNames.GradeEmblem(l));
        return names.Select(n => new object[] { n });
    }

    [Theory]
    [MemberData(nameof(RequiredNames))]
    public void RequiredSpriteIsPresentInsideTheAtlasWithPaint(string name)
    {
        // The lookup carries the name in its message, and the rectangle is only used after it has
        // succeeded.
        Assert.True(Atlas.Sprites.TryGetValue(name, out var r), "missing sprite " + name);
        Assert.InRange(r!.Width, 4, 1024);
        Assert.InRange(r.Height, 4, 1024);
        // The padding around a sprite must lie inside the image too, not just the sprite, as the
        // padding tests read those pixels without a bounds check.
        Assert.True(r.X >= AtlasPacker.Padding && r.Y >= AtlasPacker.Padding);
        Assert.True(r.X + r.Width + AtlasPacker.Padding <= Atlas.Width && r.Y + r.Height + AtlasPacker.Padding <= Atlas.Height);
        Assert.True(r.NativeWidth > 0 && r.NativeHeight > 0);
        // One pixel above the limit is enough: this catches an unpainted sprite, not a faint one.
        Assert.True(MaxAlpha(r) > 120, name + " is blank");
        if (r.IsSliced)
        {
            // The comparison is strict, so something is left to stretch between the borders: 10 +
            // 10 in a width of 20 fails.
            Assert.True(r.BorderLeft + r.BorderRight < r.Width, name + " horizontal borders leave no middle");
            Assert.True(r.BorderTop + r.BorderBottom < r.Height, name + " vertical borders leave no middle");
        }
    }

    [Fact]
    public void AtlasIsNamedAndSpritesDoNotOverlap()
    {
        Assert.Equal("ResAtlas", Atlas.Name);
        Assert.Equal(Atlas.Width * Atlas.Height * 4, Atlas.Rgba.Length);
        var rects = Atlas.Sprites.Values.ToList();
        const int p = AtlasPacker.Padding;
        // Starting j after i compares every pair once and never a sprite with itself.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var a = rects[i];
                var b = rects[j];
                // Each rectangle is grown by the padding on all sides, so neighbours need a gap of
                // twice the padding. Being clear on one axis is enough.
                bool apart = a.X + a.Width + p <= b.X - p || b.X + b.Width + p <= a.X - p
                    || a.Y + a.Height + p <= b.Y - p || b.Y + b.Height + p <= a.Y - p;
                Assert.True(apart, $"sprites at {a} and {b} overlap with their padding");
            }
    }

    [Fact]
    public void BlocksAreLargeEnoughToStayCrispOnTheBoard()
    {
        for (int c = 1; c <= 17; c++)
        {
            // 8, 9 and 10 lie between the plain blocks (1 to 7) and the highlighted ones (11 to
            // 17), and are not blocks.
            if (c > 7 && c < 11) continue;
            var r = Atlas.Sprites[c.ToString()];
            // Width and height are in texels, the native size in canvas units. At least 128 texels
            // over at most 122 units gives more than one texel per unit.
            Assert.True(r.Width >= 128 && r.Height >= 128);
            Assert.Equal(r.NativeWidth, r.NativeHeight);
            Assert.InRange(r.NativeWidth, 110, 122); // one board cell is 122 units
        }
    }

    [Fact]
    public void SevenBlockColoursArePairwiseDistinct()
    {
        // The array starts at zero, so colour 1 is avg[0]; the message adds one back.
        var avg = Enumerable.Range(1, 7).Select(c => AverageColour(c.ToString())).ToArray();
        for (int i = 0; i < 7; i++)
            for (int j = i + 1; j < 7; j++)
                Assert.True(Distance(avg[i], avg[j]) > 55, $"colours {i + 1} and {j + 1} are too alike");
    }

    [Fact]
    public void HighlightedBlocksAreClearlyBrighterThanTheirColour()
    {
        for (int c = 1; c <= 7; c++)
        {
            var normal = AverageColour(c.ToString());
            var lit = AverageColour((c + 10).ToString());
            // Distance alone would accept a darker form, so the next line also asks for a higher
            // luma.
            Assert.True(Distance(normal, lit) > 40, $"colour {c}: highlighted form too close to the normal one");
            Assert.True(Luma(lit) > Luma(normal) + 20, $"colour {c}: highlighted form is not brighter");
        }
    }

    [Fact]
    public void EmptyCellsDifferOnlySubtly()
    {
        var a = AverageColour("1000");
        var b = AverageColour("1001");
        // The lower limit makes sure that the two cells differ at all, the upper one that the
        // difference stays faint.
        Assert.InRange(Distance(a, b), 3, 25);
        Assert.True(Distance(a, AverageColour("bg_046")) > 60, "the highlighted cell must stand out from an empty one");
    }

    [Fact]
    public void EveryEdgePixelIsCopiedIntoThePadding()
    {
        const int p = AtlasPacker.Padding;
        foreach (var (name, r) in Atlas.Sprites)
        {
            // Left and right are checked first, over the sprite's own rows only.
            for (int y = r.Y; y < r.Y + r.Height; y++)
                for (int k = 1; k <= p; k++)
                {
                    Assert.True(Atlas.Pixel(r.X - k, y) == Atlas.Pixel(r.X, y), name + ": left padding");
                    Assert.True(Atlas.Pixel(r.X + r.Width - 1 + k, y) == Atlas.Pixel(r.X + r.Width - 1, y), name + ": right padding");
                }
            // This range includes the side padding, so the corners are covered as well: a corner
            // pixel must equal the side padding below or above it, which the loop before has tied
            // to the sprite's edge.
            for (int x = r.X - p; x < r.X + r.Width + p; x++)
                for (int k = 1; k <= p; k++)
                {
                    Assert.True(Atlas.Pixel(x, r.Y - k) == Atlas.Pixel(x, r.Y), name + ": top padding");
                    Assert.True(Atlas.Pixel(x, r.Y + r.Height - 1 + k) == Atlas.Pixel(x, r.Y + r.Height - 1), name + ": bottom padding");
                }
        }
    }

    [Theory]
    [InlineData("1000")]
    [InlineData("1001")]
    [InlineData("bg_046")]
    [InlineData("bg_047")]
    [InlineData(ArtNames.White)]
    [InlineData(ArtNames.BackgroundGame)]
    public void OpaqueTilesHaveNoTransparentGapAroundThem(string name)
    {
        var r = Atlas.Sprites[name];
        const int p = AtlasPacker.Padding;
        // The loops take in the padding, so a negative coordinate in the message means a pixel
        // left of or above the sprite.
        for (int y = r.Y - p; y < r.Y + r.Height + p; y++)
            for (int x = r.X - p; x < r.X + r.Width + p; x++)
                Assert.True(Atlas.Pixel(x, y).A == 255, $"{name}: pixel ({x - r.X}, {y - r.Y}) is not opaque");
    }

    [Fact]
    public void TransparentPixelsBesideAShapeCarryItsColour()
    {
        // The rounded corners of a red block leave transparent pixels; filtering must not blend in black there.
        var r = Atlas.Sprites["1"];
        int checkedPixels = 0;
        // Staying one pixel inside the sprite keeps the four neighbours read below within it.
        for (int y = r.Y + 1; y < r.Y + r.Height - 1; y++)
            for (int x = r.X + 1; x < r.X + r.Width - 1; x++)
            {
                if (Atlas.Pixel(x, y).A != 0) continue;
                // Only a fully transparent pixel that touches a pixel of at least half alpha is of
                // interest; those further out are skipped.
                if (Atlas.Pixel(x + 1, y).A < 128 && Atlas.Pixel(x, y + 1).A < 128 && Atlas.Pixel(x - 1, y).A < 128 && Atlas.Pixel(x, y - 1).A < 128)
                    continue;
                var p = Atlas.Pixel(x, y);
                Assert.True(p.R > 100, $"transparent pixel ({x - r.X}, {y - r.Y}) beside the block is dark: {p}");
                checkedPixels++;
            }
        // Without this the test would pass on a block that has no transparent pixel beside its
        // shape.
        Assert.True(checkedPixels > 0);
    }

    [Fact]
    public void SavedPngHasTheAtlasSize()
    {
        // A fresh GUID keeps runs at the same time from writing to one file.
        var path = Path.Combine(Path.GetTempPath(), "atlas-test-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            ArtGenerator.SavePng(Atlas, path);
            // A PNG starts with 8 signature bytes, then the header chunk's length and type at 4
            // bytes each, so width begins at byte 16 and height at byte 20.
            var head = File.ReadAllBytes(path).AsSpan(0, 24).ToArray();
            Assert.Equal(0x89, head[0]);
            Assert.Equal((byte)'P', head[1]);
            // PNG stores numbers with the highest byte first: 0, 0, 4, 0 reads as 1024.
            int w = (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19];
            int h = (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23];
            Assert.Equal((Atlas.Width, Atlas.Height), (w, h));
        }
        finally
        {
            // Deleting a file that does not exist is no error, so a failed save still reports its
            // own exception.
            File.Delete(path);
        }
    }

    /// <summary>
    /// Reads the sprite without its padding and gives 0 when it is fully transparent.
    /// </summary>
    private static int MaxAlpha(SpriteRegion r)
    {
        int max = 0;
        for (int y = r.Y; y < r.Y + r.Height; y++)
            for (int x = r.X; x < r.X + r.Width; x++)
                max = Math.Max(max, Atlas.Pixel(x, y).A);
        return max;
    }

    /// <summary>Alpha-weighted average colour of a sprite.</summary>
    private static (double R, double G, double B) AverageColour(string name)
    {
        var r = Atlas.Sprites[name];
        // Weighting by alpha keeps the hidden colour of transparent pixels out: a red of 200 at
        // full alpha beside any red at alpha 0 averages 200. A sprite with no paint gives 0 / 0,
        // which is NaN, and that fails the greater-than checks.
        double sr = 0, sg = 0, sb = 0, sa = 0;
        for (int y = r.Y; y < r.Y + r.Height; y++)
            for (int x = r.X; x < r.X + r.Width; x++)
            {
                var p = Atlas.Pixel(x, y);
                double a = p.A / 255.0;
                sr += p.R * a;
                sg += p.G * a;
                sb += p.B * a;
                sa += a;
            }
        return (sr / sa, sg / sa, sb / sa);
    }

    private static double Distance((double R, double G, double B) a, (double R, double G, double B) b) =>
        Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>
    /// The weights add up to 1, so a grey of 90 has a luma of 90 and the result stays between 0 and
    /// 255.
    /// </summary>
    private static double Luma((double R, double G, double B) c) => 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;

    [Fact]
    public void The_seven_colour_glyphs_have_shapes_that_differ_from_each_other_without_their_colour()
    {
        // the dark inner shape of each glyph as a mask; any two must differ in a good share of their area
        var masks = new bool[8][];
        for (int c = 1; c <= 7; c++)
        {
            var r = Atlas.Sprites[ArtNames.ColourGlyph(c)];
            masks[c] = new bool[r.Width * r.Height];
            for (int y = 0; y < r.Height; y++)
                for (int x = 0; x < r.Width; x++)
                {
                    // Byte offset of the pixel in the whole atlas: rows are Atlas.Width pixels
                    // long, not the sprite's width, at 4 bytes a pixel.
                    int i = ((r.Y + y) * Atlas.Width + r.X + x) * 4;
                    int luma = (Atlas.Rgba[i] * 299 + Atlas.Rgba[i + 1] * 587 + Atlas.Rgba[i + 2] * 114) / 1000;
                    // The alpha test keeps transparent pixels out, whose stored colour could be
                    // dark too.
                    masks[c][y * r.Width + x] = Atlas.Rgba[i + 3] > 100 && luma < 90;
                }
            // More than a thirtieth must be set: over 120 pixels in a mask of 3600. Two empty
            // masks would otherwise say nothing about shape.
            Assert.True(masks[c].Count(m => m) > masks[c].Length / 30, $"glyph {c} is nearly empty ({masks[c].Count(m => m)} of {masks[c].Length})");
        }
        for (int a = 1; a <= 7; a++)
            for (int b = a + 1; b <= 7; b++)
            {
                // Zip pairs the pixels by index and stops at the shorter mask, so the pairs line
                // up only for glyphs of the same width.
                int diff = masks[a].Zip(masks[b]).Count(p => p.First != p.Second);
                // Measuring against the pixels set in either mask leaves out the background both
                // share: a union of 200 needs more than 30 differing pixels.
                int union = masks[a].Zip(masks[b]).Count(p => p.First || p.Second);
                Assert.True(diff > union * 0.15, $"glyphs {a} and {b} look alike ({diff} of {union} pixels differ)");
            }
    }
}
