using Raylib_cs;

namespace RushLane.Desktop.Rendering;

/// <summary>The round shapes' meshes at each level of detail of <see cref="MeshDetail"/>, finest first.</summary>
internal sealed unsafe class DetailMeshes : IDisposable
{
    private static readonly (int rings, int slices)[] s_sphere = [(16, 24), (10, 16), (6, 12), (4, 8)];
    private static readonly int[] s_roundSlices = [24, 16, 12, 8];

    private readonly Mesh[] _spheres, _cylinders, _cones;

    public DetailMeshes()
    {
        _spheres = Array.ConvertAll(s_sphere, l => Raylib.GenMeshSphere(0.5f, l.rings, l.slices));
        _cylinders = Array.ConvertAll(s_roundSlices, n => ThreeStacks(Raylib.GenMeshCylinder(0.5f, 1f, n)));
        _cones = Array.ConvertAll(s_roundSlices, n => ThreeStacks(Raylib.GenMeshCone(0.5f, 1f, n)));
    }

    public Mesh Sphere(int level) => _spheres[level];
    public Mesh Cylinder(int level) => _cylinders[level];
    public Mesh Cone(int level) => _cones[level];

    /// <summary>
    /// Raylib's cylinder or cone (eight stacks) in three: the first and last stacks as they are, and one
    /// for the six between, whose ends keep the very positions and normals the mesh has there. A cylinder's
    /// side normals are the same through those six stacks, so it draws the same; a cone's turn by a degree
    /// or two along them.
    /// </summary>
    public static Mesh ThreeStacks(Mesh full)
    {
        // Raylib's generated meshes are unindexed: three vertices a triangle.
        var rows = new SortedSet<float>();
        for (int i = 0; i < full.VertexCount; i++)
            rows.Add(Row(full, i));
        if (rows.Count != 9)
            return full;
        var row = rows.ToArray();
        var keep = new List<(int triangle, bool stretched)>(full.TriangleCount);
        for (int t = 0; t < full.TriangleCount; t++)
        {
            float lo = MathF.Min(Row(full, 3 * t), MathF.Min(Row(full, 3 * t + 1), Row(full, 3 * t + 2)));
            float hi = MathF.Max(Row(full, 3 * t), MathF.Max(Row(full, 3 * t + 1), Row(full, 3 * t + 2)));
            // The second stack is stretched up to the seventh's top; the ones between go.
            if (!(lo >= row[2] && hi <= row[7] && hi > lo))
                keep.Add((t, lo == row[1] && hi == row[2]));
        }
        var mesh = new Mesh
        {
            VertexCount = keep.Count * 3,
            TriangleCount = keep.Count,
            Vertices = (float*)Raylib.MemAlloc((uint)(keep.Count * 9 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(keep.Count * 9 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(keep.Count * 6 * sizeof(float))),
        };
        int v = 0;
        foreach (var (t, stretched) in keep)
        {
            for (int k = 0; k < 3; k++, v++)
            {
                int from = 3 * t + k;
                if (stretched && Row(full, from) == row[2])
                    from = Above(full, from, row[7]);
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

    private static float Row(Mesh m, int vertex) => MathF.Round(m.Vertices[3 * vertex + 1], 4);

    private static float Azimuth(Mesh m, int vertex) => MathF.Atan2(m.Vertices[3 * vertex], m.Vertices[3 * vertex + 2]);

    /// <summary>A vertex of the side at another row, on the same meridian (and so with its normal).</summary>
    private static int Above(Mesh m, int vertex, float row)
    {
        float azimuth = Azimuth(m, vertex);
        var normal = new System.Numerics.Vector3(m.Normals[3 * vertex], m.Normals[3 * vertex + 1], m.Normals[3 * vertex + 2]);
        int best = -1;
        float closest = float.MaxValue;
        for (int i = 0; i < m.VertexCount; i++)
        {
            if (Row(m, i) != row || MathF.Abs(Azimuth(m, i) - azimuth) > 1e-3f)
                continue;
            // The seam has two vertices on one meridian; the one whose normal is nearer is on this side of it.
            float d = System.Numerics.Vector3.DistanceSquared(normal, new System.Numerics.Vector3(m.Normals[3 * i], m.Normals[3 * i + 1], m.Normals[3 * i + 2]));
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
        foreach (var m in _spheres.Concat(_cylinders).Concat(_cones))
            Raylib.UnloadMesh(m);
    }
}
