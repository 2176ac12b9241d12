/*
 * Checks the arena section of a level file: which mistakes LevelLoader.Parse refuses and with what
 * message, and where ArenaLayout puts things when the file names only a boss. Parse wraps an arena
 * fragment in a small valid level, so a refusal comes from the fragment or the extra fields under
 * test. The accepted level then goes through TrackLayout and ArenaLayout to get its positions.
 */
using RushLane.Game.Content;

namespace RushLane.Game.Tests;

public class ArenaFormatTests
{
    /// <summary>
    /// The track is 40 m, a 3 m gap and 40 m, so it ends at 83 and has no floor from 40 to 43. The
    /// text in more is pasted in front of the arena field and must therefore end with its own
    /// comma.
    /// </summary>
    private static LevelLoadResult Parse(string arena, string more = "") => LevelLoader.Parse("arena.json", $$"""
    {
      "track": { "pieces": [ { "length": 40 }, { "gap": 3 }, { "length": 40 } ] },
      "start": [0, 0, 2],
      {{more}}
      "arena": {{arena}}
    }
    """);

    /// <summary>
    /// A bare member without outer braces, so that a case can put another field beside it.
    /// </summary>
    private const string Boss = """ "bosses": [ { "look": "brute" } ] """;

    /// <summary>
    /// Builds five floor points with the one under test at index 0. With [3.5, 9] in front, the
    /// clash is with [4, 9] half a metre away, and it is reported on the later entry, index 2.
    /// </summary>
    private static string Five(string first) => $"[{first}, [-4, 9], [4, 9], [-8, 9], [8, 9]]";

