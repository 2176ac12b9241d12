/*
 * Converts engine colours to Raylib's byte colours, adjusts them, and draws flat 2D shapes and
 * clip regions. Each drawing helper notifies DrawCalls, issues the Raylib call, then passes the
 * same geometry to DrawList.Recording, which is skipped when null. The three steps belong
 * together: a shape drawn straight through Raylib would be missing from the recording. No state is
 * held here, but BeginScissor must be paired with EndScissor.
 */
using System.Numerics;
using Raylib_cs;
using EColor = RushLane.Engine.Color;
using RColor = Raylib_cs.Color;

namespace RushLane.Desktop.Rendering;

/// <summary>Small drawing helpers shared by the world, UI and overlay drawers.</summary>
internal static class Paint
{
    public static RColor ToRaylib(EColor c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    /// <summary>
    /// The scale applies before clamping, so a product above 1 ends at alpha 255.
    /// </summary>
    public static RColor ToRaylib(EColor c, float alphaScale) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a * alphaScale));

    public static RColor Hex(string hex) => ToRaylib(EColor.Hex(hex));

    /// <summary>
    /// The cast truncates where Byte rounds: alpha 255 faded by 0.5 is 127.5 and becomes 127.
    /// </summary>
    public static RColor Fade(RColor c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha, 0f, 255f));

    /// <summary>
    /// Factors above 1 brighten until a channel stops at 255, which can shift the hue; alpha is
    /// kept.
    /// </summary>
    public static RColor Shade(RColor c, float factor) =>
        new((byte)Math.Clamp(c.R * factor, 0f, 255f), (byte)Math.Clamp(c.G * factor, 0f, 255f), (byte)Math.Clamp(c.B * factor, 0f, 255f), c.A);

    /// <summary>
    /// NaN would pass through a clamp, so non-finite values become 0 first; positive infinity thus
    /// gives 0, not 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round((float.IsFinite(v) ? v : 0f) * 255f), 0f, 255f);

    /// <summary>A filled rectangle with rounded corners of <paramref name="radius"/> pixels.</summary>
    public static void RoundedRect(Rectangle r, float radius, RColor color)
    {
        if (r.Width <= 0f || r.Height <= 0f || color.A == 0)
            return;
        float shortSide = MathF.Min(r.Width, r.Height);
        // Corners this small are drawn, and recorded, as a plain rectangle.
        if (radius <= 0.5f || shortSide <= 1f)
        {
            DrawCalls.Shapes();
            Raylib.DrawRectangleRec(r, color);
            DrawList.Recording?.Rect(DrawOp.Rect, r.X, r.Y, r.Width, r.Height, color);
            return;
        }
        // Raylib wants the radius as a share of half the short side: 10 pixels on a 100 × 40
        // rectangle gives 0.5, and 20 or more gives 1, fully round ends.
        float roundness = Math.Clamp(2f * radius / shortSide, 0f, 1f);
        DrawCalls.Shapes();
        Raylib.DrawRectangleRounded(r, roundness, 8, color);
        DrawList.Recording?.Rect(DrawOp.RoundedRect, r.X, r.Y, r.Width, r.Height, color, a: roundness);
    }

    public static void Rect(int x, int y, int w, int h, RColor color)
    {
        DrawCalls.Shapes();
        Raylib.DrawRectangle(x, y, w, h, color);
        DrawList.Recording?.Rect(DrawOp.Rect, x, y, w, h, color);
    }

    public static void GradientV(int x, int y, int w, int h, RColor top, RColor bottom)
    {
        DrawCalls.Shapes();
        Raylib.DrawRectangleGradientV(x, y, w, h, top, bottom);
        DrawList.Recording?.Rect(DrawOp.GradientV, x, y, w, h, top, bottom);
    }

    public static void GradientH(int x, int y, int w, int h, RColor left, RColor right)
    {
        DrawCalls.Shapes();
        Raylib.DrawRectangleGradientH(x, y, w, h, left, right);
        DrawList.Recording?.Rect(DrawOp.GradientH, x, y, w, h, left, right);
    }

    public static void Circle(Vector2 centre, float radius, RColor color)
    {
        DrawCalls.Shapes();
        Raylib.DrawCircleV(centre, radius, color);
        DrawList.Recording?.Circle(DrawOp.Circle, centre, radius, color);
    }

    /// <summary>
    /// Angles are in degrees, as Raylib takes them.
    /// </summary>
    public static void Sector(Vector2 centre, float radius, float start, float end, int segments, RColor color)
    {
        DrawCalls.Shapes();
        Raylib.DrawCircleSector(centre, radius, start, end, segments, color);
        DrawList.Recording?.Circle(DrawOp.Sector, centre, radius, color, start: start, end: end, segments: segments);
    }

    public static void Ring(Vector2 centre, float inner, float outer, float start, float end, int segments, RColor color)
    {
        DrawCalls.Shapes();
        Raylib.DrawRing(centre, inner, outer, start, end, segments, color);
        // The outer radius is recorded as the circle's radius, with the inner one following the
        // colour.
        DrawList.Recording?.Circle(DrawOp.Ring, centre, outer, color, inner, start, end, segments);
    }

    public static void BeginScissor(int x, int y, int w, int h)
    {
        DrawCalls.Flushed();
        Raylib.BeginScissorMode(x, y, w, h);
        DrawList.Recording?.Rect(DrawOp.BeginScissor, x, y, w, h, default);
    }

    /// <summary>
    /// Raylib keeps no stack of scissor regions, so ending an inner one also lifts the outer.
    /// </summary>
    public static void EndScissor()
    {
        DrawCalls.Flushed();
        Raylib.EndScissorMode();
        DrawList.Recording?.Simple(DrawOp.EndScissor);
    }

    public static Rectangle Rect(Vector2 min, Vector2 size) => new(min.X, min.Y, size.X, size.Y);
}
