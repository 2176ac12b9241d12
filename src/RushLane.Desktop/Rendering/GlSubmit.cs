using Raylib_cs;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// Hands what has been drawn so far to the driver's rasteriser now (glFlush). A software rasteriser starts
/// on a frame's work only when something waits for it; where a wait is coming anyway, handing the work over
/// early lets it run while the game goes on preparing the rest.
/// </summary>
internal static unsafe class GlSubmit
{
    private static readonly delegate* unmanaged<void> s_flush = (delegate* unmanaged<void>)GlLibrary.Export("glFlush");

    public static void Now()
    {
        Rlgl.DrawRenderBatchActive();
        if (s_flush != null)
            s_flush();
        DrawCalls.Flushed();
        DrawList.Recording?.Simple(DrawOp.Submit);
    }
}
