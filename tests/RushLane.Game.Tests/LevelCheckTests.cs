/*
 * Parses level texts and checks what the designer is told: problems that refuse the level,
 * warnings that let it load, or nothing for a sound layout. Most texts come from the Level helper,
 * which wraps a list of pieces and optional further fields in a minimal level. Problems are
 * matched as fragments and warnings by their beginning, so a row may leave out the rest of a
 * message. The last two tests compare the printed level map in full and parse the sample in the
 * docs. No game is started; the parser's result is enough.
 */
using RushLane.Game.Content;

namespace RushLane.Game.Tests;

/// <summary>What the level check tells a designer: nulls refused, places and values in the messages, and layouts that load but will not play.</summary>
public class LevelCheckTests
{
    private static string Level(string pieces, string more = "") => $$"""
    { "track": { "width": 8, "pieces": [ {{pieces}} ] }, "start": [0, 0, 2], {{more}} "finish": { "z": 50 } }
    """;

    /// <summary>
    /// Adds up to 63 m with a pit from z 30 to 33, so the finish at z 50 that Level writes lies on
    /// the last piece. With a width of 8 the track spans x -4 to 4.
    /// </summary>
    private const string Plain = """{ "length": 30 }, { "gap": 3 }, { "length": 30 }""";

    /// <summary>
    /// Indexes in the paths count from zero, and a gap counts as a piece like any other. The last
    /// row gives start twice, since Level writes one as well, and the null must still be reported.
    /// </summary>
    public static TheoryData<string, string> NullCases => new()
    {
        // a level holding a null somewhere, the refusal
        { Level("""{ "length": 30 }, null"""), "fixture.json: track.pieces[1]: null is not a value here; leave the field out for its default (line 1, column 56)" },
        { Level("""{ "length": 30 }, { "gap": 3, "bridges": [ null ] }, { "length": 30 }"""), "fixture.json: track.pieces[1].bridges[0]: null is not a value here" },
        { Level(Plain, """ "pads": [ { "kind": "Pop", "position": [0, 0, 10] }, null ], """), "fixture.json: pads[1]: null is not a value here" },
        { Level(Plain, """ "decoration": [ { "position": [-9, 0, 10], "color": null } ], """), "fixture.json: decoration[0].color: null is not a value here" },
        { Level(Plain, """ "rivals": [ { "start": [0, 0, 4], "color": null } ], """), "fixture.json: rivals[0].color: null is not a value here" },
        { Level(Plain, """ "name": null, """), "fixture.json: name: null is not a value here" },
        { Level(Plain, """ "start": null, """), "fixture.json: start: null is not a value here" },
    };

    [Theory]
    [MemberData(nameof(NullCases))]
    public void ANullAnywhereIsRefusedByField(string json, string expected)
    {
        var r = LevelLoader.Parse("fixture.json", json);
        Assert.False(r.ok);
        // The problems are joined so that one search covers them all, and the same text serves as
        // the failure message, showing what was said instead.
        var all = string.Join("\n", r.problems);
        Assert.True(all.Contains(expected, StringComparison.Ordinal), all);
    }

