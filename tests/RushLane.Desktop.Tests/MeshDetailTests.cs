/*
 * Checks the geometry that decides which meshes are drawn and how finely. One half is plain
 * arithmetic on MeshDetail and ShadowCasters: view and fog culling, bounding spheres, round radii
 * and the choice of level. The other half needs a window, since it builds real raylib meshes, and
 * uses the helpers Place, Places, AssertClosed and Surface to show that a cheaper mesh still has
 * the same closed surface as the fuller one.
 */
using System.Numerics;
using Raylib_cs;
using RushLane.Desktop.Rendering;
using RushLane.Engine;

namespace RushLane.Desktop.Tests;

public class MeshDetailTests
{
    /// <summary>
    /// A sphere is dropped once its near side lies beyond this distance: at 230 a radius of 5 ends
    /// at 225 and is out, while 15 reaches back to 215 and stays.
    /// </summary>
    private const float FogEnd = 220f;
    private static readonly Viewport s_view = new(0, 0, 540, 960);
    // At the origin looking along +z; the view is 60° high, about 36° wide.
    private static readonly ViewProjection s_camera = new(new CameraPose(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 0.1f, 500f), s_view);

    /// <summary>
    /// At 10 ahead the view is about 3.25 wide and 5.77 high to each side. The sphere at x 4.15 is
    /// 0.86 from the slanted side plane, less than its radius of 1, so it is drawn; the one at y
    /// 7.8 is 1.76 from the top plane and is not. The last one reaches back inside the far plane,
    /// to 410, but that is still beyond the fog.
    /// </summary>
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
        // From 6 up and 8 back, this direction meets the ground at z 6, so the sweep below covers
        // ground in front of the camera and to both sides of its view.
        var camera = new ViewProjection(new CameraPose(eye, Vector3.Normalize(new Vector3(0, -6, 14)), Vector3.UnitY, 60f, 0.1f, 500f), s_view);
        for (float x = -40; x <= 40; x += 2.5f)
        {
            for (float z = -10; z <= 200; z += 5f)
            {
                var p = new Vector3(x, 0, z);
                // The check runs one way: InView may keep a point that is off screen, but must not
                // lose one that TryProject puts on it. The farthest point of the sweep is about
                // 212 away, inside the fog's end, so fog excuses no loss.
                bool onScreen = camera.TryProject(p, out var at, out _) && at.X >= 0 && at.X <= s_view.Width && at.Y >= 0 && at.Y <= s_view.Height;
                if (onScreen)
                    Assert.True(MeshDetail.InView(camera, FogEnd, p, 0.01f, out _), $"{p} is on screen at {at}");
            }
        }
    }

    [Fact]
    public void The_bounding_sphere_holds_every_corner_of_a_turned_stretched_box()
    {
        // Scale comes first, then the turn, then the move. With the turn before the scale the box
        // would be sheared instead of stretched.
        var shape = Matrix4x4.CreateScale(0.4f, 3f, 1.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -1.1f) * Matrix4x4.CreateTranslation(5, 1, 20);
        var (centre, radius) = MeshDetail.Bounds(shape);
        float farthest = 0f;
        for (int k = 0; k < 8; k++)
        {
            // The three low bits of k choose the side on x, y and z: k = 5 gives (0.5, -0.5, 0.5).
            var corner = new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f);
            farthest = MathF.Max(farthest, Vector3.Distance(Vector3.Transform(corner, shape), centre));
        }
        // Equality asks for a tight sphere, not just a large enough one. Here it is half the box's
        // diagonal, sqrt(0.16 + 9 + 2.25) / 2, about 1.689.
        Assert.Equal(farthest, radius, 3);
    }

    /// <summary>
    /// The sphere goes by its longest axis of three, the other round shapes by the wider of x and
    /// z. The crown is 3.6 tall, yet its radius is 3 / 2 = 1.5. A box reports 0.
    /// </summary>
    public static TheoryData<string, PrimitiveShape, Vector3, float> RoundSections => new()
    {
        { "a ball", PrimitiveShape.Sphere, new(1f, 1f, 1f), 0.5f },
        { "a squashed rock, by its longest half-axis", PrimitiveShape.Sphere, new(4.8f, 2.88f, 3.6f), 2.4f },
        { "a tall post, by its width", PrimitiveShape.Cylinder, new(0.6f, 9f, 0.6f), 0.3f },
        { "a flat coin", PrimitiveShape.Cylinder, new(0.7f, 0.12f, 0.7f), 0.35f },
        { "a tree's crown", PrimitiveShape.Cone, new(3f, 3.6f, 2f), 1.5f },
        { "a runner's arm", PrimitiveShape.Capsule, new(0.13f, 0.36f, 0.11f), 0.065f },
        { "a box, not round", PrimitiveShape.Box, new(1f, 1f, 1f), 0f },
    };

    [Theory]
    [MemberData(nameof(RoundSections))]
    public void A_round_section_is_the_shapes_own_whichever_way_it_is_turned(string what, PrimitiveShape kind, Vector3 size, float radius)
    {
        // Once turned, the sizes no longer stand on the matrix's diagonal, so the radius has to
        // come from the lengths of its axes.
        var shape = Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 1.2f, -0.4f) * Matrix4x4.CreateTranslation(5, 1, 20);
        Assert.True(MathF.Abs(MeshDetail.RoundRadius(kind, shape) - radius) < 1e-4f, $"{what}: {MeshDetail.RoundRadius(kind, shape)} instead of {radius}");
    }

    [Fact]
    public void The_level_within_an_error_is_the_coarsest_that_keeps_to_it()
    {
        // Sides per level, finest first, so a higher level is a coarser polygon.
        int[] sides = [24, 16, 12, 8, 6];
        // The widest gap between a circle and the polygon inside it, at the middle of a side. For
        // radius 10 it is 0.76 with 8 sides and 1.34 with 6, so an error of 1 allows level 3 and
        // not level 4.
        static float Error(float r, int n) => r * (1f - MathF.Cos(MathF.PI / n));
        for (float r = 0f; r < 200f; r += 0.25f)
        {
            int level = MeshDetail.LevelWithin(r, 1f, sides);
            // These two checks pin the level from both sides: it keeps to the error, and the next
            // coarser one would not. Level 0 is excused because nothing finer exists (24 sides
            // exceed 1 from a radius of about 117), and the last level because nothing coarser
            // does.
            Assert.True(level == 0 || Error(r, sides[level]) <= 1f, $"radius {r}: level {level} strays {Error(r, sides[level])}");
            Assert.True(level == sides.Length - 1 || Error(r, sides[level + 1]) > 1f, $"radius {r}: level {level + 1} would do");
        }
    }

    /// <summary>
    /// The eye's bounding radius is 0.072, little more than a texel, and it is left out; the
    /// forearm's is 0.169 and it stays. The level of a caster that is left out is not checked.
    /// </summary>
    public static TheoryData<string, PrimitiveShape, Vector3, bool, int> MapCasters => new()
    {
        // At the first level's 6 cm texels.
        { "a runner's eye", PrimitiveShape.Sphere, new(0.085f, 0.105f, 0.05f), false, 0 },
        { "a runner's forearm, thin but long", PrimitiveShape.Capsule, new(0.11f, 0.3f, 0.11f), true, 4 },
        { "a runner's head", PrimitiveShape.Sphere, new(0.36f, 0.36f, 0.36f), true, 4 },
        { "a post, by its width", PrimitiveShape.Cylinder, new(0.6f, 9f, 0.6f), true, 4 },
        { "a ball on a post", PrimitiveShape.Sphere, new(1f, 1f, 1f), true, 3 },
        { "a big rock", PrimitiveShape.Sphere, new(8.4f, 4.2f, 5.6f), true, 0 },
        { "a capsule as wide as the post: its caps' quarter rounds decide", PrimitiveShape.Capsule, new(0.6f, 1.2f, 0.6f), true, 3 },
    };

    [Theory]
    [MemberData(nameof(MapCasters))]
    public void Casters_go_into_the_shadow_map_as_coarse_as_its_texels_allow(string what, PrimitiveShape kind, Vector3 size, bool drawn, int level)
    {
        const float texel = 0.06f;
        var shape = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(0, 1, 10);
        var (_, radius) = MeshDetail.Bounds(shape);
        Assert.True(!ShadowCasters.TooSmall(radius, texel) == drawn, $"{what} {(drawn ? "should" : "should not")} be drawn into the map");
        // Level takes the radius in texels: the post's 0.3 / 0.06 is 5, the big rock's 4.2 / 0.06
        // is 70. The last capsule also has 5, but its kind makes it one level finer than the post.
        if (drawn)
            Assert.Equal(level, ShadowCasters.Level(kind, MeshDetail.RoundRadius(kind, shape) / texel));
    }

    /// <summary>
    /// Every mesh the renderer draws, at every level and key: closed (each edge, corners taken by place, runs
    /// once each way: one winding, no gap where a triangle was dropped) and without triangles of no area; the
    /// shadow map's one-stack cylinders and cones cover exactly what the drawn ones do.
    /// </summary>
    [DisplayFact]
    public unsafe void Round_meshes_are_closed_and_the_shadow_maps_cover_the_drawn_ones()
    {
        // Building meshes uploads them to the graphics context, so the window comes first. The
        // using declarations dispose in reverse order, which frees the meshes while that context
        // still exists.
        using var window = TestWindow.Open(64, 64, "RushLane mesh test");
        using var detail = new DetailMeshes();
        using var capsules = new CapsuleMeshes();
        for (int level = 0; level < DetailMeshes.Levels; level++)
        {
            AssertClosed($"sphere {level}", detail.Sphere(level));
            foreach (var (what, drawn, depth) in new[] { ("cylinder", detail.Cylinder(level), detail.Cylinder(DetailMeshes.DepthOnly + level)), ("cone", detail.Cone(level), detail.Cone(DetailMeshes.DepthOnly + level)) })
            {
                AssertClosed($"{what} {level}", drawn);
                AssertClosed($"{what} {level} for the shadow map", depth);
                var (area, min, max) = Surface(drawn);
                var (area1, min1, max1) = Surface(depth);
                Assert.True(depth.TriangleCount < drawn.TriangleCount, $"{what} {level}: {depth.TriangleCount} triangles for the shadow map, {drawn.TriangleCount} drawn");
                Assert.True(MathF.Abs(area1 - area) < 1e-3f * area, $"{what} {level}: area {area1} for the shadow map, {area} drawn");
                Assert.True(Vector3.Distance(min, min1) < 1e-5f && Vector3.Distance(max, max1) < 1e-5f, $"{what} {level}: bounds {min1}..{max1} for the shadow map, {min}..{max} drawn");
                // Area and bounds are totals over the mesh, so the corners are compared by place
                // as well. This goes one way, because the drawn mesh may have rings of corners
                // between its ends that the shadow one lacks.
                var corners = Places(drawn);
                Assert.True(Places(depth).All(corners.Contains), $"{what} {level}: corners for the shadow map where the drawn one has none");
            }
            // A share of a whole is drawn as a sphere.
            foreach (float share in new[] { 0.02f, 0.4f, 0.98f })
                AssertClosed($"capsule {share} {level}", capsules.ByKey(CapsuleMeshes.Key(share, level)));
        }
    }

    /// <summary>
    /// Vertices is a flat array with three floats per vertex. Rounding to ten-thousandths makes
    /// vertices that share a spot equal, even when they are stored separately for their normals:
    /// 0.50003 and 0.5 both become 5000.
    /// </summary>
    private static unsafe (int, int, int) Place(Mesh m, int vertex) =>
        ((int)MathF.Round(m.Vertices[3 * vertex] * 1e4f), (int)MathF.Round(m.Vertices[3 * vertex + 1] * 1e4f), (int)MathF.Round(m.Vertices[3 * vertex + 2] * 1e4f));

    private static HashSet<(int, int, int)> Places(Mesh m) => Enumerable.Range(0, m.VertexCount).Select(v => Place(m, v)).ToHashSet();

    private static unsafe void AssertClosed(string what, Mesh m)
    {
        Vector3 At(int i) => new(m.Vertices[3 * i], m.Vertices[3 * i + 1], m.Vertices[3 * i + 2]);
        // A mesh without an index list stores its triangles' corners one after another, so the
        // corner number is the vertex number.
        int Index(int corner) => m.Indices != null ? m.Indices[corner] : corner;
        (int, int, int) Place(int i) => MeshDetailTests.Place(m, i);
        // Counts each edge by direction, so a to b and b to a are separate entries.
        var edges = new Dictionary<((int, int, int) from, (int, int, int) to), int>();
        for (int t = 0; t < m.TriangleCount; t++)
        {
            int a = Index(3 * t), b = Index(3 * t + 1), c = Index(3 * t + 2);
            // The cross product is twice the area, and its square is compared: the limit of 1e-12
            // stands for an area of 5e-7.
            Assert.True(Vector3.Cross(At(b) - At(a), At(c) - At(a)).LengthSquared() > 1e-12f, $"{what}: triangle {t} has no area");
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
                edges[(Place(p), Place(q))] = edges.GetValueOrDefault((Place(p), Place(q))) + 1;
        }
        // In a closed surface two triangles share an edge and run it in opposite directions. A
        // missing triangle leaves no edge back, and a flipped one makes the count 2.
        foreach (var ((from, to), n) in edges)
            Assert.True(n == 1 && edges.GetValueOrDefault((to, from)) == 1, $"{what}: the edge {from}..{to} runs {n} times that way, {edges.GetValueOrDefault((to, from))} back");
    }

    [DisplayFact]
    public unsafe void Cylinders_in_three_stacks_and_cones_in_two_cover_what_raylibs_eight_do()
    {
        using var window = TestWindow.Open(64, 64, "RushLane mesh test");
        foreach (int slices in new[] { 24, 16, 12, 8 })
        {
            foreach (var (what, make) in new (string, Func<Mesh>)[] { ("cylinder", () => Raylib.GenMeshCylinder(0.5f, 1f, slices)), ("cone", () => Raylib.GenMeshCone(0.5f, 1f, slices)) })
            {
                var full = make();
                var (area, min, max) = Surface(full);
                // Restacked gets a freshly made mesh, because full has to stay intact for the
                // comparison.
                var three = DetailMeshes.Restacked(make());
                var (area3, min3, max3) = Surface(three);
                Assert.True(three.TriangleCount < full.TriangleCount * 0.6, $"{what} of {slices}: {three.TriangleCount} of {full.TriangleCount} triangles");
                Assert.True(MathF.Abs(area3 - area) < 1e-3f * area, $"{what} of {slices}: area {area3} instead of {area}");
                Assert.True(Vector3.Distance(min, min3) < 1e-5f && Vector3.Distance(max, max3) < 1e-5f, $"{what} of {slices}: bounds {min3}..{max3} instead of {min}..{max}");
                // Meshes made here have no owner to dispose them, so they are unloaded by hand
                // while the window is open.
                Raylib.UnloadMesh(full);
                Raylib.UnloadMesh(three);
            }
        }
    }

    /// <summary>
    /// Walks the vertices three at a time without looking at an index list, so it must be given a
    /// mesh that has none. With no triangles the area is 0 and the bounds stay inverted.
    /// </summary>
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
