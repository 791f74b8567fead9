/*
 * Checks that generated content written to a cache file comes back equal, and that a damaged or
 * stale file is refused with a logged reason. Every test case gets its own folder under the temp
 * path, writes a small fixture there with the current key and reads it back with the same key. The
 * atlas pixels and the music samples stay in their files and are read through a source, while
 * sprites, glyphs and effects come back in memory. Such a source holds on to its file until it is
 * disposed, which matters for cleaning up.
 */
using Engine;

namespace Game.Content.Tests;

public sealed class ContentCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each gets a fresh folder and no case sees
    /// another's file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bp-cache-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] _key = ContentCache.CurrentKey();

    public ContentCacheTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file that is still open can block the delete on some systems; leftovers in the temp
        // folder should not fail a test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string CachePath => Path.Combine(_dir, ContentCache.FileName);

    // A small stand-in for what the generators make: an atlas (4x2 unless asked) with its chain, two glyphs, a
    // kerning pair, a clip.
    private static MadeContent Fixture(int w = 4, int h = 2)
    {
        var chain = new byte[MipChain.ChainBytes(w, h)];
        // i * 7 alone repeats every 256 bytes. Adding i / 4096 shifts the pattern in each block,
        // so one read from the wrong place shows: byte 0 is 0, byte 4096 is 1.
        for (int i = 0; i < w * h * 4; i++) chain[i] = (byte)(i * 7 + i / 4096);
        // Fill derives the smaller levels from the bytes just written, so it must come after them.
        int levels = MipChain.Fill(chain, w, h);
        var sprites = new Dictionary<string, SpriteRegion> { ["1"] = new(0, 0, 2, 2, 2, 2), ["bg_027"] = new(2, 0, 2, 2, 40, 40, 1, 1, 0.5f, 0.5f) };
        var glyphs = new Dictionary<int, GlyphInfo> { ['a'] = new(0, 0, 1, 1, 0.5f, -3, 4), [0x4E2D] = new(1, 1, 1, 1, 0, -2, 6) };
        // The kerning key packs two code points into one long, one in the upper 32 bits and one in
        // the lower.
        var font = new FontAtlasImage(Array.Empty<byte>(), 4, 2, 32, 28, -6, 40, glyphs,
            new Dictionary<long, float> { [((long)'a' << 32) | 'a'] = -1.5f }, new[] { 0x1F600 });
        // The samples include -32768, the lowest a short can hold, to catch a lost sign or a
        // clamp.
        var clip = new PcmClip("click", 44100, 2, new short[] { 1, -1, 300, -32768 }, loops: false);
        return new MadeContent(new AtlasImage("ResAtlas", w, h, chain, sprites), chain, levels, font, 1, 0.5f, 1.5f, new[] { clip });
    }

    [Theory]
    [InlineData(4, 2)]
    [InlineData(700, 500)] // a chain of several megabytes, checked in pieces, ending in a part of a word
    public void What_was_kept_comes_back_as_it_was_made(int w, int h)
    {
        var made = Fixture(w, h);
        Assert.True(ContentCache.Write(CachePath, _key, made));
        var back = ContentCache.TryRead(CachePath, _key);

        Assert.NotNull(back);
        // the chain is left in the file and read from it where it lies
        Assert.Null(back.AtlasChain);
        var chain = new byte[made.AtlasChain!.Length];
        back.AtlasSource!.Read(0, chain);
        Assert.Equal(made.AtlasChain, chain);
        // Reads only the last five bytes, which shows that offsets count from the start of the
        // chain and not of the file.
        var tail = new byte[5];
        back.AtlasSource.Read(chain.Length - 5, tail);
        Assert.Equal(made.AtlasChain[^5..], tail);
        // Five bytes are asked for where four are left. The source has to throw rather than fill
        // part of the buffer or run on into what follows.
        Assert.Throws<IOException>(() => back.AtlasSource.Read(chain.Length - 4, tail));
        Assert.Equal(made.AtlasLevels, back.AtlasLevels);
        Assert.Equal((w, h, "ResAtlas"), (back.Atlas.Width, back.Atlas.Height, back.Atlas.Name));
        // The keys are sorted so that the order in which the dictionary was rebuilt does not
        // matter.
        Assert.Equal(made.Atlas.Sprites.Keys.Order(), back.Atlas.Sprites.Keys.Order());
        Assert.Equal(made.Atlas.Sprites["bg_027"].ToString(), back.Atlas.Sprites["bg_027"].ToString());
        Assert.Equal(0.5f, back.Atlas.Sprites["bg_027"].BorderTop);
        Assert.Equal(made.Font!.Glyphs[0x4E2D], back.Font!.Glyphs[0x4E2D]);
        Assert.Equal(-1.5f, back.Font.Kerning('a', 'a'));
        Assert.Equal(new[] { 0x1F600 }, back.Font.Missing);
        Assert.Equal((1, 0.5f, 1.5f), (back.GlyphTop, back.WhiteX, back.WhiteY));
        Assert.Equal(made.Effects[0].Samples, back.Effects[0].Samples);
        Assert.Equal((2, 44100, "click"), (back.Effects[0].Channels, back.Effects[0].SampleRate, back.Effects[0].Name));

        // Music goes into a file of its own under the same key; the fixture's effect clip stands
        // in for a tune.
        Assert.True(ContentCache.WriteMusic(Path.Combine(_dir, ContentCache.MusicFileName), _key, made.Effects));
        var music = ContentCache.TryReadMusic(Path.Combine(_dir, ContentCache.MusicFileName), _key)![0];
        Assert.Null(music.Samples); // played from the file
        // SampleCount counts the samples of both channels, four here, so it is the right length
        // for the buffer.
        var samples = new short[music.SampleCount];
        music.Read(0, samples);
        Assert.Equal(made.Effects[0].Samples, samples);
        Assert.Equal((2, 44100, "click"), (music.Channels, music.SampleRate, music.Name));

        // once uploaded the atlas's file is let go, and its texture reads nothing more
        var tex = new Texture("ResAtlas", w, h, back.AtlasSource, mipmaps: true) { KeepPixels = false };
        // Pixel (1, 0) is the second of the row, at bytes 4 to 7. It is read before the release,
        // while the file is still open.
        Assert.Equal(Color.FromBytes(made.AtlasChain[4], made.AtlasChain[5], made.AtlasChain[6], made.AtlasChain[7]), tex.GetPixel(1, 0));
        // Releasing the pixels disposes the source as well, which is why the direct read below
        // throws.
        tex.ReleasePixels();
        Assert.Null(tex.PixelSource);
        Assert.Throws<ObjectDisposedException>(() => back.AtlasSource.Read(0, tail));
    }

    [Fact]
    public void The_half_size_atlas_read_from_the_file_holds_the_same_smaller_levels_as_the_one_made()
    {
        var made = Fixture(700, 500);
        Assert.True(ContentCache.Write(CachePath, _key, made));
        var back = ContentCache.TryRead(CachePath, _key)!;
        // One variant carries its bytes in Chain, the other has a null Chain and a Source that
        // starts at the first smaller level.
        var fromMemory = AtlasVariant.Low(made)!;
        var fromFile = AtlasVariant.Low(back)!;
        Assert.Null(fromFile.Chain);
        Assert.Equal((fromMemory.Name, fromMemory.Width, fromMemory.Height, fromMemory.Levels, fromMemory.Scale),
            (fromFile.Name, fromFile.Width, fromFile.Height, fromFile.Levels, fromFile.Scale));
        var read = new byte[fromMemory.Chain!.Length];
        fromFile.Source!.Read(0, read);
        Assert.Equal(fromMemory.Chain, read);
        // the full-size image is not part of it: a read past the smaller levels is refused
        Assert.Throws<IOException>(() => fromFile.Source.Read(read.Length - 3, new byte[4]));
        // Lets go of the file so that the folder can be deleted afterwards.
        fromFile.Source.Dispose();
    }

    /// <summary>
    /// The first text picks the damage in the test's switch and must match it word for word; one
    /// without a match there, such as "empty", gives an empty file. The second must appear in the
    /// logged reason.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "a flipped byte in the pixels", "damaged" },
        { "a flipped byte in the pixels' second megabyte", "damaged" },
        { "a flipped byte in a count", "damaged" },
        { "cut short", "damaged" },
        { "a byte too many", "damaged" },
        { "another build's key", "another build" },
        { "empty", "damaged" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_stale_file_is_not_trusted_and_says_why(string damage, string said)
    {
        // The flip past the first megabyte lies beyond the end of the small fixture's file, so
        // that case needs the large one.
        bool large = damage.Contains("megabyte", StringComparison.Ordinal);
        Assert.True(ContentCache.Write(CachePath, _key, large ? Fixture(700, 500) : Fixture()));
        var bytes = File.ReadAllBytes(CachePath);
        // The 32 bytes of the key start at byte 8, and the content follows at byte 40.
        const int body = 8 + 32;
        // The offsets repeat the file's layout by hand, so a change to what is written ahead of
        // the pixels has to be made here too. The second pixel case lands inside the 1,400,000
        // bytes of the full-size level, past its first 1 << 20.
        bytes = damage switch
        {
            "a flipped byte in the pixels" => Flip(bytes, body + 4 + 8 + 16 + 10),
            "a flipped byte in the pixels' second megabyte" => Flip(bytes, body + 4 + 8 + 16 + (1 << 20) + 12345),
            "a flipped byte in a count" => Flip(bytes, body + 4 + 8 + 12 + 3),
            "cut short" => bytes[..^5],
            "a byte too many" => [.. bytes, 0],
            "another build's key" => Flip(bytes, 8 + 5),
            _ => Array.Empty<byte>(),
        };
        File.WriteAllBytes(CachePath, bytes);
        var lines = new List<string>();
        // The log event is static, so tests running on other threads may add lines at the same
        // time; hence the lock here and at the check.
        void Keep(LogLevel level, string message, string trace) { lock (lines) lines.Add(message); }
        Log.MessageLogged += Keep;
        try
        {
            // Bad content is answered with null, not an exception. The handler is attached before
            // this call because the reason is logged during it.
            Assert.Null(ContentCache.TryRead(CachePath, _key));
        }
        finally { Log.MessageLogged -= Keep; }
        lock (lines) Assert.Contains(lines, l => l.Contains(said, StringComparison.Ordinal));
    }

    private static byte[] Flip(byte[] b, int at)
    {
        // XOR with a value other than zero changes the byte whatever it was, so the damage is real
        // in every case. The array is altered in place.
        b[at] ^= 0x5A;
        return b;
    }
}
