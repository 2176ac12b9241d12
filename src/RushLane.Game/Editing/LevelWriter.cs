/*
 * Turns a level held in memory into the text of its level file and puts that text on disk. The
 * level is first mapped to a small tree of nodes, where absent values have already been dropped,
 * and the tree is then printed with a line-width rule deciding what stays on one line. The mapping
 * settles field order and omissions, the printing only layout, so a new field needs a change in
 * the mapping alone. LevelText feeds the text back through the loader to check a level, and
 * compares it with a file's text to see whether a rewrite is needed.
 */
using System.Globalization;
using System.Text;
using RushLane.Engine;
using RushLane.Game.Content;

namespace RushLane.Game.Editing;

/// <summary>
/// Writes a level in the one layout the shipped levels use: fields in a fixed order, two-space indent, and
/// anything that fits on a line kept on one line (a list of objects only while it stays short), so that a
/// level read and written again changes no byte and a saved edit shows as a small diff.
/// </summary>
public static class LevelWriter
{
    /// <summary>
    /// Both limits count the indent, the key, the value and the trailing comma, but not the
    /// newline; a line of exactly the limit still fits.
    /// </summary>
    private const int LineWidth = 110;
    private const int ObjectListWidth = 90;

    /// <summary>
    /// The root is opened over several lines even when it would fit on one, and the text ends with
    /// a newline.
    /// </summary>
    public static string ToText(LevelFile level)
    {
        var sb = new StringBuilder();
        Write(sb, Tree(level), 0, "", "", top: true);
        return sb.ToString();
    }

