using Raylib_cs;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// Counts the GPU draw calls a frame issues. A mesh is one call; raylib's batch draws once per run of
/// vertices that share a texture, so a batched shape or glyph counts only when its texture differs from
/// the one before it or the batch was just flushed.
/// </summary>
internal static class DrawCalls
{
    private static int s_count;
    private static uint s_texture;

    /// <summary>Mesh calls, each drawing one mesh (instanced or not).</summary>
    public static void Meshes(int calls) => s_count += calls;

    /// <summary>Batched vertices with this texture follow.</summary>
    public static void Batched(uint texture)
    {
        if (texture != s_texture)
        {
            s_count++;
            s_texture = texture;
        }
    }

    /// <summary>Shapes: raylib draws them with its default texture.</summary>
    public static void Shapes() => Batched(Rlgl.GetTextureIdDefault());

    /// <summary>The batch was drawn (a flush, a mode change, a scissor change): the next vertices start a new call.</summary>
    public static void Flushed() => s_texture = 0;

    /// <summary>This frame's count; the next frame starts from zero.</summary>
    public static int TakeFrame()
    {
        int n = s_count;
        s_count = 0;
        s_texture = 0;
        return n;
    }
}
