/*
 * Holds the editing operations on a level, each written as a change handed to Edit. Edit runs the
 * change on a copy, checks the result, and makes it one undo step or drops it, so a change may
 * alter its argument freely and refuses bad input by throwing FormatException. The ObjectRefs a
 * change returns name what it made, and Edit refuses the edit if a new problem belongs to one of
 * them. Inside a change, Layout still describes the level before the edit. Adders create a missing
 * list on demand, because Delete turns emptied top-level lists back to null.
 */
using RushLane.Game.Content;

namespace RushLane.Game.Editing;

public sealed partial class LevelDocument
{
    /// <summary>
    /// Builds a new array on every call, so objects never share coordinates that Shift would later
    /// alter in place.
    /// </summary>
    private static float[] V(float x, float y, float z) => [x, y, z];

    // The jump the shipped levels use: up to 3.5 m over ten units, easing in and out.
    public static List<CurveKeySpec> StandardJump() =>
    [
        new() { time = 0f, value = 1f, outTangent = 0.1f },
        new() { time = 50f, value = 3.5f },
        new() { time = 100f, value = 1f, inTangent = -0.1f },
    ];

    /// <summary>A pad of a kind with the fields it needs, the kind's defaults filled in so that the panel shows them.</summary>
    public static PadSpec NewPad(string kind, float[] position) => kind switch
    {
        "SpeedPop" => new PadSpec { kind = kind, position = position, length = 10, force = 10f },
        "JumpPop" => new PadSpec { kind = kind, position = position, length = (int)DefaultJumpLength, curve = StandardJump() },
        "PushBackPop" => new PadSpec { kind = kind, position = position, distance = 3, speed = 6f },
        "DamagePop" => new PadSpec { kind = kind, position = position, distance = 5, speed = 2f },
        "PointsPop" => new PadSpec { kind = kind, position = position, points = 100 },
        _ => new PadSpec { kind = kind, position = position },
    };

    /// <summary>The index of the piece (or gap) that holds distance z; the last one past the end.</summary>
    private static int PieceAt(LevelFile l, float z)
    {
        // Running end of the pieces so far, measured from distance 0 at the start of the track.
        float at = 0f;
        var pieces = l.track!.pieces!;
        for (int i = 0; i < pieces.Count; i++)
        {
            at += pieces[i].length ?? pieces[i].gap ?? 0f;
            // The comparison is strict, so a boundary belongs to the piece after it. With pieces
            // of 60 and 20, z = 59.9 gives 0, z = 60 gives 1, and z = 100 falls through to the
            // last, 1.
            if (z < at)
                return i;
        }
        // An empty list gives -1, which lets AddPiece and AddGap insert at index 0.
        return pieces.Count - 1;
    }

    /// <summary>
    /// Inserts after the whole piece that holds z and does not split it. Later pieces move along by
    /// the new length, while objects with their own z stay where they are.
    /// </summary>
    public EditResult AddPiece(float z, float length = 20f) => Edit(l =>
    {
        int i = PieceAt(l, z) + 1;
        l.track!.pieces!.Insert(i, new PieceSpec { length = length });
        return [new ObjectRef(ObjectKind.Piece, i)];
    });

    /// <summary>A pit after the piece at z with one bridge across its middle, and a piece after it so that the track goes on.</summary>
    public EditResult AddGap(float z, float gap = 3f, float bridgeWidth = 2.5f) => Edit(l =>
    {
        var pieces = l.track!.pieces!;
        // The pit goes in after the end of the piece that holds z, not at z itself.
        int i = PieceAt(l, z) + 1;
        pieces.Insert(i, new PieceSpec { gap = gap, bridges = [new BridgeSpec { x = 0f, width = bridgeWidth }] });
        // Checked after the insert, so i is the pit. A lone 60 m piece becomes piece, pit, 20 m
        // piece; a solid piece already following the pit is left as the landing.
        if (i == pieces.Count - 1 || pieces[i + 1].gap != null)
            pieces.Insert(i + 1, new PieceSpec { length = 20f });
        // Only the pit is reported, so problems of the added landing piece do not by themselves
        // refuse the edit.
        return [new ObjectRef(ObjectKind.Piece, i)];
    });

    public EditResult AddBridge(float x, float z, float width = 2f) => Edit(l =>
    {
        int i = PieceAt(l, z);
        var p = l.track!.pieces![i];
        // Edit turns this exception into a refusal that carries the message, and the level stays
        // unchanged.
        if (p.gap == null)
            throw new FormatException($"track.pieces[{i}].bridges: only a gap can have bridges (place it over a pit)");
        p.bridges ??= [];
        // A bridge's x is stored relative to its piece: a click at x = 3 on a pit whose x is 1
        // stores 2.
        p.bridges.Add(new BridgeSpec { x = x - p.x, width = width });
        return [new ObjectRef(ObjectKind.Bridge, i, p.bridges.Count - 1)];
    });

