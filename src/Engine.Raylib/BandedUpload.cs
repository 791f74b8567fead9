using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Uploads a texture whose pixels lie in a file band by band through one small buffer, so the program never
/// holds the whole image beside the driver's own copy. The upload may be spread over frames: the rows a frame
/// draws from are uploaded before it draws (<see cref="EnsureRows"/>), the rest a few bands at a time
/// (<see cref="Step"/>). The GL entry points are the ones raylib loaded for its context; where the native
/// library does not expose them the whole image is read into native memory for the moment of a normal upload.
/// </summary>
internal sealed unsafe class BandedUpload : IDisposable
{
    /// <summary>Bytes read and handed to the driver at a time.</summary>
    public const int BandBytes = 1 << 20;

    // Rows beyond a quad's own edge that bilinear and trilinear sampling may still read, at every level.
    private const int SampleMargin = 2;

    private const int GlTexture2D = 0x0DE1, GlRgba = 0x1908, GlUnsignedByte = 0x1401, GlUnpackAlignment = 0x0CF5;
    private const int GlRgba8 = 0x8058, GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801, GlNearest = 0x2600,
        GlLinear = 0x2601, GlLinearMipmapLinear = 0x2703;

    private static bool _resolved;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texSubImage2D;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, void> _pixelStore;
    private static delegate* unmanaged<int, int, int, int, int, void> _texStorage2D;
    private static delegate* unmanaged<int, uint*, void> _genTextures;
    private static delegate* unmanaged<int, uint*, void> _deleteTextures;
    private static delegate* unmanaged<int, int, int, void> _texParameter;
    private static delegate* unmanaged<int> _getError;

    private readonly ITexturePixelSource _source;
    private readonly int _levels;
    private readonly int[] _levelWidth, _levelHeight, _levelRows, _firstBand;
    private readonly long[] _levelOffset;
    private readonly bool[] _done;
    private readonly int _bandBytes;
    private byte* _band;
    private int _left;
    private int _next; // the lowest band that may still be missing

    private BandedUpload(ITexturePixelSource source, Texture2D texture, int levels)
    {
        _source = source;
        Texture = texture;
        _levels = levels;
        _bandBytes = Math.Max(BandBytes, texture.Width * 4);
        _levelWidth = new int[levels];
        _levelHeight = new int[levels];
        _levelRows = new int[levels];
        _firstBand = new int[levels + 1];
        _levelOffset = new long[levels];
        int w = texture.Width, h = texture.Height, bands = 0;
        long offset = 0;
        for (int l = 0; l < levels; l++)
        {
            _levelWidth[l] = w;
            _levelHeight[l] = h;
            _levelRows[l] = _bandBytes / (w * 4);
            _levelOffset[l] = offset;
            _firstBand[l] = bands;
            bands += (h + _levelRows[l] - 1) / _levelRows[l];
            offset += (long)w * h * 4;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        _firstBand[levels] = bands;
        _done = new bool[bands];
        _left = bands;
        _band = (byte*)NativeMemory.Alloc((nuint)_bandBytes);
    }

    /// <summary>The texture; its storage holds every level, filled only where bands are uploaded.</summary>
    public Texture2D Texture { get; }
    public bool IsComplete => _left == 0;
    public int BandCount => _done.Length;
    public int BandsUploaded => _done.Length - _left;

    /// <summary>
    /// Starts an upload: the texture's storage made, nothing in it yet. Null where the GL entry points are not
    /// available or the driver refused the texture (<paramref name="refused"/> then true).
    /// </summary>
    public static BandedUpload? Begin(ITexturePixelSource source, int width, int height, int levels, out bool refused)
    {
        refused = false;
        Resolve();
        if (_texSubImage2D == null || _bindTexture == null || _pixelStore == null) return null;
        // Storage made in one call costs the software renderer about half what raylib's level-by-level
        // allocation does; where the driver lacks it (or refuses), raylib's way.
        uint id = Storage(width, height, levels);
        if (id == 0) id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, levels);
        if (id == 0)
        {
            refused = true;
            return null;
        }
        var tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        return new BandedUpload(source, tex, levels);
    }

    private static uint Storage(int width, int height, int levels)
    {
        if (_texStorage2D == null || _genTextures == null || _deleteTextures == null || _texParameter == null || _getError == null) return 0;
        while (_getError() != 0) { } // errors left by others are not ours
        uint id = 0;
        _genTextures(1, &id);
        if (id == 0) return 0;
        _bindTexture(GlTexture2D, id);
        _texStorage2D(GlTexture2D, levels, GlRgba8, width, height);
        // what raylib sets on a texture it makes: a sampler that reads the chain
        _texParameter(GlTexture2D, GlTextureMagFilter, levels > 1 ? GlLinear : GlNearest);
        _texParameter(GlTexture2D, GlTextureMinFilter, levels > 1 ? GlLinearMipmapLinear : GlNearest);
        _bindTexture(GlTexture2D, 0);
        if (_getError() == 0) return id;
        while (_getError() != 0) { }
        _deleteTextures(1, &id);
        return 0;
    }

