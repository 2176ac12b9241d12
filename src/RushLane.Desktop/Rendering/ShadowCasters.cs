using System.Numerics;
using RushLane.Engine;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// Which meshes are drawn into the shadow map. Figures, pedestals, walls, posts, gates, coins and
/// decoration cast; the broad flat things shadows fall on (track pieces, the ground, the arena's floor and
/// ring, lines and tiles) only receive, since drawing them from the light would cover most of the map for
/// no visible shadow. Glowing and see-through things cast none.
/// </summary>
internal static class ShadowCasters
{
    /// <summary>A box or disc at least this wide both ways is ground to stand on, whatever its thickness.</summary>
    public const float GroundWidth = 2.5f;

    /// <param name="shape">The shape's unit box (−0.5 to 0.5 on each axis) to world, in game space.</param>
    public static bool Casts(MeshRenderer m, in Matrix4x4 shape)
    {
        if (m.emissive || m.color.a < 0.999f)
            return false;
        switch (m.shape)
        {
            case PrimitiveShape.Plane:
                return false;
            case PrimitiveShape.Box or PrimitiveShape.Cylinder:
                // Footprint on the ground: the world extent of the shape along x and z.
                float x = MathF.Abs(shape.M11) + MathF.Abs(shape.M21) + MathF.Abs(shape.M31);
                float z = MathF.Abs(shape.M13) + MathF.Abs(shape.M23) + MathF.Abs(shape.M33);
                return MathF.Min(x, z) < GroundWidth;
            default:
                return true;
        }
    }
}