    public EditResult SetBorders(float x) => Edit(l =>
    {
        // Leaves half a metre free on either side of the track's width, but never less than half a
        // metre from the centre. Width 7 gives 3, so x = 0 sets the borders at -3 and 3; width 1
        // would give 0 and is raised to 0.5.
        float half = Math.Max(0.5f, (l.track!.width / 2f) - 0.5f);
        l.borders = new BordersSpec { left = x - half, right = x + half };
        return [new ObjectRef(ObjectKind.Borders)];
    });

    public EditResult SetStart(float x, float z) => Edit(l =>
    {
        l.start = V(x, 0f, z);
        return [new ObjectRef(ObjectKind.Start)];
    });

    /// <summary>A finish line at z; it takes the place of an arena.</summary>
    public EditResult SetFinish(float z) => Edit(l =>
    {
        l.finish = new FinishSpec { z = z };
        // If the checks refuse the new finish, the arena survives, since only the copy has lost
        // it.
        l.arena = null;
        return [new ObjectRef(ObjectKind.Finish)];
    });

    /// <summary>An arena at z (the end of the track when null) with one boss; it takes the place of a finish line.</summary>
    public EditResult SetArena(float? z) => Edit(l =>
    {
        // A null z is kept as null, so the arena has no fixed distance until Move writes one.
        l.arena = new ArenaSpec { z = z, bosses = [new BossSpec { look = "brute", points = 300, damage = 10 }] };
        l.finish = null;
        return [new ObjectRef(ObjectKind.Arena)];
    });

    public EditResult AddRival(float x, float z) => Edit(l =>
    {
        l.rivals ??= [];
        l.rivals.Add(new RivalSpec { start = V(x, 0f, z), speed = 5f });
        return [new ObjectRef(ObjectKind.Rival, l.rivals.Count - 1)];
    });

    public EditResult AddPad(string kind, float x, float z) => Edit(l =>
    {
        // Tested before NewPad, which would build an unlisted kind with just its kind and
        // position.
        if (PadKinds.Find(kind) == null)
            throw new FormatException($"kind: \"{kind}\" is not a pad kind: one of {string.Join(", ", PadKinds.Names)}");
        l.pads ??= [];
        l.pads.Add(NewPad(kind, V(x, 0f, z)));
        return [new ObjectRef(ObjectKind.Pad, l.pads.Count - 1)];
    });

    /// <summary>A row of <paramref name="count"/> pickups, <paramref name="spacing"/> metres apart along z from (x, z).</summary>
    public EditResult AddPickups(float x, float z, int count = 1, float spacing = 3f) => Edit(l =>
    {
        // The limits are checked before anything is added, and both ends are allowed: 1 and 50
        // pass, 0 and 51 are refused.
        if (count < 1 || count > MaxRow)
            throw new FormatException($"count: {count} is outside 1 to {MaxRow}");
        // NaN would slip through both comparisons, so finiteness is tested first.
        if (!float.IsFinite(spacing) || spacing < 0.5f || spacing > 50f)
            throw new FormatException($"spacing: {spacing} is outside 0.5 to 50 m");
        l.pickups ??= [];
        var made = new List<ObjectRef>();
        for (int i = 0; i < count; i++)
        {
            // Each place is worked out from z rather than from the pickup before, so rounding to
            // centimetres does not add up along the row. z = 10 with spacing 3 gives 10, 13, 16.
            l.pickups.Add(new PickupSpec { position = V(x, 0f, (float)Math.Round(z + (i * spacing), 2)) });
            made.Add(new ObjectRef(ObjectKind.Pickup, l.pickups.Count - 1));
        }
        return made;
    });

    /// <summary>
    /// Longest row that AddPickups accepts in one edit.
    /// </summary>
    public const int MaxRow = 50;

    /// <summary>A slow line across the track at z, sweeping between the borders of the piece there.</summary>
    public EditResult AddSlowLine(float z) => Edit(l =>
    {
        // Layout belongs to the level before the edit, which is right here because this change
        // leaves the track alone.
        float cx = Layout.CenterXAt(z);
        // The reach comes from the track's width, less 1 m a side and at least 0.5 m. Width 7
        // gives 2.5, so on a centre line at 0 the ends lie at -2.5 and 2.5.
        float half = Math.Max(0.5f, (l.track!.width / 2f) - 1f);
        l.slowLines ??= [];
        l.slowLines.Add(new SlowLineSpec { left = V(cx - half, 0f, z), right = V(cx + half, 0f, z), speed = 2.5f, platform = [2.2f, 1.6f] });
        return [new ObjectRef(ObjectKind.SlowLine, l.slowLines.Count - 1)];
    });

