/*
 * Builds a list of problem messages, one for each character that a language's texts use but the
 * game could not draw. Check gathers the atlas's code points from FontGlyphs and the map of each
 * font file through CharacterMap, then tests each text against both. CharacterMap finds the cmap
 * table in the raw bytes and hands its subtables to ReadFormat4 or ReadFormat12, which add to one
 * shared set. An empty list means nothing was found missing.
 */
using System.Buffers.Binary;
using RushLane.Game.Text;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// Whether every letter of every translation is drawn: it must be among the characters the atlas rasterises
/// and in the character map of both bundled fonts (a missing glyph would draw as a box).
/// </summary>
internal static class FontCoverage
{
    public static List<string> Check(string contentRoot)
    {
        var problems = new List<string>();
        var tables = Texts.Read(Path.Combine(contentRoot, Texts.Folder), new List<string>());
        var rasterised = new HashSet<int>(FontGlyphs.Codepoints());
        var fonts = new List<(string file, HashSet<int> map)>();
        foreach (var file in new[] { TextRenderer.TitleFile, TextRenderer.BodyFile })
        {
            try
            {
                // A font that fails here becomes one problem and stays out of the list, so its
                // letters are not each reported as missing. Slicing past the end of a truncated
                // file throws ArgumentOutOfRangeException, hence its place in the filter.
                fonts.Add((file, CharacterMap(File.ReadAllBytes(Path.Combine(contentRoot, file)))));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
            {
                problems.Add($"{file}: (file): cannot read its character map: {e.Message}");
            }
        }
        foreach (var (language, table) in tables)
        {
            // Keyed by code point, so a character is reported once per language, under the first
            // key that uses it, in code point order.
            var missing = new SortedDictionary<int, string>();
            foreach (var (key, text) in table)
            {
                // Runes join surrogate pairs, so a character above U+FFFF is looked up as one code
                // point, as format 12 stores it.
                foreach (var rune in text.EnumerateRunes())
                {
                    int c = rune.Value;
                    if (c == '\n' || missing.ContainsKey(c))
                        continue;
                    if (!rasterised.Contains(c))
                        missing[c] = $"{key}: U+{c:X4} '{rune}' is not among the characters the font atlas rasterises";
                    else if (fonts.FirstOrDefault(f => !f.map.Contains(c)) is { file: not null } f)
                        missing[c] = $"{key}: U+{c:X4} '{rune}' is not in {f.file}";
                }
            }
            foreach (var m in missing.Values)
                problems.Add($"{Texts.Folder}/{language}.json: {m}");
        }
        return problems;
    }

    /// <summary>The code points an OpenType/TrueType font maps to glyphs (cmap formats 4 and 12).</summary>
    public static HashSet<int> CharacterMap(byte[] font)
    {
        var span = font.AsSpan();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            var rec = span.Slice(12 + 16 * i, 16);
            if (rec[0] == 'c' && rec[1] == 'm' && rec[2] == 'a' && rec[3] == 'p')
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
        }
        if (cmap < 0)
            throw new InvalidDataException("no cmap table");
        var result = new HashSet<int>();
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        for (int i = 0; i < subtables; i++)
        {
            // Records are 8 bytes each after a 4-byte header, and their offsets count from the
            // start of cmap, not of the file. Formats other than 4 and 12 add nothing.
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(span[(cmap + 4 + 8 * i + 4)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(span[offset..]);
            if (format == 4)
                ReadFormat4(span[offset..], result);
            else if (format == 12)
                ReadFormat12(span[offset..], result);
        }
        return result;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> t, HashSet<int> into)
    {
        int segments = BinaryPrimitives.ReadUInt16BigEndian(t[6..]) / 2;
        // Four parallel arrays of 16-bit values, with 2 padding bytes after the first: 3 segments
        // give 14, 22, 28 and 34.
        int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(t[(ends + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(t[(starts + 2 * s)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(t[(deltas + 2 * s)..]);
            int rangeAt = ranges + 2 * s;
            int range = BinaryPrimitives.ReadUInt16BigEndian(t[rangeAt..]);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0)
                    glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own position: with rangeAt 34, range 6 and
                    // the segment's third character, the entry is at 44. A zero entry must skip
                    // the delta, or a missing glyph would look present.
                    int g = BinaryPrimitives.ReadUInt16BigEndian(t[(rangeAt + range + 2 * (c - start))..]);
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0)
                    into.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> t, HashSet<int> into)
    {
        long groups = BinaryPrimitives.ReadUInt32BigEndian(t[12..]);
        for (int g = 0; g < groups; g++)
        {
            var rec = t.Slice(16 + 12 * g, 12);
            uint start = BinaryPrimitives.ReadUInt32BigEndian(rec), end = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            uint glyph = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            // The upper bound also ends the loop when end is uint.MaxValue, where c would
            // otherwise wrap to 0.
            for (uint c = start; c <= end && c <= 0x10FFFF; c++)
            {
                if (glyph + (c - start) != 0)
                    into.Add((int)c);
            }
        }
    }
}
