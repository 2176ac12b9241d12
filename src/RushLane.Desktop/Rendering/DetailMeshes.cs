using System.Numerics;
using Raylib_cs;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// The round shapes' meshes at each level of detail of <see cref="MeshDetail"/>, finest first. The last,
/// coarsest level is only for the shadow map, whose texels are far coarser than the view's pixels; so are
/// the cylinders and cones of one stack (a key from <see cref="DepthOnly"/> on), whose normals would not
/// shade as the drawn ones do but whose depth is the same.
/// </summary>
internal sealed unsafe class DetailMeshes : IDisposable
{
    private static readonly (int rings, int slices)[] s_sphere = [(16, 24), (10, 16), (6, 12), (4, 8), (3, 6)];
    private static readonly int[] s_roundSlices = [24, 16, 12, 8, 6];

    /// <summary>Added to a level for a cylinder's or cone's key: the mesh of one stack, for depth only.</summary>
    public const int DepthOnly = 8;

    /// <summary>The sides of the polygon each level's outline is, for a sphere or a cylinder or cone: the error of <see cref="MeshDetail.ShadowLevelFor"/>.</summary>
    public static readonly int[] SphereSides = Array.ConvertAll(s_sphere, l => Math.Min(l.slices, 2 * l.rings));
    public static readonly int[] RoundSides = s_roundSlices;

    private readonly Mesh[] _spheres, _cylinders, _cones, _depthCylinders, _depthCones;

    public DetailMeshes()
    {
        _spheres = Array.ConvertAll(s_sphere, l => WithoutSlivers(Raylib.GenMeshSphere(0.5f, l.rings, l.slices)));
        _cylinders = Array.ConvertAll(s_roundSlices, n => Restacked(Raylib.GenMeshCylinder(0.5f, 1f, n)));
        _cones = Array.ConvertAll(s_roundSlices, n => Restacked(Raylib.GenMeshCone(0.5f, 1f, n)));
        _depthCylinders = Array.ConvertAll(s_roundSlices, n => OneStack(n, 0.5f));
        _depthCones = Array.ConvertAll(s_roundSlices, n => OneStack(n, 0f));
    }

    /// <summary>The number of levels; the shadow map may use all, the view all but the last.</summary>
    public static int Levels => s_roundSlices.Length;

    public Mesh Sphere(int level) => _spheres[level];
    public Mesh Cylinder(int key) => key >= DepthOnly ? _depthCylinders[key - DepthOnly] : _cylinders[key];
    public Mesh Cone(int key) => key >= DepthOnly ? _depthCones[key - DepthOnly] : _cones[key];