    /// <summary>
    /// Each case breaks one rule, and several expected numbers follow from the level in Parse: z 41
    /// falls in the gap from 40 to 43, z 90 lies past 83, and z 1 lies behind the start at 2. The
    /// damage limit depends on the points: at most 500 shots for 10000 points means at least 20
    /// damage a shot.
    /// </summary>
    public static TheoryData<string, string, string> BadArenas => new()
    {
        // arena, other top-level fields, the problem
        { "{ }", "", "arena.json: arena.bosses: missing or empty (an arena needs at least one boss)" },
        { """{ "bosses": [] }""", "", "arena.json: arena.bosses: missing or empty" },
        { """{ "bosses": [ { "look": "dragon" } ] }""", "", "arena.json: arena.bosses[0].look: \"dragon\" is not one of brute, tall, blob" },
        { """{ "bosses": [ { "points": 0 } ] }""", "", "arena.json: arena.bosses[0].points: 0 is outside 1 to 10000" },
        { """{ "bosses": [ { "damage": -1 } ] }""", "", "arena.json: arena.bosses[0].damage: -1 must be more than 0, or the boss never dies" },
        { """{ "bosses": [ { "color": "red" } ] }""", "", "arena.json: arena.bosses[0].color:" },
        { $$"""{ {{Boss}}, "battleSpots": [[0, 9], [1, 9], [2, 9], [3, 9]] }""", "", "arena.json: arena.battleSpots: has 4 entries, needs exactly 5" },
        { $$"""{ {{Boss}}, "pedestals": [[0, 20], [2, 20], [4, 20], [6, 20], [-2, 20], [-4, 20]] }""", "", "arena.json: arena.pedestals: has 6 entries, needs exactly 5 pedestals, each with its multiplier label" },
        { $$"""{ {{Boss}}, "pedestals": {{Five("[0, 40]")}} }""", "", "arena.json: arena.pedestals[0]: (0, 40) lies off the arena floor (x within ±10, z within 0 to 30)" },
        { $$"""{ {{Boss}}, "pedestals": {{Five("[3.5, 9]")}} }""", "", "arena.json: arena.pedestals[2]: overlaps pedestal 0" },
        { $$"""{ {{Boss}}, "battleSpots": {{Five("[0, 1, 9]")}} }""", "", "arena.json: arena.battleSpots[0]: has 3 numbers, needs 2" },
        { $$"""{ {{Boss}}, "boss": [0, -3] }""", "", "arena.json: arena.boss: (0, -3) lies off the arena floor" },
        { $$"""{ {{Boss}}, "rewardCamera": [0, 5] }""", "", "arena.json: arena.rewardCamera: has 2 numbers, needs 3" },
        { $$"""{ {{Boss}}, "battleCamera": [0, 3e38, -7] }""", "", "arena.json: arena.battleCamera[1]: 300000000000000000000000000000000000000 is outside 0.5 to 40 m (height above the floor)" },
        { $$"""{ {{Boss}}, "rewardCamera": [100, 9, 42] }""", "", "arena.json: arena.rewardCamera[0]: 100 is outside -50 to 50 m" },
        { """{ "bosses": [ { "points": 2147483647 } ] }""", "", "arena.json: arena.bosses[0].points: 2147483647 is outside 1 to 10000" },
        { """{ "bosses": [ { "points": 10000, "damage": 1 } ] }""", "", "arena.json: arena.bosses[0].damage: 1 against 10000 points: a boss takes 1 to 500 shots (damage from 20 to 10000)" },
        { """{ "bosses": [ { "look": "brut" } ] }""", "", "arena.json: arena.bosses[0].look: \"brut\" is not one of brute, tall, blob: did you mean `brute`?" },
        { $$"""{ {{Boss}}, "width": 8 }""", "", "arena.json: arena.width: 8 is outside 12 to 60 m" },
        { $$"""{ {{Boss}}, "z": 90 }""", "", "arena.json: arena.z: 90 lies past the end of the track (83 m)" },
        { $$"""{ {{Boss}}, "z": 41 }""", "", "arena.json: arena.z: 41 is over a gap" },
        { $$"""{ {{Boss}}, "z": 1 }""", "", "arena.json: arena.z: 1 must lie ahead of the start (z 2)" },
        { $$"""{ {{Boss}} }""", """ "finish": { "z": 70 }, """, "arena.json: arena: a level ends either at a finish line or in an arena, not both" },
        { $$"""{ {{Boss}} }""", """ "rivals": [ { "start": [-2, 0, 4] }, { "start": [2, 0, 4] }, { "start": [-2, 0, 8] }, { "start": [2, 0, 8] }, { "start": [0, 0, 12] } ], """, "arena.json: rivals: 5 rivals, but an arena has battle spots and pedestals for at most 4" },
    };

    [Theory]
    [MemberData(nameof(BadArenas))]
    public void ABadArenaIsRefusedWithTheFieldAndTheReason(string arena, string more, string problem)
    {
        var r = Parse(arena, more);
        Assert.False(r.ok);
        // Matching the beginning is enough, so a case may stop before the end of the message, as
        // the color case does after the field name. Other problems may be listed beside the
        // expected one.
        Assert.Contains(r.problems, p => p.StartsWith(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void AnArenaWithOnlyItsBossIsLaidOutFromTheEndOfTheTrack()
    {
        var r = Parse($$"""{ {{Boss}} }""");
        // The problems are joined into the failure message, so a refusal shows its reason here.
        Assert.True(r.ok, string.Join("\n", r.problems));
        var a = ArenaLayout.Of(r.level!.arena!, TrackLayout.Of(r.level));
        // No z is given, so the arena starts where the track ends: 40 + 3 + 40 = 83.
        Assert.Equal(new Vec3(0, 0, 83), a.origin);
        Assert.All(a.battleSpots.Concat(a.pedestals), p => Assert.Equal(0f, p.Y));
        // Every battle spot within the 7.5 m a bullet flies, measured to the boss's middle.
        Assert.All(a.battleSpots, p => Assert.InRange(Vec3.Distance(p + new Vec3(0, 1.2f, 0), a.boss + new Vec3(0, 2f, 0)), 6f, 7.5f));
    }
}
