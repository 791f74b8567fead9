using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Engine;
using Engine.IO;

namespace Game.Content;

/// <summary>What the generators make for the start: the combined atlas with its mip levels, the glyph metrics and
/// the sound effects. Read from the cache, the atlas's chain stays in the file (<see cref="AtlasSource"/>) and
/// <see cref="AtlasChain"/> is null.</summary>
public sealed record MadeContent(
    AtlasImage Atlas, byte[]? AtlasChain, int AtlasLevels, FontAtlasImage? Font, int GlyphTop, float WhiteX, float WhiteY,
    IReadOnlyList<PcmClip> Effects)
{
    /// <summary>The chain where it lies in the cache file, read as it is uploaded; owned by whoever takes it.</summary>
    public ITexturePixelSource? AtlasSource { get; init; }
}

/// <summary>
/// The generated content kept in the data folder, so it is made once rather than at every start. The file is
/// keyed by a hash of the generators' code and inputs (the content assembly, which holds the bundled font): a
/// file made by another build is stale and made again. Every length read is bounded and the whole file carries a
/// checksum, so a damaged file is noticed, logged and made again, never trusted. Written crash-safely.
/// </summary>
public static class ContentCache
{
    public const string FileName = "content.cache";
    /// <summary>The music loops, kept apart: they are made after the start, in the background.</summary>
    public const string MusicFileName = "music.cache";
    private static readonly byte[] Magic = "BPCACHE1"u8.ToArray();
    private const int MaxCount = 1 << 16;
    private const int MaxBytes = 1 << 28;

    /// <summary>The key of this build's content: the build ids of its generators' assembly (which holds the
    /// bundled font) and of the engine's, which makes the mip levels. Plain ids rather than a digest of them: a
    /// digest would load the system's crypto library into every start for nothing.</summary>
    public static byte[] CurrentKey()
    {
        var key = new byte[32];
        typeof(AtlasComposer).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(key.AsSpan(0, 16));
        typeof(MipChain).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(key.AsSpan(16, 16));
        return key;
    }

    /// <summary>The content the file holds for <paramref name="key"/>, or null (with the reason logged) when it is
    /// missing, stale or damaged.</summary>
    public static MadeContent? TryRead(string path, byte[] key) => TryReadFile(path, key, Read);

    /// <summary>The music loops the file holds for <paramref name="key"/>, or null (logged) as <see cref="TryRead"/>.
    /// Checked whole, then played from the file where they lie: the file stays open as long as the clips live.</summary>
    public static IReadOnlyList<AudioClip>? TryReadMusic(string path, byte[] key) => TryReadFile(path, key, ReadStreamedClips);

    public static bool Write(string path, byte[] key, MadeContent c) => WriteFile(path, key, w => Write(w, c));

    public static bool WriteMusic(string path, byte[] key, IReadOnlyList<PcmClip> clips) => WriteFile(path, key, w => Clips(w, clips));

    /// <summary>Removes what writes cut short by a process that ended meanwhile left in the folder.</summary>
    public static void RemoveLeftovers(string dir)
    {
        SafeFile.RemoveStaleTemporaries(Path.Combine(dir, FileName));
        SafeFile.RemoveStaleTemporaries(Path.Combine(dir, MusicFileName));
    }

