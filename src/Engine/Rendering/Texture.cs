using System.Numerics;

namespace Engine;

/// <summary>
/// Pixels the renderer can draw from. The engine keeps the RGBA bytes until the backend has uploaded them,
/// so textures can be made before a window exists (and headless, where nothing is uploaded).
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba, bool mipmaps = false)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer too small", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
        Mipmaps = mipmaps;
    }

    /// <summary>A texture whose pixels stay in <paramref name="source"/> (a file) until the backend uploads them
    /// band by band, so the program never holds them all at once.</summary>
    public Texture(string name, int width, int height, ITexturePixelSource source, bool mipmaps = false)
    {
        Name = name;
        Width = width;
        Height = height;
        PixelSource = source;
        Mipmaps = mipmaps;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Straight RGBA8, top row first. Kept for headless reads and until uploaded.</summary>
    public byte[]? Pixels { get; internal set; }
    /// <summary>Where the pixels are read from when they are not in <see cref="Pixels"/>; laid out the same way.</summary>
    public ITexturePixelSource? PixelSource { get; private set; }
    public bool Mipmaps { get; }
    /// <summary>
    /// Levels held in <see cref="Pixels"/>: 1 for the image alone (a window backend makes the mip levels when it
    /// needs them), more when the full chain made by <see cref="MipChain"/> follows the image.
    /// </summary>
    public int MipLevels { get; init; } = 1;
    /// <summary>The backend's own handle, set when it uploads the texture.</summary>
    public object? BackendHandle { get; set; }
    /// <summary>
    /// Texture coordinates of an opaque white texel, or null. A window backend may draw plain fills
    /// (<see cref="White"/>) from it with the default material, so fills and sprites share a draw call.
    /// </summary>
    public Vector2? WhiteTexel { get; set; }
    /// <summary>
    /// A window backend may upload the chain from its second level on (half the size, a quarter of the memory)
    /// while the window shows it at half its size or less, and the whole chain once the window grows; texture
    /// coordinates stay the same, so nothing drawn from it changes.
    /// </summary>
    public bool HalfInSmallWindows { get; init; }
    /// <summary>The level the backend's copy begins at: 0 for the whole chain, 1 for the half-size one.</summary>
    public int DrawnLevel { get; set; }
    /// <summary>Whether the backend has ever uploaded the whole chain (from level 0) of this texture.</summary>
    public bool FullUploaded { get; set; }

    /// <summary>The level worth uploading for a window showing <paramref name="pixelsPerTexel"/> window pixels
    /// per texel: 1 at half size or below when allowed and the second level lies in a file it can be read from
    /// again later (pixels held in memory would cost more than the GPU copy they spare); else 0.</summary>
    public int LevelFor(float pixelsPerTexel) =>
        HalfInSmallWindows && Mipmaps && MipLevels >= 2 && Width % 2 == 0 && Height % 2 == 0 && Pixels == null
        && PixelSource != null && pixelsPerTexel <= 0.5f ? 1 : 0;

    /// <summary>Keep pixels after upload (tests and pixel reads want them; costs memory).</summary>
    public bool KeepPixels { get; set; } = true;

    /// <summary>Reads one pixel (headless checks); transparent when the pixels are gone.</summary>
    public Color GetPixel(int x, int y)
    {
        var p = Pixels;
        if (x < 0 || y < 0 || x >= Width || y >= Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        if (p != null) return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
        if (PixelSource == null) return Color.Clear;
        Span<byte> px = stackalloc byte[4];
        PixelSource.Read(i, px);
        return Color.FromBytes(px[0], px[1], px[2], px[3]);
    }

    public void ReleasePixels()
    {
        if (KeepPixels) return;
        Pixels = null;
        PixelSource?.Dispose();
        PixelSource = null;
    }

    /// <summary>A 1x1 white texture used for solid fills.</summary>
    public static readonly Texture White = new("white", 1, 1, new byte[] { 255, 255, 255, 255 });
}

/// <summary>
/// Texture bytes kept outside the program's heap (a file, read where it lies), in the layout of
/// <see cref="Texture.Pixels"/>: RGBA8, top row first, mip levels one after another.
/// </summary>
public interface ITexturePixelSource : IDisposable
{
    /// <summary>Fills <paramref name="into"/> with the bytes from <paramref name="offset"/> on; throws
    /// <see cref="IOException"/> when they cannot be read.</summary>
    void Read(long offset, Span<byte> into);
}

/// <summary>
/// The bytes of another source from an offset on (the smaller mip levels past the full-size image).
/// <paramref name="ownsInner"/> says whether disposing this one disposes the other.
/// </summary>
public sealed class OffsetPixelSource(ITexturePixelSource inner, long skip, bool ownsInner) : ITexturePixelSource
{
    public void Read(long offset, Span<byte> into) => inner.Read(skip + offset, into);

    public void Dispose()
    {
        if (ownsInner) inner.Dispose();
    }
}
