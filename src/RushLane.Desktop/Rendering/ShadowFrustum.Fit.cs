using System.Numerics;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// Fitting the box to a view: it covers what the view can show of the ground within the shadows' distance,
/// reaches back toward the light far enough to take in anything tall that stands there, and is aligned
/// with the view's heading so the long stretch of track ahead runs along the map. Its size moves in steps
/// and its origin in whole texels, so shadow edges stay put while the camera glides.
/// </summary>
internal readonly partial struct ShadowFrustum
{
    /// <summary>Width and depth of the box grow and shrink in steps of this many metres.</summary>
    public const float SizeStep = 2f;
    /// <summary>How far behind a receiver (toward the light) a caster may stand.</summary>
    public const float CasterReach = 30f;
    /// <summary>The band of heights around the eye where shadows are received: the ground, the track, the arena.</summary>
    public const float BelowEye = 16f, AboveEye = 3f;

    /// <summary>
    /// The box for a camera (game space) with a viewport of this aspect, lit from <paramref name="toLight"/>
    /// (Raylib space), with shadows out to <paramref name="distance"/> along the view, on a square map of
    /// <paramref name="size"/> texels.
    /// </summary>
    public static ShadowFrustum Fit(in CameraPose pose, float aspect, Vector3 toLight, float distance, int size)
    {
        var light = Vector3.Normalize(toLight);
        var eye = WorldSpace.ToRaylib(pose.Position);
        var forward = Vector3.Normalize(WorldSpace.ToRaylib(pose.Forward));
        var up = Vector3.Normalize(WorldSpace.ToRaylib(pose.Up));
        var right = Vector3.Normalize(Vector3.Cross(forward, up));
        up = Vector3.Cross(right, forward);

        // The light looks down its ray; its "up" is the view's heading, so the view's depth runs along the map's rows.
        var heading = forward - Vector3.Dot(forward, light) * light;
        if (heading.LengthSquared() < 1e-6f)
            heading = up - Vector3.Dot(up, light) * light;
        var view = Matrix4x4.CreateLookAt(light, Vector3.Zero, Vector3.Normalize(heading));

        float tanY = MathF.Tan(Math.Clamp(pose.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        float tanX = tanY * aspect;
        float near = MathF.Max(pose.Near, 1e-3f);
        float far = MathF.Max(distance, near + 0.1f);
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int k = 0; k < 8; k++)
        {
            float d = (k & 4) == 0 ? near : far;
            float sx = (k & 1) == 0 ? -1f : 1f, sy = (k & 2) == 0 ? -1f : 1f;
            corners[k] = eye + forward * d + right * (sx * d * tanX) + up * (sy * d * tanY);
        }

        // The view's slice cut to the band of heights that can receive a shadow; its corners in light space.
        float low = eye.Y - BelowEye, high = eye.Y + AboveEye;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        static void Add(in Matrix4x4 view, Vector3 p, ref Vector3 mn, ref Vector3 mx)
        {
            var q = Vector3.Transform(p, view);
            mn = Vector3.Min(mn, q);
            mx = Vector3.Max(mx, q);
        }
        for (int k = 0; k < 8; k++)
        {
            if (corners[k].Y >= low && corners[k].Y <= high)
            {
                Add(view, corners[k], ref min, ref max);
                any = true;
            }
        }
        foreach (var (a, b) in s_edges)
        {
            var pa = corners[a];
            var pb = corners[b];
            foreach (float y in (ReadOnlySpan<float>)[low, high])
            {
                if ((pa.Y - y) * (pb.Y - y) < 0f)
                {
                    Add(view, Vector3.Lerp(pa, pb, (y - pa.Y) / (pb.Y - pa.Y)), ref min, ref max);
                    any = true;
                }
            }
        }
        if (!any)
        {
            foreach (var c in corners)
                Add(view, c, ref min, ref max);
        }

        // A little room for the soft edge's taps, then sizes in steps and an origin on the texel grid.
        const float margin = 1f;
        float width = MathF.Ceiling((max.X - min.X + 2f * margin) / SizeStep) * SizeStep;
        float height = MathF.Ceiling((max.Y - min.Y + 2f * margin) / SizeStep) * SizeStep;
        float texelX = width / size, texelY = height / size;
        float cx = MathF.Round((min.X + max.X) * 0.5f / texelX) * texelX;
        float cy = MathF.Round((min.Y + max.Y) * 0.5f / texelY) * texelY;
        // Light view space looks down -z: the nearest plane is toward the light, past the highest receiver.
        float zNear = -(max.Z + CasterReach), zFar = -(min.Z - margin);
        return new ShadowFrustum(view, cx - width * 0.5f, cx + width * 0.5f, cy - height * 0.5f, cy + height * 0.5f, zNear, zFar, size);
    }

    private static readonly (int a, int b)[] s_edges =
        [(0, 1), (2, 3), (0, 2), (1, 3), (4, 5), (6, 7), (4, 6), (5, 7), (0, 4), (1, 5), (2, 6), (3, 7)];
}
