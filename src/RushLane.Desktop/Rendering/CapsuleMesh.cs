using Raylib_cs;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// Capsule meshes of unit size (1 × 1 × 1) whose caps take a given share of the height, so that scaled
/// by the renderer's size the caps come out round. One smooth mesh per share: no seam between caps and body.
/// </summary>
internal sealed unsafe class CapsuleMeshes : IDisposable
{
    private const int Rings = 8;
    private const int Slices = 24;
    private const int Steps = 50;

    private readonly Dictionary<int, Mesh> _meshes = new();

    /// <param name="capShare">Height of one cap (its full ellipsoid height) over the capsule's height, 0..1.</param>
    public Mesh Get(float capShare) => ByKey(Key(capShare));

    /// <summary>Which of the meshes a cap share is drawn with.</summary>
    public static int Key(float capShare) => Math.Clamp((int)MathF.Round(capShare * Steps), 1, Steps);

    public Mesh ByKey(int key)
    {
        key = Math.Clamp(key, 1, Steps);
        if (!_meshes.TryGetValue(key, out var mesh))
        {
            mesh = Build(key / (float)Steps);
            _meshes[key] = mesh;
        }
        return mesh;
    }

    private static Mesh Build(float capShare)
    {
        float a = capShare * 0.5f;          // cap half-height (ellipsoid semi-axis along y)
        float c = 0.5f - a;                 // where each cap's centre sits
        int rows = 2 * (Rings + 1);
        int perRow = Slices + 1;
        int vertexCount = rows * perRow;
        int triangleCount = (rows - 1) * Slices * 2;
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
            bool top = row <= Rings;
            float theta = (top ? row : row - 1) * MathF.PI / (2 * Rings);
            float yc = top ? c : -c;
            float ring = MathF.Sin(theta) * 0.5f;
            float dy = MathF.Cos(theta) * a;
            for (int s = 0; s < perRow; s++)
            {
                float phi = s * MathF.Tau / Slices;
                float x = ring * MathF.Cos(phi), z = ring * MathF.Sin(phi), y = yc + dy;
                // The normal of the unit-space ellipsoid cap; the model matrix's inverse transpose finishes it.
                var n = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(x / 0.25f, a > 1e-4f ? dy / (a * a) : (top ? 1f : -1f), z / 0.25f));
                mesh.Vertices[v * 3] = x;
                mesh.Vertices[v * 3 + 1] = y;
                mesh.Vertices[v * 3 + 2] = z;
                mesh.Normals[v * 3] = n.X;
                mesh.Normals[v * 3 + 1] = n.Y;
                mesh.Normals[v * 3 + 2] = n.Z;
                mesh.TexCoords[v * 2] = s / (float)Slices;
                mesh.TexCoords[v * 2 + 1] = row / (float)(rows - 1);
                v++;
            }
        }
        int t = 0;
        for (int row = 0; row < rows - 1; row++)
        {
            for (int s = 0; s < Slices; s++)
            {
                ushort i0 = (ushort)(row * perRow + s), i1 = (ushort)((row + 1) * perRow + s);
                ushort i2 = (ushort)((row + 1) * perRow + s + 1), i3 = (ushort)(row * perRow + s + 1);
                // Counter-clockwise seen from outside.
                mesh.Indices[t++] = i0;
                mesh.Indices[t++] = i2;
                mesh.Indices[t++] = i1;
                mesh.Indices[t++] = i0;
                mesh.Indices[t++] = i3;
                mesh.Indices[t++] = i2;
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
