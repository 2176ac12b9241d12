/*
 * Tests the race part of the level format: the rivals, pads, pickups and slow lines of a level's
 * JSON. Level wraps the race fields under test in a small fixed track, so each case spells out
 * just what it is about. Refusals go through LevelLoader.Parse and are matched by message; good
 * levels go through GameHarness.Parse, then LevelBuilder.Template and Build, and the built objects
 * are inspected. The last tests hold the pad table, the PadSpec properties, the Pop classes and
 * the player's speed in step with one another, so that a change to one without the others fails
 * here.
 */
using RushLane.Engine;
using RushLane.Game.Content;
using RushLane.Game.Runners;
using RushLane.Game.Tests.Support;
using RushLane.Game.Track;

namespace RushLane.Game.Tests;

public class RaceLevelFormatTests
{
    /// <summary>
    /// The track is 30 m of floor, a 3 m gap and 30 m more, so a position at z 31 has nothing under
    /// it while z 10 has. The fields are pasted after the finish and its comma, so race must hold
    /// one or more whole fields with no comma at its end. The doubled dollar sign leaves single
    /// braces as plain JSON.
    /// </summary>
    private static string Level(string race) => $$"""
    { "track": { "width": 8, "pieces": [ { "length": 30 }, { "gap": 3 }, { "length": 30 } ] },
      "start": [0, 0, 2], "finish": { "z": 50 }, {{race}} }
    """;

