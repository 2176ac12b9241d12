using Raylib_cs;

namespace RushLane.Desktop.Rendering;

/// <summary>The round shapes' meshes at each level of detail of <see cref="MeshDetail"/>, finest first.</summary>
internal sealed class DetailMeshes : IDisposable
{
    private static readonly (int rings, int slices)[] s_sphere = [(16, 24), (10, 16), (6, 12), (4, 8)];
    private static readonly int[] s_roundSlices = [24, 16, 12, 8];

    private readonly Mesh[] _spheres, _cylinders, _cones;

    public DetailMeshes()
    {
        _spheres = Array.ConvertAll(s_sphere, l => Raylib.GenMeshSphere(0.5f, l.rings, l.slices));
        _cylinders = Array.ConvertAll(s_roundSlices, n => Raylib.GenMeshCylinder(0.5f, 1f, n));
        _cones = Array.ConvertAll(s_roundSlices, n => Raylib.GenMeshCone(0.5f, 1f, n));
    }

    public Mesh Sphere(int level) => _spheres[level];
    public Mesh Cylinder(int level) => _cylinders[level];
    public Mesh Cone(int level) => _cones[level];

    public void Dispose()
    {
        foreach (var m in _spheres.Concat(_cylinders).Concat(_cones))
            Raylib.UnloadMesh(m);
    }
}
