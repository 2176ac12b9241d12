/*
 * Exercises LevelDocument, the editor's model of one level: edits, refusals, undo and redo,
 * picking by click or box, and playing from a chosen distance. Most tests parse the same small
 * level afresh, apply edits that answer with an EditResult, and then look at the document's text
 * and its list of problems. The last test builds a level from nothing, saves it to a temporary
 * content folder, runs the content check on it and lets the autopilot play the saved file to a
 * win.
 */
using RushLane.Engine;
using RushLane.Game.Autoplay;
using RushLane.Game.Content;
using RushLane.Game.Editing;
using RushLane.Game.Flow;
using RushLane.Game.Hosting;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests.Editing;

public class LevelDocumentTests
{
    /// <summary>60 m, a 3 m pit with a bridge, 40 m; a pad, a pickup, a rival.</summary>
    private const string Small = """
        { "name": "Small", "track": { "width": 6, "pieces": [ { "length": 60 }, { "gap": 3, "bridges": [ { "x": 0, "width": 2 } ] }, { "length": 40 } ] },
          "start": [0, 0, 3], "finish": { "z": 95 },
          "rivals": [ { "start": [1, 0, 6], "speed": 4.5 } ],
          "pads": [ { "kind": "PointsPop", "position": [1, 0, 20], "points": 50 } ],
          "pickups": [ { "position": [-1, 0, 30] } ] }
        """;

    /// <summary>
    /// Parses anew on each call, so no test sees another's edits. The level is taken without a null
    /// check, so the text passed in must parse.
    /// </summary>
    private static LevelDocument Doc(string json = Small) => new("small.json", LevelText.Parse("small.json", json).level!);

    private static readonly ObjectRef Pad0 = new(ObjectKind.Pad, 0);