    public static TheoryData<string, string> MessageCases => new()
    {
        // a level, what its message must say
        { "{\n  \"track\": { \"pieces\": [ { \"length\": 30 } ] }\n  \"start\": [0, 0, 2]\n}", "fixture.json: (root): not valid JSON: '\"' is invalid after a value. Expected either ',', '}', or ']' (line 3, column 3)" },
        { Level("""{ "lenght": 30 }"""), "fixture.json: track.pieces[0].lenght: unknown field: did you mean `length`? (line 1, column 40)" },
        { Level(Plain, """ "rivals": [ { "start": [0, 0, 4], "colour": "#3B82F6" } ], """), "fixture.json: rivals[0].colour: unknown field: did you mean `color`?" },
        { Level(Plain, """ "borders": { "wide": 3 }, """), "fixture.json: borders.wide: unknown field (check its spelling; the fields here are left, right)" },
        { Level(Plain, """ "pads": [ { "kind": "SpeedPad", "position": [0, 0, 10] } ], """), "did you mean `SpeedPop`?" },
        { Level(Plain, """ "decoration": [ { "shape": "box", "position": [-9, 0, 10] } ], """), "fixture.json: decoration[0].shape: \"box\" is not one of Box, Sphere, Capsule, Cylinder, Cone, Plane: did you mean `Box`?" },
        { """{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 0, 2], "finish": { "z": "148" } }""", "fixture.json: finish.z: got text \"148\", a number expected (line 1, column 80)" },
        { """{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, "0", 2], "finish": { "z": 20 } }""", "fixture.json: start[1]: got text \"0\", a number expected" },
        { """{ "track": { "pieces": { "length": 30 } }, "start": [0, 0, 2], "finish": { "z": 20 } }""", "fixture.json: track.pieces: got an object, a list expected" },
        // A check's problem is placed at its field.
        { "{\n  \"track\": { \"pieces\": [ { \"length\": 30 } ] },\n  \"start\": [0, 0, 40],\n  \"finish\": { \"z\": 20 }\n}", "fixture.json: start: (0, 40) is not on a piece of track (line 3, column 3)" },
        { "{\n  \"track\": { \"pieces\": [ { \"length\": 30 } ] },\n  \"start\": [0, 0, 2],\n  \"finish\": { \"z\": 20 },\n  \"pads\": [\n    { \"kind\": \"Pop\", \"position\": [0, 0, 10], \"points\": 4 }\n  ]\n}", "fixture.json: pads[0].points: not a field of a Pop (it has none) (line 6, column 46)" },
    };

    [Theory]
    [MemberData(nameof(MessageCases))]
    public void AMessageSaysWhereAndWhatWasWritten(string json, string expected)
    {
        var r = LevelLoader.Parse("fixture.json", json);
        Assert.False(r.ok);
        var all = string.Join("\n", r.problems);
        Assert.True(all.Contains(expected, StringComparison.Ordinal), all);
    }

