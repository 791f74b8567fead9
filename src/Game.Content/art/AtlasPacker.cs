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

    /// <summary>Places every sprite and returns the atlas height (a multiple of 4). Tallest first, each at the
    /// lowest spot the skyline of those already placed leaves for it (leftmost on a tie), so short sprites fill
    /// the gaps beside tall ones instead of opening shelves as tall as the tallest: a smaller texture to hold.</summary>
    /// <param name="reservedWidth">With <paramref name="reservedHeight"/>: a block in the top left corner kept free
    /// for the caller (0: none).</param>
    public static int Pack(IReadOnlyList<SpriteDef> defs, int atlasWidth, int reservedWidth = 0, int reservedHeight = 0)
    {
        var order = new List<SpriteDef>(defs);
        order.Sort((a, b) => b.Height != a.Height ? b.Height.CompareTo(a.Height) : b.Width.CompareTo(a.Width));
        // the skyline: runs of columns (start, top), left to right, covering the whole width
        var sky = new List<(int X, int Top)>();
        if (reservedWidth > 0 && reservedHeight > 0) sky.Add((0, reservedHeight));
        else reservedWidth = reservedHeight = 0;
        if (reservedWidth < atlasWidth) sky.Add((reservedWidth, 0));
        int height = reservedHeight;
        foreach (var d in order)
        {
            int w = d.Width + 2 * Padding, h = d.Height + 2 * Padding;
            if (w > atlasWidth)
                throw new InvalidOperationException($"sprite {d.Name} is wider than the atlas");
            int bestX = -1, bestTop = int.MaxValue;
            for (int i = 0; i < sky.Count; i++)
            {
                int x = sky[i].X;
                if (x + w > atlasWidth) break;
                int top = 0;
                for (int j = i; j < sky.Count && sky[j].X < x + w; j++) top = Math.Max(top, sky[j].Top);
                if (top < bestTop) { bestTop = top; bestX = x; }
            }
            if (bestX < 0)
                throw new InvalidOperationException($"sprite {d.Name} does not fit beside the reserved block");
            d.X = bestX + Padding;
            d.Y = bestTop + Padding;
            Raise(sky, bestX, bestX + w, bestTop + h, atlasWidth);
            height = Math.Max(height, bestTop + h);
        }
        return (height + 3) & ~3;
    }

    // Sets the skyline over columns [from, to) to top, merging equal neighbours.
    private static void Raise(List<(int X, int Top)> sky, int from, int to, int top, int width)
    {
        int TopAt(int x)
        {
            int t = 0;
            foreach (var s in sky) { if (s.X > x) break; t = s.Top; }
            return t;
        }
        int after = to < width ? TopAt(to) : -1;
        sky.RemoveAll(s => s.X >= from && s.X < to);
        int at = 0;
        while (at < sky.Count && sky[at].X < from) at++;
        sky.Insert(at, (from, top));
        if (after >= 0 && (at + 1 >= sky.Count || sky[at + 1].X != to)) sky.Insert(at + 1, (to, after));
        for (int i = sky.Count - 1; i > 0; i--)
            if (sky[i].Top == sky[i - 1].Top) sky.RemoveAt(i);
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
