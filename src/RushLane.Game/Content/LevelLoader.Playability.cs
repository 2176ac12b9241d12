using RushLane.Game.Boss;
using RushLane.Game.Looks;
using RushLane.Game.Runners;

namespace RushLane.Game.Content;

public static partial class LevelLoader
{
    /// <summary>A pit shorter than this is stepped over without a fall.</summary>
    public const float MinPit = 1.2f;
    /// <summary>How far past a pit's far end a jump should land.</summary>
    public const float LandingMargin = 2f;
    /// <summary>Decoration lower than this over the track is in the runners' way (1.8 m tall, jumps about 2.5 m high).</summary>
    public const float RunnersHeadroom = 4.5f;

    /// <summary>How far from a pad's centre a runner's centre meets it; a jump takes off there.</summary>
    public static float PadReach => RaceLooks.PadSize / 2f + RunnerFigure.Radius;

    /// <summary>
    /// Layouts that pass every check yet will not play as the designer meant: a warning each, and the level still
    /// plays. They run only on a level that passed the checks, so every number here is in range.
    /// </summary>
    private sealed class Playability(string file, List<string> warnings, LevelJson places)
    {
        private static string N(float v) => LevelJson.Number(v);

        private void Warn(string field, string reason) =>
            warnings.Add(places.PlaceOf(field) is { } p ? $"warning: {file}: {field}: {reason} ({p})" : $"warning: {file}: {field}: {reason}");

        public void Check(LevelFile l)
        {
            var layout = TrackLayout.Of(l);
            float left = l.borders?.left ?? -(layout.width / 2f - 0.5f);
            float right = l.borders?.right ?? layout.width / 2f - 0.5f;
            float startZ = l.start![2];
            float endZ = l.finish?.z ?? ArenaLayout.EntranceZ(l.arena!, layout);
            Pits(l, layout, left, right, endZ);
            Borders(layout, left, right, startZ, endZ);
            Pads(l, layout, left, right);
            Decoration(l, layout);
        }

        private void Pits(LevelFile l, TrackLayout layout, float left, float right, float endZ)
        {
            var spans = layout.spans;
            for (int i = 0; i < spans.Count; i++)
            {
                var s = spans[i];
                if (!s.gap)
                    continue;
                string f = $"track.pieces[{i}]";
                if (s.z1 - s.z0 < MinPit)
                    Warn(f + ".gap", $"a {N(s.z1 - s.z0)} m pit is stepped over without a fall; make it at least 2 m");
                var bridges = s.bridges ?? [];
                for (int b = 0; b < bridges.Count; b++)
                {
                    var (x0, x1) = (s.x + bridges[b].x - bridges[b].width / 2f, s.x + bridges[b].x + bridges[b].width / 2f);
                    string bf = $"{f}.bridges[{b}]";
                    if (x1 <= s.x - s.width / 2f || x0 >= s.x + s.width / 2f)
                        Warn(bf + ".x", $"the bridge (x {N(x0)} to {N(x1)}) lies wholly outside its pit (x {N(s.x - s.width / 2f)} to {N(s.x + s.width / 2f)}): it floats beside the track");
                    else if (i == spans.Count - 1)
                        Warn(bf, "crosses the pit the track ends with: it leads off the end of the track");
                    else
                    {
                        foreach (int j in new[] { i - 1, i + 1 })
                        {
                            var n = spans[j];
                            if (!n.gap && Overlap(x0, x1, n.x - n.width / 2f, n.x + n.width / 2f) < 2f * RunnerFigure.Radius)
                                Warn(bf, $"the bridge (x {N(x0)} to {N(x1)}) does not meet piece {j} (x {N(n.x - n.width / 2f)} to {N(n.x + n.width / 2f)}): it leads nowhere");
                        }
                    }
                }
                // Two bridges that look joined but leave a slit narrower than a runner: a rival drifting there falls.
                // Wider openings between bridges are the level's choice and plain to see.
                if (bridges.Count > 1 && s.z0 < endZ)
                {
                    var ordered = bridges.Select(br => (x0: s.x + br.x - br.width / 2f, x1: s.x + br.x + br.width / 2f)).OrderBy(r => r.x0).ToList();
                    float reach = ordered[0].x1;
                    for (int k = 1; k < ordered.Count; k++)
                    {
                        float h0 = reach, h1 = ordered[k].x0;
                        if (h1 > h0 + 0.01f && h1 - h0 < 2f * RunnerFigure.Radius && Overlap(h0, h1, left, right) > 0f)
                            Warn(f + ".bridges", $"leave a slit of {N(h1 - h0)} m (x {N(h0)} to {N(h1)}) between two bridges, inside the rivals' band (borders {N(left)} to {N(right)}): it looks closed, but a runner there falls; close it or make it at least {N(2f * RunnerFigure.Radius)} m");
                        reach = Math.Max(reach, ordered[k].x1);
                    }
                }
            }
        }

        private void Borders(TrackLayout layout, float left, float right, float startZ, float endZ)
        {
            for (int i = 0; i < layout.spans.Count; i++)
            {
                var s = layout.spans[i];
                if (s.gap || s.z1 <= startZ || s.z0 >= endZ)
                    continue;
                float e0 = s.x - s.width / 2f, e1 = s.x + s.width / 2f;
                if (left < e0 || right > e1)
                {
                    Warn("borders", $"the rivals drift from x {N(left)} to {N(right)}, but piece {i} spans x {N(e0)} to {N(e1)}: rivals run off its edge");
                    return;
                }
            }
        }