    /// <summary>
    /// The expected text starts with the file name and the path to the field, and may stop before
    /// the message does. The push-back rows hinge on half the fastest runner's speed: against the
    /// player's 5 the limit is 2.5, and a rival at 14 lifts it to 7, so 6 is refused there. A row
    /// should be wrong in the one way it names, or its message may come from another check.
    /// </summary>
    public static TheoryData<string, string> RefusedCases => new()
    {
        // race fields, the problem they must produce
        { """ "pads": [ { "kind": "DamagePop", "position": [0, 0, 10], "speed": 0 } ] """, "fixture.json: pads[0].speed: 0 must be more than 0" },
        { """ "pads": [ { "kind": "DamagePop", "position": [0, 0, 10], "speed": -2 } ] """, "fixture.json: pads[0].speed: -2 must be more than 0" },
        // The player runs at 5: a push-back of 2.5 or less never covers its distance.
        { """ "pads": [ { "kind": "PushBackPop", "position": [0, 0, 10] } ] """, "fixture.json: pads[0].speed: 2 is too weak for a runner at 5 m/s" },
        { """ "pads": [ { "kind": "PushBackPop", "position": [0, 0, 10], "speed": 2.5 } ] """, "fixture.json: pads[0].speed: 2.5 is too weak" },
        { """ "rivals": [ { "start": [1, 0, 4], "speed": 14 } ], "pads": [ { "kind": "PushBackPop", "position": [0, 0, 10], "speed": 6 } ] """, "fixture.json: pads[0].speed: 6 is too weak for a runner at 14 m/s" },
        { """ "pads": [ { "kind": "JumpPop", "position": [0, 0, 10], "length": 10 } ] """, "fixture.json: pads[0].curve: needs at least 2 keys" },
        { """ "pads": [ { "kind": "JumpPop", "position": [0, 0, 10], "curve": [ { "time": 0, "value": 1 }, { "time": 100, "value": 1 } ] } ] """, "fixture.json: pads[0].length: missing" },
        { """ "pads": [ { "kind": "JumpPop", "position": [0, 0, 10], "length": 8, "curve": [ { "time": 0, "value": 0 }, { "time": 120, "value": 1 } ] } ] """, "fixture.json: pads[0].curve[0].value: 0 is outside 1 to 30" },
        { """ "pads": [ { "kind": "JumpPop", "position": [0, 0, 10], "length": 8, "curve": [ { "time": 0, "value": 1 }, { "time": 120, "value": 1 } ] } ] """, "fixture.json: pads[0].curve[1].time: 120 is outside 0 to 100" },
        { """ "pads": [ { "kind": "SpeedPop", "position": [0, 0, 10], "length": 0 } ] """, "fixture.json: pads[0].length: 0 is outside 1 to 100" },
        { """ "pads": [ { "kind": "SpeedPop", "position": [0, 0, 10], "distance": 3 } ] """, "fixture.json: pads[0].distance: not a field of a SpeedPop (it has length, force)" },
        { """ "pads": [ { "kind": "Pop", "position": [0, 0, 10], "points": 3 } ] """, "fixture.json: pads[0].points: not a field of a Pop (it has none)" },
        { """ "pads": [ { "kind": "Boost", "position": [0, 0, 10] } ] """, "fixture.json: pads[0].kind: \"Boost\" is not a pad kind" },
        { """ "pads": [ { "kind": "PointsPop", "position": [0, 0, 31] } ] """, "fixture.json: pads[0].position: (0, 31) is not on a piece of track" },
        { """ "pads": [ { "kind": "SpeedPop", "position": [0, 0, 10], "length": 2.5 } ] """, "fixture.json: pads[0].length: got the number 2.5, a whole number expected" },
        { """ "rivals": [ { "start": [0, 0, 4], "speed": 0 } ] """, "fixture.json: rivals[0].speed: 0 is outside" },
        { """ "rivals": [ { "start": [9, 0, 4] } ] """, "fixture.json: rivals[0].start: (9, 4) is not on a piece of track" },
        { """ "rivals": [ { "start": [0, 0, 4], "color": "blue" } ] """, "fixture.json: rivals[0].color: 'blue' is not a colour" },
        { """ "rivals": [ {}, {}, {}, {}, {} ] """, "fixture.json: rivals: 5 rivals, at most 4" },
        { """ "pickups": [ { "position": [0, 0, 10], "flySpeed": 0 } ] """, "fixture.json: pickups[0].flySpeed: 0 must be more than 0" },
        { """ "slowLines": [ { "left": [0, 0, 10], "right": [0.2, 0, 10] } ] """, "fixture.json: slowLines[0]: the end points are 0.2 m apart" },
        { """ "slowLines": [ { "left": [-2, 0, 10], "right": [2, 0, 10], "speed": 0 } ] """, "fixture.json: slowLines[0].speed: 0 must be more than 0" },
        { """ "slowLines": [ { "left": [-2, 0, 10], "right": [2, 0, 10], "pads": [ { "kind": "DamagePop", "position": [0, 0, 0], "speed": 0 } ] } ] """, "fixture.json: slowLines[0].pads[0].speed: 0 must be more than 0" },
        // Ranges on what was only checked for being finite, and counts no frame can place.
        { """ "pads": [ { "kind": "JumpPop", "position": [0, 0, 10], "length": 8, "curve": [ { "time": 0, "value": 1, "outTangent": 3e38 }, { "time": 100, "value": 1 } ] } ] """, "fixture.json: pads[0].curve[0].outTangent: 300000000000000000000000000000000000000 is outside -100 to 100 (height per percent of the jump)" },
        { """ "rivals": [ { "start": [0, 1e6, 4] } ] """, "fixture.json: rivals[0].start[1]: 1000000 is outside 0 to 3 m (y is the height above the track's top)" },
        { """ "pickups": [ { "position": [0, -100, 10] } ] """, "fixture.json: pickups[0].position[1]: -100 is outside 0 to 3 m" },
        { """ "slowLines": [ { "left": [-2, 0, 10], "right": [2, 0, 10], "pickups": [ { "position": [50, 0, 0] } ] } ] """, "fixture.json: slowLines[0].pickups[0].position[0]: 50 is outside -10 to 10 m (from the platform's centre)" },
        { $$""" "pads": [ {{string.Join(", ", Enumerable.Repeat("""{ "kind": "Pop", "position": [0, 0, 10] }""", 201))}} ] """, "fixture.json: pads: 201 pads, at most 200" },
        { $$""" "pickups": [ {{string.Join(", ", Enumerable.Repeat("""{ "position": [0, 0, 10] }""", 501))}} ] """, "fixture.json: pickups: 501 pickups, at most 500" },
        { $$""" "slowLines": [ {{string.Join(", ", Enumerable.Repeat("""{ "left": [-2, 0, 10], "right": [2, 0, 10] }""", 21))}} ] """, "fixture.json: slowLines: 21 slow lines, at most 20" },
        { $$""" "slowLines": [ { "left": [-2, 0, 10], "right": [2, 0, 10], "pads": [ {{string.Join(", ", Enumerable.Repeat("""{ "kind": "Pop", "position": [0, 0, 0] }""", 6))}} ] } ] """, "fixture.json: slowLines[0].pads: 6 pads, at most 5" },
        { """ "rivals": [ { "start": [0, 0, 4], "color": "3B82F6" } ] """, "fixture.json: rivals[0].color: '3B82F6' is not a colour: write it as # and six hex digits, #RRGGBB" },
        { """ "rivals": [ { "start": [0, 0, 4], "color": "#3B82F6FF" } ] """, "fixture.json: rivals[0].color: '#3B82F6FF' is not a colour" },
    };

