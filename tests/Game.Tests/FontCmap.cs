/*
 * Loads a whole font file and collects its mapped codepoints into one set. Read checks the sfnt
 * version, finds the cmap table in the table directory, then passes each format 4 or 12 subtable
 * to its reader, which adds to the shared set. Subtables of other formats are skipped, and
 * codepoints that resolve to glyph 0, the missing glyph, are left out.
 */
using System.Buffers.Binary;

namespace Flailwork.Game.Tests;

/// <summary>
/// The codepoints an OpenType/TrueType file maps to a glyph, read from its cmap table (subtable formats 4 and 12,
/// which every Unicode font carries). A collection (.ttc) is refused: the game's renderer cannot load one.
/// </summary>
public static class FontCmap
{
    public static HashSet<int> Read(string path)
    {
        var font = File.ReadAllBytes(path);
        var version = U32(font, 0);
        if (version != 0x00010000 && version != 0x4F54544F) // TrueType outlines, or 'OTTO' (CFF outlines)
            throw new InvalidDataException($"{path} is not a single-face font (sfnt version 0x{version:X8}).");
        var cmap = -1;
        for (int i = 0, n = U16(font, 4); i < n; i++)
        {
            var record = 12 + 16 * i;
            if (U32(font, record) == 0x636D6170) cmap = (int)U32(font, record + 8); // 'cmap'
        }
        if (cmap < 0) throw new InvalidDataException($"{path} has no cmap table.");

        var mapped = new HashSet<int>();
        for (int i = 0, n = U16(font, cmap + 2); i < n; i++)
        {
            // Subtable offsets count from the start of the cmap table, not of the file.
            var sub = cmap + (int)U32(font, cmap + 4 + 8 * i + 4);
            switch (U16(font, sub))
            {
                case 4: ReadFormat4(font, sub, mapped); break;
                case 12: ReadFormat12(font, sub, mapped); break;
            }
        }
        return mapped;
    }

    static void ReadFormat4(byte[] f, int sub, HashSet<int> mapped)
    {
        var segments = U16(f, sub + 6) / 2;
        var ends = sub + 14;
        // The extra 2 skips the reserved pad word between the end and start codes.
        var starts = ends + 2 * segments + 2;
        var deltas = starts + 2 * segments;
        var rangeOffsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int start = U16(f, starts + 2 * s), end = U16(f, ends + 2 * s), delta = U16(f, deltas + 2 * s);
            var rangeOffsetAt = rangeOffsets + 2 * s;
            int rangeOffset = U16(f, rangeOffsetAt);
            // 0xFFFF is left out because it only marks the closing segment.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The delta wraps modulo 65536, so it can act as a negative: 0x41 + 0xFFE4 =
                // 0x10025, which masks to glyph 0x25.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // A non-zero range offset counts bytes from its own position in the file,
                    // hence rangeOffsetAt as the base.
                    glyph = U16(f, rangeOffsetAt + rangeOffset + 2 * (c - start));
                    // A stored 0 means no glyph and must stay 0, so the delta is not added.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) mapped.Add(c);
            }
        }
    }

    static void ReadFormat12(byte[] f, int sub, HashSet<int> mapped)
    {
        var groups = (int)U32(f, sub + 12);
        for (var g = 0; g < groups; g++)
        {
            var at = sub + 16 + 12 * g;
            // Held as long so that the loop counter and glyph sum cannot wrap at the top of the
            // uint range.
            long start = U32(f, at), end = U32(f, at + 4), firstGlyph = U32(f, at + 8);
            for (var c = start; c <= end; c++)
                if (firstGlyph + (c - start) != 0) mapped.Add((int)c);
        }
    }

    static int U16(byte[] f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(at));
    static uint U32(byte[] f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(at));
}
