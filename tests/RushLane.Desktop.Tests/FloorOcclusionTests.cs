/*
 * Checks FloorOcclusion, which works out what a raised track hides from an eye above it, so that
 * ground, shapes and the feet of trunks are left out only where they are out of sight. The calls
 * have an order: Begin with the eye, AddOccluder for the surfaces that hide, Seal, and then the
 * queries TryCut, Hides and HiddenFoot. Track builds the common scene, and HiddenByTrack is a
 * separate line-of-sight calculation against which cuts and feet are judged.
 */
using System.Numerics;
using RushLane.Desktop.Rendering;
using RushLane.Engine;

namespace RushLane.Desktop.Tests;

public class FloorOcclusionTests
{
    /// <summary>
    /// Scaling stands on the left because it must apply first; the other way round the position
    /// would be scaled too. A solid shape is centred on y, so height 9 at y -4.5 reaches from -9 to
    /// 0.
    /// </summary>
    private static Matrix4x4 Level(float width, float depth, float x, float y, float z, float height = 1f) =>
        Matrix4x4.CreateScale(width, height, depth) * Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>A track 8 m wide at height 0 in 4 m and 2 m bands from z 0 to 60, a pit from 24 to 30.</summary>
    private static FloorOcclusion Track(Vector3 eye)
    {
        var f = new FloorOcclusion();
        f.Begin(eye);
        // The bands are 3 m deep and centred 1.5 m past their start. Leaving out those that start
        // at 24 and 27 opens the pit.
        for (float z = 0; z < 60; z += 3)
        {
            if (z is >= 24 and < 30)
                continue;
            f.AddOccluder(PrimitiveShape.Plane, Level(8, 3, 0, 0.005f, z + 1.5f));
        }
        f.Seal();
        return f;
    }

    /// <summary>Whether the line from the eye to the point crosses the track's top at least 2 cm inside its edges, so rounding leaves no crack.</summary>
    private static bool HiddenByTrack(Vector3 eye, Vector3 p)
    {
        const float inside = 0.02f;
        // The fraction of the way from eye to point at which the line meets the track's height;
        // the eye must be above that height and the point below it. From (0, 6, 10) to (5, -9, 20)
        // it is 5.995 / 15, about 0.4, so the line crosses near x 2, z 14 and the point is hidden.
        float t = (eye.Y - 0.005f) / (eye.Y - p.Y);
        float x = eye.X + (p.X - eye.X) * t, z = eye.Z + (p.Z - eye.Z) * t;
        // The margin shrinks the track's outline but widens the pit, so a borderline point counts
        // as visible.
        return MathF.Abs(x) < 4f - inside && z > inside && z < 60 - inside && !(z >= 24 - inside && z <= 30 + inside);
    }

    public static TheoryData<string, Vector3> Eyes => new()
    {
        { "chasing along the middle", new(0, 6, 10) },
        { "off to one side", new(3.5f, 6, 18) },
        { "over the pit", new(0, 6, 27) },
        { "high up, past the end", new(-2, 30, 70) },
        { "beside the track", new(9, 4, 40) },
    };

    [Theory]
    [MemberData(nameof(Eyes))]
    public void Ground_is_cut_only_where_the_track_hides_it(string what, Vector3 eye)
    {
        var f = Track(eye);
        var pieces = new List<FloorOcclusion.Rect>();
        float cut = 0f;
        // Tiles 12 m square 9 m below, across the track and past both its ends.
        for (float tx = -24; tx < 24; tx += 12)
        {
            for (float tz = -12; tz < 84; tz += 12)
            {
                var tile = Level(12, 12, tx + 6, -9, tz + 6);
                // False means the tile is to be drawn whole, which leaves nothing to check.
                if (!f.TryCut(PrimitiveShape.Plane, tile, pieces))
                    continue;
                for (float x = tx + 0.1f; x < tx + 12; x += 0.13f)
                {
                    for (float z = tz + 0.1f; z < tz + 12; z += 0.13f)
                    {
                        bool drawn = pieces.Exists(p => x >= p.X0 && x <= p.X1 && z >= p.Z0 && z <= p.Z1);
                        Assert.True(drawn || HiddenByTrack(eye, new Vector3(x, -9, z)), $"{what}: ({x}, {z}) is neither drawn nor hidden");
                        // Each sample stands for a 0.13 m square. The sum guards against an
                        // occluder that passes by never cutting anything.
                        if (!drawn)
                            cut += 0.13f * 0.13f;
                    }
                }
                // The list is reused from tile to tile, so this also fails if a piece of an
                // earlier tile is still in it.
                Assert.All(pieces, p => Assert.True(p.X0 >= tx && p.X1 <= tx + 12 && p.Z0 >= tz && p.Z1 <= tz + 12 && p.Y == -9f, $"{what}: {p} strays off its tile"));
            }
        }
        // Seen from above the track's middle, its shadow on the ground is some 2.5 times as wide as it.
        Assert.True(cut > 100f, $"{what}: only {cut} m² cut");
    }

    [Fact]
    public void The_track_bands_join_into_one_occluder_per_stretch()
    {
        // The pit keeps the two stretches apart, 0 to 24 and 30 to 60, so the 18 bands must end up
        // as 2 occluders.
        Assert.Equal(2, Track(new Vector3(0, 6, 10)).OccluderCount);
    }

