/*
 * Turns the level into flat footprints that can be picked by point or by box. Objects walks Level
 * alongside Layout and yields an ObjectRef with its Footprint, and HitTest and InBox filter that
 * sequence. HitTest sorts the hits by area with a stable sort, so of two equal areas the one
 * yielded first wins, and no hit gives null. InBox tests the centre, but for pieces, the arena and
 * the borders it also wants the lowest and highest corners in the box, passed as footprints of
 * zero size.
 */
using RushLane.Engine;
using RushLane.Game.Content;

namespace RushLane.Game.Editing;

/// <summary>An object's footprint seen from above: its centre and half sizes along x and z, in world metres.</summary>
public readonly record struct Footprint(float x, float z, float halfX, float halfZ)
{
    /// <summary>
    /// Edges count as inside: with x = 2 and halfX = 0.75, px = 2.75 still hits.
    /// </summary>
    public bool Contains(float px, float pz) => Math.Abs(px - x) <= halfX && Math.Abs(pz - z) <= halfZ;
    /// <summary>
    /// Tests the centre alone and ignores the half sizes. The two corners may come in any order, so
    /// a box dragged backwards works.
    /// </summary>
    public bool Inside(float x0, float z0, float x1, float z1) =>
        x >= Math.Min(x0, x1) && x <= Math.Max(x0, x1) && z >= Math.Min(z0, z1) && z <= Math.Max(z0, z1);
}

public sealed partial class LevelDocument
{
    /// <summary>
    /// Side of a pad's square footprint in metres, used for pads on the track and on slow lines
    /// alike.
    /// </summary>
    public const float PadSize = 1.5f;
    public const float DefaultJumpLength = 10f;

    /// <summary>Every object of the level with its footprint, the small ones last so that a click finds them first.</summary>
    public IEnumerable<(ObjectRef obj, Footprint at)> Objects()
    {
        // The iterator runs lazily, so these locals hold one level and its layout for the whole
        // walk, even if an edit replaces both properties meanwhile.
        var l = Level;
        var layout = Layout;
        int span = 0;
        for (int i = 0; i < (l.track?.pieces?.Count ?? 0); i++)
        {
            var p = l.track!.pieces![i];
            // Layout spans are matched only to pieces with a positive length or gap, so a skipped
            // piece must not use one up. With lengths 60, 0, 20, piece 2 takes span 1, while its
            // ObjectRef keeps index 2.
            if (span >= layout.spans.Count || (p.length ?? p.gap ?? 0f) <= 0f)
                continue;
            var s = layout.spans[span++];
            yield return (new ObjectRef(ObjectKind.Piece, i), new Footprint(s.x, (s.z0 + s.z1) / 2f, s.width / 2f, (s.z1 - s.z0) / 2f));
            for (int b = 0; p.bridges != null && b < p.bridges.Count; b++)
                yield return (new ObjectRef(ObjectKind.Bridge, i, b), new Footprint(s.x + p.bridges[b].x, (s.z0 + s.z1) / 2f, p.bridges[b].width / 2f, (s.z1 - s.z0) / 2f));
        }
        if (l.arena != null)
        {
            var a = ArenaLayout.Of(l.arena, layout);
            yield return (new ObjectRef(ObjectKind.Arena), new Footprint(a.origin.X, a.origin.Z + a.depth / 2f, a.width / 2f, a.depth / 2f));
            yield return (new ObjectRef(ObjectKind.Boss), new Footprint(a.boss.X, a.boss.Z, 1f, 1f));
            for (int i = 0; i < a.battleSpots.Count; i++)
                yield return (new ObjectRef(ObjectKind.BattleSpot, i), new Footprint(a.battleSpots[i].X, a.battleSpots[i].Z, 0.5f, 0.5f));
            for (int i = 0; i < a.pedestals.Count; i++)
                yield return (new ObjectRef(ObjectKind.Pedestal, i), new Footprint(a.pedestals[i].X, a.pedestals[i].Z, ArenaLayout.PedestalSize / 2f, ArenaLayout.PedestalSize / 2f));
            yield return (new ObjectRef(ObjectKind.BattleCamera), new Footprint(a.battleCamera.X, a.battleCamera.Z, 0.6f, 0.6f));
            yield return (new ObjectRef(ObjectKind.RewardCamera), new Footprint(a.rewardCamera.X, a.rewardCamera.Z, 0.6f, 0.6f));
        }
        for (int i = 0; i < (l.decoration?.Count ?? 0); i++)
        {
            var d = l.decoration![i];
            if (d.position is { Length: 3 } p)
                yield return (new ObjectRef(ObjectKind.Decoration, i), new Footprint(p[0], p[2], (d.size?[0] ?? 1f) / 2f, (d.size is { Length: 3 } sz ? sz[2] : 1f) / 2f));
        }
        if (l.borders != null)
        {
            // The borders get a thin handle halfway along the track, 0.6 m deep and as wide as the
            // space between them.
            float mid = (l.borders.left + l.borders.right) / 2f;
            yield return (new ObjectRef(ObjectKind.Borders), new Footprint(mid, layout.Length / 2f, (l.borders.right - l.borders.left) / 2f, 0.3f));
        }
        for (int i = 0; i < (l.slowLines?.Count ?? 0); i++)
        {
            var s = l.slowLines![i];
            if (s.left is not { Length: 3 } a || s.right is not { Length: 3 } b)
                continue;
            var c = SlowLineCentre(s);
            // Half of the platform's size, with 2.2 by 1.6 m assumed where it is absent.
            float w = (s.platform?[0] ?? 2.2f) / 2f, dz = (s.platform is { Length: 2 } pl ? pl[1] : 1.6f) / 2f;
            // Covers the whole sweep: half the distance between the ends plus half the platform.
            // Ends at x = -2.5 and 2.5 with a 2.2 m platform give halfX = 2.5 + 1.1 = 3.6.
            yield return (new ObjectRef(ObjectKind.SlowLine, i), new Footprint(c.X, c.Z, Math.Abs(b[0] - a[0]) / 2f + w, Math.Abs(b[2] - a[2]) / 2f + dz));
            for (int j = 0; j < (s.pads?.Count ?? 0); j++)
            {
                // Rider positions are offsets from the middle of the sweep, so the centre is added
                // to get world coordinates.
                if (s.pads![j].position is { Length: 3 } pp)
                    yield return (new ObjectRef(ObjectKind.SlowLinePad, i, j), new Footprint(c.X + pp[0], c.Z + pp[2], PadSize / 2f, PadSize / 2f));
            }
            for (int j = 0; j < (s.pickups?.Count ?? 0); j++)
            {
                if (s.pickups![j].position is { Length: 3 } pp)
                    yield return (new ObjectRef(ObjectKind.SlowLinePickup, i, j), new Footprint(c.X + pp[0], c.Z + pp[2], 0.35f, 0.35f));
            }
        }
        for (int i = 0; i < (l.pads?.Count ?? 0); i++)
        {
            if (l.pads![i].position is { Length: 3 } p)
                yield return (new ObjectRef(ObjectKind.Pad, i), new Footprint(p[0], p[2], PadSize / 2f, PadSize / 2f));
        }
        for (int i = 0; i < (l.pickups?.Count ?? 0); i++)
        {
            if (l.pickups![i].position is { Length: 3 } p)
                yield return (new ObjectRef(ObjectKind.Pickup, i), new Footprint(p[0], p[2], 0.35f, 0.35f));
        }
        if (l.finish != null)
            yield return (new ObjectRef(ObjectKind.Finish), new Footprint(layout.CenterXAt(l.finish.z), l.finish.z, layout.MaxReach(), 0.4f));
        for (int i = 0; i < (l.rivals?.Count ?? 0); i++)
        {
            if (l.rivals![i].start is { Length: 3 } p)
                yield return (new ObjectRef(ObjectKind.Rival, i), new Footprint(p[0], p[2], 0.35f, 0.35f));
        }
        if (l.start is { Length: 3 } st)
            yield return (new ObjectRef(ObjectKind.Start), new Footprint(st[0], st[2], 0.35f, 0.35f));
    }

