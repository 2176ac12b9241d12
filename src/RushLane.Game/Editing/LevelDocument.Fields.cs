/*
 * Lets the properties panel read and write a level object as text. `Defs` maps an `ObjectRef` to a
 * table of `FieldDef`, each pairing a getter that formats a value with a setter that parses it
 * back, and both `Fields` and `SetField` work from that table. `Fields` runs the getters on a
 * clone of the document, while `SetField` runs one setter inside `Edit`. The setters check form,
 * such as a number or a count of numbers, and throw `FormatException`; the limits are display text
 * and are not enforced by them.
 */
using System.Globalization;
using RushLane.Game.Content;

namespace RushLane.Game.Editing;

/// <summary>One field of the properties panel: its name, its value as text, and the limits the checks hold it to.</summary>
public sealed record FieldValue(string name, string value, string limits);

public sealed partial class LevelDocument
{
    /// <summary>
    /// `get` and `set` take the level as an argument instead of holding on to one, so the same
    /// definition works on the clone in `Fields` and on the level that `Edit` hands over.
    /// </summary>
    private sealed record FieldDef(string name, string limits, Func<LevelFile, string> get, Action<LevelFile, string> set);

    /// <summary>
    /// "R" gives text that parses back to the same float, so showing a value and storing it again
    /// unchanged does not round it. The invariant culture keeps the decimal mark a dot, which
    /// matters because `Vec` splits at commas.
    /// </summary>
    private static string T(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    /// <summary>
    /// Null becomes empty text, the form `FOrNone` turns back into null.
    /// </summary>
    private static string T(float? v) => v is float f ? T(f) : "";
    private static string T(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string T(int? v) => v?.ToString(CultureInfo.InvariantCulture) ?? "";
    private static string T(float[]? v) => v == null ? "" : string.Join(", ", v.Select(T));

    private static float F(string name, string s)
    {
        // `NumberStyles.Float` takes a sign, a decimal point and an exponent but no thousands
        // separator, so "1,5" is refused and not read as 15. `TryParse` also accepts "NaN" and
        // "Infinity", hence the separate test for a finite value.
        if (float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v))
            return v;
        throw new FormatException($"{name}: \"{s}\" is not a number");
    }

    /// <summary>
    /// For optional fields: blank text clears the value. Fields that must have one use `F`
    /// directly, where blank text is an error.
    /// </summary>
    private static float? FOrNone(string name, string s) => s.Trim().Length == 0 ? null : F(name, s);

    private static int I(string name, string s)
    {
        // Only digits with an optional leading sign pass, so "-5" is read but "5.0", "1e3" and
        // "1,000" are refused, as is a number too big for an int.
        if (int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            return v;
        throw new FormatException($"{name}: \"{s}\" is not a whole number");
    }

    private static int? IOrNone(string name, string s) => s.Trim().Length == 0 ? null : I(name, s);

    /// <summary>
    /// Reads exactly `n` numbers: "0, 0.5, 12" with n = 3 gives [0, 0.5, 12]. Empty parts are
    /// dropped before counting, so a trailing comma does no harm. A bad number is reported with its
    /// index, such as "position[1]".
    /// </summary>
    private static float[] Vec(string name, string s, int n)
    {
        var parts = s.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != n)
            throw new FormatException($"{name}: needs {n} numbers separated by commas");
        return parts.Select((p, i) => F($"{name}[{i}]", p)).ToArray();
    }

    /// <summary>
    /// Blank text is stored as null, not as an empty string; other text is stored trimmed.
    /// </summary>
    private static string? StrOrNone(string s) => s.Trim().Length == 0 ? null : s.Trim();

    // Curve keys as "time value [in out]" separated by ';', the way a designer reads them.
    private static string CurveText(List<CurveKeySpec>? keys) => keys == null ? "" :
        string.Join("; ", keys.Select(k => k.inTangent == 0 && k.outTangent == 0 ? $"{T(k.time)} {T(k.value)}" : $"{T(k.time)} {T(k.value)} {T(k.inTangent)} {T(k.outTangent)}"));

    /// <summary>
    /// The reverse of `CurveText`. "0 1; 0.5 3 2 -2" gives a key at time 0 with value 1 and flat
    /// tangents, and a key at time 0.5 with value 3, inTangent 2 and outTangent -2. Blank text
    /// gives null, meaning no curve. The order and number of keys are not checked here.
    /// </summary>
    private static List<CurveKeySpec>? ParseCurve(string name, string s)
    {
        if (s.Trim().Length == 0)
            return null;
        var keys = new List<CurveKeySpec>();
        foreach (var key in s.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var n = key.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => F(name, p)).ToArray();
            if (n.Length is not (2 or 4))
                throw new FormatException($"{name}: each key is \"time value\" or \"time value inTangent outTangent\"");
            // Tangents left out become 0, matching `CurveText`, which leaves them out only when
            // both are 0. Change one and the other must follow, or curves would alter when shown
            // and stored again.
            keys.Add(new CurveKeySpec { time = n[0], value = n[1], inTangent = n.Length == 4 ? n[2] : 0f, outTangent = n.Length == 4 ? n[3] : 0f });
        }
        return keys;
    }

