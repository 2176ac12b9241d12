using System.Numerics;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// The one conversion from the game's world space (+x right, +y up, +z forward: left-handed) into
/// Raylib's right-handed space. It mirrors z, so a camera looking along the game's +z looks along
/// Raylib's -z, where Raylib's +x is on the right of the screen, as the game's +x must be.
/// Everything the host hands to Raylib (points, directions, model matrices, the camera) goes through here.
/// </summary>
internal static class WorldSpace
{
    /// <summary>The mirror; it is its own inverse.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>A point or direction of the game's world in Raylib's space.</summary>
    public static Vector3 ToRaylib(Vector3 game) => Vector3.Transform(game, Mirror);

    /// <summary>
    /// A game-space transform (System.Numerics row-vector convention) as the Raylib-space transform that
    /// does the same thing: mirror in, apply, mirror out. Mirroring twice keeps orientation, so triangle
    /// winding (and back-face culling) is unchanged.
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 game) => Mirror * game * Mirror;

    /// <summary><see cref="ToRaylib(Matrix4x4)"/> laid out as Raylib-cs passes matrices to Raylib (column vectors).</summary>
    public static Matrix4x4 ToRaylibColumnMajor(Matrix4x4 game) => Matrix4x4.Transpose(ToRaylib(game));
}

/// <summary>The main camera's pose in game space, with its lens.</summary>
internal readonly record struct CameraPose(Vector3 Position, Vector3 Forward, Vector3 Up, float FieldOfView, float Near, float Far)
{
    public Vector3 Right => Vector3.Normalize(Vector3.Cross(Up, Forward));
}

/// <summary>
/// The camera's view and projection in Raylib's convention (right-handed look-at, OpenGL-style
/// perspective), used to draw and to place screen-space things (world labels, the horizon) over the 3D view.
/// </summary>
internal readonly struct ViewProjection
{
    public readonly Matrix4x4 View;
    public readonly Matrix4x4 Projection;
    public readonly Viewport Viewport;
    public readonly CameraPose Pose;
    private readonly float _tanHalfFov;

    public ViewProjection(CameraPose pose, Viewport viewport)
    {
        Pose = pose;
        Viewport = viewport;
        var eye = WorldSpace.ToRaylib(pose.Position);
        View = Matrix4x4.CreateLookAt(eye, eye + WorldSpace.ToRaylib(pose.Forward), WorldSpace.ToRaylib(pose.Up));
        float fov = Math.Clamp(pose.FieldOfView, 1f, 179f) * MathF.PI / 180f;
        _tanHalfFov = MathF.Tan(fov * 0.5f);
        float aspect = viewport.Height > 0 ? viewport.Width / (float)viewport.Height : 9f / 16f;
        float near = MathF.Max(pose.Near, 1e-3f);
        Projection = Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, near, MathF.Max(pose.Far, near + 1e-2f));
    }

    /// <summary>
    /// Where a game-space point lands in the window, and its distance along the view direction.
    /// False when it is behind the near plane.
    /// </summary>
    public bool TryProject(Vector3 gameWorld, out Vector2 window, out float depth)
    {
        var clip = Vector4.Transform(new Vector4(WorldSpace.ToRaylib(gameWorld), 1f), View * Projection);
        depth = clip.W;
        if (clip.W <= MathF.Max(Pose.Near, 1e-3f))
        {
            window = default;
            return false;
        }
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        window = new Vector2(Viewport.X + (nx + 1f) * 0.5f * Viewport.Width, Viewport.Y + (1f - ny) * 0.5f * Viewport.Height);
        return true;
    }

    /// <summary>Window pixels per world unit at a given depth.</summary>
    public float PixelsPerUnit(float depth) => Viewport.Height * 0.5f / (MathF.Max(depth, 1e-3f) * _tanHalfFov);
}

/// <summary>
/// How opaque a shape is drawn as the camera closes in on it: solid from <see cref="Solid"/> metres
/// away, gone within <see cref="Gone"/>. A prop or runner the camera glides past (the arch over an arena's
/// entrance sits where the battle view ends) would otherwise fill the whole view with one flat colour.
/// </summary>
internal static class CameraFade
{
    public const float Gone = 0.8f;
    public const float Solid = 2.2f;

    /// <param name="shape">The shape's unit box (−0.5 to 0.5 on each axis) to world.</param>
    public static float Opacity(in Matrix4x4 shape, Vector3 eye)
    {
        if (!Matrix4x4.Invert(shape, out var toShape))
            return 1f;
        var local = Vector3.Transform(eye, toShape);
        var closest = Vector3.Clamp(local, new Vector3(-0.5f), new Vector3(0.5f));
        float distance = Vector3.Distance(Vector3.Transform(closest, shape), eye);
        return Math.Clamp((distance - Gone) / (Solid - Gone), 0f, 1f);
    }
}
