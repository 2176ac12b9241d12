using Raylib_cs;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// Capsule meshes of unit size (1 × 1 × 1) whose caps take a given share of the height, so that scaled
/// by the renderer's size the caps come out round. One smooth mesh per share and level of detail: no seam
/// between caps and body.
/// </summary>
internal sealed unsafe class CapsuleMeshes : IDisposable
{
    /// <summary>Rings per cap and slices around, finest first (see <see cref="MeshDetail"/>); the last for the shadow map only.</summary>
    private static readonly (int rings, int slices)[] s_levels = [(8, 24), (5, 16), (3, 12), (2, 8), (1, 6)];

    /// <summary>The sides of the polygon each level's outline is, at its coarsest (a cap's quarter round is a quarter of it).</summary>
    public static readonly int[] Sides = Array.ConvertAll(s_levels, l => Math.Min(l.slices, 4 * l.rings));
    private const int Steps = 50;

    private readonly Dictionary<int, Mesh> _meshes = new();

    /// <summary>Which of the meshes a cap share is drawn with, at a level of detail (0 the finest).</summary>
    public static int Key(float capShare, int level = 0) =>
        Math.Clamp((int)MathF.Round(capShare * Steps), 1, Steps) + (Steps + 1) * Math.Clamp(level, 0, s_levels.Length - 1);

    public Mesh ByKey(int key)
    {
        int level = Math.Clamp(key / (Steps + 1), 0, s_levels.Length - 1);
        key = Math.Clamp(key % (Steps + 1), 1, Steps) + (Steps + 1) * level;
        if (!_meshes.TryGetValue(key, out var mesh))
        {
            var (rings, slices) = s_levels[level];
            mesh = Build(key % (Steps + 1) / (float)Steps, rings, slices);
            _meshes[key] = mesh;
        }
        return mesh;
    }

    private static Mesh Build(float capShare, int rings, int slices)
    {
        float a = capShare * 0.5f;          // cap half-height (ellipsoid semi-axis along y)
        float c = 0.5f - a;                 // where each cap's centre sits
        int rows = 2 * (rings + 1);
        int perRow = slices + 1;
        int vertexCount = rows * perRow;
        // Round each pole, one of the two triangles of a quad has both top (or bottom) corners on it: left out.
        int triangleCount = (rows - 1) * slices * 2 - 2 * slices;
        var mesh = new Mesh
        {
            VertexCount = vertexCount,
            TriangleCount = triangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(triangleCount * 3 * sizeof(ushort))),
        };
        int v = 0;
        for (int row = 0; row < rows; row++)
        {
            bool top = row <= rings;
            float theta = (top ? row : row - 1) * MathF.PI / (2 * rings);
            float yc = top ? c : -c;
            float ring = MathF.Sin(theta) * 0.5f;
            float dy = MathF.Cos(theta) * a;
            for (int s = 0; s < perRow; s++)
            {
                float phi = s * MathF.Tau / slices;
                float x = ring * MathF.Cos(phi), z = ring * MathF.Sin(phi), y = yc + dy;
                // The normal of the unit-space ellipsoid cap; the model matrix's inverse transpose finishes it.
                var n = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(x / 0.25f, a > 1e-4f ? dy / (a * a) : (top ? 1f : -1f), z / 0.25f));
                mesh.Vertices[v * 3] = x;
                mesh.Vertices[v * 3 + 1] = y;
                mesh.Vertices[v * 3 + 2] = z;
                mesh.Normals[v * 3] = n.X;
                mesh.Normals[v * 3 + 1] = n.Y;
                mesh.Normals[v * 3 + 2] = n.Z;
                mesh.TexCoords[v * 2] = s / (float)slices;
                mesh.TexCoords[v * 2 + 1] = row / (float)(rows - 1);
                v++;
            }
        }
        int t = 0;
        for (int row = 0; row < rows - 1; row++)
        {
            for (int s = 0; s < slices; s++)
            {
                ushort i0 = (ushort)(row * perRow + s), i1 = (ushort)((row + 1) * perRow + s);
                ushort i2 = (ushort)((row + 1) * perRow + s + 1), i3 = (ushort)(row * perRow + s + 1);
                // Counter-clockwise seen from outside.
                if (row < rows - 2)
                {
                    mesh.Indices[t++] = i0;
                    mesh.Indices[t++] = i2;
                    mesh.Indices[t++] = i1;
                }
                if (row > 0)
                {
                    mesh.Indices[t++] = i0;
                    mesh.Indices[t++] = i3;
                    mesh.Indices[t++] = i2;
                }
            }
        }
        Raylib.UploadMesh(&mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values)
            Raylib.UnloadMesh(m);
        _meshes.Clear();
    }
}
