/*
 * Answers whether a font has a glyph for a codepoint by searching the raw bytes of the file on
 * each call. Read scans the table's records once and keeps the position of the best subtable it
 * can use; Contains then goes to Format12 or Format4, according to the format found. Numbers in
 * the file are big-endian, and the byte array is kept by reference, so it must not change while
 * the map is in use.
 */
using System.Buffers.Binary;

namespace Kiln;

/// <summary>Which characters a font file has glyphs for, read from its "cmap" table (formats 4 and 12).</summary>
internal sealed class CharacterMap
{
    readonly byte[] file;
    /// <summary>
    /// Position counted from the start of the file, not from the cmap table.
    /// </summary>
    readonly int subtable;
    readonly int format;

    CharacterMap(byte[] file, int subtable, int format)
    {
        this.file = file;
        this.subtable = subtable;
        this.format = format;
    }

    /// <summary>The map of the face starting at <paramref name="faceStart"/>, or null when it has no usable Unicode table.</summary>
    public static CharacterMap? Read(byte[] file, int cmapOffset)
    {
        ReadOnlySpan<byte> f = file;
        if (cmapOffset < 0 || cmapOffset + 4 > f.Length) return null;
        int count = BinaryPrimitives.ReadUInt16BigEndian(f[(cmapOffset + 2)..]);
        // Rank 0 marks an unsupported subtable and is never chosen; between equal ranks the
        // earlier record stays.
        int best = -1, bestFormat = 0, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmapOffset + 4 + i * 8;
            if (rec + 8 > f.Length) break;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(f[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(f[(rec + 2)..]);
            int offset = cmapOffset + (int)BinaryPrimitives.ReadUInt32BigEndian(f[(rec + 4)..]);
            // An offset too large for int can turn negative in the cast and is dropped here. Only
            // the format field is known to fit; later reads rely on the catch in Contains.
            if (offset < 0 || offset + 2 > f.Length) continue;
            int fmt = BinaryPrimitives.ReadUInt16BigEndian(f[offset..]);
            // Full Unicode tables first, then the basic plane, Windows before Unicode platform.
            int rank = (fmt, platform, encoding) switch
            {
                (12, 3, 10) => 4,
                (12, 0, _) => 3,
                (4, 3, 1) => 2,
                (4, 0, _) => 1,
                _ => 0,
            };
            if (rank > bestRank) (best, bestFormat, bestRank) = (offset, fmt, rank);
        }
        return best < 0 ? null : new CharacterMap(file, best, bestFormat);
    }

    /// <summary>Whether the font maps the codepoint to a real glyph (not the missing-glyph box).</summary>
    public bool Contains(int codepoint)
    {
        // Slicing or reading past the end of the span throws this exception, so a truncated
        // subtable answers false.
        try { return format == 12 ? Format12(codepoint) : Format4(codepoint); }
        catch (ArgumentOutOfRangeException) { return false; }
    }

    bool Format12(int cp)
    {
        ReadOnlySpan<byte> f = file;
        long groups = BinaryPrimitives.ReadUInt32BigEndian(f[(subtable + 12)..]);
        // Binary search over 12-byte groups, which must be sorted by codepoint. With no groups, hi
        // is -1 and the loop is skipped.
        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            int g = subtable + 16 + (int)mid * 12;
            long start = BinaryPrimitives.ReadUInt32BigEndian(f[g..]);
            long end = BinaryPrimitives.ReadUInt32BigEndian(f[(g + 4)..]);
            // A group maps its range to consecutive glyphs: with start 65 and first glyph 36,
            // codepoint 67 gives glyph 38.
            if (cp < start) hi = mid - 1;
            else if (cp > end) lo = mid + 1;
            else return BinaryPrimitives.ReadUInt32BigEndian(f[(g + 8)..]) + (cp - start) != 0;
        }
        return false;
    }

    bool Format4(int cp)
    {
        if (cp > 0xFFFF) return false;
        ReadOnlySpan<byte> f = file;
        int segments = BinaryPrimitives.ReadUInt16BigEndian(f[(subtable + 6)..]) / 2;
        // Four parallel arrays, with two bytes skipped after the first. For two segments they
        // start at 14, 20, 24 and 28 from the subtable.
        int ends = subtable + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int i = 0; i < segments; i++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(f[(ends + i * 2)..]);
            // Segments are sorted by end, so the first one ending at or after cp is the only one
            // that can hold it.
            if (cp > end) continue;
            int start = BinaryPrimitives.ReadUInt16BigEndian(f[(starts + i * 2)..]);
            if (cp < start) return false;
            int delta = BinaryPrimitives.ReadInt16BigEndian(f[(deltas + i * 2)..]);
            int rangeAt = ranges + i * 2;
            int range = BinaryPrimitives.ReadUInt16BigEndian(f[rangeAt..]);
            // The sum wraps at 65536, hence the mask: codepoint 65 with delta -29 gives glyph 36.
            if (range == 0) return ((cp + delta) & 0xFFFF) != 0;
            // The range counts bytes from its own entry: at 100, with range 4 and cp two past
            // start, the glyph is read at 108.
            int glyphAt = rangeAt + range + (cp - start) * 2;
            int glyph = BinaryPrimitives.ReadUInt16BigEndian(f[glyphAt..]);
            // A stored 0 means no glyph and must be tested before delta is added, which would hide
            // it.
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }
        return false;
    }
}
