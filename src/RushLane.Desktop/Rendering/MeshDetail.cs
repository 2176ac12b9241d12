using System.Numerics;
using Raylib_cs;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// Which shapes a frame draws and how finely: whole shapes outside the view or past the fog's end are
/// left out (by bounding sphere), and round shapes take fewer triangles the smaller they are on screen.
/// Each coarser level keeps the outline within about half a pixel of the finest one.
/// </summary>
internal static class MeshDetail
{
    /// <summary>Radius on screen, in pixels, from which a level is used (finest first).</summary>
    private static readonly float[] s_fromPixels = [40f, 16f, 6f, 0f];

    public static int LevelFor(float radiusPixels)
    {
        int level = 0;
        while (level < s_fromPixels.Length - 1 && radiusPixels < s_fromPixels[level])
            level++;
        return level;
    }

    /// <summary>The sphere around a shape's unit box (−0.5 to 0.5 on each axis) once placed in the world.</summary>
    public static (Vector3 centre, float radius) Bounds(in Matrix4x4 shape)
    {
        var x = new Vector3(shape.M11, shape.M12, shape.M13);
        var y = new Vector3(shape.M21, shape.M22, shape.M23);
        var z = new Vector3(shape.M31, shape.M32, shape.M33);
        float r = MathF.Max(MathF.Max((x + y + z).LengthSquared(), (x + y - z).LengthSquared()), MathF.Max((x - y + z).LengthSquared(), (x - y - z).LengthSquared()));
        return (shape.Translation, 0.5f * MathF.Sqrt(r));
    }

    /// <summary>
    /// Whether any of a sphere can show: in front of the near plane, within the far plane and the fog's end,
    /// inside the four sides of the view. <paramref name="depth"/> is its centre's distance along the view.
    /// </summary>
    public static bool InView(in ViewProjection view, float fogEnd, Vector3 centre, float radius, out float depth)
    {
        var p = view.Pose;
        var d = centre - p.Position;
        depth = Vector3.Dot(d, p.Forward);
        if (depth + radius < p.Near || depth - radius > p.Far)
            return false;
        if (d.LengthSquared() > (fogEnd + radius) * (fogEnd + radius))
            return false;
        var up = Vector3.Normalize(Vector3.Cross(p.Forward, p.Right));
        float tanY = view.Viewport.Height * 0.5f / view.PixelsPerUnit(1f);
        float tanX = tanY * view.Viewport.Width / MathF.Max(view.Viewport.Height, 1);
        float x = MathF.Abs(Vector3.Dot(d, p.Right)), y = MathF.Abs(Vector3.Dot(d, up));
        return x - depth * tanX <= radius * MathF.Sqrt(1f + tanX * tanX) && y - depth * tanY <= radius * MathF.Sqrt(1f + tanY * tanY);
    }
}