    /// <summary>
    /// Midpoint of the two ends. Without two ends of three numbers it gives the zero vector, which
    /// cannot be told from a line centred there; Objects checks the ends before calling.
    /// </summary>
    public static Vec3 SlowLineCentre(SlowLineSpec s) => s.left is { Length: 3 } a && s.right is { Length: 3 } b
        ? new Vec3((a[0] + b[0]) / 2f, (a[1] + b[1]) / 2f, (a[2] + b[2]) / 2f)
        : Vec3.Zero;

    /// <summary>The object under a point: the smallest footprint that holds it.</summary>
    public ObjectRef? HitTest(float x, float z) => Objects()
        .Where(o => o.at.Contains(x, z))
        .OrderBy(o => o.at.halfX * o.at.halfZ)
        .Select(o => (ObjectRef?)o.obj)
        .FirstOrDefault();

    /// <summary>The objects whose centres lie in a box; track pieces and the arena only when wholly inside.</summary>
    public List<ObjectRef> InBox(float x0, float z0, float x1, float z1) => Objects()
        .Where(o => o.obj.kind is ObjectKind.Piece or ObjectKind.Arena or ObjectKind.Borders
            ? o.at.Inside(x0, z0, x1, z1) && new Footprint(o.at.x - o.at.halfX, o.at.z - o.at.halfZ, 0, 0).Inside(x0, z0, x1, z1)
              && new Footprint(o.at.x + o.at.halfX, o.at.z + o.at.halfZ, 0, 0).Inside(x0, z0, x1, z1)
            : o.at.Inside(x0, z0, x1, z1))
        .Select(o => o.obj)
        .ToList();

    /// <summary>
    /// Rounds to the nearest multiple of step, which must not be zero. Halfway values go to the
    /// even multiple: at 0.25, both 0.375 (1.5 steps) and 0.625 (2.5 steps) become 0.5.
    /// </summary>
    public static float Snap(float v, bool on, float step = 0.25f) => on ? MathF.Round(v / step) * step : v;
}