    /// <summary>
    /// A bridge's x is its centre: x 7 with width 2 spans 6 to 8. Bridges at -1.5 and 1.5, each 2.6
    /// wide, end at -0.2 and 0.2, leaving 0.4 m. The jump rows fit a take-off 1.1 m before the pad
    /// and a flight of 1.24 times the length: 28.5 - 1.1 = 27.4, plus 3.72 gives 31.12. A push-back
    /// pad also reaches 1.1 m to each side, so one at x -1.3 covers -2.4 to -0.2 and enters a band
    /// starting at -1 by 0.8 m.
    /// </summary>
    public static TheoryData<string, string> UnplayableLayouts => new()
    {
        // a layout that passes the checks, the warning it gives
        { Level("""{ "length": 30 }, { "gap": 3, "bridges": [ { "x": 7, "width": 2 } ] }, { "length": 30 }"""), "warning: fixture.json: track.pieces[1].bridges[0].x: the bridge (x 6 to 8) lies wholly outside its pit (x -4 to 4): it floats beside the track" },
        { """{ "track": { "width": 8, "pieces": [ { "length": 30 }, { "gap": 3, "bridges": [ { "x": 0 } ] } ] }, "start": [0, 0, 2], "finish": { "z": 20 } }""", "warning: fixture.json: track.pieces[1].bridges[0]: crosses the pit the track ends with: it leads off the end of the track" },
        { Level("""{ "length": 30 }, { "gap": 3, "bridges": [ { "x": 0 } ] }, { "length": 30, "x": 6, "width": 4 }"""), "warning: fixture.json: track.pieces[1].bridges[0]: the bridge (x -1 to 1) does not meet piece 2 (x 4 to 8): it leads nowhere" },
        { Level("""{ "length": 30 }, { "gap": 6 }, { "length": 30 }""", """ "pads": [ { "kind": "JumpPop", "position": [0, 0, 28.5], "length": 3, "curve": [ { "time": 0, "value": 1 }, { "time": 50, "value": 3 }, { "time": 100, "value": 1 } ] } ], """), "warning: fixture.json: pads[0].length: the jump takes off at z 27.4 and lands at z 31.12, inside the pit from z 30 to 36; a length of 9 lands 2 m past it" },
        { Level(Plain, """ "pads": [ { "kind": "JumpPop", "position": [0, 0, 55], "length": 20, "curve": [ { "time": 0, "value": 1 }, { "time": 100, "value": 1 } ] } ], """), "warning: fixture.json: pads[0].length: the jump lands at z 78.7, past the end of the track (63 m)" },
        { Level(Plain, """ "borders": { "left": -5, "right": 5 }, """), "warning: fixture.json: borders: the rivals drift from x -5 to 5, but piece 0 spans x -4 to 4: rivals run off its edge" },
        { Level("""{ "length": 30 }, { "gap": 3, "bridges": [ { "x": -1.5, "width": 2.6 }, { "x": 1.5, "width": 2.6 } ] }, { "length": 30 }"""), "warning: fixture.json: track.pieces[1].bridges: leave a slit of 0.4 m (x -0.2 to 0.2) between two bridges, inside the rivals' band (borders -3.5 to 3.5)" },
        { Level(Plain, """ "borders": { "left": -0.8, "right": 0.8 }, "pads": [ { "kind": "PushBackPop", "position": [0, 0, 10], "speed": 6 } ], """), "warning: fixture.json: pads[0].position: the push-back pad meets every runner whose centre is within x -1.1 to 1.1, 1.6 m into the rivals' band (borders -0.8 to 0.8): a rival drifting there bounces off it again and again; keep it within 0.35 m of the band's edge (x -1.55 or further out) or narrow the borders" },
        // Measured: 0.8 m into the band kept a rival bouncing for 19 s on one seed of eight, 1 m for 45 s.
        { Level(Plain, """ "borders": { "left": -1, "right": 1 }, "pads": [ { "kind": "PushBackPop", "position": [-1.3, 0, 10], "speed": 6 } ], """), "warning: fixture.json: pads[0].position: the push-back pad meets every runner whose centre is within x -2.4 to -0.2, 0.8 m into the rivals' band (borders -1 to 1)" },
        { Level(Plain, """ "decoration": [ { "position": [1, 0.5, 10] } ], """), "warning: fixture.json: decoration[0].position: the Box (x 0.5 to 1.5, z 9.5 to 10.5) stands on piece 0 of the track: runners pass through it" },
        { Level(Plain, """ "decoration": [ { "position": [0, 6, 20], "size": [9, 0.6, 0.6], "color": "#F472B6" } ], """), "warning: fixture.json: decoration[0].position: the Box hangs over piece 0 of the track at y 5.7 to 6.3, across the chase camera's view (it rides 6 m above the runner): raise it above 7 or move it aside" },
        { Level("""{ "length": 30 }, { "gap": 0.6 }, { "length": 30 }"""), "warning: fixture.json: track.pieces[1].gap: a 0.6 m pit is stepped over without a fall; make it at least 2 m" },
        { """{ "track": { "pieces": [ { "length": 40 } ] }, "start": [0, 0, 2], "arena": { "bosses": [ { "look": "tall" } ] }, "decoration": [ { "position": [3, 1, 55] } ] }""", "warning: fixture.json: decoration[0].position: the Box stands on the arena floor" },
    };

