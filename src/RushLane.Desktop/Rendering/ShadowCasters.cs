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

/// <summary>
/// Where the view can show a shadow: its frustum from the near plane out to where shadows have faded, as
/// planes facing in (game space). A caster whose shadow cannot reach in there is left out of the map:
/// most of the light's box is ground beside the view's wedge, and trees there would fill the map for
/// nothing.
/// </summary>
internal readonly struct ShadowSight
{
    /// <summary>
    /// How far outside the frustum, in texels, a receiver's map lookup may still land: its normal offset
    /// (up to three texels) and the filter's reach of one, with one to spare.
    /// </summary>
    public const float MarginTexels = 5f;

    private readonly Planes _planes;
    private readonly Vector3 _fromLight;
    private readonly float _margin;

    [System.Runtime.CompilerServices.InlineArray(6)]
    private struct Planes
    {
        private Vector4 _first;
    }

    /// <param name="view">The view the frame is drawn from.</param>
    /// <param name="toLight">Toward the key light, in game space.</param>
    /// <param name="distance">How far along the view shadows show.</param>
    /// <param name="texel">World units one texel of the map covers.</param>
    public ShadowSight(in ViewProjection view, Vector3 toLight, float distance, float texel)
    {
        var p = view.Pose;
        var forward = Vector3.Normalize(p.Forward);
        var right = Vector3.Normalize(p.Right);
        var up = Vector3.Normalize(Vector3.Cross(forward, right));
        float tanY = view.Viewport.Height * 0.5f / view.PixelsPerUnit(1f);
        float tanX = tanY * view.Viewport.Width / MathF.Max(view.Viewport.Height, 1);
        var eye = p.Position;
        _planes[0] = Plane(forward * tanX - right, eye);
        _planes[1] = Plane(forward * tanX + right, eye);
        _planes[2] = Plane(forward * tanY - up, eye);
        _planes[3] = Plane(forward * tanY + up, eye);
        _planes[4] = Plane(forward, eye + forward * MathF.Max(p.Near, 1e-3f));
        _planes[5] = Plane(-forward, eye + forward * MathF.Max(distance, p.Near));
        _fromLight = -Vector3.Normalize(toLight);
        _margin = MarginTexels * texel;
    }

    private static Vector4 Plane(Vector3 inward, Vector3 through)
    {
        var n = Vector3.Normalize(inward);
        return new Vector4(n, -Vector3.Dot(n, through));
    }

    /// <summary>
    /// Whether a caster's bounding sphere (game space), swept away from the light by
    /// <paramref name="reach"/> (to the map's far side), touches the part of the view where shadows show.
    /// Conservative: it may keep a caster whose shadow is out of sight, never the other way.
    /// </summary>
    public bool Sees(Vector3 centre, float radius, float reach)
    {
        var end = centre + _fromLight * MathF.Max(reach, 0f);
        float outside = -(radius + _margin);
        for (int i = 0; i < 6; i++)
        {
            var pl = _planes[i];
            var n = new Vector3(pl.X, pl.Y, pl.Z);
            if (Vector3.Dot(n, centre) + pl.W < outside && Vector3.Dot(n, end) + pl.W < outside)
                return false;
        }
        return true;
    }
}