        private void Pads(LevelFile l, TrackLayout layout, float left, float right)
        {
            for (int i = 0; l.pads != null && i < l.pads.Count; i++)
            {
                var p = l.pads[i];
                float x = p.position![0], z = p.position[2];
                string f = $"pads[{i}]";
                if (p.kind == "JumpPop")
                {
                    float takeOff = z - PadReach;
                    float land = takeOff + p.length!.Value * Effects.LengthStretch;
                    if (land > layout.Length)
                        Warn(f + ".length", $"the jump lands at z {N(land)}, past the end of the track ({N(layout.Length)} m)");
                    else if (!layout.IsOnTrack(x, land) && PitAt(layout, land) is { } pit)
                    {
                        int needed = (int)MathF.Ceiling((pit.z1 + LandingMargin - takeOff) / Effects.LengthStretch);
                        Warn(f + ".length", $"the jump takes off at z {N(takeOff)} and lands at z {N(land)}, inside the pit from z {N(pit.z0)} to {N(pit.z1)}; a length of {needed} lands {N(LandingMargin)} m past it");
                    }
                }
                else if (p.kind == "PushBackPop")
                {
                    // A rival that is pushed back comes on again at much the same x, and its drift seldom takes it
                    // aside in time: one whose target lies in the pad's reach bounces for tens of seconds. Beyond a
                    // runner's radius into the band that happens on some runs.
                    float into = Overlap(x - PadReach, x + PadReach, left, right);
                    if (into > RunnerFigure.Radius && z < layout.Length)
                        Warn(f + ".position", $"the push-back pad meets every runner whose centre is within x {N(x - PadReach)} to {N(x + PadReach)}, {N(into)} m into the rivals' band (borders {N(left)} to {N(right)}): a rival drifting there bounces off it again and again; keep it within {N(RunnerFigure.Radius)} m of the band's edge (x {N(x > (left + right) / 2f ? right - RunnerFigure.Radius + PadReach : left + RunnerFigure.Radius - PadReach)} or further out) or narrow the borders");
                }
            }
        }

        private void Decoration(LevelFile l, TrackLayout layout)
        {
            var arena = l.arena != null ? ArenaLayout.Of(l.arena, layout) : null;
            float camera = GameSceneBuilder.CameraOffset.Y;
            for (int i = 0; l.decoration != null && i < l.decoration.Count; i++)
            {
                var d = l.decoration[i];
                var size = d.size ?? [1f, 1f, 1f];
                var p = d.position!;
                float y0 = p[1] - size[1] / 2f, y1 = p[1] + size[1] / 2f;
                float x0 = p[0] - size[0] / 2f, x1 = p[0] + size[0] / 2f, z0 = p[2] - size[2] / 2f, z1 = p[2] + size[2] / 2f;
                string f = $"decoration[{i}]";
                // Just above the track's top counts: a flat plate there still shows through it.
                if (y1 < -0.3f || y0 > camera + 1f)
                    continue;
                bool low = y0 <= RunnersHeadroom;
                if (OverTrack(layout, x0, x1, z0, z1) is int piece)
                {
                    Warn(f + ".position", low
                        ? $"the {d.shape} (x {N(x0)} to {N(x1)}, z {N(z0)} to {N(z1)}) stands on piece {piece} of the track: runners pass through it"
                        : $"the {d.shape} hangs over piece {piece} of the track at y {N(y0)} to {N(y1)}, across the chase camera's view (it rides {N(camera)} m above the runner): raise it above {N(camera + 1f)} or move it aside");
                }
                else if (low && arena != null && Overlap(x0, x1, arena.origin.X - arena.width / 2f, arena.origin.X + arena.width / 2f) > 0f
                    && Overlap(z0, z1, arena.origin.Z, arena.origin.Z + arena.depth) > 0f)
                {
                    Warn(f + ".position", $"the {d.shape} stands on the arena floor (x {N(x0)} to {N(x1)}, z {N(z0)} to {N(z1)})");
                }
            }
        }

        /// <summary>The first piece or bridge whose top the box's footprint overlaps, or null.</summary>
        private static int? OverTrack(TrackLayout layout, float x0, float x1, float z0, float z1)
        {
            for (int i = 0; i < layout.spans.Count; i++)
            {
                var s = layout.spans[i];
                if (Overlap(z0, z1, s.z0, s.z1) <= 0f)
                    continue;
                if (!s.gap && Overlap(x0, x1, s.x - s.width / 2f, s.x + s.width / 2f) > 0f)
                    return i;
                foreach (var b in s.gap ? s.bridges ?? [] : [])
                {
                    if (Overlap(x0, x1, s.x + b.x - b.width / 2f, s.x + b.x + b.width / 2f) > 0f)
                        return i;
                }
            }
            return null;
        }

        private static TrackLayout.Span? PitAt(TrackLayout layout, float z)
        {
            foreach (var s in layout.spans)
            {
                if (s.gap && z >= s.z0 && z <= s.z1)
                    return s;
            }
            return null;
        }

        private static float Overlap(float a0, float a1, float b0, float b1) => Math.Min(a1, b1) - Math.Max(a0, b0);
    }
}