    /// <summary>The whole texture uploaded at once (id 0 when the driver refused it). Throws
    /// <see cref="IOException"/> when the source cannot be read; nothing is left loaded then.</summary>
    public static Texture2D Upload(ITexturePixelSource source, int width, int height, int levels)
    {
        var up = Begin(source, width, height, levels, out bool refused);
        if (up == null) return refused ? default : UploadWhole(source, width, height, levels);
        try
        {
            up.Finish();
            return up.Texture;
        }
        catch
        {
            Rlgl.UnloadTexture(up.Texture.Id);
            throw;
        }
        finally
        {
            up.Dispose();
        }
    }

    /// <summary>True when every level's rows under texture rows <paramref name="v0"/>..<paramref name="v1"/>
    /// (0 = top, 1 = bottom) are uploaded.</summary>
    public bool Covers(float v0, float v1)
    {
        if (_left == 0) return true;
        for (int l = 0; l < _levels; l++)
        {
            Bands(l, v0, v1, out int b0, out int b1);
            for (int b = b0; b <= b1; b++) if (!_done[b]) return false;
        }
        return true;
    }

    /// <summary>Uploads what is missing under rows <paramref name="v0"/>..<paramref name="v1"/> at every level.</summary>
    public void EnsureRows(float v0, float v1)
    {
        if (_left == 0) return;
        for (int l = 0; l < _levels; l++)
        {
            Bands(l, v0, v1, out int b0, out int b1);
            for (int b = b0; b <= b1; b++) if (!_done[b]) UploadBand(l, b);
        }
    }

    /// <summary>Uploads missing bands in order until about <paramref name="bytes"/> have gone.</summary>
    public void Step(long bytes)
    {
        int l = 0;
        while (_left > 0 && bytes > 0)
        {
            while (_next < _done.Length && _done[_next]) _next++;
            if (_next >= _done.Length) break;
            while (_firstBand[l + 1] <= _next) l++;
            bytes -= UploadBand(l, _next);
        }
    }

    public void Finish() => Step(long.MaxValue);

    private void Bands(int level, float v0, float v1, out int b0, out int b1)
    {
        int h = _levelHeight[level];
        if (float.IsNaN(v0) || float.IsNaN(v1))
        {
            v0 = 0;
            v1 = 1;
        }
        int r0 = (int)Math.Clamp(MathF.Floor(MathF.Min(v0, v1) * h) - SampleMargin, 0, h - 1);
        int r1 = (int)Math.Clamp(MathF.Ceiling(MathF.Max(v0, v1) * h) + SampleMargin, 0, h - 1);
        b0 = _firstBand[level] + r0 / _levelRows[level];
        b1 = _firstBand[level] + r1 / _levelRows[level];
    }

    private int UploadBand(int level, int band)
    {
        int w = _levelWidth[level], rows = _levelRows[level];
        int y = (band - _firstBand[level]) * rows;
        int n = Math.Min(rows, _levelHeight[level] - y);
        int rowBytes = w * 4;
        _source.Read(_levelOffset[level] + (long)y * rowBytes, new Span<byte>(_band, n * rowBytes));
        _bindTexture(GlTexture2D, Texture.Id);
        _pixelStore(GlUnpackAlignment, 1);
        _texSubImage2D(GlTexture2D, level, 0, y, w, n, GlRgba, GlUnsignedByte, _band);
        _bindTexture(GlTexture2D, 0);
        _done[band] = true;
        _left--;
        if (_left == 0) FreeBand();
        return n * rowBytes;
    }

    private void FreeBand()
    {
        if (_band == null) return;
        NativeMemory.Free(_band);
        _band = null;
    }

    /// <summary>Frees the band buffer; the texture stays loaded.</summary>
    public void Dispose() => FreeBand();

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
        _texStorage2D = (delegate* unmanaged<int, int, int, int, int, void>)Pointer(lib, "glad_glTexStorage2D");
        _genTextures = (delegate* unmanaged<int, uint*, void>)Pointer(lib, "glad_glGenTextures");
        _deleteTextures = (delegate* unmanaged<int, uint*, void>)Pointer(lib, "glad_glDeleteTextures");
        _texParameter = (delegate* unmanaged<int, int, int, void>)Pointer(lib, "glad_glTexParameteri");
        _getError = (delegate* unmanaged<int>)Pointer(lib, "glad_glGetError");
    }

    private static void* Pointer(nint lib, string name) =>
        NativeLibrary.TryGetExport(lib, name, out var slot) ? *(void**)slot : null;
}