    /// <summary>A pad (kind given) or a pickup (kind null) riding slow line <paramref name="line"/>'s platform centre.</summary>
    public EditResult AddRider(int line, string? kind) => Edit(l =>
    {
        // An index out of range must be thrown as FormatException to become a refusal; Edit lets
        // other exceptions through to the caller.
        if (l.slowLines == null || line < 0 || line >= l.slowLines.Count)
            throw new FormatException("slowLines: no such slow line");
        var s = l.slowLines[line];
        if (kind != null)
        {
            s.pads ??= [];
            // The position is an offset from the middle of the sweep, so zeros put the rider at
            // its centre.
            s.pads.Add(NewPad(kind, V(0f, 0f, 0f)));
            return [new ObjectRef(ObjectKind.SlowLinePad, line, s.pads.Count - 1)];
        }
        s.pickups ??= [];
        s.pickups.Add(new PickupSpec { position = V(0f, 0f, 0f) });
        return [new ObjectRef(ObjectKind.SlowLinePickup, line, s.pickups.Count - 1)];
    });

    public EditResult AddDecoration(string shape, float x, float z) => Edit(l =>
    {
        l.decoration ??= [];
        l.decoration.Add(new DecorationSpec { shape = shape, position = V(x, 0.5f, z), size = [1f, 1f, 1f], color = "#94A3B8" });
        return [new ObjectRef(ObjectKind.Decoration, l.decoration.Count - 1)];
    });

    /// <summary>The arena's spots and poses as the file would list them, filled with the builder's layout when absent.</summary>
    private static void LayOutArena(ArenaSpec a)
    {
        // The boss, spots and pedestals are pairs of x and z, while the cameras below are x, y, z.
        // Parts already set are kept; the absent ones are written out together, even when only one
        // is about to move.
        a.boss ??= [0f, ArenaLayout.BossZ];
        a.battleSpots ??= ArenaLayout.SpotOffsets.Select(x => new[] { x, ArenaLayout.BattleRowZ }).ToList();
        a.pedestals ??= ArenaLayout.PedestalOffsets.Select(x => new[] { x, ArenaLayout.PodiumZ }).ToList();
        a.battleCamera ??= [ArenaLayout.DefaultBattleCamera.X, ArenaLayout.DefaultBattleCamera.Y, ArenaLayout.DefaultBattleCamera.Z];
        a.rewardCamera ??= [ArenaLayout.DefaultRewardCamera.X, ArenaLayout.DefaultRewardCamera.Y, ArenaLayout.DefaultRewardCamera.Z];
    }

    /// <summary>
    /// Moves a coordinate array in place, leaving its height alone. zAt is the index of z: 2 for x,
    /// y, z and 1 for the arena's x, z pairs. A null array is ignored.
    /// </summary>
    private static void Shift(float[]? v, float dx, float dz, int zAt = 2)
    {
        if (v == null)
            return;
        // Rounding to millimetres keeps float noise from repeated moves out of the saved text.
        v[0] = (float)Math.Round(v[0] + dx, 3);
        v[zAt] = (float)Math.Round(v[zAt] + dz, 3);
    }

    /// <summary>
    /// The rounding of Shift for single values, such as a piece's x or the finish's z.
    /// </summary>
    private static float R(float v) => (float)Math.Round(v, 3);

    /// <summary>Moves the objects by (dx, dz). Pieces and bridges move sideways only: their distance is their place in the track.</summary>
    public EditResult Move(IReadOnlyCollection<ObjectRef> objects, float dx, float dz) => Edit(l =>
    {
        // An object listed twice would be shifted twice, since the collection is used as given.
        foreach (var o in objects)
            MoveOne(l, o, dx, dz, Layout);
        // Nothing is created, so the moved objects' paths are passed to Edit as the watched ones.
        // Without them a move that breaks a rule would be applied.
        return [];
    }, objects.Select(o => o.Path).ToArray());

