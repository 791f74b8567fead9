using System.Runtime.CompilerServices;

namespace Game.Content;

/// <summary>
/// Shelf packing with a fixed padding around every sprite, and the two fixes that keep bilinear and mip-mapped
/// sampling clean: transparent pixels take the colour of their nearest painted neighbours (so edges do not
/// darken towards black), and each sprite's border pixels are copied out into its padding.
/// </summary>
internal static class AtlasPacker
{
    public const int Padding = 2;

    /// <summary>Places every sprite and returns the atlas height (a multiple of 4).</summary>
    public static int Pack(IReadOnlyList<SpriteDef> defs, int atlasWidth)
    {
        var order = new List<SpriteDef>(defs);
        order.Sort((a, b) => b.Height != a.Height ? b.Height.CompareTo(a.Height) : b.Width.CompareTo(a.Width));
        int shelfY = 0, shelfH = 0, x = 0;
        foreach (var d in order)
        {
            int w = d.Width + 2 * Padding, h = d.Height + 2 * Padding;
            if (w > atlasWidth)
                throw new InvalidOperationException($"sprite {d.Name} is wider than the atlas");
            if (x + w > atlasWidth)
            {
                shelfY += shelfH;
                shelfH = 0;
                x = 0;
            }
            d.X = x + Padding;
            d.Y = shelfY + Padding;
            x += w;
            if (h > shelfH) shelfH = h;
        }
        int height = shelfY + shelfH;
        return (height + 3) & ~3;
    }

    /// <summary>Gives fully transparent pixels inside the sprite the average colour of painted neighbours,
    /// a few pixels deep, keeping their alpha at 0. Works outwards from the painted pixels, one ring per pass.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void BleedColour(byte[] rgba, int atlasWidth, SpriteDef d, int passes, byte[] scratch, List<int> ring, List<int> next)
    {
        int w = d.Width, h = d.Height;
        var mask = scratch.AsSpan(0, w * h);
        int stride = atlasWidth * 4;
        int origin = (d.Y * atlasWidth + d.X) * 4;
        const byte Empty = 0, Painted = 1, Queued = 2;
        bool anyEmpty = false;
        for (int y = 0; y < h; y++)
        {
            int row = origin + y * stride;
            for (int x = 0; x < w; x++)
            {
                bool painted = rgba[row + x * 4 + 3] != 0;
                mask[y * w + x] = painted ? Painted : Empty;
                anyEmpty |= !painted;
            }
        }
        if (!anyEmpty) return;

        // The first ring: empty pixels touching a painted one.
        ring.Clear();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int m = y * w + x;
                if (mask[m] != Empty) continue;
                if ((x > 0 && mask[m - 1] == Painted) || (x < w - 1 && mask[m + 1] == Painted)
                    || (y > 0 && mask[m - w] == Painted) || (y < h - 1 && mask[m + w] == Painted))
                {
                    mask[m] = Queued;
                    ring.Add(m);
                }
            }

        for (int pass = 0; pass < passes && ring.Count > 0; pass++)
        {
            foreach (int m in ring)
            {
                int x = m % w, y = m / w;
                int i = origin + y * stride + x * 4;
                int r = 0, g = 0, b = 0, n = 0;
                if (x > 0 && mask[m - 1] == Painted) { r += rgba[i - 4]; g += rgba[i - 3]; b += rgba[i - 2]; n++; }
                if (x < w - 1 && mask[m + 1] == Painted) { r += rgba[i + 4]; g += rgba[i + 5]; b += rgba[i + 6]; n++; }
                if (y > 0 && mask[m - w] == Painted) { r += rgba[i - stride]; g += rgba[i - stride + 1]; b += rgba[i - stride + 2]; n++; }
                if (y < h - 1 && mask[m + w] == Painted) { r += rgba[i + stride]; g += rgba[i + stride + 1]; b += rgba[i + stride + 2]; n++; }
                rgba[i] = (byte)(r / n);
                rgba[i + 1] = (byte)(g / n);
                rgba[i + 2] = (byte)(b / n);
            }
            // Only now do they count as painted, so each ring reads the one inside it.
            next.Clear();
            foreach (int m in ring) mask[m] = Painted;
            foreach (int m in ring)
            {
                int x = m % w, y = m / w;
                if (x > 0 && mask[m - 1] == Empty) { mask[m - 1] = Queued; next.Add(m - 1); }
                if (x < w - 1 && mask[m + 1] == Empty) { mask[m + 1] = Queued; next.Add(m + 1); }
                if (y > 0 && mask[m - w] == Empty) { mask[m - w] = Queued; next.Add(m - w); }
                if (y < h - 1 && mask[m + w] == Empty) { mask[m + w] = Queued; next.Add(m + w); }
            }
            (ring, next) = (next, ring);
        }
    }

    /// <summary>Copies the sprite's outermost rows and columns into the padding around it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Extrude(byte[] rgba, int atlasWidth, SpriteDef d)
    {
        int x0 = d.X, y0 = d.Y, x1 = d.X + d.Width - 1, y1 = d.Y + d.Height - 1;
        for (int y = y0; y <= y1; y++)
        {
            int row = y * atlasWidth;
            for (int p = 1; p <= Padding; p++)
            {
                CopyPixel(rgba, (row + x0) * 4, (row + x0 - p) * 4);
                CopyPixel(rgba, (row + x1) * 4, (row + x1 + p) * 4);
            }
        }
        int len = (d.Width + 2 * Padding) * 4;
        int from = x0 - Padding;
        for (int p = 1; p <= Padding; p++)
        {
            Buffer.BlockCopy(rgba, (y0 * atlasWidth + from) * 4, rgba, ((y0 - p) * atlasWidth + from) * 4, len);
            Buffer.BlockCopy(rgba, (y1 * atlasWidth + from) * 4, rgba, ((y1 + p) * atlasWidth + from) * 4, len);
        }
    }

    private static void CopyPixel(byte[] rgba, int src, int dst)
    {
        rgba[dst] = rgba[src];
        rgba[dst + 1] = rgba[src + 1];
        rgba[dst + 2] = rgba[src + 2];
        rgba[dst + 3] = rgba[src + 3];
    }
}
