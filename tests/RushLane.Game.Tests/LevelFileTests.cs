/*
 * Checks how level JSON is accepted or refused, from single fields up to whole folders on disk.
 * The table-driven tests feed broken text to LevelLoader.Parse and look for a problem that names
 * file, field and reason, while the random tests send their text through LevelOrReasons, which
 * demands a buildable level or well-formed reasons. The folder tests write real files and links
 * under the temp directory and load them through GameContent, expecting a bad file to be refused
 * without costing the good ones. GameHarness.FixtureLevel is the known good level that these tests
 * copy, mutate or damage.
 */
using System.Text.RegularExpressions;
using CsCheck;
using RushLane.Game.Content;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

public partial class LevelFileTests
{
    /// <summary>
    /// Each fragment ends in a comma because it is spliced between "name" and "start". The values
    /// are picked to hit one limit at a time: 201 pieces of 5 m make 1005 m, under the 2000 m
    /// limit, so the count is what fails, while five pieces of 500 m are each at the permitted
    /// maximum and fail only as a sum of 2500 m. 1e39 is a valid double but too large for a float.
    /// </summary>
    public static TheoryData<string, string> RefusedCases => new()
    {
        // a change to the fixture level, the problem it must produce
        { """ "track": { "width": 6, "pieces": [] }, """, "fixture.json: track.pieces: missing or empty" },
        { """ "track": { "width": 6, "pieces": [ { "gap": 3 }, { "length": 30 } ] }, """, "fixture.json: track.pieces[0]: the track must begin with a piece" },
        { """ "track": { "width": 6, "pieces": [ { "length": 30, "gap": 2 } ] }, """, "fixture.json: track.pieces[0]: needs exactly one of" },
        { """ "track": { "width": 6, "pieces": [ { "length": -4 } ] }, """, "fixture.json: track.pieces[0].length: -4 is outside 1 to 500 m" },
        { """ "track": { "width": 6, "pieces": [ { "length": 30 } ], "colour": 1 }, """, "fixture.json: track.colour: unknown field" },
        { """ "track": { "width": "wide", "pieces": [ { "length": 30 } ] }, """, "fixture.json: track.width: got text \"wide\", a number expected" },
        { """ "track": { "width": 6, "pieces": [ { "length": 1e39 } ] }, """, "fixture.json: track.pieces[0].length: not a finite number" },
        { """ "track": { "width": 6, "pieces": [ { "length": 30, "x": 1e5 } ] }, """, "fixture.json: track.pieces[0].x: 100000 is outside -50 to 50 m" },
        { """ "track": { "width": 6, "pieces": [ { "length": 30 }, { "gap": 3, "bridges": [ { "x": -80 } ] }, { "length": 30 } ] }, """, "fixture.json: track.pieces[1].bridges[0].x: -80 is outside -50 to 50 m" },
        { $$""" "track": { "width": 6, "pieces": [ {{string.Join(", ", Enumerable.Repeat("""{ "length": 5 }""", 201))}} ] }, """, "fixture.json: track.pieces: 201 pieces and gaps, at most 200" },
        { """ "track": { "width": 6, "pieces": [ { "length": 500 }, { "length": 500 }, { "length": 500 }, { "length": 500 }, { "length": 500 } ] }, """, "fixture.json: track.pieces: the track is 2500 m long, at most 2000 m" },
        { """ "track": { "width": 6, "pieces": [ { "length": 30 } ] }, "borders": { "left": -1e6, "right": 1 }, """, "fixture.json: borders.left: -1000000 is outside -50 to 50 m" },
    };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void ABadFieldIsRefusedByFileFieldAndReason(string track, string expected)
    {
        var json = $$"""{ "name": "x", {{track}} "start": [0, 0, 2], "finish": { "z": 20 } }""";
        var r = LevelLoader.Parse("fixture.json", json);
        Assert.False(r.ok);
        Assert.Null(r.level);
        // The expected text is a prefix of one problem among possibly several, so the tail of a
        // message may change freely, but its file, field path and opening words may not.
        Assert.Contains(r.problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// These rows are whole documents, because the faults concern how start, finish and decoration
    /// relate to the track, or the JSON root itself. For example, a 30 m track with its start at z
    /// 40 leaves the runner beyond the last piece.
    /// </summary>
    [Theory]
    [InlineData("""{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 0, 40], "finish": { "z": 20 } }""", "fixture.json: start: (0, 40) is not on a piece of track")]
    [InlineData("""{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 0], "finish": { "z": 20 } }""", "fixture.json: start: has 2 numbers, needs 3")]
    [InlineData("""{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 0, 10], "finish": { "z": 5 } }""", "fixture.json: finish.z: 5 must lie ahead of the start (z 10)")]
    [InlineData("""{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 0, 10] }""", "fixture.json: finish: missing")]
    [InlineData("""{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 0, 2], "finish": { "z": 20 }, "decoration": [ { "shape": "Cube", "position": [0, 0, 0] } ] }""", "fixture.json: decoration[0].shape: \"Cube\" is not one of")]
    [InlineData("""{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 0, 2], "finish": { "z": 20 }, "decoration": [ { "position": [0, 0, 0], "color": "pink" } ] }""", "fixture.json: decoration[0].color: 'pink' is not a colour")]
    [InlineData("""{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 0, 2], "finish": { "z": 20 }""", "fixture.json: (root): not valid JSON")]
    [InlineData("null", "fixture.json: (root): the file holds null")]
    [InlineData("""{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 1e6, 2], "finish": { "z": 20 } }""", "fixture.json: start[1]: 1000000 is outside 0 to 3 m (y is the height above the track's top)")]
    [InlineData("""{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, -100, 2], "finish": { "z": 20 } }""", "fixture.json: start[1]: -100 is outside 0 to 3 m")]
    [InlineData("""{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 0, 2], "finish": { "z": 20 }, "decoration": [ { "position": [0, 500, 0] } ] }""", "fixture.json: decoration[0].position[1]: 500 is outside -50 to 100 m")]
    [InlineData("""{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 0, 2], "finish": { "z": 20 }, "decoration": [ { "position": [-8, 0, 0], "size": [1, 1e9, 1] } ] }""", "fixture.json: decoration[0].size[1]: 1000000000 is outside 0.01 to 200 m")]
    [InlineData("""{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 0, 2], "finish": { "z": 20 }, "decoration": [ { "position": [-8, 0, 0], "color": "FFFFFF" } ] }""", "fixture.json: decoration[0].color: 'FFFFFF' is not a colour: write it as #")]
    public void BadPlacementsAreRefused(string json, string expected)
    {
        var r = LevelLoader.Parse("fixture.json", json);
        Assert.False(r.ok);
        Assert.Contains(r.problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void TheFixtureAndTheShippedLevelsAreAccepted()
    {
        Assert.True(LevelLoader.Parse("fixture.json", GameHarness.FixtureLevel).ok);
        var root = FindContent();
        var (problems, warnings) = ContentCheck.Check(root);
        Assert.Empty(problems);
        Assert.Empty(warnings);
        // Guards the two empty lists above: finding no problems means little if the folder had no
        // levels to examine.
        Assert.NotEmpty(LevelLoader.CatalogueFiles(root));
    }

    /// <summary>
    /// Climbs from the test binaries towards the drive root and returns the first "content" folder
    /// that has a "levels" folder inside; a "content" without one is passed over. The result is the
    /// content folder itself, not its levels folder. Running out of parents throws, so a misplaced
    /// build fails loudly.
    /// </summary>
    internal static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "levels")))
                return c;
        }
        throw new DirectoryNotFoundException("content/levels not found above the test folder");
    }

    /// <summary>
    /// The shape is file, field, reason, as in "fixture.json: (root): not valid JSON". Singleline
    /// lets the dot match line breaks, which a message may contain when it quotes random input.
    /// </summary>
    [GeneratedRegex(@"^fixture\.json: .+: .+", RegexOptions.Singleline)]
    private static partial Regex ProblemShape();

    /// <summary>
    /// The property both random tests share. An exception from Parse or Build escapes and fails the
    /// sample, so a crash is never mistaken for a refusal.
    /// </summary>
    private static void LevelOrReasons(string json)
    {
        var r = LevelLoader.Parse("fixture.json", json);
        if (r.ok)
        {
            // An accepted level builds without throwing.
            LevelBuilder.Template(r.level!, "fuzz").Build();
            return;
        }
        // Needed before Assert.All, which passes on an empty list and would let a refusal without
        // any reason through.
        Assert.NotEmpty(r.problems);
        Assert.All(r.problems, p => Assert.Matches(ProblemShape(), p));
    }

    [Fact]
    public void AnyTextGivesALevelOrReasons() =>
        Gen.String.Sample(LevelOrReasons, iter: 3000);

    [Fact]
    public void MutatedLevelsGiveALevelOrReasons()
    {
        var source = GameHarness.FixtureLevel;
        // An edit is a position, a kind and a character. Both bounds are inclusive, so kinds 0 to
        // 4 give one part deletion, one part insertion and three parts replacement. The characters
        // are JSON punctuation, digits and letters used in its literals and escapes, which keeps
        // many mutants close enough to JSON to get past the parser.
        var mutation = Gen.Select(Gen.Int[0, source.Length - 1], Gen.Int[0, 4], Gen.Char["{}[]\":,-.0123456789eE tnfalsrux"]);
        mutation.Array[1, 6].Sample(edits =>
        {
            // Each sample edits its own copy, so the shared source text stays intact.
            var text = source.ToCharArray().ToList();
            foreach (var (at, kind, c) in edits)
            {
                // Positions were drawn against the unedited length, and earlier deletions may have
                // shortened the text. With N characters, position N-1 after one deletion is
                // clamped to N-2. An emptied list gives -1 and ends the edits.
                int i = Math.Min(at, text.Count - 1);
                if (i < 0)
                    break;
                switch (kind)
                {
                    case 0: text.RemoveAt(i); break;
                    case 1: text.Insert(i, c); break;
                    default: text[i] = c; break;
                }
            }
            LevelOrReasons(new string(text.ToArray()));
        }, iter: 3000);
    }
}

