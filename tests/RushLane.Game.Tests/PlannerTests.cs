/*
 * Runs Planner.Plan against small tracks built in code, and checks CourseGrid and ZIndex by
 * themselves. Layout turns pieces into a TrackLayout, Marks supplies the costs, and the main
 * theory moves a point by each plan for 0.02 s before planning again from the new place. The point
 * must stay over ground unless it is in a jump, and at one chosen z its x must fall in the case's
 * range. The remaining tests compare grid rows asked for in different orders and look up items by
 * z.
 */
using RushLane.Game.Autoplay;
using RushLane.Game.Content;

namespace RushLane.Game.Tests;

/// <summary>
/// The planner on its own, over small tracks with no scene: a point runner follows its plan step by step
/// (forward at 5 m/s, sideways as fast as the joystick goes) and must keep to the ground.
/// </summary>
public class PlannerTests
{
    /// <summary>
    /// A bridge of NaN means the piece has none; otherwise it is the bridge's x, and bridgeWidth
    /// its width.
    /// </summary>
    public sealed record Piece(float length, bool gap = false, float x = 0f, float width = 6f, float bridge = float.NaN, float bridgeWidth = 1.2f);

    public sealed record Case(Piece[] pieces, float startX, (float x, float z, float rx, float rz, float cost)[] marks, (float x, float z, int length)[] jumps, float checkZ, float minX, float maxX)
    {
        public override string ToString() => $"{pieces.Length} pieces";
    }

    /// <summary>
    /// Pieces are laid end to end from z 0: lengths 30, 4 and 30 become spans 0 to 30, 30 to 34 and
    /// 34 to 64.
    /// </summary>
    private static TrackLayout Layout(Piece[] pieces)
    {
        var layout = new TrackLayout { width = 6f };
        float z = 0f;
        foreach (var p in pieces)
        {
            List<BridgeSpec>? bridges = float.IsNaN(p.bridge) ? null : [new BridgeSpec { x = p.bridge, width = p.bridgeWidth }];
            layout.spans.Add(new TrackLayout.Span(z, z + p.length, p.x, p.width, p.gap, bridges));
            z += p.length;
        }
        return layout;
    }

    private sealed class Marks((float x, float z, float rx, float rz, float cost)[] marks) : IPlanCosts
    {
        public void AddTo(CostField f)
        {
            // A negative cost is a reward, such as a coin at -10, and is marked with spread on; a
            // pad at 45 is marked without it.
            foreach (var (x, z, rx, rz, cost) in marks)
                f.Mark(x, z, rx, rz, cost, spread: cost < 0f);
        }
    }

    private static readonly (float, float, float, float, float)[] s_none = [];
    private static readonly (float, float, int)[] s_noJumps = [];

