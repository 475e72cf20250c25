/*
 * Turns font data into a single-face file and reads its line metrics straight from the big-endian
 * bytes. FirstFace passes a plain font through and rebuilds the first face of a collection;
 * VerticalMetrics expects a table directory at byte 0, so collection data has to go through
 * FirstFace first. Both rely on ReadTableCount to validate the directory before they walk its
 * records, and it throws on a bad one.
 */
using System.Buffers.Binary;

namespace Vexa.Engine.Raylib;

/// <summary>
/// Reads what the window needs from TrueType data: the first face of a collection (.ttc) as a standalone
/// font, and the vertical metrics. Every offset is checked against the data before use.
/// </summary>
internal static class TrueTypeFile
{
    private const int MaxTables = 256;

    /// <summary>The font itself for plain TrueType data, or the first face rebuilt as its own file for a collection.</summary>
    public static byte[] FirstFace(byte[] data)
    {
        // Data too short for a header also comes back as it is, the same array and not a copy.
        if (data.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(data) != 0x74746366)
        {
            return data;
        }

        var numFonts = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (numFonts == 0 || data.Length < 16)
        {
            throw new InvalidDataException("Font collection has no faces.");
        }

        var faceOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        var numTables = ReadTableCount(data, faceOffset);
        // A 12-byte header and 16 bytes per table record: 10 tables take 172 bytes.
        var headerSize = 12 + (16 * numTables);
        var tables = new List<(uint Tag, uint Checksum, int Offset, int Length)>();
        var total = headerSize;
        for (var i = 0; i < numTables; i++)
        {
            var rec = data.AsSpan(faceOffset + 12 + (16 * i), 16);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            // Subtracting instead of adding offset and length avoids unsigned wrap-around; the
            // first test keeps the subtraction from going below zero.
            if (offset > (uint)data.Length || length > (uint)data.Length - offset)
            {
                throw new InvalidDataException("Font table lies outside the file.");
            }

            tables.Add((BinaryPrimitives.ReadUInt32BigEndian(rec), BinaryPrimitives.ReadUInt32BigEndian(rec[4..]), (int)offset, (int)length));
            // Rounds each table up to a multiple of 4, so 5 bytes take 8.
            total += ((int)length + 3) & ~3;
        }

        var output = new byte[total];
        // The copied header includes the table count, which still holds because every table is
        // kept, in the same order.
        data.AsSpan(faceOffset, 12).CopyTo(output);
        var at = headerSize;
        for (var i = 0; i < tables.Count; i++)
        {
            var t = tables[i];
            var rec = output.AsSpan(12 + (16 * i), 16);
            BinaryPrimitives.WriteUInt32BigEndian(rec, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], t.Checksum);
            // Record offsets count from the start of the file, so each must be rewritten for the
            // table's new place. The checksum can stay, since the table's bytes do not change.
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)t.Length);
            data.AsSpan(t.Offset, t.Length).CopyTo(output.AsSpan(at));
            // Must round exactly as the sum for total did; the skipped padding bytes remain zero.
            at += (t.Length + 3) & ~3;
        }

        return output;
    }

    /// <summary>Ascender, descender (negative) and line gap over units per em, from the "head" and "hhea" tables.</summary>
    public static (float Ascent, float Descent, float LineGap) VerticalMetrics(byte[] ttf)
    {
        var numTables = ReadTableCount(ttf, 0);
        int head = -1, hhea = -1;
        for (var i = 0; i < numTables; i++)
        {
            var rec = ttf.AsSpan(12 + (16 * i), 16);
            var tag = BinaryPrimitives.ReadUInt32BigEndian(rec);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            if (tag == 0x68656164)
            {
                head = offset;
            }
            else if (tag == 0x68686561)
            {
                hhea = offset;
            }
        }

        // The fields read below end at byte 20 of "head" and byte 10 of "hhea". When a table is
        // missing or cut short, fallback metrics spanning one em are returned instead of an
        // exception.
        if (head < 0 || hhea < 0 || head + 20 > ttf.Length || hhea + 10 > ttf.Length)
        {
            return (0.8f, -0.2f, 0f);
        }

        var unitsPerEm = (float)BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(head + 18));
        // Zero units per em would make the divisions below meaningless.
        if (unitsPerEm <= 0)
        {
            return (0.8f, -0.2f, 0f);
        }

        // The values are signed: with 1000 units per em, 750 gives 0.75 and a descender of -250
        // gives -0.25.
        var ascent = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(hhea + 4)) / unitsPerEm;
        var descent = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(hhea + 6)) / unitsPerEm;
        var gap = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(hhea + 8)) / unitsPerEm;
        return (ascent, descent, gap);
    }

    /// <summary>
    /// Returns the table count of the directory at offset, after checking that the header and all
    /// its 16-byte records fit in the data. A negative offset, as a large unsigned value becomes
    /// when cast, is refused too.
    /// </summary>
    private static int ReadTableCount(byte[] data, int offset)
    {
        if (offset < 0 || offset + 12 > data.Length)
        {
            throw new InvalidDataException("Font header lies outside the file.");
        }

        var numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
        if (numTables == 0 || numTables > MaxTables || offset + 12 + (16 * numTables) > data.Length)
        {
            throw new InvalidDataException("Font table directory is damaged.");
        }

        return numTables;
    }
}
