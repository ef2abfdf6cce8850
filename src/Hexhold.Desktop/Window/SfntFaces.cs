/*
 * Rewrites and queries sfnt font bytes entirely in memory, reading and writing big-endian fields
 * by offset. ExtractFace turns one face of a collection into a file that starts at offset 0, which
 * is the layout WithGlyphMap and HasGlyph expect, so a collection has to go through it first.
 * WithGlyphMap builds a new file with a replacement character map, while HasGlyph walks the
 * existing maps and hands each supported subtable to Format12Has or Format4Has. The class keeps no
 * state between calls.
 */
using System.Buffers.Binary;

namespace Hexhold.Desktop.Window;

/// <summary>
/// Font collections (.ttc) hold several faces; the glyph loader reads a single face from offset 0,
/// so we copy one face out into a standalone font file.
/// </summary>
public static class SfntFaces
{
    /// <summary>
    /// The 12-byte minimum also covers the face count at bytes 8 to 11, so FaceCount can read it
    /// without its own length check.
    /// </summary>
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? (int)BinaryPrimitives.ReadUInt32BigEndian(data.Slice(8)) : 1;

    /// <summary>Returns face <paramref name="index"/> as a standalone sfnt file (a plain font is returned as is).</summary>
    public static byte[] ExtractFace(byte[] data, int index)
    {
        if (!IsCollection(data))
        {
            if (index != 0) throw new InvalidDataException($"not a font collection, so there is no face {index}");
            // This is the caller's own array, not a copy, so a change to the result changes the
            // input too.
            return data;
        }
        int count = FaceCount(data);
        if (index < 0 || index >= count) throw new InvalidDataException($"font collection has {count} faces, no face {index}");
        // One 4-byte face offset per face follows the 12-byte header, so three faces need at least
        // 24 bytes.
        if (data.Length < 12 + 4 * count) throw new InvalidDataException("font collection header is truncated");
        int faceStart = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + 4 * index)));
        if (faceStart < 0 || faceStart + 12 > data.Length) throw new InvalidDataException("face offset points outside the file");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(faceStart + 4));
        // A 12-byte header and 16 bytes per table: 10 tables make a directory of 172 bytes.
        int dirSize = 12 + 16 * numTables;
        if (faceStart + dirSize > data.Length) throw new InvalidDataException("face table directory is truncated");

        var tables = new (int srcOffset, int length)[numTables];
        long total = dirSize;
        for (int i = 0; i < numTables; i++)
        {
            var rec = data.AsSpan(faceStart + 12 + 16 * i);
            // Table offsets count from the start of the whole collection, not from the face, so
            // faceStart is not added.
            int off = checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8)));
            int len = checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(12)));
            // The sum is taken as a long because two large ints could wrap and slip past the
            // length test.
            if (off < 0 || len < 0 || (long)off + len > data.Length) throw new InvalidDataException($"table {i} of face {index} lies outside the file");
            tables[i] = (off, len);
            // Rounds up to a multiple of four, so 10 bytes take 12 and 12 stay 12. The copy loop
            // must pad the same way or the tables would not fit this total.
            total += (len + 3) & ~3;
        }

        var output = new byte[total];
        // The directory is copied whole, keeping tags and lengths; only the offsets are wrong for
        // the new file, and the loop below replaces them.
        Array.Copy(data, faceStart, output, 0, dirSize);
        int cursor = dirSize;
        for (int i = 0; i < numTables; i++)
        {
            Array.Copy(data, tables[i].srcOffset, output, cursor, tables[i].length);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * i + 8), (uint)cursor);
            cursor += (tables[i].length + 3) & ~3;
        }
        return output;
    }

    /// <summary>
    /// A copy of <paramref name="face"/> whose only character map sends each given codepoint to the given glyph id.
    /// The rasteriser draws by codepoint, so shaped glyphs (joined Arabic forms have no codepoint of their own)
    /// are rasterised through private-use codepoints mapped this way.
    /// </summary>
    public static byte[] WithGlyphMap(byte[] face, IReadOnlyList<(int Codepoint, uint Glyph)> map)
    {
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        int record = -1;
        for (int i = 0; i < numTables; i++)
        {
            var rec = face.AsSpan(12 + 16 * i);
            // Remembers where the directory entry sits, not the table itself, because that entry
            // is redirected at the end.
            if (rec[0] == 'c' && rec[1] == 'm' && rec[2] == 'a' && rec[3] == 'p') { record = 12 + 16 * i; break; }
        }
        if (record < 0) throw new InvalidDataException("the face has no cmap table");
        // Format 12 groups must be in ascending codepoint order, whatever order the caller's list
        // has.
        var sorted = map.OrderBy(m => m.Codepoint).ToArray();
        // cmap header + one (3,10) record, then a format 12 table with one group per codepoint.
        int subLength = 16 + 12 * sorted.Length;
        // The 12 extra bytes are the 4-byte header and one 8-byte record. Two codepoints give a
        // subtable of 40 bytes and a table of 52.
        var cmap = new byte[12 + subLength];
        var c = cmap.AsSpan();
        BinaryPrimitives.WriteUInt16BigEndian(c, 0);
        BinaryPrimitives.WriteUInt16BigEndian(c.Slice(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(c.Slice(4), 3);
        BinaryPrimitives.WriteUInt16BigEndian(c.Slice(6), 10);
        // The subtable's offset is measured from the start of the cmap table, directly after the
        // header and record.
        BinaryPrimitives.WriteUInt32BigEndian(c.Slice(8), 12);
        var t = c.Slice(12);
        BinaryPrimitives.WriteUInt16BigEndian(t, 12);
        BinaryPrimitives.WriteUInt32BigEndian(t.Slice(4), (uint)subLength);
        BinaryPrimitives.WriteUInt32BigEndian(t.Slice(12), (uint)sorted.Length);
        for (int i = 0; i < sorted.Length; i++)
        {
            var g = t.Slice(16 + 12 * i);
            BinaryPrimitives.WriteUInt32BigEndian(g, (uint)sorted[i].Codepoint);
            // Start and end are equal, so each group covers one codepoint and its glyph id is used
            // without any added distance.
            BinaryPrimitives.WriteUInt32BigEndian(g.Slice(4), (uint)sorted[i].Codepoint);
            BinaryPrimitives.WriteUInt32BigEndian(g.Slice(8), sorted[i].Glyph);
        }
        // The new table goes after the old data at a four-byte boundary (a 1001-byte face puts it
        // at 1004), so no other table moves. The old cmap bytes remain, but the directory no
        // longer points to them.
        int at = (face.Length + 3) & ~3;
        var output = new byte[at + cmap.Length];
        Array.Copy(face, output, face.Length);
        cmap.CopyTo(output, at);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(record + 8), (uint)at);
        BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(record + 12), (uint)cmap.Length);
        return output;
    }

    /// <summary>Whether the face maps <paramref name="codepoint"/> to a glyph (reads the Unicode cmap).</summary>
    public static bool HasGlyph(ReadOnlySpan<byte> face, int codepoint)
    {
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(face.Slice(4));
        for (int i = 0; i < numTables; i++)
        {
            var rec = face.Slice(12 + 16 * i);
            if (rec[0] != 'c' || rec[1] != 'm' || rec[2] != 'a' || rec[3] != 'p') continue;
            int cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(rec.Slice(8));
            int subCount = BinaryPrimitives.ReadUInt16BigEndian(face.Slice(cmap + 2));
            for (int s = 0; s < subCount; s++)
            {
                var sub = face.Slice(cmap + 4 + 8 * s);
                int platform = BinaryPrimitives.ReadUInt16BigEndian(sub);
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(sub.Slice(2));
                // Subtable offsets are relative to the cmap table, so its position is added to get
                // one within the face.
                int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(sub.Slice(4));
                int format = BinaryPrimitives.ReadUInt16BigEndian(face.Slice(off));
                // Accepts platform 0 (Unicode) and, on platform 3 (Windows), encodings 1 (basic
                // plane) and 10 (full range).
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode) continue;
                // A miss here does not end the search, since a later subtable may still map the
                // codepoint. Formats other than 12 and 4 are passed over.
                if (format == 12 && Format12Has(face.Slice(off), codepoint)) return true;
                if (format == 4 && codepoint <= 0xFFFF && Format4Has(face.Slice(off), codepoint)) return true;
            }
        }
        return false;
    }

    private static bool Format12Has(ReadOnlySpan<byte> t, int cp)
    {
        uint groups = BinaryPrimitives.ReadUInt32BigEndian(t.Slice(12));
        for (int g = 0; g < groups; g++)
        {
            var grp = t.Slice(16 + 12 * g);
            uint start = BinaryPrimitives.ReadUInt32BigEndian(grp), end = BinaryPrimitives.ReadUInt32BigEndian(grp.Slice(4));
            // Glyph ids run on through a group: with start 65 and first glyph 36, codepoint 67
            // gives 38. A result of 0 is the missing glyph and counts as unmapped.
            if (cp >= start && cp <= end) return BinaryPrimitives.ReadUInt32BigEndian(grp.Slice(8)) + (cp - start) != 0;
        }
        return false;
    }

    private static bool Format4Has(ReadOnlySpan<byte> t, int cp)
    {
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(t.Slice(6));
        // Four parallel arrays of segX2 bytes each, with two padding bytes after the first. With
        // segX2 of 8 they start at 14, 24, 32 and 40.
        int ends = 14, starts = 16 + segX2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int i = 0; i < segX2; i += 2)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t.Slice(ends + i));
            // Segments are sorted by end code, so the first one ending at or after the codepoint
            // is the only candidate; if it starts later, the codepoint falls in a gap.
            if (cp > end) continue;
            int start = BinaryPrimitives.ReadUInt16BigEndian(t.Slice(starts + i));
            if (cp < start) return false;
            int delta = BinaryPrimitives.ReadInt16BigEndian(t.Slice(deltas + i));
            int rangeOff = BinaryPrimitives.ReadUInt16BigEndian(t.Slice(ranges + i));
            // With no range offset the glyph is codepoint plus delta, modulo 65536: 65 with a
            // delta of -29 gives 36.
            if (rangeOff == 0) return ((cp + delta) & 0xFFFF) != 0;
            // The range offset counts from its own entry's position, then two bytes for each
            // codepoint past the segment's start.
            int glyphAt = ranges + i + rangeOff + 2 * (cp - start);
            int glyph = BinaryPrimitives.ReadUInt16BigEndian(t.Slice(glyphAt));
            return glyph != 0;
        }
        return false;
    }
}