    /// <summary>
    /// Writes the words in the order `ParseBosses` reads them, with the colour last because it is
    /// the one that may be missing.
    /// </summary>
    private static string BossText(List<BossSpec>? bosses) => bosses == null ? "" :
        string.Join("; ", bosses.Select(b => $"{b.look} {b.points} {b.damage}{(b.color != null ? " " + b.color : "")}"));

    /// <summary>
    /// "brute 500 20 #FF0000; tall 300 10" gives two bosses, the second with a null colour. The
    /// look and colour are taken as typed; only points and damage are parsed. The closing `ToList`
    /// makes the parsing happen here, so a bad entry throws before anything is assigned to the
    /// arena.
    /// </summary>
    private static List<BossSpec>? ParseBosses(string s)
    {
        if (s.Trim().Length == 0)
            return null;
        return s.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(b =>
        {
            var p = b.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length is < 3 or > 4)
                throw new FormatException("arena.bosses: each boss is \"look points damage [#RRGGBB]\"");
            return new BossSpec { look = p[0], points = I("arena.bosses.points", p[1]), damage = I("arena.bosses.damage", p[2]), color = p.Length == 4 ? p[3] : null };
        }).ToList();
    }

    /// <summary>
    /// Shared by pads on the track and pads on a slow line's platform. `pad` finds the pad anew in
    /// whichever level it is given, and the two uses differ only in that lookup and in what the
    /// position is measured from.
    /// </summary>
    private static FieldDef[] PadFields(Func<LevelFile, PadSpec> pad, string limitsOfPosition) =>
    [
        new("kind", string.Join(", ", PadKinds.Names), l => pad(l).kind ?? "", (l, v) =>
        {
            var p = pad(l);
            // The match is exact and case-sensitive once the text is trimmed. It comes before any
            // change, so an unknown kind leaves the pad untouched.
            if (PadKinds.Find(v.Trim()) == null)
                throw new FormatException($"kind: \"{v}\" is not a pad kind: one of {string.Join(", ", PadKinds.Names)}");
            // Each kind takes its own set of fields, so a new kind brings the values of a fresh
            // pad and the old kind's values do not linger. This also happens when the kind set is
            // the one the pad already has. The position is not among the copied fields and stays.
            // A new optional pad field must be added to the assignment below, or it would survive
            // a change of kind.
            var fresh = NewPad(v.Trim(), p.position!);
            (p.kind, p.length, p.force, p.distance, p.speed, p.points, p.curve) = (fresh.kind, fresh.length, fresh.force, fresh.distance, fresh.speed, fresh.points, fresh.curve);
        }),
        new("position", limitsOfPosition, l => T(pad(l).position), (l, v) => pad(l).position = Vec("position", v, 3)),
        new("length", "whole units 1–100 (SpeedPop, JumpPop)", l => T(pad(l).length), (l, v) => pad(l).length = IOrNone("length", v)),
        new("force", "above 0, at most 200 m/s (SpeedPop)", l => T(pad(l).force), (l, v) => pad(l).force = FOrNone("force", v)),
        new("distance", "whole units 1–100 (DamagePop, PushBackPop)", l => T(pad(l).distance), (l, v) => pad(l).distance = IOrNone("distance", v)),
        new("speed", "above 0, at most 50 m/s (DamagePop, PushBackPop)", l => T(pad(l).speed), (l, v) => pad(l).speed = FOrNone("speed", v)),
        new("points", "±100,000 (PointsPop)", l => T(pad(l).points), (l, v) => pad(l).points = IOrNone("points", v)),
        new("curve", "time 0–100, value 1–30; at least 2 keys (JumpPop)", l => CurveText(pad(l).curve), (l, v) => pad(l).curve = ParseCurve("curve", v)),
    ];

    /// <summary>
    /// Shared in the same way by coins on the track and coins on a platform. `value` and `flySpeed`
    /// are not optional, so blank text is refused for both.
    /// </summary>
    private static FieldDef[] PickupFields(Func<LevelFile, PickupSpec> pickup, string limitsOfPosition) =>
    [
        new("position", limitsOfPosition, l => T(pickup(l).position), (l, v) => pickup(l).position = Vec("position", v, 3)),
        new("value", "±100,000 points", l => T(pickup(l).value), (l, v) => pickup(l).value = I("value", v)),
        new("flySpeed", "above 0, at most 100 (× 2.5 m/s)", l => T(pickup(l).flySpeed), (l, v) => pickup(l).flySpeed = F("flySpeed", v)),
    ];

    /// <summary>
    /// For one spot in a list of arena spots. `layOut` must run before the list is indexed, in the
    /// setter too, because a file may leave the list out and one entry can't be replaced in a list
    /// that isn't there. The single `boss` and camera fields need this only for reading, as their
    /// setters replace the whole value.
    /// </summary>
    private static FieldDef[] XZ(string name, Func<LevelFile, List<float[]>?> list, int i, Action<LevelFile> layOut) =>
    [
        new(name, "[x, z] on the arena floor", l => { layOut(l); return T(list(l)![i]); }, (l, v) => { layOut(l); list(l)![i] = Vec(name, v, 2); }),
    ];

    /// <summary>
    /// Building the table reads nothing from a level; the lookups run only when a getter or setter
    /// is called. A reference to an object that is gone therefore fails at that point, and `Fields`
    /// catches it. The names are the keys `SetField` searches by, so they must be unique within a
    /// kind.
    /// </summary>
    private static FieldDef[] Defs(ObjectRef o)
    {
        // `i` is the place in the kind's own list, or that of the parent when there is one. `j` is
        // then the place within the parent: for a bridge, `i` is the piece and `j` the bridge in
        // it; for a platform's pad or coin, `i` is the slow line.
        int i = o.index, j = o.sub;
        // The parser in each setter decides what blank text does: `FOrNone`, `IOrNone` and
        // `StrOrNone` clear the field, while `F`, `I` and `Vec` refuse it. `platform` and `size`
        // test for blank text themselves before calling `Vec`. A kind with no case gets an empty
        // table, so it shows no fields.
        return o.kind switch
        {
            ObjectKind.Level =>
            [
                new("name", "not empty", l => l.name ?? "", (l, v) => l.name = StrOrNone(v)),
                new("track.width", "2–40 m", l => T(l.track!.width), (l, v) => l.track!.width = F("track.width", v)),
            ],
            ObjectKind.Piece =>
            [
                new("length", "1–500 m (a piece)", l => T(l.track!.pieces![i].length), (l, v) => l.track!.pieces![i].length = FOrNone("length", v)),
                new("gap", "0.5–20 m (a pit)", l => T(l.track!.pieces![i].gap), (l, v) => l.track!.pieces![i].gap = FOrNone("gap", v)),
                new("x", "sideways shift, m", l => T(l.track!.pieces![i].x), (l, v) => l.track!.pieces![i].x = F("x", v)),
                new("width", "1–40 m; empty: the track's", l => T(l.track!.pieces![i].width), (l, v) => l.track!.pieces![i].width = FOrNone("width", v)),
            ],
            ObjectKind.Bridge =>
            [
                new("x", "from the pit's centre line, m", l => T(l.track!.pieces![i].bridges![j].x), (l, v) => l.track!.pieces![i].bridges![j].x = F("x", v)),
                new("width", "0.8–40 m", l => T(l.track!.pieces![i].bridges![j].width), (l, v) => l.track!.pieces![i].bridges![j].width = F("width", v)),
            ],
            ObjectKind.Borders =>
            [
                new("left", "x; less than right", l => T(l.borders!.left), (l, v) => l.borders!.left = F("left", v)),
                new("right", "x; more than left", l => T(l.borders!.right), (l, v) => l.borders!.right = F("right", v)),
            ],
            ObjectKind.Start => [new("start", "[x, y, z] on a piece", l => T(l.start), (l, v) => l.start = Vec("start", v, 3))],
            ObjectKind.Finish => [new("z", "ahead of the start, over a piece", l => T(l.finish!.z), (l, v) => l.finish!.z = F("z", v))],
            ObjectKind.Arena =>
            [
                new("z", "entrance; empty: the track's end", l => T(l.arena!.z), (l, v) => l.arena!.z = FOrNone("z", v)),
                new("width", "12–60 m", l => T(l.arena!.width), (l, v) => l.arena!.width = F("width", v)),
                new("depth", "12–80 m", l => T(l.arena!.depth), (l, v) => l.arena!.depth = F("depth", v)),
                new("bosses", "look (brute, tall, blob) points damage [#RRGGBB]; …", l => BossText(l.arena!.bosses), (l, v) => l.arena!.bosses = ParseBosses(v)),
            ],
            ObjectKind.Boss => [new("boss", "[x, z] on the floor", l => { LayOutArena(l.arena!); return T(l.arena!.boss); }, (l, v) => l.arena!.boss = Vec("boss", v, 2))],
            ObjectKind.BattleSpot => XZ("battleSpots", l => l.arena!.battleSpots, i, l => LayOutArena(l.arena!)),
            ObjectKind.Pedestal => XZ("pedestals", l => l.arena!.pedestals, i, l => LayOutArena(l.arena!)),
            ObjectKind.BattleCamera => [new("battleCamera", "[x, y, z] from the entrance", l => { LayOutArena(l.arena!); return T(l.arena!.battleCamera); }, (l, v) => l.arena!.battleCamera = Vec("battleCamera", v, 3))],
            ObjectKind.RewardCamera => [new("rewardCamera", "[x, y, z] from the entrance", l => { LayOutArena(l.arena!); return T(l.arena!.rewardCamera); }, (l, v) => l.arena!.rewardCamera = Vec("rewardCamera", v, 3))],
            ObjectKind.Rival =>
            [
                new("start", "[x, y, z] on the track; at most 4 rivals", l => T(l.rivals![i].start), (l, v) => l.rivals![i].start = Vec("start", v, 3)),
                new("speed", "above 0, at most 20 m/s", l => T(l.rivals![i].speed), (l, v) => l.rivals![i].speed = F("speed", v)),
                new("color", "#RRGGBB; empty: the rival palette", l => l.rivals![i].color ?? "", (l, v) => l.rivals![i].color = StrOrNone(v)),
            ],
            ObjectKind.Pad => PadFields(l => l.pads![i], "[x, y, z] on the track"),
            ObjectKind.Pickup => PickupFields(l => l.pickups![i], "[x, y, z] on the track"),
            ObjectKind.SlowLine =>
            [
                new("left", "[x, y, z] on the track", l => T(l.slowLines![i].left), (l, v) => l.slowLines![i].left = Vec("left", v, 3)),
                new("right", "[x, y, z] on the track, 0.2 m or more from left", l => T(l.slowLines![i].right), (l, v) => l.slowLines![i].right = Vec("right", v, 3)),
                new("speed", "above 0, at most 50 m/s", l => T(l.slowLines![i].speed), (l, v) => l.slowLines![i].speed = F("speed", v)),
                new("platform", "[width, depth], 0.2–20 m", l => T(l.slowLines![i].platform), (l, v) => l.slowLines![i].platform = v.Trim().Length == 0 ? null : Vec("platform", v, 2)),
            ],
            ObjectKind.SlowLinePad => PadFields(l => l.slowLines![i].pads![j], "[x, y, z] from the platform's centre"),
            ObjectKind.SlowLinePickup => PickupFields(l => l.slowLines![i].pickups![j], "[x, y, z] from the platform's centre"),
            ObjectKind.Decoration =>
            [
                new("shape", "Box, Sphere, Capsule, Cylinder, Cone, Plane", l => l.decoration![i].shape, (l, v) => l.decoration![i].shape = v.Trim()),
                new("position", "[x, y, z] of the centre", l => T(l.decoration![i].position), (l, v) => l.decoration![i].position = Vec("position", v, 3)),
                new("size", "[x, y, z]", l => T(l.decoration![i].size), (l, v) => l.decoration![i].size = v.Trim().Length == 0 ? null : Vec("size", v, 3)),
                new("color", "#RRGGBB", l => l.decoration![i].color, (l, v) => l.decoration![i].color = v.Trim()),
            ],
            _ => [],
        };
    }

    /// <summary>The fields of an object for the properties panel.</summary>
    public List<FieldValue> Fields(ObjectRef o)
    {
        // Reading the arena's spots fills in the builder's layout; done on a copy so that reading never edits.
        var l = Clone(_text);
        try
        {
            // `ToList` has to stay inside the `try`: `Select` is lazy, and without it the getters
            // would run in the caller, past the `catch`. One failing getter drops the whole list,
            // not just its own field.
            return Defs(o).Select(d => new FieldValue(d.name, d.get(l), d.limits)).ToList();
        }
        catch (Exception e) when (e is NullReferenceException or ArgumentOutOfRangeException)
        {
            return []; // The object is gone (undone or deleted).
        }
    }

    /// <summary>Sets one field from its text; a value the checks refuse is not applied and its "field: reason" returned.</summary>
    public EditResult SetField(ObjectRef o, string field, string value)
    {
        // An unknown field name is a caller's mistake and throws here, before `Edit` is entered.
        // Text that can't be parsed is the user's, and throws from the setter inside the edit.
        var def = Defs(o).FirstOrDefault(d => d.name == field)
            ?? throw new ArgumentException($"{o.kind} has no field {field}", nameof(field));
        // The level itself is named by the field, such as "track.width"; other objects by their
        // own path.
        string path = o.kind == ObjectKind.Level ? field : o.Path;
        return Edit(l =>
        {
            def.set(l, value);
            return [];
        }, path);
    }
}
