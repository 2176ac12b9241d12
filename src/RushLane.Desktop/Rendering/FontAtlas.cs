using Raylib_cs;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// A font loaded in two halves: the glyphs and their atlas (with its mipmaps) rasterised without the
/// window, so on a worker while the window opens, then the texture made on the window's thread. The
/// result is what Raylib's LoadFontEx gives (less the glyphs' own images), with mipmaps and trilinear filtering. (Shared with the
/// benchmark's bare replay, so both draw with the same textures.)
/// </summary>
internal static unsafe class FontAtlas
{
    private const int Padding = 4;

    public sealed class Pending
    {
        public required string path;
        public Font font;
        public Image atlas;
        public bool ok;
    }

    public static Pending Rasterise(string path, int size, int[] codepoints)
    {
        var pending = new Pending { path = path };
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return pending;
        }
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
            if (glyphs == null)
                return pending;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
            // Glyph images serve only text drawn into images on the CPU, which the game never does: they go.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            // Mipmaps made by the GL driver would cost the window's thread most of a tenth of a second here.
            Raylib.ImageMipmaps(&atlas);
            pending.font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = Padding, Glyphs = glyphs, Recs = recs };
            pending.atlas = atlas;
            pending.ok = true;
        }
        return pending;
    }

    /// <summary>The font with its texture (on the window's thread), or null when it could not be rasterised.</summary>
    public static Font? Upload(Pending pending)
    {
        if (!pending.ok)
            return null;
        pending.ok = false;
        var font = pending.font;
        font.Texture = Raylib.LoadTextureFromImage(pending.atlas);
        Raylib.UnloadImage(pending.atlas);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
            return null;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }
}
