using Raylib_cs;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// Clears the bound framebuffer's colour, depth and stencil together. Raylib's clear leaves the stencil,
/// and a depth buffer that shares its words with the stencil is then cleared word by word keeping the
/// stencil bits: the software rasteriser spent a fifth of the frame on that under 4× multisampling,
/// where clearing every bit is a plain fill. The game never uses the stencil, so it loses nothing.
/// </summary>
internal static unsafe class FrameClear
{
    private const int ColorBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;
    private static readonly delegate* unmanaged<int, void> s_clear = Load();

    public static void Clear(Color color)
    {
        if (s_clear == null)
        {
            Raylib.ClearBackground(color);
            return;
        }
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        s_clear(ColorBit | DepthBit | StencilBit);
    }

    private static delegate* unmanaged<int, void> Load() => (delegate* unmanaged<int, void>)GlLibrary.Export("glClear");
}
