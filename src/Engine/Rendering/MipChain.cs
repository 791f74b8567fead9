namespace Engine;

/// <summary>
/// A texture's mip levels made on the CPU along with the texture, so the window does not ask the driver to make
/// them at upload (a software renderer takes over 100 ms for a large atlas). Levels follow each other in one
/// RGBA8 buffer, full size first, each half the one before (rounded down, at least 1) down to 1x1, as GL wants
/// them; each texel is the mean of the 2x2 block above it (alpha-weighted, so transparent texels lend no colour).
/// </summary>
public static class MipChain
{
    /// <summary>How many levels a full chain has for this size.</summary>
    public static int LevelCount(int width, int height)
    {
        int n = 1;
        while (width > 1 || height > 1) { width = Math.Max(1, width / 2); height = Math.Max(1, height / 2); n++; }
        return n;
    }

    /// <summary>Bytes of the whole chain.</summary>
    public static int ChainBytes(int width, int height)
    {
        long total = 0;
        int levels = LevelCount(width, height);
        for (int i = 0; i < levels; i++)
        {
            total += (long)width * height * 4;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return checked((int)total);
    }

    /// <summary>
    /// Fills levels 1.. of <paramref name="chain"/>, whose first width*height*4 bytes hold the full-size image.
    /// Returns the number of levels.
    /// </summary>
    public static int Fill(byte[] chain, int width, int height)
    {
        if (chain.Length < ChainBytes(width, height)) throw new ArgumentException("buffer too small for the chain", nameof(chain));
        int levels = LevelCount(width, height);
        int src = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int dst = src + w * h * 4;
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            Halve(chain, src, w, h, dst, nw, nh);
            src = dst; w = nw; h = nh;
        }
        return levels;
    }

    private static void Halve(byte[] b, int src, int w, int h, int dst, int nw, int nh)
    {
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(y * 2, h - 1), y1 = Math.Min(y * 2 + 1, h - 1);
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(x * 2, w - 1), x1 = Math.Min(x * 2 + 1, w - 1);
                int p0 = src + (y0 * w + x0) * 4, p1 = src + (y0 * w + x1) * 4;
                int p2 = src + (y1 * w + x0) * 4, p3 = src + (y1 * w + x1) * 4;
                int a0 = b[p0 + 3], a1 = b[p1 + 3], a2 = b[p2 + 3], a3 = b[p3 + 3];
                int a = a0 + a1 + a2 + a3;
                int o = dst + (y * nw + x) * 4;
                if (a == 0)
                {
                    // fully clear: keep the plain mean of the colours so edges fade to their own hue
                    for (int c = 0; c < 3; c++) b[o + c] = (byte)((b[p0 + c] + b[p1 + c] + b[p2 + c] + b[p3 + c] + 2) >> 2);
                    b[o + 3] = 0;
                    continue;
                }
                for (int c = 0; c < 3; c++)
                    b[o + c] = (byte)((b[p0 + c] * a0 + b[p1 + c] * a1 + b[p2 + c] * a2 + b[p3 + c] * a3 + a / 2) / a);
                b[o + 3] = (byte)((a + 2) >> 2);
            }
        }
    }
}
