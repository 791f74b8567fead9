/*
 * Walks the big-endian GPOS table from the feature list to the lookups and their pair subtables,
 * and returns pixel adjustments keyed by code point pairs. Read finds the table and collects the
 * lookups, PairPos decodes each subtable into sums in font units, and Read then scales those sums.
 * Within one lookup the first subtable that handles a pair wins, while separate lookups add up.
 * Offsets are not checked beforehand: a read past the end throws, and Read answers with an empty
 * result.
 */
using System.Buffers.Binary;

namespace Game.Content;

/// <summary>
/// Reads pair kerning from an OpenType font's GPOS table ('kern' feature, pair adjustment lookups, also inside
/// extension lookups), limited to the glyphs of the atlas. A font without such data, or with a table this
/// reader cannot make sense of, simply yields no pairs.
/// </summary>
internal static class GposKerning
{
    /// <summary>
    /// The glyphs and codepoints lists must be parallel. Each key holds the left code point in the
    /// high 32 bits and the right one in the low 32, the layout FontAtlasImage.Kerning looks up.
    /// </summary>
    public static IReadOnlyDictionary<long, float> Read(byte[] ttf, IReadOnlyList<ushort> glyphs,
        IReadOnlyList<int> codepoints, float scale)
    {
        var result = new Dictionary<long, float>();
        try
        {
            int gpos = FindTable(ttf, "GPOS");
            if (gpos < 0) return result;
            // Starting the span at the table makes the offsets below relative to GPOS, as the
            // format stores them.
            var t = new ReadOnlySpan<byte>(ttf, gpos, ttf.Length - gpos);
            int featureList = U16(t, 6), lookupList = U16(t, 8);

            // A set, because several kern features may name the same lookup and its values must be
            // added once; sorted, so lookups run in index order.
            var lookups = new SortedSet<int>();
            int featureCount = U16(t, featureList);
            for (int i = 0; i < featureCount; i++)
            {
                int rec = featureList + 2 + i * 6;
                // A feature record is six bytes: a four-byte tag, then an offset counted from the
                // start of the feature list.
                if (t[rec] != 'k' || t[rec + 1] != 'e' || t[rec + 2] != 'r' || t[rec + 3] != 'n') continue;
                int feature = featureList + U16(t, rec + 4);
                int count = U16(t, feature + 2);
                for (int k = 0; k < count; k++) lookups.Add(U16(t, feature + 4 + k * 2));
            }

            var units = new Dictionary<(int, int), int>();
            int n = glyphs.Count;
            // One flag per ordered pair, at i * n + j, telling that the current lookup has already
            // dealt with it.
            var applied = new bool[n * n];
            foreach (int li in lookups)
            {
                // Cleared for each lookup, so a later lookup can add to a pair that an earlier one
                // adjusted.
                Array.Clear(applied);
                int lookup = lookupList + U16(t, lookupList + 2 + li * 2);
                int type = U16(t, lookup);
                int subCount = U16(t, lookup + 4);
                for (int s = 0; s < subCount; s++)
                {
                    int sub = lookup + U16(t, lookup + 6 + s * 2);
                    int subType = type;
                    // An extension subtable holds the real type and a 32-bit offset counted from
                    // its own start, which is how it reaches data beyond 16-bit offsets.
                    if (type == 9)
                    {
                        subType = U16(t, sub + 2);
                        sub += (int)BinaryPrimitives.ReadUInt32BigEndian(t.Slice(sub + 4));
                    }
                    if (subType == 2) PairPos(t, sub, glyphs, applied, units);
                }
            }

            // Pairs whose lookups cancel out to 0 are left out, since a missing pair already means
            // 0.
            foreach (var ((a, b), v) in units)
                if (v != 0)
                    result[((long)codepoints[a] << 32) | (uint)codepoints[b]] = v * scale;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            // Pairs read before the failure are dropped as well, so a damaged table gives no
            // kerning rather than part of it.
            result.Clear();
        }
        return result;
    }