    /// <summary>
    /// A cylinder (or, with a top radius of 0, a cone) of Raylib's size and place (radius 0.5 at the bottom,
    /// y from 0 to 1) with its corners where Raylib's are, as one stack and two caps: the side's normals
    /// are the true ones, not Raylib's.
    /// </summary>
    public static Mesh OneStack(int slices, float topRadius)
    {
        bool cone = topRadius <= 0f;
        var points = new List<(Vector3 at, Vector3 normal)>(slices * 12);
        for (int k = 0; k < slices; k++)
        {
            float a0 = k * MathF.Tau / slices, a1 = (k + 1) * MathF.Tau / slices;
            // Raylib starts its cylinder's corners at +z and its cone's at +x.
            var r0 = cone ? new Vector3(MathF.Cos(a0), 0f, -MathF.Sin(a0)) : new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var r1 = cone ? new Vector3(MathF.Cos(a1), 0f, -MathF.Sin(a1)) : new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            // A cone's side leans in by its slope, and its normals lean up as much.
            var n0 = Vector3.Normalize(r0 + (cone ? 0.5f : 0f) * Vector3.UnitY);
            var n1 = Vector3.Normalize(r1 + (cone ? 0.5f : 0f) * Vector3.UnitY);
            var top = Vector3.UnitY;
            // Counter-clockwise seen from outside.
            points.Add((0.5f * r0, n0));
            points.Add((0.5f * r1, n1));
            points.Add((top + topRadius * r1, n1));
            if (!cone)
            {
                points.Add((0.5f * r0, n0));
                points.Add((top + topRadius * r1, n1));
                points.Add((top + topRadius * r0, n0));
                points.Add((top, Vector3.UnitY));
                points.Add((top + topRadius * r0, Vector3.UnitY));
                points.Add((top + topRadius * r1, Vector3.UnitY));
            }
            points.Add((Vector3.Zero, -Vector3.UnitY));
            points.Add((0.5f * r1, -Vector3.UnitY));
            points.Add((0.5f * r0, -Vector3.UnitY));
        }
        var mesh = new Mesh
        {
            VertexCount = points.Count,
            TriangleCount = points.Count / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(points.Count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(points.Count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(points.Count * 2 * sizeof(float))),
        };
        for (int v = 0; v < points.Count; v++)
        {
            var (at, normal) = points[v];
            mesh.Vertices[3 * v] = at.X;
            mesh.Vertices[3 * v + 1] = at.Y;
            mesh.Vertices[3 * v + 2] = at.Z;
            mesh.Normals[3 * v] = normal.X;
            mesh.Normals[3 * v + 1] = normal.Y;
            mesh.Normals[3 * v + 2] = normal.Z;
            mesh.TexCoords[2 * v] = 0f;
            mesh.TexCoords[2 * v + 1] = 0f;
        }
        Raylib.UploadMesh(&mesh, false);
        return mesh;
    }

    /// <summary>
    /// Raylib's cylinder (eight stacks) in three: the first and last stacks as they are, and one for the six
    /// between, whose ends keep the very positions and normals the mesh has there; its side normals are the
    /// same through those six, so it draws the same. Raylib's cone in two: the first seven stacks as one,
    /// the last (up to the tip) as it is. A cone's normals turn by a degree or two along its side, so its
    /// shading moves by about a level in a few pixels; the thin stacks it saves cost far more than their
    /// size on screen, as small far cones are drawn by the triangle.
    /// </summary>
    public static Mesh Restacked(Mesh full)
    {
        // Raylib's generated meshes are unindexed: three vertices a triangle.
        var rows = new SortedSet<float>();
        for (int i = 0; i < full.VertexCount; i++)
            rows.Add(Row(full, i));
        if (rows.Count != 9)
            return full;
        var row = rows.ToArray();
        bool cone = true;
        for (int i = 0; i < full.VertexCount && cone; i++)
            cone = Row(full, i) != row[8] || MathF.Abs(full.Vertices[3 * i]) + MathF.Abs(full.Vertices[3 * i + 2]) < 1e-4f;
        // The stack stretched up to the seventh's top: a cylinder's second, a cone's first.
        int stretch = cone ? 0 : 1;
        var keep = new List<(int triangle, bool stretched)>(full.TriangleCount);
        for (int t = 0; t < full.TriangleCount; t++)
        {
            float lo = MathF.Min(Row(full, 3 * t), MathF.Min(Row(full, 3 * t + 1), Row(full, 3 * t + 2)));
            float hi = MathF.Max(Row(full, 3 * t), MathF.Max(Row(full, 3 * t + 1), Row(full, 3 * t + 2)));
            // The stacks the stretched one now covers go, as do the halves of the cone's top stack that meet
            // in its tip (they cover nothing).
            if (!(lo >= row[stretch + 1] && hi <= row[7] && hi > lo) && !Sliver(full, t))
                keep.Add((t, lo == row[stretch] && hi == row[stretch + 1]));
        }
        return Rebuilt(full, keep.Count, (i, k) =>
        {
            var (t, stretched) = keep[i];
            int from = 3 * t + k;
            return stretched && Row(full, from) == row[stretch + 1] ? Above(full, from, row[7]) : from;
        });
    }

    /// <summary>
    /// The mesh without its triangles of no area: Raylib's sphere has a ring of them round each pole, whose
    /// corners meet there. They draw nothing, but every one goes through the pipeline.
    /// </summary>
    public static Mesh WithoutSlivers(Mesh full)
    {
        var keep = new List<int>(full.TriangleCount);
        for (int t = 0; t < full.TriangleCount; t++)
        {
            if (!Sliver(full, t))
                keep.Add(t);
        }
        if (keep.Count == full.TriangleCount)
            return full;
        return Rebuilt(full, keep.Count, (i, k) => 3 * keep[i] + k);
    }

    /// <summary>
    /// A new mesh of <paramref name="triangles"/> triangles whose corner k of triangle i is vertex
    /// <paramref name="source"/>(i, k) of <paramref name="full"/>, uploaded; <paramref name="full"/> is unloaded.
    /// </summary>
    private static Mesh Rebuilt(Mesh full, int triangles, Func<int, int, int> source)
    {
        var mesh = new Mesh
        {
            VertexCount = triangles * 3,
            TriangleCount = triangles,
            Vertices = (float*)Raylib.MemAlloc((uint)(triangles * 9 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(triangles * 9 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(triangles * 6 * sizeof(float))),
        };
        int v = 0;
        for (int i = 0; i < triangles; i++)
        {
            for (int k = 0; k < 3; k++, v++)
            {
                int from = source(i, k);
                for (int c = 0; c < 3; c++)
                {
                    mesh.Vertices[3 * v + c] = full.Vertices[3 * from + c];
                    mesh.Normals[3 * v + c] = full.Normals[3 * from + c];
                }
                mesh.TexCoords[2 * v] = full.TexCoords[2 * from];
                mesh.TexCoords[2 * v + 1] = full.TexCoords[2 * from + 1];
            }
        }
        Raylib.UnloadMesh(full);
        Raylib.UploadMesh(&mesh, false);
        return mesh;
    }

    /// <summary>Whether an (unindexed) triangle covers no area (two of its corners meet).</summary>
    private static bool Sliver(Mesh m, int triangle)
    {
        Vector3 At(int k) => new(m.Vertices[3 * (3 * triangle + k)], m.Vertices[3 * (3 * triangle + k) + 1], m.Vertices[3 * (3 * triangle + k) + 2]);
        var (a, b, c) = (At(0), At(1), At(2));
        return Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f;
    }

    private static float Row(Mesh m, int vertex) => MathF.Round(m.Vertices[3 * vertex + 1], 4);

    private static float Azimuth(Mesh m, int vertex) => MathF.Atan2(m.Vertices[3 * vertex], m.Vertices[3 * vertex + 2]);

    /// <summary>A vertex of the side at another row, on the same meridian (and so with its normal).</summary>
    private static int Above(Mesh m, int vertex, float row)
    {
        float azimuth = Azimuth(m, vertex);
        var normal = new Vector3(m.Normals[3 * vertex], m.Normals[3 * vertex + 1], m.Normals[3 * vertex + 2]);
        int best = -1;
        float closest = float.MaxValue;
        for (int i = 0; i < m.VertexCount; i++)
        {
            if (Row(m, i) != row || MathF.Abs(Azimuth(m, i) - azimuth) > 1e-3f)
                continue;
            // The seam has two vertices on one meridian; the one whose normal is nearer is on this side of it.
            float d = Vector3.DistanceSquared(normal, new Vector3(m.Normals[3 * i], m.Normals[3 * i + 1], m.Normals[3 * i + 2]));
            if (d < closest)
            {
                closest = d;
                best = i;
            }
        }
        return best >= 0 ? best : vertex;
    }

    public void Dispose()
    {
        foreach (var m in _spheres.Concat(_cylinders).Concat(_cones).Concat(_depthCylinders).Concat(_depthCones))
            Raylib.UnloadMesh(m);
    }
}
