/*
 * Turns a level into a plain-text map in track order. `Lines` gathers the start, rivals, pads,
 * coins, slow lines, finish and arena into one list keyed by z and sorts it. It then walks the
 * spans of the `TrackLayout`, printing each span and beneath it the things that lie there. The
 * start and the position arrays must be present, as they are read without null checks; the lists
 * may be null.
 */
using System.Globalization;
using RushLane.Game.Boss;

namespace RushLane.Game.Content;

/// <summary>A level file as text, piece by piece along z: what a designer checks a layout against.</summary>
public static class LevelMap
{
    private static string N(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private readonly record struct Thing(float z, string text);

    public static List<string> Lines(string file, LevelFile l)
    {
        var layout = TrackLayout.Of(l);
        var things = new List<Thing>();
        var s = l.start!;
        things.Add(new(s[2], $"start  x {N(s[0])}, y {N(s[1])}"));
        for (int i = 0; l.rivals != null && i < l.rivals.Count; i++)
        {
            var r = l.rivals[i];
            things.Add(new(r.start![2], $"rival {i + 1} (rivals[{i}])  x {N(r.start[0])}, speed {N(r.speed)}"));
        }
        for (int i = 0; l.pads != null && i < l.pads.Count; i++)
        {
            var p = l.pads[i];
            // Take-off is `PadReach` before the pad's own z, and the landing is measured from that
            // take-off point, not from the pad. A JumpPop with no length gets neither.
            string more = p.kind == "JumpPop" && p.length is int len
                ? $", takes off at z {N(p.position![2] - LevelLoader.PadReach)}, lands at z {N(p.position[2] - LevelLoader.PadReach + len * Runners.Effects.LengthStretch)}"
                : "";
            things.Add(new(p.position![2], $"pads[{i}] {p.kind}  x {N(p.position[0])}{more}"));
        }
        for (int i = 0; l.pickups != null && i < l.pickups.Count; i++)
        {
            var p = l.pickups[i];
            things.Add(new(p.position![2], $"pickups[{i}] coin {p.value}  x {N(p.position[0])}"));
        }
        for (int i = 0; l.slowLines != null && i < l.slowLines.Count; i++)
        {
            var sl = l.slowLines[i];
            // The two ends may differ in z, so the line is filed under the smaller: left at 42 and
            // right at 40 sorts at 40.
            things.Add(new(Math.Min(sl.left![2], sl.right![2]), $"slowLines[{i}]  x {N(sl.left[0])} to {N(sl.right[0])}, z {N(sl.left[2])} to {N(sl.right[2])}, {sl.pads?.Count ?? 0} pads, {sl.pickups?.Count ?? 0} coins"));
        }
        if (l.finish != null)
            things.Add(new(l.finish.z, "finish line"));
        if (l.arena != null)
        {
            float entrance = ArenaLayout.EntranceZ(l.arena, layout);
            things.Add(new(entrance, $"arena entrance  {N(l.arena.width)} m wide, {N(l.arena.depth)} m deep, {l.arena.bosses?.Count ?? 0} bosses"));
        }
        // Stable: things at one z keep the file's order.
        things = things.OrderBy(t => t.z).ToList();

        // With no borders in the file, the limits are half the track width less 0.5: a width of 8
        // gives -3.5 to 3.5.
        var lines = new List<string>
        {
            $"{file}: \"{l.name ?? Path.GetFileNameWithoutExtension(file)}\", track {N(layout.width)} m wide, {N(layout.Length)} m long, " +
            $"borders x {N(l.borders?.left ?? -(layout.width / 2f - 0.5f))} to {N(l.borders?.right ?? layout.width / 2f - 0.5f)}",
        };
        int next = 0;
        for (int i = 0; i < layout.spans.Count; i++)
        {
            var span = layout.spans[i];
            string what = span.gap
                ? $"gap of {N(span.z1 - span.z0)} m" + (span.bridges is { Count: > 0 } b
                    ? ", bridges " + string.Join(", ", b.Select(br => $"x {N(span.x + br.x - br.width / 2f)} to {N(span.x + br.x + br.width / 2f)}"))
                    : ", no bridge")
                : $"piece, x {N(span.x - span.width / 2f)} to {N(span.x + span.width / 2f)}";
            lines.Add($"track.pieces[{i}]  z {N(span.z0)} to {N(span.z1)}  {what}");
            // A span's end belongs to the next span: with spans 0 to 10 and 10 to 20, a pad at z
            // 10 is listed under the second. The last span also takes its own end, 20. `next` only
            // moves forward, which relies on the sort above.
            for (; next < things.Count && (things[next].z < span.z1 || (i == layout.spans.Count - 1 && things[next].z <= span.z1)); next++)
                lines.Add($"    z {N(things[next].z)}  {things[next].text}");
        }
        for (; next < things.Count; next++)
            lines.Add($"    z {N(things[next].z)}  {things[next].text} (past the end of the track)");
        if (l.decoration is { Count: > 0 } d)
            lines.Add($"decoration: {d.Count} shapes");
        return lines;
    }
}