    private static void PairPos(ReadOnlySpan<byte> t, int sub, IReadOnlyList<ushort> glyphs, bool[] applied,
        Dictionary<(int, int), int> units)
    {
        int format = U16(t, sub);
        int coverage = sub + U16(t, sub + 2);
        int vf1 = U16(t, sub + 4), vf2 = U16(t, sub + 6);
        // Both value sizes are needed to step over records, even though only the first glyph's
        // advance is used.
        int size1 = ValueSize(vf1), size2 = ValueSize(vf2);
        int n = glyphs.Count;
        if (format == 1)
        {
            int setCount = U16(t, sub + 8);
            var index = new Dictionary<ushort, int>(n);
            for (int j = 0; j < n; j++) index[glyphs[j]] = j;
            for (int i = 0; i < n; i++)
            {
                // The coverage index of the left glyph selects its pair set; a negative index
                // means that this subtable does not handle the glyph.
                int ci = CoverageIndex(t, coverage, glyphs[i]);
                if (ci < 0 || ci >= setCount) continue;
                int set = sub + U16(t, sub + 10 + ci * 2);
                int count = U16(t, set);
                int recSize = 2 + size1 + size2;
                for (int r = 0; r < count; r++)
                {
                    // Each record is the right glyph's id followed by the two values. With vf1 = 4
                    // and vf2 = 0 a record takes 2 + 2 + 0 = 4 bytes.
                    int rec = set + 2 + r * recSize;
                    if (!index.TryGetValue((ushort)U16(t, rec), out int j)) continue;
                    if (applied[i * n + j]) continue;
                    applied[i * n + j] = true;
                    Add(units, i, j, XAdvance(t, rec + 2, vf1));
                }
            }
        }
        else if (format == 2)
        {
            int classDef1 = sub + U16(t, sub + 8), classDef2 = sub + U16(t, sub + 10);
            int class1Count = U16(t, sub + 12), class2Count = U16(t, sub + 14);
            var class2 = new int[n];
            for (int j = 0; j < n; j++) class2[j] = ClassOf(t, classDef2, glyphs[j]);
            for (int i = 0; i < n; i++)
            {
                // Coverage decides whether the left glyph takes part at all; class 0 alone does
                // not exclude it.
                if (CoverageIndex(t, coverage, glyphs[i]) < 0) continue;
                int c1 = ClassOf(t, classDef1, glyphs[i]);
                if (c1 >= class1Count) continue;
                for (int j = 0; j < n; j++)
                {
                    if (applied[i * n + j] || class2[j] >= class2Count) continue;
                    // The pair is claimed even when its value is 0, so later subtables of this
                    // lookup cannot change it.
                    applied[i * n + j] = true;
                    // The values form a matrix with one row per left class. With c1 = 2, five
                    // right classes, right class 3 and 2-byte values, the record lies (2 * 5 + 3)
                    // * 2 = 26 bytes after the 16-byte header.
                    int rec = sub + 16 + (c1 * class2Count + class2[j]) * (size1 + size2);
                    Add(units, i, j, XAdvance(t, rec, vf1));
                }
            }
        }
    }

    private static void Add(Dictionary<(int, int), int> units, int i, int j, int v)
    {
        if (v == 0) return;
        units.TryGetValue((i, j), out int old);
        units[(i, j)] = old + v;
    }

    /// <summary>
    /// Each set bit in the low byte stands for one 16-bit field, so format 0x05 takes 4 bytes.
    /// </summary>
    private static int ValueSize(int format)
    {
        int bits = 0;
        for (int f = format & 0xFF; f != 0; f >>= 1) bits += f & 1;
        return bits * 2;
    }

    private static int XAdvance(ReadOnlySpan<byte> t, int record, int format)
    {
        if ((format & 0x4) == 0) return 0;
        // The x and y placements, when present, come before the advance. The cast to short
        // restores the sign: 0xFFCE becomes -50.
        int skip = ((format & 1) != 0 ? 2 : 0) + ((format & 2) != 0 ? 2 : 0);
        return (short)U16(t, record + skip);
    }

    private static int CoverageIndex(ReadOnlySpan<byte> t, int coverage, ushort glyph)
    {
        int format = U16(t, coverage);
        int count = U16(t, coverage + 2);
        if (format == 1)
        {
            // Format 1 lists glyph ids in ascending order, so a binary search works, and the
            // position found is the coverage index.
            int lo = 0, hi = count - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                int g = U16(t, coverage + 4 + mid * 2);
                if (g == glyph) return mid;
                if (g < glyph) lo = mid + 1;
                else hi = mid - 1;
            }
            return -1;
        }
        if (format == 2)
        {
            for (int r = 0; r < count; r++)
            {
                int rec = coverage + 4 + r * 6;
                int start = U16(t, rec), end = U16(t, rec + 2);
                // The index runs on through the range: for a range 40 to 50 whose first index is
                // 7, glyph 43 gives 10.
                if (glyph >= start && glyph <= end) return U16(t, rec + 4) + glyph - start;
            }
        }
        return -1;
    }

    /// <summary>
    /// A glyph that is not listed belongs to class 0, which is a real class with its own row and
    /// column in the matrix.
    /// </summary>
    private static int ClassOf(ReadOnlySpan<byte> t, int classDef, ushort glyph)
    {
        int format = U16(t, classDef);
        if (format == 1)
        {
            int start = U16(t, classDef + 2), count = U16(t, classDef + 4);
            int k = glyph - start;
            return k >= 0 && k < count ? U16(t, classDef + 6 + k * 2) : 0;
        }
        if (format == 2)
        {
            int count = U16(t, classDef + 2);
            for (int r = 0; r < count; r++)
            {
                int rec = classDef + 4 + r * 6;
                if (glyph >= U16(t, rec) && glyph <= U16(t, rec + 2)) return U16(t, rec + 4);
            }
        }
        return 0;
    }

    /// <summary>
    /// The font directory has a 12-byte header and 16-byte records, with the table's offset 8 bytes
    /// into each record. Returns -1 when the tag is absent.
    /// </summary>
    private static int FindTable(byte[] ttf, string tag)
    {
        var t = new ReadOnlySpan<byte>(ttf);
        int count = U16(t, 4);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            if (t[rec] == tag[0] && t[rec + 1] == tag[1] && t[rec + 2] == tag[2] && t[rec + 3] == tag[3])
                return (int)BinaryPrimitives.ReadUInt32BigEndian(t.Slice(rec + 8));
        }
        return -1;
    }

    /// <summary>
    /// Slice throws when the position is out of range, and Read relies on that to stop on bad
    /// offsets.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> t, int at) => BinaryPrimitives.ReadUInt16BigEndian(t.Slice(at));
}