    [Theory]
    [MemberData(nameof(UnplayableLayouts))]
    public void AnUnplayableLayoutIsWarnedOfAndStillPlays(string json, string expected)
    {
        var r = LevelLoader.Parse("fixture.json", json);
        // A warning must not refuse the level, so ok stays true here, unlike for the nulls and
        // misspelled fields.
        Assert.True(r.ok, string.Join("\n", r.problems));
        // One matching warning is enough; a layout may earn others besides the one its row is
        // about.
        Assert.Contains(r.warnings, w => w.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// These stay just on the right side of the limits. The jump takes off at z 26.4 and flies
    /// 11.16 m to 37.56, past the pit's end at 36. The pad at x -1.8 reaches to -0.7, only 0.3 m
    /// into a band that starts at -1 and so under the 0.35 m allowed. The decoration's underside is
    /// at y 8.1, above the 7 that the camera needs.
    /// </summary>
    [Theory]
    [InlineData(Plain, "")]
    // Two bridges that meet, a jump that lands past the pit, a push-back beside the band, a decoration high above.
    [InlineData("""{ "length": 30 }, { "gap": 3, "bridges": [ { "x": -1.5, "width": 3 }, { "x": 1.5, "width": 3 } ] }, { "length": 30 }""", "")]
    [InlineData("""{ "length": 30 }, { "gap": 6 }, { "length": 30 }""", """ "pads": [ { "kind": "JumpPop", "position": [0, 0, 27.5], "length": 9, "curve": [ { "time": 0, "value": 1 }, { "time": 100, "value": 1 } ] } ], """)]
    [InlineData(Plain, """ "borders": { "left": -1, "right": 1 }, "pads": [ { "kind": "PushBackPop", "position": [2.5, 0, 10], "speed": 6 }, { "kind": "PushBackPop", "position": [-1.8, 0, 20], "speed": 6 } ], "decoration": [ { "position": [0, 8.4, 20], "size": [9, 0.6, 0.6] } ], """)]
    public void APlayableLayoutGivesNoWarning(string pieces, string more)
    {
        var r = LevelLoader.Parse("fixture.json", Level(pieces, more));
        Assert.True(r.ok, string.Join("\n", r.problems));
        Assert.Empty(r.warnings);
    }

    [Fact]
    public void TheLevelMapListsEachPieceWithWhatStandsOnIt()
    {
        // Leaves several fields out on purpose, so the map also shows the defaults: rival speed 5,
        // coin value 10, and borders half a metre inside each edge of the 6 m track. The third
        // piece has x 1, which shifts its span to -2 to 4.
        var r = LevelLoader.Parse("map.json", """
            { "name": "Map", "track": { "width": 6, "pieces": [ { "length": 30 }, { "gap": 4, "bridges": [ { "x": 1.5, "width": 2 } ] }, { "length": 30, "x": 1 } ] },
              "start": [0, 0, 2], "finish": { "z": 60 },
              "rivals": [ { "start": [1, 0, 5] } ],
              "pads": [ { "kind": "JumpPop", "position": [0, 0, 27.5], "length": 6, "curve": [ { "time": 0, "value": 1 }, { "time": 100, "value": 1 } ] } ],
              "pickups": [ { "position": [2.5, 0, 32] }, { "position": [0, 0, 40], "value": -5 } ] }
            """);
        Assert.True(r.ok, string.Join("\n", r.problems));
        // The whole list is compared, with order and spacing. Piece positions are running sums of
        // the lengths, 30, 34 and 64, and things are listed by z under the piece they stand on,
        // whichever list they came from. Hence the rival at z 5 precedes the pad at 27.5, and the
        // coin at z 32 appears under the gap. The jump lands at 26.4 + 7.44 = 33.84.
        Assert.Equal(
        [
            "map.json: \"Map\", track 6 m wide, 64 m long, borders x -2.5 to 2.5",
            "track.pieces[0]  z 0 to 30  piece, x -3 to 3",
            "    z 2  start  x 0, y 0",
            "    z 5  rival 1 (rivals[0])  x 1, speed 5",
            "    z 27.5  pads[0] JumpPop  x 0, takes off at z 26.4, lands at z 33.84",
            "track.pieces[1]  z 30 to 34  gap of 4 m, bridges x 0.5 to 2.5",
            "    z 32  pickups[0] coin 10  x 2.5",
            "track.pieces[2]  z 34 to 64  piece, x -2 to 4",
            "    z 40  pickups[1] coin -5  x 0",
            "    z 60  finish line",
        ], LevelMap.Lines(r.file, r.level!));
    }

    /// <summary>The docs' whole level is what a new designer copies: it must load and follow its own advice.</summary>
    [Fact]
    public void TheDocsSampleLevelLoadsWithoutAWarning()
    {
        // The docs folder is looked for beside the content folder, so moving either one breaks
        // this path.
        var docs = Path.Combine(Path.GetDirectoryName(LevelFileTests.FindContent())!, "docs", "levels.md");
        var text = File.ReadAllText(docs);
        // Takes the first json block in the page, so the complete level has to come before any
        // partial json example. The search includes a plain line feed after the fence, and adding
        // the marker's length puts the start on the JSON itself.
        int from = text.IndexOf("```json\n", StringComparison.Ordinal) + "```json\n".Length;
        var r = LevelLoader.Parse("levels.md", text[from..text.IndexOf("```", from, StringComparison.Ordinal)]);
        Assert.True(r.ok, string.Join("\n", r.problems));
        // Loading is not enough: the sample must also be free of the layout warnings, since a
        // designer would copy them along with it.
        Assert.Empty(r.warnings);
    }
}
