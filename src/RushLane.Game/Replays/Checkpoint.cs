/*
 * Captures the state of play as plain values, turns it into bytes and back, and finds the first
 * point where two captures part. Fill reads the live game through its static state and singletons,
 * WriteTo and FromBytes share one fixed field order, and FirstDifference is called on the recorded
 * checkpoint with the replayed one as argument. Whole numbers and flags must match exactly, while
 * positions and facings have a tolerance.
 */
using System.Globalization;
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Runners;

namespace RushLane.Game.Replays;

/// <summary>Where play stands after a frame: state, level, points and every runner's position and facing. A replay compares its own with the recorded ones.</summary>
public sealed class Checkpoint
{
    /// <summary>The repeatability tolerance: runners across processes stay within this of each other.</summary>
    public const float PositionTolerance = 0.001f;
    /// <summary>Degrees a runner's facing may differ by (a millimetre at arm's length).</summary>
    public const float TurnTolerance = 0.1f;

    public GameManager.GameState state;
    public int level;
    public int placed;
    public int totalPoints;
    public int playerPoints;
    public int multiplyier;
    public bool playerDead;
    public Vec3 player;
    public Quat playerFacing = Quat.Identity;
    /// <summary>
    /// Holds the level's existing enemies in list order, and comparison pairs them by index, so
    /// that order has to be the same in recording and replay.
    /// </summary>
    public readonly List<(Vec3 position, Quat facing, int points, bool active)> rivals = new();

    public static Checkpoint Take()
    {
        var c = new Checkpoint();
        c.Fill();
        return c;
    }

    /// <summary>Takes where play stands now into this instance (a recorder keeps one and refills it).</summary>
    public void Fill()
    {
        state = GameManager.gameState;
        level = GameManager.level;
        // -1 stands for having no scene controller.
        placed = SceneController.Instance?.rand ?? -1;
        totalPoints = GameManager.points;
        // The player's values and the rivals are reset first because the instance may be a
        // refilled one: without a player or a level, the previous capture's values would otherwise
        // stay.
        playerPoints = 0;
        multiplyier = 0;
        playerDead = false;
        player = default;
        playerFacing = Quat.Identity;
        rivals.Clear();
        var p = PlayerController.Instance;
        if (p.Exists())
        {
            playerPoints = p!.GetPoints();
            multiplyier = p.multiplyier;
            playerDead = p.isDead;
            player = p.Object.Position;
            playerFacing = p.Object.Rotation;
        }
        var placedLevel = SceneController.Instance?.currentLevel;
        if (placedLevel.Exists())
        {
            foreach (var e in placedLevel!.enemies)
            {
                // Enemies that no longer exist are skipped, which shifts the later ones down an
                // index. Inactive ones stay in, with their flag false.
                if (e.Exists())
                    rivals.Add((e.Object.Position, e.Object.Rotation, e.points, e.Object.ActiveInHierarchy));
            }
        }
    }

    /// <summary>
    /// The order and widths here are the format FromBytes reads, so both must change together. The
    /// fixed part takes 57 bytes and a rival 33, so two rivals make 123 bytes.
    /// </summary>
    public void WriteTo(BinaryWriter w)
    {
        w.Write((int)state);
        w.Write(level);
        w.Write(placed);
        w.Write(totalPoints);
        w.Write(playerPoints);
        w.Write(multiplyier);
        w.Write(playerDead);
        Write(w, player);
        Write(w, playerFacing);
        // The count goes ahead of the entries so that the reader knows how many to expect.
        w.Write(rivals.Count);
        foreach (var (position, facing, points, active) in rivals)
        {
            Write(w, position);
            Write(w, facing);
            w.Write(points);
            w.Write(active);
        }
    }

