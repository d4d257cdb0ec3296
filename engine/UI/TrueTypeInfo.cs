/*
 * Reads a TrueType file's table directory once, in TryRead, and keeps its metrics and a list of
 * codepoint ranges taken from one character map subtable. Read finds the tables and takes the
 * metrics, then ReadCmap picks the subtable and fills the list. GlyphIndex later searches that
 * list, and for some ranges reads the file bytes again, so the array passed in is kept and must
 * stay unchanged while the object is in use.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// The few facts read straight from a TrueType file: units per em, the vertical metrics of the
/// horizontal header, and which codepoints the character map covers. Glyph shapes and advances
/// come from the rasteriser; this is what it does not tell (a missing glyph and a zero-width one
/// look alike there).
/// </summary>
internal sealed class TrueTypeInfo
{
    /// <summary>
    /// Delta is the first glyph index when sequential is true, otherwise an amount added modulo
    /// 65536. A rangeOffsetBase of 0 means the range has no glyph array to read.
    /// </summary>
    readonly List<(uint start, uint end, int delta, int rangeOffsetBase, bool sequential)> ranges = new();
    readonly byte[] data;

    public int UnitsPerEm { get; private set; } = 1000;
    public int Ascender { get; private set; }
    public int Descender { get; private set; }
    public int LineGap { get; private set; }

    TrueTypeInfo(byte[] data) => this.data = data;

    public static TrueTypeInfo? TryRead(byte[] data)
    {
        // The readers do no bounds checks of their own: an offset outside the data makes AsSpan
        // throw, and the catch turns a truncated or damaged file into null.
        try
        {
            var info = new TrueTypeInfo(data);
            return info.Read() ? info : null;
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
    short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
    uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));

    bool Read()
    {
        if (data.Length < 12) return false;
        int numTables = U16(4);
        int head = -1, hhea = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Directory records are 16 bytes and start after the 12-byte header; the table's
            // offset sits 8 bytes into its record.
            int rec = 12 + i * 16;
            uint tag = U32(rec);
            int offset = (int)U32(rec + 8);
            if (tag == Tag("head")) head = offset;
            else if (tag == Tag("hhea")) hhea = offset;
            else if (tag == Tag("cmap")) cmap = offset;
        }
        if (head < 0 || hhea < 0 || cmap < 0) return false;
        // A stored zero becomes 1, so UnitsPerEm is at least 1.
        UnitsPerEm = Math.Max(1, (int)U16(head + 18));
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        return ReadCmap(cmap);
    }

    /// <summary>
    /// Packs the characters in the byte order U32 reads, so "head" gives 0x68656164 and compares
    /// directly with the tag in the file.
    /// </summary>
    static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    bool ReadCmap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);
            // Format 12 outranks format 4 because it can reach codepoints above 0xFFFF. Other
            // combinations get -1 and cannot win; on a tie the first subtable stays.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) return false;
        if (U16(best) == 12)
        {
            uint groups = U32(best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int rec = best + 16 + (int)g * 12;
                ranges.Add((U32(rec), U32(rec + 4), (int)U32(rec + 8), 0, true));
            }
        }
        else
        {
            int segX2 = U16(best + 6);
            // Four parallel arrays follow each other; the extra 2 skips the padding word after the
            // end codes.
            int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                uint end = U16(ends + s * 2), start = U16(starts + s * 2);
                int delta = S16(deltas + s * 2);
                int ro = U16(offsets + s * 2);
                // A non-zero range offset counts from its own position in the file, so that
                // position is added here to give an absolute index.
                ranges.Add((start, end, delta, ro == 0 ? 0 : offsets + s * 2 + ro, false));
            }
        }
        return true;
    }

    /// <summary>The glyph index of a codepoint; 0 (the missing glyph) when the map does not cover it.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        uint cp = (uint)codepoint;
        foreach (var (start, end, delta, rangeOffsetBase, sequential) in ranges)
        {
            if (cp < start || cp > end) continue;
            // With start 100, delta 500 and codepoint 102 the glyph is 502.
            if (sequential) return (int)(delta + (cp - start));
            if (rangeOffsetBase == 0) return (int)((cp + delta) & 0xFFFF);
            int at = rangeOffsetBase + (int)(cp - start) * 2;
            // This lookup runs outside TryRead's catch, so an index past the data must be turned
            // away here.
            if (at + 2 > data.Length) return 0;
            int glyph = U16(at);
            // Zero means missing and must stay zero, so delta is not added to it.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }
}
