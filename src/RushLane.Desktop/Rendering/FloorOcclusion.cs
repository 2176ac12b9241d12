using System.Numerics;
using RushLane.Engine;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// Cuts away the parts of low flat surfaces (the ground far under the track) that higher flat surfaces
/// (the track's top) hide from the eye this frame. The software rasteriser shades every pixel a triangle
/// covers before the depth test, so ground drawn behind the track costs as much as ground in plain view.
/// Both kinds are level, axis-aligned rectangles facing up; seen from a point above them, the shadow a
/// higher rectangle throws on a lower level is the rectangle scaled about the point below the eye, so what
/// stays of each low surface is a few rectangles. Holes are kept a little inside the true shadow, so the
/// ground always reaches under the track's edge, whatever the rounding.
/// </summary>
internal sealed class FloorOcclusion
{
    /// <summary>A level rectangle in game space: x and z ranges at height y.</summary>
    public readonly record struct Rect(float X0, float X1, float Z0, float Z1, float Y)
    {
        public float Width => X1 - X0;
        public float Depth => Z1 - Z0;
    }

    /// <summary>How far inside the occluder's edge a hole stops, in metres on the occluder.</summary>
    public const float Margin = 0.05f;
    /// <summary>How far a cut piece reaches over its neighbour in the same surface, so a T-junction never leaves a crack.</summary>
    private const float Overlap = 0.02f;
    /// <summary>Narrower occluders (the track's raised edges) would only cut the ground into slivers.</summary>
    private const float MinOccluder = 1f;
    /// <summary>An occluder must stand this far above what it hides, and the eye this far above it.</summary>
    private const float MinRise = 0.5f;

    private readonly List<Rect> _occluders = new(64);
    private readonly List<Rect> _work = new(32);
    private Vector3 _eye;

    public int OccluderCount => _occluders.Count;

    /// <summary>Starts a frame seen from <paramref name="eye"/>.</summary>
    public void Begin(Vector3 eye)
    {
        _eye = eye;
        _occluders.Clear();
    }

    /// <summary>Takes an opaque shape drawn this frame as an occluder when it is a level plane wider than the margins.</summary>
    public void AddOccluder(PrimitiveShape shape, in Matrix4x4 matrix)
    {
        if (shape != PrimitiveShape.Plane || !TryLevel(matrix, out var r))
            return;
        if (r.Width < MinOccluder || r.Depth < MinOccluder || _eye.Y - r.Y < MinRise)
            return;
        _occluders.Add(r);
    }

    /// <summary>
    /// Joins occluders that continue one another (the track's bands, one after the other) into one, so a
    /// surface is cut once per stretch of track rather than once per band.
    /// </summary>
    public void Seal()
    {
        if (_occluders.Count < 2)
            return;
        _occluders.Sort(static (a, b) =>
        {
            int c = a.Y.CompareTo(b.Y);
            if (c == 0)
                c = a.X0.CompareTo(b.X0);
            if (c == 0)
                c = a.X1.CompareTo(b.X1);
            return c != 0 ? c : a.Z0.CompareTo(b.Z0);
        });
        int kept = 0;
        for (int i = 1; i < _occluders.Count; i++)
        {
            var last = _occluders[kept];
            var next = _occluders[i];
            if (Near(last.Y, next.Y) && Near(last.X0, next.X0) && Near(last.X1, next.X1) && next.Z0 <= last.Z1 + 1e-3f)
                _occluders[kept] = last with { Z1 = MathF.Max(last.Z1, next.Z1) };
            else
                _occluders[++kept] = next;
        }
        _occluders.RemoveRange(kept + 1, _occluders.Count - kept - 1);
    }

    /// <summary>
    /// What of an opaque plane shows past the occluders: false when it is not one this can cut (draw it
    /// whole); otherwise <paramref name="pieces"/> holds what to draw in its place, empty when it is all hidden.
    /// </summary>
    public bool TryCut(PrimitiveShape shape, in Matrix4x4 matrix, List<Rect> pieces)
    {
        pieces.Clear();
        if (shape != PrimitiveShape.Plane || _occluders.Count == 0 || !TryLevel(matrix, out var surface))
            return false;
        bool cut = false;
        pieces.Add(surface);
        foreach (var o in _occluders)
        {
            if (o.Y - surface.Y < MinRise)
                continue;
            // The occluder's shadow on the surface's level, scaled about the point below the eye.
            float k = (_eye.Y - surface.Y) / (_eye.Y - o.Y);
            var hole = new Rect(
                _eye.X + (o.X0 + Margin - _eye.X) * k, _eye.X + (o.X1 - Margin - _eye.X) * k,
                _eye.Z + (o.Z0 + Margin - _eye.Z) * k, _eye.Z + (o.Z1 - Margin - _eye.Z) * k, surface.Y);
            if (!Overlaps(hole, surface))
                continue;
            cut = true;
            _work.Clear();
            foreach (var p in pieces)
                Subtract(p, hole, _work);
            pieces.Clear();
            pieces.AddRange(_work);
            if (pieces.Count == 0)
                break;
        }
        if (!cut)
            pieces.Clear();
        return cut;
    }

