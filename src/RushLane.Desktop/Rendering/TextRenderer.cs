using System.Numerics;
using Raylib_cs;
using RushLane.Engine;
using RColor = Raylib_cs.Color;

namespace RushLane.Desktop.Rendering;

internal enum FontFace { Body, Title }

/// <summary>
/// The bundled fonts, rasterised once at a large size (with mipmaps, filtered) and drawn smaller, so text
/// stays crisp at every window size.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    public const string TitleFile = "fonts/LeagueSpartan-Bold.otf";
    public const string BodyFile = "fonts/Inter-SemiBold.otf";
    public const int TitleSize = 120;
    public const int BodySize = 96;

    private readonly Font _title;
    private readonly Font _body;
    private readonly bool _ownTitle, _ownBody;

    public TextRenderer(string contentRoot) : this(Rasterise(contentRoot))
    {
    }

    /// <summary>Makes the textures of fonts rasterised by <see cref="Rasterise"/> (on the window's thread).</summary>
    public TextRenderer(Rasterised fonts)
    {
        (_title, _ownTitle) = Upload(fonts.title);
        (_body, _ownBody) = Upload(fonts.body);
    }

    public sealed record Rasterised(FontAtlas.Pending title, FontAtlas.Pending body);

    /// <summary>Rasterises the bundled fonts into atlas images; safe on a worker while the window opens.</summary>
    public static Rasterised Rasterise(string contentRoot)
    {
        var codepoints = FontGlyphs.Codepoints();
        return new Rasterised(FontAtlas.Rasterise(Path.Combine(contentRoot, TitleFile), TitleSize, codepoints),
            FontAtlas.Rasterise(Path.Combine(contentRoot, BodyFile), BodySize, codepoints));
    }

    private static (Font font, bool owned) Upload(FontAtlas.Pending pending)
    {
        if (FontAtlas.Upload(pending) is Font font)
            return (font, true);
        Log.Warning($"font '{pending.path}' could not be loaded; using the built-in font");
        return (Raylib.GetFontDefault(), false);
    }

    private Font FontOf(FontFace face) => face == FontFace.Title ? _title : _body;

    /// <summary>Size of one line of text drawn <paramref name="size"/> pixels high.</summary>
    public Vector2 Measure(string line, float size, FontFace face) =>
        line.Length == 0 ? new Vector2(0, size) : Raylib.MeasureTextEx(FontOf(face), line, size, Spacing(size, face));

    /// <summary>One line with its top-left corner at <paramref name="position"/>.</summary>
    public void DrawLine(string line, Vector2 position, float size, FontFace face, RColor color)
    {
        if (line.Length == 0 || color.A == 0 || size < 1f)
            return;
        var at = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        DrawCalls.Batched(FontOf(face).Texture.Id);
        Raylib.DrawTextEx(FontOf(face), line, at, size, Spacing(size, face), color);
        DrawList.Recording?.Text((int)face, line, at, size, Spacing(size, face), color);
    }

    /// <summary>Lines aligned inside a box and centred vertically in it.</summary>
    public void DrawBlock(string text, Rectangle box, float size, FontFace face, TextAlign align, RColor color, RColor? shadow = null)
    {
        if (string.IsNullOrEmpty(text) || size < 1f)
            return;
        var lines = Lines(text);
        float lineHeight = size * 1.1f;
        float total = size + lineHeight * (lines.Length - 1);
        float y = box.Y + (box.Height - total) * 0.5f;
        foreach (var line in lines)
        {
            float w = Measure(line, size, face).X;
            float x = align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - w,
                _ => box.X + (box.Width - w) * 0.5f,
            };
            if (shadow is RColor s)
                DrawLine(line, new Vector2(x, y + MathF.Max(1f, size * 0.05f)), size, face, s);
            DrawLine(line, new Vector2(x, y), size, face, color);
            y += lineHeight;
        }
    }

    /// <summary>Text centred on a point, with a dark outline (world labels).</summary>
    public void DrawOutlined(string text, Vector2 centre, float size, FontFace face, RColor color, RColor outline)
    {
        var lines = Lines(text);
        float lineHeight = size * 1.05f;
        float total = size + lineHeight * (lines.Length - 1);
        float y = centre.Y - total * 0.5f;
        float o = MathF.Max(1f, size * 0.07f);
        foreach (var line in lines)
        {
            float w = Measure(line, size, face).X;
            var p = new Vector2(centre.X - w * 0.5f, y);
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                DrawLine(line, p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, face, outline);
            }
            DrawLine(line, p, size, face, color);
            y += lineHeight;
        }
    }

    // Texts are drawn every frame but rarely change: their lines are split once.
    private readonly Dictionary<string, string[]> _lines = new();
    private readonly string[] _single = new string[1];

    /// <summary>The lines of a text (without carriage returns); the array is only valid until the next call.</summary>
    private string[] Lines(string text)
    {
        if (text.IndexOf('\n') < 0 && !text.EndsWith('\r'))
        {
            _single[0] = text;
            return _single;
        }
        if (!_lines.TryGetValue(text, out var lines))
        {
            if (_lines.Count > 512)
                _lines.Clear();
            lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
                lines[i] = lines[i].TrimEnd('\r');
            _lines[text] = lines;
        }
        return lines;
    }

    private static float Spacing(float size, FontFace face) => face == FontFace.Title ? size * 0.01f : 0f;

    public void Dispose()
    {
        if (_ownTitle)
            Raylib.UnloadFont(_title);
        if (_ownBody)
            Raylib.UnloadFont(_body);
    }
}