    /// <summary>
    /// The accepted ranges follow from the track. A bridge at x 2 that is 1.2 wide covers 1.4 to
    /// 2.6, so 1.5 to 2.5 passes. The pad at x -1 reaches 1.3 to the right, up to 0.3, so the line
    /// must pass at 0.35 or more.
    /// </summary>
    public static TheoryData<string, Case> Cases => new()
    {
        { "a pit crossed only by a bridge on the right", new([new(30), new(4, gap: true, bridge: 2f), new(30)], 0f, s_none, s_noJumps, 32f, 1.5f, 2.5f) },
        { "a pit crossed only by a bridge on the left, starting on the right", new([new(30), new(4, gap: true, bridge: -2.2f), new(30)], 2f, s_none, s_noJumps, 32f, -2.7f, -1.7f) },
        { "a narrow piece shifted aside", new([new(20), new(20, x: 2f, width: 2f), new(20)], -2f, s_none, s_noJumps, 30f, 1.2f, 2.8f) },
        { "a damaging pad left of the middle is passed on the right", new([new(60)], 0f, [(-1f, 25f, 1.3f, 1.2f, 45f)], s_noJumps, 25f, 0.35f, 3f) },
        // Taken: within the coin's trigger and the runner's radius.
        { "a coin off to the side is taken", new([new(60)], -1f, [(2f, 25f, 0.75f, 0.65f, -10f)], s_noJumps, 25f, 2f - SceneCosts.CoinReach, 2f + SceneCosts.CoinReach) },
        { "a coin beyond the edge is left", new([new(60)], 0f, [(3.6f, 25f, 0.75f, 0.65f, -10f)], s_noJumps, 25f, -3f, 2.6f) },
        { "a pit with no bridge is jumped from the pad off to the side", new([new(40), new(6, gap: true), new(40)], 0f, s_none, [(2f, 36.5f, 10)], 36.5f, 1.3f, 2.7f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ThePlannedLineKeepsToTheGroundAndDoesWhatTheTrackAsks(string what, Case c)
    {
        var layout = Layout(c.pieces);
        var jumps = c.jumps.Select(j => new Jump(j.x, j.z, j.length)).ToList();
        var grid = new CourseGrid(layout, safety: 0.5f, jumps);
        var field = new CostField();
        var costs = new Marks(c.marks);
        const float dt = 0.02f, speed = 5f;
        float x = c.startX, z = 3f, landingZ = float.NegativeInfinity, xAtCheck = float.NaN;
        while (z < layout.Length - 5f)
        {
            var (tx, tz) = Planner.Plan(grid, field, new PlanStart(x, z, landingZ, default), costs);
            // The distance ahead is held to at least 0.05 m, so a target level with or behind the
            // runner can't put a zero or negative time into the division that follows.
            float seconds = MathF.Max(tz - z, 0.05f) / speed;
            float steer = Math.Clamp((tx - x) / (Autopilot.FullSideSpeed * seconds), -1f, 1f);
            bool air = z < landingZ;
            float zWas = z;
            x += steer * Autopilot.FullSideSpeed * dt;
            z += (air ? Planner.JumpSpeed : speed) * dt;
            // The first step to cross checkZ records x. If none did, xAtCheck stays NaN, which
            // sorts below every number and fails the InRange at the end.
            if (zWas < c.checkZ && z >= c.checkZ)
                xAtCheck = x;
            if (!air)
            {
                foreach (var j in jumps)
                {
                    // Touching a pad on the ground starts a flight up to landingZ; until then the
                    // ground check is skipped and further pads are ignored.
                    if (MathF.Abs(j.z - z) <= CourseGrid.PadReach && MathF.Abs(j.x - x) <= CourseGrid.PadReach)
                        landingZ = z + j.Distance;
                }
                Assert.True(z < landingZ || layout.Margin(x, z) >= 0f, $"{what}: off the ground at x {x:0.00}, z {z:0.00}");
            }
        }
        Assert.InRange(xAtCheck, c.minX, c.maxX);
    }

    [Fact]
    public void RowsWorkedOutOutOfOrderEqualRowsWorkedOutInOrder()
    {
        var layout = Layout([new(30), new(4, gap: true, bridge: 2f), new(20, x: 1f, width: 3f), new(3, gap: true), new(100)]);
        var jumps = new List<Jump> { new(1f, 52f, 6), new(1.5f, 52.4f, 8) };
        // Asked for in any order, rows come and go from the ring; they must answer as rows asked for in order.
        var inOrder = new CourseGrid(layout, 0.5f, jumps);
        var jumbled = new CourseGrid(layout, 0.5f, jumps);
        var rng = new Random(3);
        // Five rows before the grid and five after it are included, so out-of-range rows are
        // compared as well.
        var rows = Enumerable.Range(-5, inOrder.rows + 10).ToArray();
        var order = rows.OrderBy(_ => rng.Next()).ToArray();
        // The shuffled rows are worked out here, and ToArray copies each one before a later row
        // can replace it in the ring.
        var seen = order.ToDictionary(r => r, r => (jumbled.Ground(r).ToArray(), jumbled.Margins(r).ToArray(), jumbled.Walkable(r)));
        foreach (int r in rows)
        {
            var (ground, margins, walkable) = seen[r];
            Assert.Equal(inOrder.Ground(r).ToArray(), ground);
            Assert.Equal(inOrder.Margins(r).ToArray(), margins);
            Assert.Equal(inOrder.Walkable(r), walkable);
            for (int i = 0; i < inOrder.nx; i++)
                Assert.Equal(inOrder.JumpAt(r, i), jumbled.JumpAt(r, i));
        }
        // The lower-numbered pad wins a cell both touch.
        Assert.Equal((0, true), inOrder.JumpAt(104, (int)MathF.Round((1.2f - inOrder.xMin) / CourseGrid.Cell)));
    }

    /// <summary>
    /// Matches come back by index, not by z: 1 to 3 takes the values 2, 1 and 2 at indexes 0, 2 and
    /// 3. Both bounds are inclusive, as 2 to 2 shows.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, new[] { 0, 2, 3 })]
    [InlineData(2f, 2f, new[] { 0, 3 })]
    [InlineData(-1f, 0.5f, new int[0])]
    [InlineData(9f, 10f, new int[0])]
    public void TheIndexAnswersTheItemsWithinInTheirOwnOrder(float lo, float hi, int[] expected)
    {
        var index = new ZIndex([2f, 4f, 1f, 2f]);
        Assert.Equal(expected, index.Within(lo, hi).ToArray());
    }
}