/// <summary>
/// Exercises the folder loader with real directory entries, since links, pipes and file sizes
/// cannot be expressed through LevelLoader.Parse. Each test makes a folder with a fresh GUID in its
/// name, so parallel runs do not collide, and deletes it even when an assertion fails.
/// </summary>
public class LevelFolderTests
{
    [Fact]
    public void ALinkLeadingOutOfTheLevelsFolderIsRefused()
    {
        var root = Path.Combine(Path.GetTempPath(), "rushlane-links-" + Guid.NewGuid().ToString("N"));
        var levels = Directory.CreateDirectory(Path.Combine(root, "levels")).FullName;
        try
        {
            // Sits beside the levels folder, not in it. Its content is a valid level, so the
            // link's destination is the sole ground for refusing 02.json.
            var outside = Path.Combine(root, "outside.json");
            File.WriteAllText(outside, GameHarness.FixtureLevel);
            File.WriteAllText(Path.Combine(levels, "01.json"), GameHarness.FixtureLevel);
            File.CreateSymbolicLink(Path.Combine(levels, "02.json"), outside);
            // A link that stays inside the folder is allowed: 01 and 03 make the two levels
            // counted below, and 02 accounts for the single problem.
            File.CreateSymbolicLink(Path.Combine(levels, "03.json"), Path.Combine(levels, "01.json"));
            var content = GameContent.Load(root);
            Assert.Equal(2, content.levels.Count);
            Assert.Equal("02.json: (file): is a link that leads outside its folder; copy the level into the folder instead", Assert.Single(content.problems));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    public static TheoryData<string, string> HostileFiles => new()
    {
        // what 02.json is, the refusal
        { "loop", "02.json: (file): is a link that leads round in a loop" },
        { "self-link", "02.json: (file): is a link that leads round in a loop" },
        { "fifo", "02.json: (file): is not a regular file but a named pipe; only ordinary files of at most 1 MB are read" },
        { "empty", "02.json: (file): is empty" },
        { "huge", "02.json: (file): is larger than 1048576 bytes" },
        { "null", "02.json: track.pieces[3]: null is not a value here" },
    };

    /// <summary>A hostile file is refused alone: the other level still plays, and nothing hangs or throws.</summary>
    [Theory]
    [MemberData(nameof(HostileFiles))]
    public async Task AHostileFileIsRefusedAndTheOthersStillLoad(string kind, string expected)
    {
        var levels = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "rushlane-hostile-" + Guid.NewGuid().ToString("N"))).FullName;
        string bad = Path.Combine(levels, "02.json");
        try
        {
            File.WriteAllText(Path.Combine(levels, "01.json"), GameHarness.FixtureLevel);
            switch (kind)
            {
                // 02 points to 03 and 03 back to 02. The first link is created dangling, which the
                // file system permits. Both names are then bad, which is why the problems are
                // searched rather than counted.
                case "loop":
                    File.CreateSymbolicLink(bad, Path.Combine(levels, "03.json"));
                    File.CreateSymbolicLink(Path.Combine(levels, "03.json"), bad);
                    break;
                case "self-link": File.CreateSymbolicLink(bad, bad); break;
                // Relies on the mkfifo command. Asserting its exit code makes a failed setup show
                // up here and not as a puzzling mismatch later.
                case "fifo": Assert.Equal(0, System.Diagnostics.Process.Start("mkfifo", bad)!.WaitForExitAndCode()); break;
                case "empty": File.WriteAllText(bad, ""); break;
                // The padding alone equals the limit, so the fixture's own length pushes the file
                // over it. Trailing spaces are legal JSON, leaving size as the only reason to
                // refuse.
                case "huge": File.WriteAllText(bad, GameHarness.FixtureLevel + new string(' ', LevelLoader.MaxFileBytes)); break;
                // Appends null after the last of three pieces, hence index 3 in the message. If
                // the fixture's text stops matching, Replace changes nothing, 02.json loads and
                // the count of one level fails.
                case "null": File.WriteAllText(bad, GameHarness.FixtureLevel.Replace("{ \"length\": 30 } ]", "{ \"length\": 30 }, null ]", StringComparison.Ordinal)); break;
            }
            // A pipe that was opened would wait for a writer for ever: the load must end by itself.
            var content = await Task.Run(() => GameContent.Load("unused", levels)).WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Single(content.levels);
            Assert.Contains(content.problems, p => p.StartsWith(expected, StringComparison.Ordinal));
            // The content check must give the same refusal as the game's own loading.
            Assert.Contains(ContentCheck.Run("unused", levels), p => p.StartsWith(expected, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(levels, true);
        }
    }
}

internal static class ProcessExtensions
{
    /// <summary>
    /// ExitCode throws while the process is still running, so the wait has to come first.
    /// </summary>
    public static int WaitForExitAndCode(this System.Diagnostics.Process p)
    {
        p.WaitForExit();
        return p.ExitCode;
    }
}
