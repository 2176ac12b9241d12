using System.Numerics;
using Raylib_cs;
using RushLane.Desktop.Rendering;

namespace RushLane.Desktop.Tests;

public class MeshDetailTests
{
    private const float FogEnd = 220f;
    private static readonly Viewport s_view = new(0, 0, 540, 960);
    // At the origin looking along +z; the view is 60° high, about 36° wide.
    private static readonly ViewProjection s_camera = new(new CameraPose(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 0.1f, 500f), s_view);

    public static TheoryData<string, Vector3, float, bool> Spheres => new()
    {
        { "ahead", new(0, 0, 10), 1f, true },
        { "behind", new(0, 0, -10), 1f, false },
        { "round the eye", new(0, 0, -0.5f), 1f, true },
        { "past the fog", new(0, 0, 230), 5f, false },
        { "reaching into the fog's end", new(0, 0, 230), 15f, true },
        { "beside the view", new(10, 0, 10), 1f, false },
        { "over the side's edge", new(4.15f, 0, 10), 1f, true },
        { "above the view", new(0, 7.8f, 10), 1f, false },
        { "over the top's edge", new(0, 6.5f, 10), 1f, true },
        { "past the far plane", new(0, 0, 510), 100f, false },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void Spheres_outside_the_view_or_past_the_fog_are_left_out(string what, Vector3 centre, float radius, bool drawn)
    {
        Assert.True(MeshDetail.InView(s_camera, FogEnd, centre, radius, out _) == drawn, what);
    }

    [Fact]
    public void Every_point_that_lands_in_the_view_is_kept()
    {
        var eye = new Vector3(0, 6, -8);
        var camera = new ViewProjection(new CameraPose(eye, Vector3.Normalize(new Vector3(0, -6, 14)), Vector3.UnitY, 60f, 0.1f, 500f), s_view);
        for (float x = -40; x <= 40; x += 2.5f)
        {
            for (float z = -10; z <= 200; z += 5f)
            {
                var p = new Vector3(x, 0, z);
                bool onScreen = camera.TryProject(p, out var at, out _) && at.X >= 0 && at.X <= s_view.Width && at.Y >= 0 && at.Y <= s_view.Height;
                if (onScreen)
                    Assert.True(MeshDetail.InView(camera, FogEnd, p, 0.01f, out _), $"{p} is on screen at {at}");
            }
        }
    }

    [Fact]
    public void The_bounding_sphere_holds_every_corner_of_a_turned_stretched_box()
    {
        var shape = Matrix4x4.CreateScale(0.4f, 3f, 1.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -1.1f) * Matrix4x4.CreateTranslation(5, 1, 20);
        var (centre, radius) = MeshDetail.Bounds(shape);
        float farthest = 0f;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f);
            farthest = MathF.Max(farthest, Vector3.Distance(Vector3.Transform(corner, shape), centre));
        }
        Assert.Equal(farthest, radius, 3);
    }

    [DisplayFact]
    public unsafe void Cylinders_and_cones_in_three_stacks_cover_what_raylibs_eight_do()
    {
        using var window = TestWindow.Open(64, 64, "RushLane mesh test");
        foreach (int slices in new[] { 24, 16, 12, 8 })
        {
            foreach (var (what, make) in new (string, Func<Mesh>)[] { ("cylinder", () => Raylib.GenMeshCylinder(0.5f, 1f, slices)), ("cone", () => Raylib.GenMeshCone(0.5f, 1f, slices)) })
            {
                var full = make();
                var (area, min, max) = Surface(full);
                var three = DetailMeshes.ThreeStacks(make());
                var (area3, min3, max3) = Surface(three);
                Assert.True(three.TriangleCount < full.TriangleCount * 0.6, $"{what} of {slices}: {three.TriangleCount} of {full.TriangleCount} triangles");
                Assert.True(MathF.Abs(area3 - area) < 1e-3f * area, $"{what} of {slices}: area {area3} instead of {area}");
                Assert.True(Vector3.Distance(min, min3) < 1e-5f && Vector3.Distance(max, max3) < 1e-5f, $"{what} of {slices}: bounds {min3}..{max3} instead of {min}..{max}");
                Raylib.UnloadMesh(full);
                Raylib.UnloadMesh(three);
            }
        }
    }

    private static unsafe (float area, Vector3 min, Vector3 max) Surface(Mesh m)
    {
        float area = 0f;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        Vector3 At(int i) => new(m.Vertices[3 * i], m.Vertices[3 * i + 1], m.Vertices[3 * i + 2]);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            Vector3 a = At(3 * t), b = At(3 * t + 1), c = At(3 * t + 2);
            area += Vector3.Cross(b - a, c - a).Length() / 2f;
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
        }
        return (area, min, max);
    }
}
