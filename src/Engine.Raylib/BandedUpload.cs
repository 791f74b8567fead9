using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Uploads a texture whose pixels lie in a file band by band through one small buffer, so the program never
/// holds the whole image beside the driver's own copy. The GL entry points are the ones raylib loaded for its
/// context; where the native library does not expose them the whole image is read into native memory for
/// the moment of a normal upload instead.
/// </summary>
internal static unsafe class BandedUpload
{
    /// <summary>Bytes read and handed to the driver at a time.</summary>
    public const int BandBytes = 1 << 20;

    private const int GlTexture2D = 0x0DE1, GlRgba = 0x1908, GlUnsignedByte = 0x1401, GlUnpackAlignment = 0x0CF5;

    private static bool _resolved;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texSubImage2D;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, void> _pixelStore;

    /// <summary>The uploaded texture (id 0 when the driver refused it). Throws <see cref="IOException"/> when the
    /// source cannot be read; nothing is left loaded then.</summary>
    public static Texture2D Upload(ITexturePixelSource source, int width, int height, int levels)
    {
        Resolve();
        if (_texSubImage2D == null || _bindTexture == null || _pixelStore == null) return UploadWhole(source, width, height, levels);
        // storage for every level, filled below
        uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, levels);
        var tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (id == 0) return tex;
        int bandBytes = Math.Max(BandBytes, width * 4);
        byte* band = (byte*)NativeMemory.Alloc((nuint)bandBytes);
        try
        {
            _bindTexture(GlTexture2D, id);
            _pixelStore(GlUnpackAlignment, 1);
            long offset = 0;
            int w = width, h = height;
            for (int level = 0; level < levels; level++)
            {
                int rowBytes = w * 4;
                int rows = bandBytes / rowBytes;
                for (int y = 0; y < h; y += rows)
                {
                    int n = Math.Min(rows, h - y);
                    source.Read(offset + (long)y * rowBytes, new Span<byte>(band, n * rowBytes));
                    _texSubImage2D(GlTexture2D, level, 0, y, w, n, GlRgba, GlUnsignedByte, band);
                }
                offset += (long)rowBytes * h;
                w = Math.Max(1, w / 2);
                h = Math.Max(1, h / 2);
            }
            _bindTexture(GlTexture2D, 0);
            return tex;
        }
        catch
        {
            _bindTexture(GlTexture2D, 0);
            Rlgl.UnloadTexture(id);
            throw;
        }
        finally
        {
            NativeMemory.Free(band);
        }
    }

    // Native memory, freed at once: the managed heap never grows by the image's size.
    private static Texture2D UploadWhole(ITexturePixelSource source, int width, int height, int levels)
    {
        long bytes = ChainBytes(width, height, levels);
        byte* all = (byte*)NativeMemory.Alloc((nuint)bytes);
        try
        {
            for (long at = 0; at < bytes; at += BandBytes)
                source.Read(at, new Span<byte>(all + at, (int)Math.Min(BandBytes, bytes - at)));
            var image = new Image { Data = all, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            NativeMemory.Free(all);
        }
    }

    private static long ChainBytes(int w, int h, int levels)
    {
        long total = 0;
        for (int i = 0; i < levels; i++)
        {
            total += (long)w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return total;
    }

    // raylib keeps its GL function pointers in exported variables (glad_glXxx); read them once.
    private static void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
        _texSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Pointer(lib, "glad_glTexSubImage2D");
        _bindTexture = (delegate* unmanaged<int, uint, void>)Pointer(lib, "glad_glBindTexture");
        _pixelStore = (delegate* unmanaged<int, int, void>)Pointer(lib, "glad_glPixelStorei");
    }

    private static void* Pointer(nint lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var slot) ? *(void**)slot : null;
}
