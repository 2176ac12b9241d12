namespace RushLane.Desktop.Rendering;

/// <summary>The characters rasterised from the bundled fonts (shared with the benchmark's bare replay).</summary>
internal static class FontGlyphs
{
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        for (int c = 160; c < 256; c++)
            list.Add(c);
        // Punctuation and arrows that game text uses.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x00D7]);
        return list.Distinct().ToArray();
    }
}