    /// <summary>
    /// Moves one object within the copy. The index and sub of the reference must be valid there,
    /// and a kind without a case is left alone.
    /// </summary>
    private static void MoveOne(LevelFile l, ObjectRef o, float dx, float dz, TrackLayout layout)
    {
        switch (o.kind)
        {
            case ObjectKind.Piece: l.track!.pieces![o.index].x = R(l.track.pieces[o.index].x + dx); break;
            case ObjectKind.Bridge: l.track!.pieces![o.index].bridges![o.sub].x = R(l.track.pieces[o.index].bridges![o.sub].x + dx); break;
            case ObjectKind.Borders: l.borders!.left = R(l.borders.left + dx); l.borders.right = R(l.borders.right + dx); break;
            case ObjectKind.Start: Shift(l.start, dx, dz); break;
            // The finish crosses the track, so only its distance changes and dx is dropped.
            case ObjectKind.Finish: l.finish!.z = R(l.finish.z + dz); break;
            // An arena without a z gets its present entrance from the layout first, then the
            // shift: an entrance at 60 moved by 2.5 is stored as 62.5. From then on it is fixed
            // there and no longer follows the end of the track.
            case ObjectKind.Arena: l.arena!.z = R(ArenaLayout.EntranceZ(l.arena, layout) + dz); break;
            // The parts must be written out first: Shift would ignore a null boss, and indexing
            // absent spots or pedestals would throw.
            case ObjectKind.Boss: LayOutArena(l.arena!); Shift(l.arena!.boss, dx, dz, 1); break;
            case ObjectKind.BattleSpot: LayOutArena(l.arena!); Shift(l.arena!.battleSpots![o.index], dx, dz, 1); break;
            case ObjectKind.Pedestal: LayOutArena(l.arena!); Shift(l.arena!.pedestals![o.index], dx, dz, 1); break;
            case ObjectKind.BattleCamera: LayOutArena(l.arena!); Shift(l.arena!.battleCamera, dx, dz); break;
            case ObjectKind.RewardCamera: LayOutArena(l.arena!); Shift(l.arena!.rewardCamera, dx, dz); break;
            case ObjectKind.Rival: Shift(l.rivals![o.index].start, dx, dz); break;
            case ObjectKind.Pad: Shift(l.pads![o.index].position, dx, dz); break;
            case ObjectKind.Pickup: Shift(l.pickups![o.index].position, dx, dz); break;
            // Both ends move alike, which keeps the sweep's length, and riders follow because they
            // are placed from its centre.
            case ObjectKind.SlowLine: Shift(l.slowLines![o.index].left, dx, dz); Shift(l.slowLines[o.index].right, dx, dz); break;
            // Changes the rider's offset from the sweep's centre, not a world position.
            case ObjectKind.SlowLinePad: Shift(l.slowLines![o.index].pads![o.sub].position, dx, dz); break;
            case ObjectKind.SlowLinePickup: Shift(l.slowLines![o.index].pickups![o.sub].position, dx, dz); break;
            case ObjectKind.Decoration: Shift(l.decoration![o.index].position, dx, dz); break;
        }
    }

    /// <summary>Copies of the objects 1 m further along (pieces right after their original); the copies are returned.</summary>
    public EditResult Duplicate(IReadOnlyCollection<ObjectRef> objects) => Edit(l =>
    {
        var made = new List<ObjectRef>();
        // From the back, so that inserting a piece does not move the ones still to copy.
        foreach (var o in objects.OrderByDescending(o => o.index).ThenByDescending(o => o.sub))
        {
            // A round trip through text gives a deep copy, so the new object shares no arrays or
            // lists with its original. It is taken anew on each pass to match the indices as they
            // stand after earlier inserts.
            var copy = Clone(LevelWriter.ToText(l));
            switch (o.kind)
            {
                case ObjectKind.Piece:
                    // The copied piece brings its bridges with it.
                    l.track!.pieces!.Insert(o.index + 1, copy.track!.pieces![o.index]);
                    made.Add(new ObjectRef(ObjectKind.Piece, o.index + 1));
                    break;
                case ObjectKind.Bridge:
                    var bridges = l.track!.pieces![o.index].bridges!;
                    var b = copy.track!.pieces![o.index].bridges![o.sub];
                    // A bridge's distance is that of its pit, so its copy is set 1 m sideways
                    // instead of along the track.
                    b.x = R(b.x + 1f);
                    bridges.Add(b);
                    made.Add(new ObjectRef(ObjectKind.Bridge, o.index, bridges.Count - 1));
                    break;
                case ObjectKind.Rival: made.Add(Append(l.rivals!, copy.rivals![o.index], r => Shift(r.start, 0, 1), ObjectKind.Rival)); break;
                case ObjectKind.Pad: made.Add(Append(l.pads!, copy.pads![o.index], p => Shift(p.position, 0, 1), ObjectKind.Pad)); break;
                case ObjectKind.Pickup: made.Add(Append(l.pickups!, copy.pickups![o.index], p => Shift(p.position, 0, 1), ObjectKind.Pickup)); break;
                // A slow line's copy goes 2 m further rather than 1 m, and its riders come along
                // with unchanged offsets.
                case ObjectKind.SlowLine: made.Add(Append(l.slowLines!, copy.slowLines![o.index], s => { Shift(s.left, 0, 2); Shift(s.right, 0, 2); }, ObjectKind.SlowLine)); break;
                case ObjectKind.Decoration: made.Add(Append(l.decoration!, copy.decoration![o.index], d => Shift(d.position, 0, 1), ObjectKind.Decoration)); break;
                case ObjectKind.SlowLinePad:
                    var pads = l.slowLines![o.index].pads!;
                    // A rider's copy keeps the offset of its original.
                    pads.Add(copy.slowLines![o.index].pads![o.sub]);
                    made.Add(new ObjectRef(ObjectKind.SlowLinePad, o.index, pads.Count - 1));
                    break;
                case ObjectKind.SlowLinePickup:
                    var pickups = l.slowLines![o.index].pickups!;
                    pickups.Add(copy.slowLines![o.index].pickups![o.sub]);
                    made.Add(new ObjectRef(ObjectKind.SlowLinePickup, o.index, pickups.Count - 1));
                    break;
                    // One of a kind: the start, the finish, the arena and its parts, the borders.
            }
        }
        return made;
    });

