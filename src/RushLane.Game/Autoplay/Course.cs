/*
 * Reads a placed level once, so that planning need not search the scene. The constructor takes the
 * slow lines first, because their platforms decide which pads and coins ride along and which stay
 * put. Riders are kept as offsets from their moving platform, the rest by position at placement.
 * The z indexes hand back positions in the lists, so the lists must keep their order once built.
 */
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Track;

namespace RushLane.Game.Autoplay;

/// <summary>What the plan knows of a placed level: its ground, and its pads, coins and slow lines indexed along the track.</summary>
internal sealed class Course
{
    public readonly Level level;
    public readonly CourseGrid grid;
    public readonly List<(Pop pop, Vec3 at)> pads = new();
    public readonly List<(PointsScript script, Vec3 at)> pickups = new();
    public readonly List<Line> lines = new();
    public readonly ZIndex padsByZ, pickupsByZ, linesByZ;
    /// <summary>How far along the track a slow line's riders reach from its middle, at most.</summary>
    public readonly float lineReach;

    /// <summary>
    /// The number is the line's place in the list and indexes the observers' platform arrays; an
    /// item holds either a pad or a coin, the other being null.
    /// </summary>
    public sealed record Line(int number, SlowLine line, List<(Vec3 offset, Pop? pop, PointsScript? coin)> items);

    public Course(Level level, float safety, CourseGrid.Storage storage)
    {
        this.level = level;
        var found = new List<Pop>();
        level.Object.GetComponentsInChildren(found);
        var platforms = new HashSet<SceneObject>();
        var slow = new List<SlowLine>();
        level.Object.GetComponentsInChildren(slow);
        var lineZ = new List<float>();
        foreach (var s in slow)
        {
            // Skipped before anything is added, so lines and lineZ stay in step.
            if (!s.movingPlatform.Exists())
                continue;
            platforms.Add(s.movingPlatform!);
            var items = new List<(Vec3, Pop?, PointsScript?)>();
            var ridePads = new List<Pop>();
            s.movingPlatform!.GetComponentsInChildren(ridePads);
            foreach (var rp in ridePads)
                items.Add((rp.Object.Position - s.movingPlatform.Position, rp, null));
            var rideCoins = new List<PointsScript>();
            s.movingPlatform.GetComponentsInChildren(rideCoins);
            foreach (var rc in rideCoins)
                items.Add((rc.Object.Position - s.movingPlatform.Position, null, rc));
            // A missing end falls back to the platform's own z.
            float a = s.leftPop.Exists() ? s.leftPop!.Position.Z : s.movingPlatform.Position.Z;
            float b = s.rightPop.Exists() ? s.rightPop!.Position.Z : s.movingPlatform.Position.Z;
            float reach = MathF.Abs(b - a) / 2f;
            // With ends at z 10 and 14 and a rider 1.5 off, the reach is 2 + 1.5 = 3.5 around the
            // middle, 12; searches by z widen by the largest such reach.
            foreach (var (offset, _, _) in items)
                reach = MathF.Max(reach, MathF.Abs(b - a) / 2f + MathF.Abs(offset.Z));
            lineReach = MathF.Max(lineReach, reach);
            lineZ.Add((a + b) / 2f);
            lines.Add(new Line(lines.Count, s, items));
        }
        var jumps = new List<Jump>();
        foreach (var pop in found)
        {
            // Riders are already among their line's items, and a fixed position would go stale as
            // the platform moves.
            if (OnPlatform(pop.Object, platforms))
                continue;
            pads.Add((pop, pop.Object.Position));
            if (pop is JumpPop j && j.length > 0)
                jumps.Add(new Jump(pop.Object.Position.X, pop.Object.Position.Z, j.length));
        }
        var coins = new List<PointsScript>();
        level.Object.GetComponentsInChildren(coins);
        foreach (var coin in coins)
        {
            if (!OnPlatform(coin.Object, platforms))
                pickups.Add((coin, coin.Object.Position));
        }
        grid = new CourseGrid(level.layout!, safety, jumps, storage);
        padsByZ = new ZIndex(pads.ConvertAll(p => p.at.Z));
        pickupsByZ = new ZIndex(pickups.ConvertAll(p => p.at.Z));
        linesByZ = new ZIndex(lineZ);
    }

    /// <summary>
    /// Climbs from the parent to the root, so riders nested at any depth are found.
    /// </summary>
    private static bool OnPlatform(SceneObject o, HashSet<SceneObject> platforms)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (platforms.Contains(p))
                return true;
        }
        return false;
    }
}
