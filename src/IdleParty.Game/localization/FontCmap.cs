/*
 * Lists the characters a font can draw by parsing the raw bytes of its cmap table. The public
 * readers share one walk: Read finds cmap in the table directory, picks its Unicode subtables and
 * passes them to the reader for their format. Those readers hand each code point and glyph index
 * to a GlyphSink callback, which fills the caller's set or dictionary. Glyph 0 means "no glyph"
 * and is never passed on. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace IdleParty.Game.Localization;

/// <summary>
/// Reads which code points a TrueType/OpenType font maps to glyphs (its "cmap" table, formats 4 and 12).
/// The renderer needs the list up front to build the glyph atlas, and checks use it to prove every text is drawable.
/// </summary>
public static class FontCmap
{
    public static HashSet<int> ReadCodepoints(string fontFile) => ReadCodepoints(File.ReadAllBytes(fontFile));

    public static HashSet<int> ReadCodepoints(ReadOnlySpan<byte> font)
    {
        var result = new HashSet<int>();
        Read(font, (c, _) => result.Add(c));
        return result;
    }

    /// <summary>Code point → glyph index of every mapped code point.</summary>
    public static Dictionary<int, int> ReadGlyphMap(ReadOnlySpan<byte> font)
    {
        var result = new Dictionary<int, int>();
        // When several subtables map the same code point, the glyph from the earliest one in the
        // font stays.
        Read(font, (c, g) => result.TryAdd(c, g));
        return result;
    }

    /// <summary>The offset of a table by its four-letter tag, or -1.</summary>
    internal static int U16At(ReadOnlySpan<byte> f, int at) => U16(f, at);

    public static int FindTable(ReadOnlySpan<byte> font, string tag)
    {
        if (font.Length < 12) throw new InvalidDataException("not a font file");
        // Packs the tag as the file stores it, first letter in the highest byte, so "cmap" becomes
        // 0x636D6170 and compares as one number.
        uint want = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        int numTables = U16(font, 4);
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > font.Length) throw new InvalidDataException("truncated table directory");
            if (U32(font, rec) == want) return (int)U32(font, rec + 8);
        }
        return -1;
    }

    private delegate void GlyphSink(int codepoint, int glyph);

    private static void Read(ReadOnlySpan<byte> font, GlyphSink result)
    {
        if (font.Length < 12) throw new InvalidDataException("not a font file");
        uint tag = U32(font, 0);
        if (tag == 0x74746366) throw new InvalidDataException("font collections are not supported; extract one face"); // 'ttcf'
        int numTables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > font.Length) throw new InvalidDataException("truncated table directory");
            if (U32(font, rec) == 0x636D6170) { cmap = (int)U32(font, rec + 8); break; } // 'cmap'
        }
        if (cmap < 0) throw new InvalidDataException("font has no cmap table");

        int subtables = U16(font, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(font, rec), encoding = U16(font, rec + 2);
            // Subtable offsets count from the start of cmap, not of the font.
            int offset = cmap + (int)U32(font, rec + 4);
            // Subtables in other encodings are skipped because their character codes are not
            // Unicode code points.
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(font, offset);
            if (format == 4) ReadFormat4(font, offset, result);
            else if (format == 12) ReadFormat12(font, offset, result);
        }
    }

    private static void ReadFormat4(ReadOnlySpan<byte> f, int o, GlyphSink into)
    {
        int segX2 = U16(f, o + 6);
        // Four parallel arrays of segX2 bytes each, with two padding bytes after the first. With o
        // = 100 and segX2 = 8 they start at 114, 124, 132 and 140.
        int ends = o + 14, starts = ends + segX2 + 2, deltas = starts + segX2, rangeOffsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            short delta = (short)U16(f, deltas + s * 2);
            int roPos = rangeOffsets + s * 2, ro = U16(f, roPos);
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                // The sum wraps at 65536: code 65 with delta -29 gives glyph 36.
                if (ro == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts in bytes from its own position: roPos 140, ro 8 and
                    // the third character of the segment give 152.
                    int gPos = roPos + ro + (c - start) * 2;
                    if (gPos + 2 > f.Length) continue;
                    glyph = U16(f, gPos);
                    // Zero is tested before the delta is added; otherwise a missing glyph would
                    // turn into a real index.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) into(c, glyph);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> f, int o, GlyphSink into)
    {
        uint groups = U32(f, o + 12);
        for (uint g = 0; g < groups; g++)
        {
            int p = o + 16 + (int)g * 12;
            uint start = U32(f, p), end = U32(f, p + 4), glyph = U32(f, p + 8);
            // The 0x10FFFF cap also ends the loop when end is 0xFFFFFFFF, where c would wrap to 0
            // and never pass it.
            for (uint c = start; c <= end && c <= 0x10FFFF; c++)
                if (glyph + (c - start) != 0) into((int)c, (int)(glyph + (c - start)));
        }
    }

    /// <summary>
    /// Slice throws when the two bytes do not lie inside the font.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