    /// <summary>
    /// Offsets the item, adds it at the end and returns its reference. The item must be a separate
    /// copy, because the offset alters it in place.
    /// </summary>
    private static ObjectRef Append<T>(List<T> list, T item, Action<T> offset, ObjectKind kind)
    {
        offset(item);
        list.Add(item);
        return new ObjectRef(kind, list.Count - 1);
    }

    /// <summary>
    /// Removes the objects. The arena's spots and poses go back to the builder's layout; a removed start or
    /// ending leaves the level with a problem to mend, not a refusal.
    /// </summary>
    public EditResult Delete(IReadOnlyCollection<ObjectRef> objects) => Edit(l =>
    {
        foreach (var o in objects.Distinct().OrderByDescending(o => o.index).ThenByDescending(o => o.sub).ThenByDescending(o => o.kind))
        {
            switch (o.kind)
            {
                case ObjectKind.Piece: l.track!.pieces!.RemoveAt(o.index); break;
                case ObjectKind.Bridge: l.track!.pieces![o.index].bridges!.RemoveAt(o.sub); break;
                case ObjectKind.Borders: l.borders = null; break;
                case ObjectKind.Start: l.start = null; break;
                case ObjectKind.Finish: l.finish = null; break;
                case ObjectKind.Arena: l.arena = null; break;
                // Without an arena the guard makes this and the next four cases do nothing.
                case ObjectKind.Boss when l.arena != null: l.arena.boss = null; break;
                // Removing one spot drops the whole list, so the row returns to the default
                // layout; pedestals behave the same way.
                case ObjectKind.BattleSpot when l.arena != null: l.arena.battleSpots = null; break;
                case ObjectKind.Pedestal when l.arena != null: l.arena.pedestals = null; break;
                case ObjectKind.BattleCamera when l.arena != null: l.arena.battleCamera = null; break;
                case ObjectKind.RewardCamera when l.arena != null: l.arena.rewardCamera = null; break;
                case ObjectKind.Rival: l.rivals!.RemoveAt(o.index); break;
                case ObjectKind.Pad: l.pads!.RemoveAt(o.index); break;
                case ObjectKind.Pickup: l.pickups!.RemoveAt(o.index); break;
                case ObjectKind.SlowLine: l.slowLines!.RemoveAt(o.index); break;
                case ObjectKind.SlowLinePad: l.slowLines![o.index].pads!.RemoveAt(o.sub); break;
                case ObjectKind.SlowLinePickup: l.slowLines![o.index].pickups!.RemoveAt(o.sub); break;
                case ObjectKind.Decoration: l.decoration!.RemoveAt(o.index); break;
            }
        }
        // Empty lists are left out of the file rather than written as [].
        if (l.rivals?.Count == 0) l.rivals = null;
        if (l.pads?.Count == 0) l.pads = null;
        if (l.pickups?.Count == 0) l.pickups = null;
        if (l.slowLines?.Count == 0) l.slowLines = null;
        if (l.decoration?.Count == 0) l.decoration = null;
        // With no created objects and no watched paths, Edit has nothing to refuse on, so a
        // deletion is applied and its new problems are only listed.
        return [];
    });
}