    /// <summary>Null when the bytes do not hold a checkpoint.</summary>
    public static Checkpoint? FromBytes(ReadOnlySpan<byte> bytes)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes.ToArray()));
            // Initialisers run in the order they are written, so the order of these lines is the
            // order of the bytes; moving one would misread the fields after it.
            var c = new Checkpoint
            {
                state = (GameManager.GameState)r.ReadInt32(),
                level = r.ReadInt32(),
                placed = r.ReadInt32(),
                totalPoints = r.ReadInt32(),
                playerPoints = r.ReadInt32(),
                multiplyier = r.ReadInt32(),
                playerDead = r.ReadBoolean(),
                player = Read(r),
                playerFacing = ReadQuat(r),
            };
            int n = r.ReadInt32();
            // Rejects an implausible count before looping over it; 1000 is still accepted.
            if (n < 0 || n > 1000)
                return null;
            // Tuple elements are evaluated left to right, matching position, facing, points and
            // active as written.
            for (int i = 0; i < n; i++)
                c.rivals.Add((Read(r), ReadQuat(r), r.ReadInt32(), r.ReadBoolean()));
            // Bytes left over mean the payload is not exactly one checkpoint, so it is refused as
            // well.
            return r.BaseStream.Position == bytes.Length ? c : null;
        }
        catch (EndOfStreamException)
        {
            // The payload ended inside a field. ReplayFile takes the null as damage and stops
            // reading there, keeping the frames it already has.
            return null;
        }
    }

    private static void Write(BinaryWriter w, Vec3 v)
    {
        w.Write(v.X);
        w.Write(v.Y);
        w.Write(v.Z);
    }

    private static void Write(BinaryWriter w, Quat q)
    {
        w.Write(q.X);
        w.Write(q.Y);
        w.Write(q.Z);
        w.Write(q.W);
    }

    private static Vec3 Read(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Quat ReadQuat(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    /// <summary>The first thing that differs between this recorded checkpoint and the replayed one, or null.</summary>
    public string? FirstDifference(Checkpoint replayed)
    {
        // The ?? chain stops at the first message, so the order sets what gets reported: a wrong
        // level is named before the positions that differ because of it.
        string? d =
            Differs("state", state, replayed.state) ??
            Differs("level", level, replayed.level) ??
            Differs("placed level", placed, replayed.placed) ??
            Differs("total points", totalPoints, replayed.totalPoints) ??
            Differs("player points", playerPoints, replayed.playerPoints) ??
            Differs("player multiplier", multiplyier, replayed.multiplyier) ??
            Differs("player dead", playerDead, replayed.playerDead) ??
            Apart("player position", player, replayed.player) ??
            Turned("player facing", playerFacing, replayed.playerFacing) ??
            Differs("rivals", rivals.Count, replayed.rivals.Count);
        // The rival counts were compared last in the chain, so past this point both lists have the
        // same length and one index serves both.
        if (d != null)
            return d;
        for (int i = 0; i < rivals.Count; i++)
        {
            var (a, b) = (rivals[i], replayed.rivals[i]);
            d = Apart($"rival {i} position", a.position, b.position) ??
                Turned($"rival {i} facing", a.facing, b.facing) ??
                Differs($"rival {i} points", a.points, b.points) ??
                Differs($"rival {i} active", a.active, b.active);
            if (d != null)
                return d;
        }
        return null;
    }

    /// <summary>
    /// Exact equality, used for the integers, the flags and the state.
    /// </summary>
    private static string? Differs<T>(string what, T recorded, T replayed) =>
        EqualityComparer<T>.Default.Equals(recorded, replayed) ? null : $"{what} {recorded} recorded, {replayed} replayed";

    /// <summary>
    /// Compares axis by axis, not by distance: 0.0008 off on all three axes passes, though the
    /// points are about 0.0014 apart.
    /// </summary>
    private static string? Apart(string what, Vec3 recorded, Vec3 replayed)
    {
        var d = Vec3.Abs(recorded - replayed);
        // A NaN anywhere counts as apart.
        if (d.X <= PositionTolerance && d.Y <= PositionTolerance && d.Z <= PositionTolerance)
            return null;
        return $"{what} {Show(recorded)} recorded, {Show(replayed)} replayed";
    }

    private static string? Turned(string what, Quat recorded, Quat replayed)
    {
        float angle = MathUtil.Angle(recorded, replayed);
        // A NaN angle fails the <= test and is therefore reported as a difference.
        return angle <= TurnTolerance ? null : string.Create(CultureInfo.InvariantCulture, $"{what} {angle:0.##}° apart");
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on any machine. Three decimals match
    /// the millimetre tolerance, so a gap just over it may show only in the last digit.
    /// </summary>
    private static string Show(Vec3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.###}, {v.Y:0.###}, {v.Z:0.###})");
}