    /// <summary>
    /// Replaces the file so that a crash at any moment leaves either the old or the new level whole: the text
    /// is written and flushed beside it, then renamed over it.
    /// </summary>
    public static void Save(IFileSystem fs, string path, LevelFile level)
    {
        // The temporary file sits in the target's own folder, so the rename need not move data
        // between volumes.
        var tmp = path + ".tmp";
        try
        {
            fs.WriteDurably(tmp, Encoding.UTF8.GetBytes(ToText(level)));
            fs.Rename(tmp, path);
        }
        catch
        {
            // Clean-up is best effort: an I/O or access error here is swallowed so that the
            // rethrow below reports the failure that stopped the save, which LevelText.Format
            // turns into a message.
            try
            {
                if (fs.FileExists(tmp))
                    fs.Delete(tmp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }

    private abstract record Node;
    /// <summary>
    /// The text is already valid JSON, with quotes and escapes in place, because the printer copies
    /// it out verbatim.
    /// </summary>
    private sealed record Scalar(string text) : Node;
    private sealed record Obj(List<(string key, Node value)> fields) : Node;
    private sealed record Arr(List<Node> items) : Node;

    private sealed class ObjBuilder
    {
        public readonly List<(string, Node)> fields = new();
        public ObjBuilder Add(string key, Node? value)
        {
            // A null node means the field is left out altogether, so "null" is never written; an
            // empty list is not null and stays as [].
            if (value != null)
                fields.Add((key, value));
            return this;
        }
        /// <summary>
        /// The object takes over the builder's own list without a copy, so nothing may be added
        /// after this call.
        /// </summary>
        public Obj Build() => new(fields);
    }

    /// <summary>
    /// "R" gives text that parses back to the same float (0.1f becomes 0.1), and the invariant
    /// culture keeps a decimal comma out of the JSON.
    /// </summary>
    private static Scalar Num(float v) => new(v.ToString("R", CultureInfo.InvariantCulture));
    private static Scalar Num(int v) => new(v.ToString(CultureInfo.InvariantCulture));
    private static Scalar? Num(float? v) => v is float f ? Num(f) : null;
    private static Scalar? Num(int? v) => v is int i ? Num(i) : null;
    /// <summary>
    /// The comparison is exact: only a value equal to the default is dropped, and a near miss is
    /// written.
    /// </summary>
    private static Scalar? NumUnless(float v, float dflt) => v == dflt ? null : Num(v);
    private static Scalar? NumUnless(int v, int dflt) => v == dflt ? null : Num(v);
    private static Arr? Nums(float[]? v) => v == null ? null : new Arr(v.Select(x => (Node)Num(x)).ToList());
    private static Arr? List<T>(IEnumerable<T>? items, Func<T, Node> each) => items == null ? null : new Arr(items.Select(each).ToList());

    private static Scalar? Str(string? s)
    {
        if (s == null)
            return null;
        var sb = new StringBuilder("\"");
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20)
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        return new Scalar(sb.Append('"').ToString());
    }

    // Fields whose value equals what the loader assumes are left out where the shipped levels leave them out.
    private static Obj Tree(LevelFile l) => new ObjBuilder()
        .Add("name", Str(l.name))
        .Add("track", l.track == null ? null : new ObjBuilder()
            .Add("width", Num(l.track.width))
            .Add("pieces", List(l.track.pieces, Piece))
            .Build())
        .Add("borders", l.borders == null ? null : new ObjBuilder().Add("left", Num(l.borders.left)).Add("right", Num(l.borders.right)).Build())
        .Add("start", Nums(l.start))
        .Add("finish", l.finish == null ? null : new ObjBuilder().Add("z", Num(l.finish.z)).Build())
        .Add("arena", l.arena == null ? null : Arena(l.arena))
        .Add("rivals", List(l.rivals, r => new ObjBuilder().Add("start", Nums(r.start)).Add("speed", Num(r.speed)).Add("color", Str(r.color)).Build()))
        .Add("pads", List(l.pads, Pad))
        .Add("pickups", List(l.pickups, Pickup))
        .Add("slowLines", List(l.slowLines, s => new ObjBuilder()
            .Add("left", Nums(s.left))
            .Add("right", Nums(s.right))
            .Add("speed", Num(s.speed))
            .Add("platform", Nums(s.platform))
            .Add("pads", List(s.pads, Pad))
            .Add("pickups", List(s.pickups, Pickup))
            .Build()))
        .Add("decoration", List(l.decoration, d => new ObjBuilder()
            .Add("shape", Str(d.shape))
            .Add("position", Nums(d.position))
            .Add("size", Nums(d.size))
            .Add("color", Str(d.color))
            .Build()))
        .Build();

    private static Obj Piece(PieceSpec p) => new ObjBuilder()
        .Add("length", Num(p.length))
        .Add("gap", Num(p.gap))
        .Add("x", NumUnless(p.x, 0f))
        .Add("width", Num(p.width))
        .Add("bridges", List(p.bridges, b => new ObjBuilder().Add("x", Num(b.x)).Add("width", Num(b.width)).Build()))
        .Build();

    private static Obj Pad(PadSpec p) => new ObjBuilder()
        .Add("kind", Str(p.kind))
        .Add("position", Nums(p.position))
        .Add("length", Num(p.length))
        .Add("force", Num(p.force))
        .Add("distance", Num(p.distance))
        .Add("speed", Num(p.speed))
        .Add("points", Num(p.points))
        .Add("curve", List(p.curve, k => new ObjBuilder()
            .Add("time", Num(k.time))
            .Add("value", Num(k.value))
            .Add("inTangent", NumUnless(k.inTangent, 0f))
            .Add("outTangent", NumUnless(k.outTangent, 0f))
            .Build()))
        .Build();

    /// <summary>
    /// Defaults are taken from a fresh spec rather than repeated as numbers, so a changed initial
    /// value in the spec is followed here.
    /// </summary>
    private static readonly PickupSpec s_pickupDefaults = new();

    private static Obj Pickup(PickupSpec p) => new ObjBuilder()
        .Add("position", Nums(p.position))
        .Add("value", NumUnless(p.value, s_pickupDefaults.value))
        .Add("flySpeed", NumUnless(p.flySpeed, s_pickupDefaults.flySpeed))
        .Build();

    private static readonly ArenaSpec s_arenaDefaults = new();

    private static Obj Arena(ArenaSpec a) => new ObjBuilder()
        .Add("z", Num(a.z))
        .Add("width", NumUnless(a.width, s_arenaDefaults.width))
        .Add("depth", NumUnless(a.depth, s_arenaDefaults.depth))
        .Add("bosses", List(a.bosses, b => new ObjBuilder()
            .Add("look", Str(b.look))
            .Add("points", Num(b.points))
            .Add("damage", Num(b.damage))
            .Add("color", Str(b.color))
            .Build()))
        .Add("boss", Nums(a.boss))
        .Add("battleSpots", List(a.battleSpots, s => Nums(s)!))
        .Add("pedestals", List(a.pedestals, s => Nums(s)!))
        .Add("battleCamera", Nums(a.battleCamera))
        .Add("rewardCamera", Nums(a.rewardCamera))
        .Build();

    /// <summary>
    /// Renders a whole subtree on one line, whatever its length; Write measures the result and
    /// decides whether to use it. Keys are not escaped, which holds while they are the plain names
    /// given in this class.
    /// </summary>
    private static string Inline(Node n) => n switch
    {
        Scalar s => s.text,
        Obj o => "{" + string.Join(", ", o.fields.Select(f => $"\"{f.key}\": {Inline(f.value)}")) + "}",
        Arr a => "[" + string.Join(", ", a.items.Select(Inline)) + "]",
        _ => throw new InvalidOperationException(),
    };

    /// <summary>
    /// The key and the comma travel down as prefix and suffix so that they count towards the width
    /// and land on the right line: the prefix before the opening bracket, the suffix after the
    /// closing one.
    /// </summary>
    private static void Write(StringBuilder sb, Node n, int depth, string prefix, string suffix, bool top = false)
    {
        var pad = new string(' ', depth * 2);
        var one = Inline(n);
        // Only a list that directly holds objects gets the tighter limit; a list of number lists,
        // or an object containing such a list, gets the wider one. For "pickups" at depth 1 with a
        // comma after it, 2 + 11 + 1 characters are taken, leaving 76 of the 90 for the list.
        int limit = n is Arr a && a.items.Any(i => i is Obj) ? ObjectListWidth : LineWidth;
        // A scalar cannot be split, so it is written however long it is.
        if (n is Scalar || (!top && pad.Length + prefix.Length + one.Length + suffix.Length <= limit))
        {
            sb.Append(pad).Append(prefix).Append(one).Append(suffix).Append('\n');
            return;
        }
        if (n is Obj o)
        {
            sb.Append(pad).Append(prefix).Append("{\n");
            // Absent fields were dropped while building, so the last index really is the last
            // field written and no comma is left dangling before the brace.
            for (int i = 0; i < o.fields.Count; i++)
                Write(sb, o.fields[i].value, depth + 1, $"\"{o.fields[i].key}\": ", i < o.fields.Count - 1 ? "," : "");
            sb.Append(pad).Append('}').Append(suffix).Append('\n');
        }
        else if (n is Arr arr)
        {
            sb.Append(pad).Append(prefix).Append("[\n");
            for (int i = 0; i < arr.items.Count; i++)
                Write(sb, arr.items[i], depth + 1, "", i < arr.items.Count - 1 ? "," : "");
            sb.Append(pad).Append(']').Append(suffix).Append('\n');
        }
    }
}
