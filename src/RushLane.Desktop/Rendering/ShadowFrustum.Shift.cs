using System.Numerics;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// How one frame's box stands to the last: the still casters' depths can be kept from frame to frame
/// only while the box keeps its heading, size and depth range and moves by whole texels.
/// </summary>
internal readonly partial struct ShadowFrustum
{
    /// <summary>A new depth range reaches this far past the fitted one each way, in whole steps, so it is kept while the eye travels that far.</summary>
    public const float DepthSlack = 8f, DepthStep = 4f;

    /// <summary>
    /// Turns smaller than this (radians, about) keep the last box's heading: the view's heading wavers in
    /// its last bits from frame to frame, and over the box that moves nothing by a hundredth of a texel.
    /// </summary>
    public const float HeadingTolerance = 1e-5f;

    /// <summary>
    /// This box held still where it can: with the last box's heading where it has hardly turned, and its
    /// depth range where that still takes in this one's without reaching far past it; else a range with
    /// room to spare, in whole steps.
    /// </summary>
    public ShadowFrustum Settled(ShadowFrustum? last)
    {
        var view = View;
        float near = Near, far = Far;
        if (last is { } l && Close(l.View, View))
        {
            view = l.View;
            if (l.Near <= near && l.Far >= far && l.Far - l.Near <= far - near + 2f * (DepthSlack + DepthStep))
                (near, far) = (l.Near, l.Far);
        }
        if (near != last?.Near || far != last?.Far)
        {
            near = MathF.Floor((near - DepthSlack) / DepthStep) * DepthStep;
            far = MathF.Ceiling((far + DepthSlack) / DepthStep) * DepthStep;
        }
        return new ShadowFrustum(view, Left, Right, Bottom, Top, near, far, Size);
    }

    private static bool Close(in Matrix4x4 a, in Matrix4x4 b)
    {
        // The rotation's rows; a light view has no translation worth comparing (it looks at the origin).
        var d = new Vector4(
            MathF.Max(MathF.Max(MathF.Abs(a.M11 - b.M11), MathF.Abs(a.M12 - b.M12)), MathF.Abs(a.M13 - b.M13)),
            MathF.Max(MathF.Max(MathF.Abs(a.M21 - b.M21), MathF.Abs(a.M22 - b.M22)), MathF.Abs(a.M23 - b.M23)),
            MathF.Max(MathF.Max(MathF.Abs(a.M31 - b.M31), MathF.Abs(a.M32 - b.M32)), MathF.Abs(a.M33 - b.M33)),
            MathF.Max(MathF.Max(MathF.Abs(a.M41 - b.M41), MathF.Abs(a.M42 - b.M42)), MathF.Abs(a.M43 - b.M43)));
        return MathF.Max(MathF.Max(d.X, d.Y), MathF.Max(d.Z, d.W)) < HeadingTolerance;
    }

    /// <summary>
    /// Whether <paramref name="last"/>'s map shifted by whole texels is this box's: then
    /// <paramref name="dx"/>, <paramref name="dy"/> are how many texels this box's origin lies past the last's.
    /// </summary>
    public bool ShiftFrom(in ShadowFrustum last, out int dx, out int dy)
    {
        dx = dy = 0;
        if (last.Size != Size || last.View != View || last.Near != Near || last.Far != Far
            || last.Right - last.Left != Right - Left || last.Top - last.Bottom != Top - Bottom)
            return false;
        float fx = (Left - last.Left) * Size / (Right - Left), fy = (Bottom - last.Bottom) * Size / (Top - Bottom);
        float rx = MathF.Round(fx), ry = MathF.Round(fy);
        if (MathF.Abs(fx - rx) > 0.01f || MathF.Abs(fy - ry) > 0.01f || MathF.Abs(rx) >= Size || MathF.Abs(ry) >= Size)
            return false;
        (dx, dy) = ((int)rx, (int)ry);
        return true;
    }

    /// <summary>This box grown by <paramref name="texels"/> on every side, at the same texels.</summary>
    public ShadowFrustum Extended(int texels)
    {
        float tx = (Right - Left) / Size, ty = (Top - Bottom) / Size;
        return new ShadowFrustum(View, Left - texels * tx, Right + texels * tx, Bottom - texels * ty, Top + texels * ty, Near, Far, Size + 2 * texels);
    }

    /// <summary>The texels a sphere (Raylib space) can draw into, with a texel to spare each way (held to just past the map).</summary>
    public TexelRect Footprint(Vector3 centre, float radius)
    {
        float tx = (Right - Left) / Size, ty = (Top - Bottom) / Size;
        var q = Vector3.Transform(centre, View);
        float most = Size + 2f;
        int T(float texels) => (int)Math.Clamp(texels, -2f, most);
        int x0 = T(MathF.Floor((q.X - radius - Left) / tx) - 1), x1 = T(MathF.Ceiling((q.X + radius - Left) / tx) + 1);
        int y0 = T(MathF.Floor((q.Y - radius - Bottom) / ty) - 1), y1 = T(MathF.Ceiling((q.Y + radius - Bottom) / ty) + 1);
        return new TexelRect(x0, y0, x1 - x0, y1 - y0);
    }
}