    /// <summary>
    /// Whether a shape (its unit box under <paramref name="matrix"/>) lies wholly behind one occluder: every
    /// corner below it, and the line from the eye to each corner through it. The box is convex and so is the
    /// occluder, so the whole box is then hidden.
    /// </summary>
    public bool Hides(in Matrix4x4 matrix)
    {
        foreach (var o in _occluders)
        {
            if (Behind(o, matrix))
                return true;
        }
        return false;
    }

    /// <summary>
    /// How much of a standing shape's height, from its foot, lies behind one occluder (0 to 1): the lower
    /// part of a trunk that stands on the ground beside the track, say. A box or a cylinder can be drawn
    /// without it, as its sides are upright; its new foot faces down, away from an eye above.
    /// </summary>
    public float HiddenFoot(in Matrix4x4 matrix)
    {
        const float tilt = 1e-4f;
        if (_occluders.Count == 0 || matrix.M22 <= 0f || MathF.Abs(matrix.M21) > tilt * matrix.M22 || MathF.Abs(matrix.M23) > tilt * matrix.M22)
            return 0f;
        float best = 0f;
        foreach (var o in _occluders)
        {
            if (!Behind(o, matrix, 0.05f))
                continue;
            // Hiddenness only grows as the part shrinks, so halve toward the tallest hidden part.
            float lo = 0.05f, hi = 1f;
            if (Behind(o, matrix, 1f))
                return 1f;
            for (int step = 0; step < 10; step++)
            {
                float mid = 0.5f * (lo + hi);
                if (Behind(o, matrix, mid))
                    lo = mid;
                else
                    hi = mid;
            }
            best = MathF.Max(best, lo);
        }
        return best;
    }

    /// <summary>Whether the lowest <paramref name="share"/> of the unit box under the matrix lies behind the occluder.</summary>
    private bool Behind(in Rect o, in Matrix4x4 matrix, float share = 1f)
    {
        for (int k = 0; k < 8; k++)
        {
            var corner = Vector3.Transform(new Vector3((k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -0.5f : share - 0.5f, (k & 4) == 0 ? -0.5f : 0.5f), matrix);
            if (o.Y - corner.Y < Margin)
                return false;
            float t = (_eye.Y - o.Y) / (_eye.Y - corner.Y);
            float x = _eye.X + (corner.X - _eye.X) * t, z = _eye.Z + (corner.Z - _eye.Z) * t;
            if (x < o.X0 + Margin || x > o.X1 - Margin || z < o.Z0 + Margin || z > o.Z1 - Margin)
                return false;
        }
        return true;
    }

    /// <summary>The level rectangle a unit plane (or box) spans under this matrix, when it is level, unturned about y and faces up.</summary>
    private static bool TryLevel(in Matrix4x4 m, out Rect r)
    {
        r = default;
        const float tilt = 1e-4f;
        if (m.M11 <= 0f || m.M22 <= 0f || m.M33 <= 0f)
            return false;
        if (MathF.Abs(m.M12) > tilt * m.M11 || MathF.Abs(m.M13) > tilt * m.M11 || MathF.Abs(m.M21) > tilt * m.M22 ||
            MathF.Abs(m.M23) > tilt * m.M22 || MathF.Abs(m.M31) > tilt * m.M33 || MathF.Abs(m.M32) > tilt * m.M33)
            return false;
        r = new Rect(m.M41 - 0.5f * m.M11, m.M41 + 0.5f * m.M11, m.M43 - 0.5f * m.M33, m.M43 + 0.5f * m.M33, m.M42);
        return true;
    }

    private static bool Overlaps(in Rect a, in Rect b) => a.X0 < b.X1 && b.X0 < a.X1 && a.Z0 < b.Z1 && b.Z0 < a.Z1;

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= 1e-3f;

    /// <summary>The parts of <paramref name="p"/> outside <paramref name="hole"/>: whole-length strips left and right, shorter ones before and behind.</summary>
    private static void Subtract(in Rect p, in Rect hole, List<Rect> into)
    {
        if (!Overlaps(p, hole))
        {
            into.Add(p);
            return;
        }
        if (hole.X0 > p.X0)
            into.Add(p with { X1 = hole.X0 });
        if (hole.X1 < p.X1)
            into.Add(p with { X0 = hole.X1 });
        float x0 = MathF.Max(p.X0, hole.X0 - Overlap), x1 = MathF.Min(p.X1, hole.X1 + Overlap);
        if (hole.Z0 > p.Z0)
            into.Add(p with { X0 = x0, X1 = x1, Z1 = hole.Z0 });
        if (hole.Z1 < p.Z1)
            into.Add(p with { X0 = x0, X1 = x1, Z0 = hole.Z1 });
    }
}