    /// <summary>
    /// Shows that a bad value is reported with its place and cause, so an author can find it from
    /// the message alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void BadRaceValuesAreRefusedByFileFieldAndReason(string race, string expected)
    {
        // Parse hands its problems back in the result. The name passed here matters: it becomes
        // the start of each expected message.
        var r = LevelLoader.Parse("fixture.json", Level(race));
        Assert.False(r.ok);
        // Looks for the expected problem among those reported, since one bad level may yield
        // several. Ordinal comparison keeps the machine's culture out of the match.
        Assert.Contains(r.problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives the pads different numbers, or none at all, so that a value landing on the wrong
    /// object, or a default replacing a given value, shows up in the asserts.
    /// </summary>
    [Fact]
    public void AFullRaceLevelBuildsEveryPieceWithItsNumbers()
    {
        // The positions run from z 4 to z 20, all on the first 30 m piece. The push-back's 6 is
        // above the 2.5 needed for the player at 5 and the rival at 4.5.
        var file = GameHarness.Parse(Level("""
            "rivals": [ { "start": [1, 0, 4], "speed": 4.5, "color": "#102030" } ],
            "pads": [
              { "kind": "SpeedPop", "position": [0, 0, 6], "length": 7, "force": 12 },
              { "kind": "JumpPop", "position": [0, 0, 8], "length": 9, "curve": [ { "time": 0, "value": 1 }, { "time": 100, "value": 2 } ] },
              { "kind": "PushBackPop", "position": [0, 0, 10], "distance": 3, "speed": 6 },
              { "kind": "DamagePop", "position": [0, 0, 12] },
              { "kind": "PointsPop", "position": [0, 0, 14], "points": 50 },
              { "kind": "Pop", "position": [0, 0, 16] }
            ],
            "pickups": [ { "position": [1, 0, 18], "value": -7, "flySpeed": 3 } ],
            "slowLines": [ { "left": [-2, 0, 20], "right": [2, 0, 20], "speed": 2,
              "pads": [ { "kind": "DamagePop", "position": [0, 0, 0], "distance": 4, "speed": 2.5 } ], "pickups": [ { "position": [0, 0, 0] } ] } ]
            """));
        var root = LevelBuilder.Template(file, "Race").Build();
        var level = root.GetComponent<Flow.Level>()!;
        var rival = Assert.Single(level.enemies);
        Assert.Equal("Enemy", rival.tag);
        Assert.Equal(4.5f, rival.speed);
        Assert.Equal(new Vec3(1, 0, 4), rival.Object.Position);
        // The label of the first rival reads 1, although its index in the list is 0.
        Assert.Equal("1", rival.Object.Find("Identifier")!.GetComponent<WorldLabel>()!.text);
        // The first set is the least the controller must have; further parameters are allowed.
        Assert.Superset(new HashSet<string> { "speed", "jump", "dodge", "boss", "shoot", "dance", "finish" }, rival.enemyAnimator!.controller!.parameters.Keys.ToHashSet());

        var pads = new List<Pop>();
        // Inactive objects are included so that the search doesn't depend on what is switched on
        // in a freshly built level.
        root.GetComponentsInChildren(pads, includeInactive: true);
        // The level's own pads come first, in file order, and the slow line's pad last. The
        // indexes used below, up to pads[6], rely on this order.
        Assert.Equal(["SpeedPop", "JumpPop", "PushBackPop", "DamagePop", "PointsPop", "Pop", "DamagePop"], pads.Select(p => p.GetType().Name));
        var speed = (SpeedPop)pads[0];
        Assert.Equal((7, 12f), (speed.length, speed.force));
        var jump = (JumpPop)pads[1];
        Assert.Equal(9, jump.length);
        // Halfway between the keys 1 at time 0 and 2 at time 100 the curve gives 1.5, which shows
        // that time runs in percent and not from 0 to 1.
        Assert.Equal(1.5f, jump.curve!.Evaluate(50), 3);
        var damage = (DamagePop)pads[3];
        // This pad was given no numbers, so 5 and 2 are the defaults of its kind.
        Assert.Equal((5, 2f), (damage.distance, damage.speed));
        Assert.Equal(50, ((PointsPop)pads[4]).points);
        Assert.All(pads, p => Assert.Equal(new Vec3(0, 0, 180), p.Object.EulerAngles));
        Assert.All(pads, p => Assert.True(p.Object.GetComponent<Collider>()!.isTrigger));

        var coins = new List<PointsScript>();
        root.GetComponentsInChildren(coins, includeInactive: true);
        // The first coin keeps its given -7 and 3; the second was given neither, so 10 and 7 are
        // the defaults.
        Assert.Equal([(-7, 3f), (10, 7f)], coins.Select(c => (c.value, c.flySpeed)));
        var line = root.GetComponentInChildren<SlowLine>()!;
        Assert.Equal(2f, line.speed);
        // The line's pad and coin must hang under the moving platform, or they would stay behind
        // when it moves.
        Assert.True(pads[6].Object.IsDescendantOf(line.movingPlatform!));
        Assert.True(coins[1].Object.IsDescendantOf(line.movingPlatform!));
    }

    /// <summary>
    /// Runs over the table itself, so a new kind is tested as soon as it is added. If it can't pass
    /// the checks with its defaults, it also needs an entry in NeededFields.
    /// </summary>
    [Fact]
    public void EveryPadKindTheFormatAllowsBuildsItsOwnClass()
    {
        // Pads stand 2 m apart from z 6: index 3 is at z 12. Index 13 would come to z 32, in the
        // gap, and be refused.
        var pads = PadKinds.All.Select((k, i) => $$"""
            { "kind": "{{k.name}}", "position": [0, 0, {{6 + 2 * i}}]{{NeededFields.GetValueOrDefault(k.name, "")}} }
            """);
        var file = GameHarness.Parse(Level($"\"pads\": [ {string.Join(", ", pads)} ]"));
        var built = new List<Pop>();
        LevelBuilder.Template(file, "Race").Build().GetComponentsInChildren(built, includeInactive: true);
        Assert.Equal(PadKinds.Names, built.Select(p => p.GetType().Name));

        // And no pad class is missing from the table, where it would be unreachable from a level file.
        var classes = typeof(Pop).Assembly.GetTypes().Where(t => typeof(Pop).IsAssignableFrom(t) && !t.IsAbstract);
        // Both sides are sorted because reflection promises no useful order. Pop counts as a class
        // of its own here, as a type is assignable from itself.
        Assert.Equal(PadKinds.Names.Order(), classes.Select(t => t.Name).Order());
    }

    /// <summary>What a kind must be given beyond its defaults to pass the checks.</summary>
    private static readonly Dictionary<string, string> NeededFields = new()
    {
        ["JumpPop"] = """, "length": 5, "curve": [ { "time": 0, "value": 1 }, { "time": 100, "value": 2 } ]""",
        ["PushBackPop"] = """, "speed": 6""",
    };

    /// <summary>
    /// Compares the properties of PadSpec with the table by reflection, so a property added without
    /// a table entry fails here.
    /// </summary>
    [Fact]
    public void EveryOptionalPadFieldIsListedOnceAndEveryKindNamesOnlyThose()
    {
        // The kind and position are left out because they aren't optional fields of a pad.
        var fields = typeof(PadSpec).GetProperties().Select(p => p.Name).Except(["kind", "position"]);
        // Comparing sorted lists, not sets, makes a field listed twice fail as well as a missing
        // one.
        Assert.Equal(fields.Order(), PadKinds.Fields.Select(f => f.name).Order());
        Assert.All(PadKinds.All, k => Assert.Subset(PadKinds.Fields.Select(f => f.name).ToHashSet(), k.fields.ToHashSet()));
    }

    /// <summary>
    /// The loader judges push-backs by a speed of its own, without a player at hand. If the
    /// player's real speed changed alone, the loader would accept or refuse the wrong pads.
    /// </summary>
    [Fact]
    public void ThePushBackCheckUsesThePlayersRealSpeed()
    {
        using var h = new GameHarness();
        Assert.Equal(LevelLoader.PlayerRunnerSpeed, h.Player.speed);
    }
}