    public static TheoryData<string, Func<LevelDocument, EditResult>> Edits()
    {
        // A row has to be accepted on the small level and leave no problem behind, so its numbers
        // depend on that track: piece 0 covers z 0 to 60, the pit 60 to 63 and the last piece 63
        // to 103. The bridge at z 61, for one, falls in the pit.
        var data = new TheoryData<string, Func<LevelDocument, EditResult>>
        {
            { "piece", d => d.AddPiece(10f, 15f) },
            { "gap with a bridge", d => d.AddGap(10f) },
            { "bridge", d => d.AddBridge(-2f, 61f, 1.5f) },
            { "borders", d => d.SetBorders(0.5f) },
            { "start", d => d.SetStart(0.5f, 4f) },
            { "finish", d => d.SetFinish(90f) },
            { "arena", d => d.SetArena(null) },
            { "rival", d => d.AddRival(-1f, 8f) },
            { "pickup row", d => d.AddPickups(2f, 40f, 4, 2.5f) },
            { "slow line", d => d.AddSlowLine(50f) },
            { "decoration", d => d.AddDecoration("Cone", 8f, 20f) },
            { "move", d => d.Move([Pad0, new ObjectRef(ObjectKind.Pickup, 0)], 0.5f, 2f) },
            { "move a piece sideways", d => d.Move([new ObjectRef(ObjectKind.Piece, 2)], 0.5f, 9f) },
            { "duplicate", d => d.Duplicate([Pad0, new ObjectRef(ObjectKind.Piece, 0)]) },
            { "delete", d => d.Delete([Pad0, new ObjectRef(ObjectKind.Rival, 0), new ObjectRef(ObjectKind.Bridge, 1, 0)]) },
            { "field", d => d.SetField(Pad0, "points", "75") },
            { "pad kind", d => d.SetField(Pad0, "kind", "JumpPop") },
            { "level name", d => d.SetField(new ObjectRef(ObjectKind.Level), "name", "Renamed") },
            { "battle spot moved from the builder's layout", d => { d.SetArena(null); return d.Move([new ObjectRef(ObjectKind.BattleSpot, 2)], 1f, 0f); } },
        };
        // The loop variable is new in each round, so every delegate keeps its own kind.
        foreach (var kind in PadKinds.Names)
            data.Add($"{kind} pad", d => d.AddPad(kind, -1f, 45f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void EveryEditIsAppliedCleanlyAndUndoesAndRedoesToTheSameText(string what, Func<LevelDocument, EditResult> edit)
    {
        var d = Doc();
        var original = d.Text;
        var r = edit(d);
        Assert.True(r.applied, $"{what}: {r.refusal}");
        Assert.Empty(d.Problems);
        Assert.True(d.Dirty);
        var edited = d.Text;
        // Undoes until nothing is left and not just once, because a row can make more than one
        // edit: the battle spot row sets an arena before it moves a spot.
        while (d.Undo())
        {
        }
        Assert.Equal(original, d.Text);
        // Undoing back to the starting text must also clear the unsaved mark, so the mark cannot
        // simply stay set after the first edit.
        Assert.False(d.Dirty);
        while (d.Redo())
        {
        }
        Assert.Equal(edited, d.Text);
        // Ties the document's text to the writer's output, so what undo and redo compare is what a
        // save would write.
        Assert.Equal(edited, LevelWriter.ToText(d.Level));
    }

    /// <summary>
    /// Each row gives the edit and a piece of the refusal it must meet. Some rows make accepted
    /// edits first to get to the limit: the small level has one rival, three more make four, and
    /// only the next is refused.
    /// </summary>
    public static TheoryData<string, Func<LevelDocument, EditResult>, string> Refusals() => new()
    {
        { "a word for a number", d => d.SetField(Pad0, "points", "many"), "points: \"many\" is not a whole number" },
        { "a speed past the limit", d => d.SetField(new ObjectRef(ObjectKind.Rival, 0), "speed", "30"), "rivals[0].speed: 30 is outside 0 (excluded) to 20 m/s" },
        { "a pad moved off the track", d => d.Move([Pad0], 5f, 0f), "pads[0].position: (6, 20) is not on a piece of track" },
        { "a field its kind does not have", d => d.SetField(Pad0, "force", "3"), "pads[0].force: not a field of a PointsPop" },
        { "a fifth rival", d => { for (int i = 0; i < 3; i++) d.AddRival(0f, 10f + i); return d.AddRival(0f, 20f); }, "rivals: 5 rivals, at most 4" },
        { "a bridge on a piece", d => d.AddBridge(0f, 10f), "only a gap can have bridges" },
        { "a pickup row too long", d => d.AddPickups(0f, 10f, 500), "count: 500 is outside 1 to 50" },
        { "an arena past the track's end", d => d.SetArena(150f), "arena.z: 150 lies past the end of the track" },
        { "a jump pad's curve of one key", d => { d.SetField(Pad0, "kind", "JumpPop"); return d.SetField(Pad0, "curve", "0 1"); }, "pads[0].curve: needs at least 2 keys" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedValueGivesItsFieldAndReasonAndLeavesTheLevelAsItWas(string what, Func<LevelDocument, EditResult> edit, string reason)
    {
        var d = Doc();
        var r = edit(d);
        var before = d.Text;
        Assert.False(r.applied, what);
        // Looks for the reason inside the refusal, so the message may hold more text around it.
        Assert.Contains(reason, r.refusal);
        Assert.Equal(before, d.Text);
        Assert.Empty(d.Problems);
    }

    [Fact]
    public void AnEditThatBreaksSomethingElseIsKeptAndListedAndANewEditClearsRedo()
    {
        var d = Doc();
        // Narrowing the first piece leaves the pad beside it: the pad's problem is listed, the width applied.
        Assert.True(d.SetField(new ObjectRef(ObjectKind.Piece, 0), "width", "1").applied);
        // At width 1 the piece covers x -0.5 to 0.5 and the pad stands at x 1. Problems start with
        // the file name and the path of the field.
        Assert.Contains(d.Problems, p => p.StartsWith("small.json: pads[0].position: ", StringComparison.Ordinal));
        // As a jump pad it is written over several lines, which moves its problem's place but not the problem.
        Assert.True(d.SetField(Pad0, "kind", "JumpPop").applied);
        // One undo for each of the two edits above, which brings back the wide piece and leaves
        // both edits to redo.
        d.Undo();
        d.Undo();
        Assert.Empty(d.Problems);
        Assert.True(d.CanRedo);
        d.AddRival(0f, 10f);
        Assert.False(d.CanRedo);
    }

    [Fact]
    public void ClicksFindTheSmallestObjectAndABoxTheObjectsInsideIt()
    {
        var d = Doc();
        // The pad lies at (1, 20) on top of piece 0, so both cover this point and the smaller one
        // must win.
        Assert.Equal(Pad0, d.HitTest(1.2f, 20.3f));
        Assert.Equal(new ObjectRef(ObjectKind.Piece, 0), d.HitTest(-2f, 40f));
        // z 61 is inside the pit, where the bridge covers x -1 to 1.
        Assert.Equal(new ObjectRef(ObjectKind.Bridge, 1, 0), d.HitTest(0.5f, 61f));
        Assert.Null(d.HitTest(20f, 40f));
        // The box holds the pad at z 20 and the pickup at z 30. Piece 0 sticks out of it at both
        // ends and is left out; the larger box below encloses it entirely.
        Assert.Equal([Pad0, new ObjectRef(ObjectKind.Pickup, 0)], d.InBox(-3f, 15f, 3f, 35f));
        Assert.Contains(new ObjectRef(ObjectKind.Piece, 0), d.InBox(-4f, -1f, 4f, 61f));
    }

    [Fact]
    public void PlayingFromADistanceStartsThereAndLeavesTheRivalsBehindOut()
    {
        var d = Doc();
        var from = d.PlayFrom(40f);
        Assert.Equal([0f, 0f, 40f], from.start!);
        // The one rival starts at z 6, behind the new start at 40.
        Assert.Null(from.rivals?.FirstOrDefault());
        // The finish is at z 95, so a start at 120 is not taken and the level's own start stays.
        Assert.Equal([0f, 0f, 3f], d.PlayFrom(120f).start!); // past the finish
        // The changed start belongs to the returned level only; the document keeps its own.
        Assert.Equal([0f, 0f, 3f], d.Level.start!);
    }

    [Fact]
    public void ALevelBuiltByEditsPassesTheChecksAndTheAutopilotWinsIt()
    {
        var dir = Directory.CreateTempSubdirectory("rushlane-edit");
        try
        {
            var d = new LevelDocument("built.json", LevelDocument.NewLevel("Built"), saved: false);
            // Stops the build at the first edit that is refused and shows the refusal as the
            // failure message.
            void Ok(EditResult r) => Assert.True(r.applied, r.refusal);
            Ok(d.AddGap(50f, 3f, 3f));                  // 60, gap 3 (bridge), 20
            Ok(d.AddPiece(70f, 40f));                   // … 40
            Ok(d.AddPad("SpeedPop", 0f, 20f));
            Ok(d.AddPad("PointsPop", 2f, 30f));
            Ok(d.AddPickups(-2f, 10f, 4, 2.5f));
            Ok(d.AddPickups(0f, 90f, 3, 3f));
            Ok(d.Move([new ObjectRef(ObjectKind.Pad, 1)], -1f, 5f));
            Ok(d.SetArena(null));
            Assert.DoesNotContain(d.Problems, p => p.Contains("finish", StringComparison.Ordinal));
            // Setting the arena took the finish away in the same edit, so a single undo must bring
            // the finish back and a single redo remove it again.
            Assert.True(d.Undo());
            Assert.NotNull(d.Level.finish);
            Assert.True(d.Redo());
            Assert.Null(d.Level.finish);
            // Comes after the redo, because a new edit would have cleared it.
            Ok(d.AddRival(1f, 6f));
            Assert.Empty(d.Problems);

            // ContentCheck takes the content folder and finds levels in a subfolder of it, so the
            // temporary directory has to copy that layout.
            var levels = Path.Combine(dir.FullName, "content", LevelLoader.LevelsFolder);
            Directory.CreateDirectory(levels);
            var path = Path.Combine(levels, "built.json");
            d.Save(RealFileSystem.Instance, path);
            Assert.False(d.Dirty);
            Assert.Empty(ContentCheck.Run(Path.Combine(dir.FullName, "content")));

            // Plays the text read back from the disk, so a fault in saving would show up here too.
            using var h = new GameHarness([File.ReadAllText(path)]);
            var pilot = new Autopilot();
            // Gives up after 7200 frames, which is 120 seconds of game time. A pilot that gets
            // stuck leaves no finish, and the check for a single one below then fails.
            for (int f = 0; f < 60 * 120 && h.session.Finishes.Count == 0; f++)
            {
                // The pilot acts before the frame is run, so that its input counts in that same
                // frame.
                pilot.BeforeFrame(h.Scene, 1f / 60f);
                h.session.Frame(1f / 60f);
            }
            Assert.Equal("win", Assert.Single(h.session.Finishes).result);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