    /// <summary>
    /// The rows vary a plain scene, a level track at height 0 seen from 6 m up with ground at -9,
    /// so that TryCut must refuse to cut.
    /// </summary>
    public static TheoryData<string, Vector3, PrimitiveShape, Matrix4x4, Matrix4x4> Uncut => new()
    {
        { "eye below the track", new(0, -2, 10), PrimitiveShape.Plane, Level(8, 20, 0, 0, 20), Level(12, 12, 0, -9, 20) },
        { "occluder a thin edge", new(0, 6, 10), PrimitiveShape.Plane, Level(0.25f, 20, 3.9f, 0.03f, 20), Level(12, 12, 0, -9, 20) },
        { "occluder a box", new(0, 6, 10), PrimitiveShape.Box, Level(8, 20, 0, -0.5f, 20), Level(12, 12, 0, -9, 20) },
        { "occluder turned about y", new(0, 6, 10), PrimitiveShape.Plane, Matrix4x4.CreateRotationY(0.3f) * Level(8, 20, 0, 0, 20), Level(12, 12, 0, -9, 20) },
        { "surface at the track's own level", new(0, 6, 10), PrimitiveShape.Plane, Level(8, 20, 0, 0, 20), Level(12, 12, 0, 0.2f, 60) },
        { "surface tilted", new(0, 6, 10), PrimitiveShape.Plane, Level(8, 20, 0, 0, 20), Matrix4x4.CreateRotationX(0.2f) * Level(12, 12, 0, -9, 20) },
        { "surface facing down", new(0, 6, 10), PrimitiveShape.Plane, Level(8, 20, 0, 0, 20), Matrix4x4.CreateScale(1, -1, 1) * Level(12, 12, 0, -9, 20) },
    };

    [Theory]
    [MemberData(nameof(Uncut))]
    public void Surfaces_it_cannot_reason_about_are_drawn_whole(string what, Vector3 eye, PrimitiveShape occluderShape, Matrix4x4 occluder, Matrix4x4 surface)
    {
        var f = new FloorOcclusion();
        f.Begin(eye);
        f.AddOccluder(occluderShape, occluder);
        f.Seal();
        Assert.False(f.TryCut(PrimitiveShape.Plane, surface, new List<FloorOcclusion.Rect>()), what);
    }

    /// <summary>
    /// All are seen from (0, 6, 10). The first rock's top outer edge, at x 8.2 and y -7.6, is
    /// sighted across the track at about x 3.6, inside its 4 m half width. The rock at z 50 is
    /// sighted at about z 27, in the pit.
    /// </summary>
    public static TheoryData<string, Matrix4x4, bool> Shapes => new()
    {
        { "rock on the ground beside the track", Level(2.4f, 2, 7f, -8.4f, 30, 1.6f), true },
        { "rock far out to the side", Level(2.4f, 2, 16f, -8.4f, 30, 1.6f), false },
        { "trunk up to the track's level", Level(0.6f, 0.6f, -7f, -4.5f, 30, 9f), false },
        { "rock seen through the pit", Level(2.4f, 2, 0, -8.4f, 50, 1.6f), false },
        { "box poking above the track", Level(1, 1, 0, 0.2f, 20), false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_wholly_behind_the_track_are_hidden(string what, Matrix4x4 shape, bool hidden)
    {
        Assert.True(Track(new Vector3(0, 6, 10)).Hides(shape) == hidden, what);
    }

    /// <summary>
    /// The last two numbers bound the hidden share of the height, measured from the bottom. For the
    /// trunk beside the track, the sight line to its outer side at x -7.3 clears the track's edge
    /// above about y -4.95, so some 0.45 of its 9 m is hidden. Where both bounds are 0, nothing may
    /// be left off.
    /// </summary>
    public static TheoryData<string, Matrix4x4, float, float> Feet => new()
    {
        // A trunk from the ground to the track's level, beside it: its lower part is behind the track.
        { "trunk beside the track", Level(0.6f, 0.6f, -7f, -4.5f, 30, 9f), 0.3f, 0.7f },
        { "trunk far out to the side", Level(0.6f, 0.6f, -20f, -4.5f, 30, 9f), 0f, 0f },
        { "trunk seen through the pit", Level(0.6f, 0.6f, 0f, -4.5f, 50, 9f), 0f, 0f },
        { "trunk leaning", Matrix4x4.CreateRotationZ(0.2f) * Level(0.6f, 0.6f, -7f, -4.5f, 30, 9f), 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Feet))]
    public void Only_the_hidden_foot_of_an_upright_shape_is_left_off(string what, Matrix4x4 shape, float least, float most)
    {
        var eye = new Vector3(0, 6, 10);
        float foot = Track(eye).HiddenFoot(shape);
        Assert.InRange(foot, least, most);
        // Every corner of the part left off is behind the track.
        for (int k = 0; k < 8; k++)
        {
            // The bits of k pick the corner: 1 for x, 2 for bottom or cut height, 4 for z. With
            // foot 0.45, k = 7 gives (0.5, -0.05, 0.5) before the transform.
            var corner = Vector3.Transform(new Vector3((k & 1) - 0.5f, (k & 2) == 0 ? -0.5f : foot - 0.5f, (k & 4) / 4 - 0.5f), shape);
            Assert.True(foot == 0f || HiddenByTrack(eye, corner), $"{what}: {corner} is left off but in sight");
        }
    }
}
