using System.Numerics;
using Raylib_cs;
using RushLane.Engine;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// Which shapes a frame draws and how finely: whole shapes outside the view or past the fog's end are
/// left out (by bounding sphere), and round shapes take fewer triangles the smaller their round section is
/// on screen (see <see cref="RoundRadius"/>).
/// Each level is used down to the size at which the next coarser one strays at most about three
/// quarters of a pixel from the true outline (a polygon of n sides strays r (1 − cos π/n)); shiny shapes
/// keep finer levels longer, as their small highlight shows the facets before the outline does.
/// </summary>
internal static class MeshDetail
{
    /// <summary>Radius on screen, in pixels, from which a level is used (finest first).</summary>
    private static readonly float[] s_fromPixels = [40f, 23f, 10f, 0f];
    private static readonly float[] s_shinyFromPixels = [40f, 16f, 6f, 0f];

    public static int LevelFor(float radiusPixels, bool shiny = false)
    {
        var from = shiny ? s_shinyFromPixels : s_fromPixels;
        int level = 0;
        while (level < from.Length - 1 && radiusPixels < from[level])
            level++;
        return level;
    }

    /// <summary>
    /// The coarsest level whose outline strays at most <paramref name="error"/> from the true one (a polygon
    /// of n sides strays r (1 − cos π/n)), for a round section of <paramref name="radius"/> in the same unit;
    /// <paramref name="sides"/> is each level's polygon, finest first.
    /// </summary>
    public static int LevelWithin(float radius, float error, ReadOnlySpan<int> sides)
    {
        int level = sides.Length - 1;
        while (level > 0 && radius * (1f - MathF.Cos(MathF.PI / sides[level])) > error)
            level--;
        return level;
    }

    /// <summary>
    /// The radius of a shape's round section, the largest, in world units: what its outline's error scales
    /// with. A post or trunk is as coarse as its width allows, however tall; a squashed sphere goes by its
    /// longest half-axis. Boxes and planes have none (0).
    /// </summary>
    public static float RoundRadius(PrimitiveShape kind, in Matrix4x4 shape)
    {
        float x = new Vector3(shape.M11, shape.M12, shape.M13).LengthSquared();
        float z = new Vector3(shape.M31, shape.M32, shape.M33).LengthSquared();
        return kind switch
        {
            PrimitiveShape.Sphere => 0.5f * MathF.Sqrt(MathF.Max(MathF.Max(x, z), new Vector3(shape.M21, shape.M22, shape.M23).LengthSquared())),
            // Round about their own y; a capsule's caps are never taller than it is wide.
            PrimitiveShape.Cylinder or PrimitiveShape.Cone or PrimitiveShape.Capsule => 0.5f * MathF.Sqrt(MathF.Max(x, z)),
            _ => 0f,
        };
    }

    /// <summary>How far a shape's unit box reaches along a direction (of unit length) either side of its centre.</summary>
    public static float HalfExtent(in Matrix4x4 shape, Vector3 direction) => 0.5f * (
        MathF.Abs(Vector3.Dot(new Vector3(shape.M11, shape.M12, shape.M13), direction)) +
        MathF.Abs(Vector3.Dot(new Vector3(shape.M21, shape.M22, shape.M23), direction)) +
        MathF.Abs(Vector3.Dot(new Vector3(shape.M31, shape.M32, shape.M33), direction)));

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
