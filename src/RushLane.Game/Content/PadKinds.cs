using RushLane.Engine;
using RushLane.Game.Looks;
using RushLane.Game.Track;

namespace RushLane.Game.Content;

/// <summary>Draws a pad kind's icon on its ready face; returns the face's label, if it has one.</summary>
public delegate WorldLabel? PadIcon(SceneObject icon, SceneObject ready, Color colour, PadSpec spec);

/// <summary>
/// A booster pad kind as a level file names it: the fields it takes, the pad it builds, its colour and icon,
/// whether it bursts on every entry (effect pads) or only when it pops, and the sound group the player hears.
/// </summary>
public sealed record PadKind(string name, string[] fields, Func<PadSpec, Pop> build, Color colour, PadIcon icon, bool burstOnEntry, string sound);

/// <summary>
/// Every pad kind a level file may name. The loader's field checks, the level builder and the looks read
/// this table, so a new kind is one row here and its class in Track/ (plus its range checks in the loader).
/// </summary>
public static class PadKinds
{
    public static readonly IReadOnlyList<PadKind> All =
    [
        new("SpeedPop", ["length", "force"], s => new SpeedPop { length = s.length ?? 10, force = s.force ?? 100f },
            Palette.SpeedPad, RaceLooks.SpeedPadIcon, burstOnEntry: true, "Booster_Acceleration"),
        new("JumpPop", ["length", "curve"], s => new JumpPop { length = s.length ?? 0, curve = CurveOf(s.curve!) },
            Palette.JumpPad, RaceLooks.JumpPadIcon, burstOnEntry: true, "Booster_Flight"),
        new("PushBackPop", ["distance", "speed"], s => new PushBackPop { distance = s.distance ?? 5, speed = s.speed ?? 2f },
            Palette.PushBackPad, RaceLooks.PushBackPadIcon, burstOnEntry: true, "Booster_Minus"),
        new("DamagePop", ["distance", "speed"], s => new DamagePop { distance = s.distance ?? 5, speed = s.speed ?? 2f },
            Palette.DamagePad, RaceLooks.DamagePadIcon, burstOnEntry: true, "Booster_Minus"),
        new("PointsPop", ["points"], s => new PointsPop { points = s.points ?? 100 },
            Palette.PointsPad, RaceLooks.PointsPadIcon, burstOnEntry: false, "Booster_Plus"),
        // One of "Pop1" to "Pop4" at random.
        new("Pop", [], _ => new Pop(), RaceLooks.BarePad, RaceLooks.BarePadIcon, burstOnEntry: false, "Pop"),
    ];

    /// <summary>The kind a pad without one is.</summary>
    public static PadKind Bare => All[^1];

    public static IEnumerable<string> Names => All.Select(k => k.name);

    public static PadKind? Find(string? name) => All.FirstOrDefault(k => k.name == name);

    /// <summary>Every optional field a pad can have in a file, and whether a pad has it set.</summary>
    public static readonly IReadOnlyList<(string name, Func<PadSpec, bool> present)> Fields =
    [
        ("length", p => p.length != null),
        ("force", p => p.force != null),
        ("distance", p => p.distance != null),
        ("speed", p => p.speed != null),
        ("points", p => p.points != null),
        ("curve", p => p.curve != null),
    ];

    private static Curve CurveOf(List<CurveKeySpec> keys)
    {
        var curve = new CurveKey[keys.Count];
        for (int i = 0; i < curve.Length; i++)
            curve[i] = new CurveKey(keys[i].time, keys[i].value, keys[i].inTangent, keys[i].outTangent);
        return new(curve);
    }
}
