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

    /// <summary>
    /// A caster whose bounding sphere is no wider than this many texels (the eyes, mouth and brows on a face)
    /// leaves a spot the map's one-texel softening and the receivers' offset of a texel or more wash out.
    /// </summary>
    public const float SmallestTexels = 1.25f;

    /// <summary>How far, in texels, a caster's outline in the map may stray from the true one: the shadow's edge ramps over a texel.</summary>
    public const float OutlineErrorTexels = 1f;

    public static bool TooSmall(float boundingRadius, float texel) => boundingRadius < SmallestTexels * texel;

    /// <summary>The level of detail a round caster is drawn into the map at, from its round section's radius in texels (see <see cref="MeshDetail.RoundRadius"/>).</summary>
    public static int Level(PrimitiveShape kind, float roundRadiusTexels) => kind switch
    {
        PrimitiveShape.Sphere => MeshDetail.LevelWithin(roundRadiusTexels, OutlineErrorTexels, DetailMeshes.SphereSides),
        // A capsule's caps go by its own levels even where it is drawn as a sphere: they are never finer.
        PrimitiveShape.Capsule => MeshDetail.LevelWithin(roundRadiusTexels, OutlineErrorTexels, CapsuleMeshes.Sides),
        PrimitiveShape.Cylinder or PrimitiveShape.Cone => MeshDetail.LevelWithin(roundRadiusTexels, OutlineErrorTexels, DetailMeshes.RoundSides),
        _ => 0,
    };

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
