using System.Numerics;

namespace RushLane.Desktop.Rendering;

/// <summary>The key light's orthographic box for one frame's shadow map, in Raylib space (fitted to a view by Fit).</summary>
internal readonly partial struct ShadowFrustum
{
    /// <summary>World (Raylib space) to light view; light view to clip (OpenGL depth range); their product.</summary>
    public readonly Matrix4x4 View, Projection, ViewProjection;
    public readonly float Left, Right, Bottom, Top, Near, Far;
    public readonly int Size;

    public ShadowFrustum(Matrix4x4 view, float left, float right, float bottom, float top, float near, float far, int size)
    {
        View = view;
        Left = left;
        Right = right;
        Bottom = bottom;
        Top = top;
        Near = near;
        Far = far;
        Size = size;
        Projection = Ortho(left, right, bottom, top, near, far);
        ViewProjection = view * Projection;
    }

    /// <summary>World units one texel covers (the larger of its two sides).</summary>
    public float TexelWorld => MathF.Max(Right - Left, Top - Bottom) / Size;

    /// <summary>Whether a sphere (Raylib space) can throw a shadow into the box.</summary>
    public bool Reaches(Vector3 centre, float radius)
    {
        var q = Vector3.Transform(centre, View);
        return q.X + radius >= Left && q.X - radius <= Right && q.Y + radius >= Bottom && q.Y - radius <= Top
            && -q.Z + radius >= Near && -q.Z - radius <= Far;
    }

    /// <summary>How far past a point (Raylib space), away from the light, the box still reaches.</summary>
    public float DepthBeyond(Vector3 point) => Far + Vector3.Transform(point, View).Z;

    /// <summary>OpenGL's orthographic projection (depth to −1..1) in the row-vector convention.</summary>
    private static Matrix4x4 Ortho(float l, float r, float b, float t, float n, float f) => new(
        2f / (r - l), 0f, 0f, 0f,
        0f, 2f / (t - b), 0f, 0f,
        0f, 0f, -2f / (f - n), 0f,
        -(r + l) / (r - l), -(t + b) / (t - b), -(f + n) / (f - n), 1f);
}