    private static T? TryReadFile<T>(string path, byte[] key, Func<Reader, T> read) where T : class
    {
        if (!File.Exists(path)) return null;
        FileStream? fs = null;
        bool keep = false;
        try
        {
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 16);
            var r = new Reader(fs);
            Span<byte> head = stackalloc byte[Magic.Length + 32];
            fs.ReadExactly(head);
            if (!head[..Magic.Length].SequenceEqual(Magic) || !head[Magic.Length..].SequenceEqual(key))
            {
                Log.Info("content cache: made by another build; making the content again");
                return null;
            }
            var content = read(r);
            Span<byte> tail = stackalloc byte[8];
            fs.ReadExactly(tail);
            if (BinaryPrimitives.ReadUInt64LittleEndian(tail) != r.Hash || fs.Position != fs.Length)
                throw new InvalidDataException("checksum does not match");
            // what is read later from the file keeps it open (this very file: a newer one renamed over it
            // does not change what was checked)
            keep = r.Shared;
            return content;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException or OverflowException)
        {
            Log.Warning($"content cache '{path}' is damaged ({e.Message}); making the content again");
            return null;
        }
        finally
        {
            if (!keep) fs?.Dispose();
        }
    }

    // Writes a file for the key crash-safely; false (logged) when it cannot.
    private static bool WriteFile(string path, byte[] key, Action<Writer> write)
    {
        try
        {
            SafeFile.Write(path, stream =>
            {
                stream.Write(Magic);
                stream.Write(key);
                var w = new Writer(stream);
                write(w);
                Span<byte> tail = stackalloc byte[8];
                BinaryPrimitives.WriteUInt64LittleEndian(tail, w.Hash);
                stream.Write(tail);
            });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"content cache '{path}' could not be written ({e.Message}); the content is made again at the next start");
            return false;
        }
    }

    private static void Write(Writer w, MadeContent c)
    {
        var a = c.Atlas;
        if (c.AtlasChain == null) throw new ArgumentException("only made content, with its chain in memory, is written", nameof(c));
        w.Str(a.Name); w.Int(a.Width); w.Int(a.Height); w.Int(c.AtlasLevels);
        w.Int(c.AtlasChain.Length); w.Bytes(c.AtlasChain);
        w.Int(a.Sprites.Count);
        foreach (var (name, s) in a.Sprites)
        {
            w.Str(name); w.Int(s.X); w.Int(s.Y); w.Int(s.Width); w.Int(s.Height);
            w.Float(s.NativeWidth); w.Float(s.NativeHeight);
            w.Float(s.BorderLeft); w.Float(s.BorderRight); w.Float(s.BorderTop); w.Float(s.BorderBottom);
        }
        var f = c.Font;
        w.Int(f == null ? 0 : 1);
        if (f != null)
        {
            // the glyph pixels live in the combined atlas; only the metrics are kept
            w.Int(f.Width); w.Int(f.Height);
            w.Float(f.PixelSize); w.Float(f.Ascent); w.Float(f.Descent); w.Float(f.LineHeight);
            w.Int(f.Glyphs.Count);
            foreach (var (cp, g) in f.Glyphs)
            {
                w.Int(cp); w.Int(g.X); w.Int(g.Y); w.Int(g.W); w.Int(g.H); w.Float(g.OffsetX); w.Float(g.OffsetY); w.Float(g.Advance);
            }
            var pairs = f.KerningPairs();
            w.Int(pairs.Count);
            foreach (var (pair, k) in pairs) { w.Long(pair); w.Float(k); }
            w.Int(f.Missing.Count);
            foreach (var m in f.Missing) w.Int(m);
        }
        w.Int(c.GlyphTop); w.Float(c.WhiteX); w.Float(c.WhiteY);
        Clips(w, c.Effects);
    }

    private static void Clips(Writer w, IReadOnlyList<PcmClip> clips)
    {
        w.Int(clips.Count);
        foreach (var clip in clips)
        {
            w.Str(clip.Name); w.Int(clip.SampleRate); w.Int(clip.Channels); w.Int(clip.Loops ? 1 : 0);
            w.Int(clip.Samples.Length);
            w.Bytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Samples.AsSpan()));
        }
    }

    private static MadeContent Read(Reader r)
    {
        string name = r.Str();
        int width = r.Count(1 << 14), height = r.Count(1 << 14), levels = r.Count(32);
        int bytes = r.Count(MaxBytes);
        if (width == 0 || height == 0 || bytes != MipChain.ChainBytes(width, height) || levels != MipChain.LevelCount(width, height))
            throw new InvalidDataException("atlas size does not add up");
        // checked here, read again from the file only as it is uploaded
        var chain = r.Share(bytes);
        int n = r.Count(MaxCount);
        var sprites = new Dictionary<string, SpriteRegion>(n, StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            var key = r.Str();
            sprites[key] = new SpriteRegion(r.Int(), r.Int(), r.Int(), r.Int(), r.Float(), r.Float(), r.Float(), r.Float(), r.Float(), r.Float());
        }
        FontAtlasImage? font = null;
        if (r.Count(1) == 1)
        {
            int fw = r.Count(1 << 14), fh = r.Count(1 << 14);
            float px = r.Float(), ascent = r.Float(), descent = r.Float(), line = r.Float();
            int gn = r.Count(MaxCount);
            var glyphs = new Dictionary<int, GlyphInfo>(gn);
            for (int i = 0; i < gn; i++) glyphs[r.Int()] = new GlyphInfo(r.Int(), r.Int(), r.Int(), r.Int(), r.Float(), r.Float(), r.Float());
            int kn = r.Count(1 << 20);
            var kerning = new Dictionary<long, float>(kn);
            for (int i = 0; i < kn; i++) kerning[r.Long()] = r.Float();
            int mn = r.Count(MaxCount);
            var missing = new int[mn];
            for (int i = 0; i < mn; i++) missing[i] = r.Int();
            font = new FontAtlasImage(Array.Empty<byte>(), fw, fh, px, ascent, descent, line, glyphs, kerning, missing);
        }
        int glyphTop = r.Int();
        float wx = r.Float(), wy = r.Float();
        var effects = ReadClips(r);
        var atlas = new AtlasImage(name, width, height, Array.Empty<byte>(), sprites);
        return new MadeContent(atlas, null, levels, font, glyphTop, wx, wy, effects) { AtlasSource = chain };
    }

    private static List<PcmClip> ReadClips(Reader r)
    {
        int n = r.Count(MaxCount);
        var list = new List<PcmClip>(n);
        for (int i = 0; i < n; i++)
        {
            string name = r.Str();
            int rate = r.Count(384000), channels = r.Count(2);
            bool loops = r.Count(1) == 1;
            var samples = new short[r.Count(MaxBytes / 2)];
            r.Bytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()));
            list.Add(new PcmClip(name, rate, channels, samples, loops));
        }
        return list;
    }

    private static List<AudioClip> ReadStreamedClips(Reader r)
    {
        int n = r.Count(MaxCount);
        var list = new List<AudioClip>(n);
        for (int i = 0; i < n; i++)
        {
            string name = r.Str();
            int rate = r.Count(384000), channels = r.Count(2);
            r.Count(1); // loops: the player is told whether to loop
            int count = r.Count(MaxBytes / 2);
            if (channels == 0 || count % channels != 0) throw new InvalidDataException($"music '{name}' does not fill whole frames");
            list.Add(new AudioClip(name, rate, channels, count, r.Share(count * 2L)));
        }
        return list;
    }

    /// <summary>Bytes of the cache file read where they lie. The atlas's range owns the file and closes it once
    /// uploaded; the music's ranges keep theirs open for as long as the game runs.</summary>
    private sealed class FileRange(FileStream file, long start, long length) : ITexturePixelSource, IPcmSource
    {
        public void Read(long offset, Span<byte> into)
        {
            if (offset < 0 || offset + into.Length > length) throw new IOException($"bytes {offset}..{offset + into.Length} lie outside the {length} kept");
            var handle = file.SafeFileHandle; // throws ObjectDisposedException once closed
            int got = 0;
            while (got < into.Length)
            {
                int n = RandomAccess.Read(handle, into[got..], start + offset + got);
                if (n <= 0) throw new EndOfStreamException("the cache file is shorter than when it was checked");
                got += n;
            }
        }

        public void Read(long offset, Span<short> into) =>
            Read(offset * 2, System.Runtime.InteropServices.MemoryMarshal.AsBytes(into));

        public void Dispose() => file.Dispose();
    }

    // A 64-bit checksum over everything written, in the same calls the reader makes.
    private static ulong Mix(ulong h, ReadOnlySpan<byte> data) => MixEnd(MixWords(h, data), data, data.Length);

    private const ulong Prime = 0x9E3779B97F4A7C15;

    // The whole 8-byte words of data; a long run is mixed in pieces of whole words and ended once. Runs over
    // tens of megabytes at every start, before the first frame: compiled optimised at once rather than starting
    // as unoptimised code.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static ulong MixWords(ulong h, ReadOnlySpan<byte> data)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(data);
        foreach (var v in words) h = (BitOperations.RotateLeft(h ^ v, 29) * Prime);
        return h;
    }

    // The bytes after the last whole word of the piece, and the length of the whole run.
    private static ulong MixEnd(ulong h, ReadOnlySpan<byte> last, long total)
    {
        for (int i = last.Length / 8 * 8; i < last.Length; i++) h = (h ^ last[i]) * Prime;
        return (h ^ (ulong)total) * Prime;
    }

    private sealed class Writer(Stream s)
    {
        public ulong Hash { get; private set; } = 1469598103934665603;
        private readonly byte[] _b = new byte[8];

        public void Bytes(ReadOnlySpan<byte> data) { s.Write(data); Hash = Mix(Hash, data); }
        public void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(_b, v); Bytes(_b.AsSpan(0, 4)); }
        public void Long(long v) { BinaryPrimitives.WriteInt64LittleEndian(_b, v); Bytes(_b.AsSpan(0, 8)); }
        public void Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(_b, v); Bytes(_b.AsSpan(0, 4)); }
        public void Str(string v)
        {
            var bytes = Encoding.UTF8.GetBytes(v);
            Int(bytes.Length);
            Bytes(bytes);
        }
    }

    private sealed class Reader(FileStream s)
    {
        /// <summary>Bytes checked at a time when a run is left in the file.</summary>
        private const int Piece = 1 << 20;
        public ulong Hash { get; private set; } = 1469598103934665603;
        private readonly byte[] _b = new byte[8];
        /// <summary>Some of what was read refers to the file, which must then stay open.</summary>
        public bool Shared { get; private set; }

        /// <summary>Checks the next <paramref name="length"/> bytes as <see cref="Bytes"/> would, without keeping
        /// them: they are read again from the file, where they lie, when needed.</summary>
        public unsafe FileRange Share(long length)
        {
            long start = s.Position;
            if (length > s.Length - start) throw new EndOfStreamException("the file ends inside a run of bytes");
            int piece = (int)Math.Min(Piece, Math.Max(length, 1));
            byte* buffer = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)piece);
            try
            {
                ulong h = Hash;
                var span = new Span<byte>(buffer, piece);
                long left = length;
                while (left > piece)
                {
                    s.ReadExactly(span);
                    h = MixWords(h, span);
                    left -= piece;
                }
                var last = span[..(int)left];
                s.ReadExactly(last);
                Hash = MixEnd(MixWords(h, last), last, length);
            }
            finally { System.Runtime.InteropServices.NativeMemory.Free(buffer); }
            Shared = true;
            return new FileRange(s, start, length);
        }

        public void Bytes(Span<byte> into) { s.ReadExactly(into); Hash = Mix(Hash, into); }
        public int Int() { Bytes(_b.AsSpan(0, 4)); return BinaryPrimitives.ReadInt32LittleEndian(_b); }
        public long Long() { Bytes(_b.AsSpan(0, 8)); return BinaryPrimitives.ReadInt64LittleEndian(_b); }
        public float Float() { Bytes(_b.AsSpan(0, 4)); return BinaryPrimitives.ReadSingleLittleEndian(_b); }
        public int Count(int max)
        {
            int n = Int();
            if (n < 0 || n > max) throw new InvalidDataException($"a count of {n} is out of range");
            return n;
        }
        public string Str()
        {
            var bytes = new byte[Count(4096)];
            Bytes(bytes);
            return Encoding.UTF8.GetString(bytes);
        }
    }
}
