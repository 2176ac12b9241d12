using System.Text.RegularExpressions;
using CsCheck;
using RushLane.Game.Content;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

public partial class LevelFileTests
{
    public static TheoryData<string, string> RefusedCases => new()
    {
        // a change to the fixture level, the problem it must produce
        { """ "track": { "width": 6, "pieces": [] }, """, "fixture.json: track.pieces: missing or empty" },
        { """ "track": { "width": 6, "pieces": [ { "gap": 3 }, { "length": 30 } ] }, """, "fixture.json: track.pieces[0]: the track must begin with a piece" },
        { """ "track": { "width": 6, "pieces": [ { "length": 30, "gap": 2 } ] }, """, "fixture.json: track.pieces[0]: needs exactly one of" },
        { """ "track": { "width": 6, "pieces": [ { "length": -4 } ] }, """, "fixture.json: track.pieces[0].length: -4 is outside 1 to 500 m" },
        { """ "track": { "width": 6, "pieces": [ { "length": 30 } ], "colour": 1 }, """, "fixture.json: track.colour: unknown field" },
        { """ "track": { "width": "wide", "pieces": [ { "length": 30 } ] }, """, "fixture.json: track.width: wrong type of value" },
        { """ "track": { "width": 6, "pieces": [ { "length": 1e39 } ] }, """, "fixture.json: track.pieces[0].length: not a finite number" },
    };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void ABadFieldIsRefusedByFileFieldAndReason(string track, string expected)
    {
        var json = $$"""{ "name": "x", {{track}} "start": [0, 0, 2], "finish": { "z": 20 } }""";
        var r = LevelLoader.Parse("fixture.json", json);
        Assert.False(r.ok);
        Assert.Null(r.level);
        Assert.Contains(r.problems, p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 0, 40], "finish": { "z": 20 } }""", "fixture.json: start: (0, 40) is not on a piece of track")]
    [InlineData("""{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 0], "finish": { "z": 20 } }""", "fixture.json: start: has 2 numbers, needs 3")]
    [InlineData("""{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 0, 10], "finish": { "z": 5 } }""", "fixture.json: finish.z: must lie ahead of the start")]
    [InlineData("""{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 0, 10] }""", "fixture.json: finish: missing")]
    [InlineData("""{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 0, 2], "finish": { "z": 20 }, "decoration": [ { "shape": "Cube", "position": [0, 0, 0] } ] }""", "fixture.json: decoration[0].shape: \"Cube\" is not one of")]
    [InlineData("""{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 0, 2], "finish": { "z": 20 }, "decoration": [ { "position": [0, 0, 0], "color": "pink" } ] }""", "fixture.json: decoration[0].color: 'pink' is not a colour")]
    [InlineData("""{ "track": { "pieces": [ { "length": 30 } ] }, "start": [0, 0, 2], "finish": { "z": 20 }""", "fixture.json: (root): not valid JSON")]
    [InlineData("null", "fixture.json: (root): the file holds null")]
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
        var problems = ContentCheck.Run(root);
        Assert.Empty(problems);
        Assert.NotEmpty(LevelLoader.CatalogueFiles(root));
    }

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

    [GeneratedRegex(@"^fixture\.json: .+: .+", RegexOptions.Singleline)]
    private static partial Regex ProblemShape();

    private static void LevelOrReasons(string json)
    {
        var r = LevelLoader.Parse("fixture.json", json);
        if (r.ok)
        {
            // An accepted level builds without throwing.
            LevelBuilder.Template(r.level!, "fuzz").Build();
            return;
        }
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
        var mutation = Gen.Select(Gen.Int[0, source.Length - 1], Gen.Int[0, 4], Gen.Char["{}[]\":,-.0123456789eE tnfalsrux"]);
        mutation.Array[1, 6].Sample(edits =>
        {
            var text = source.ToCharArray().ToList();
            foreach (var (at, kind, c) in edits)
            {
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

public class LevelFolderTests
{
    [Fact]
    public void ALinkLeadingOutOfTheLevelsFolderIsRefused()
    {
        var root = Path.Combine(Path.GetTempPath(), "rushlane-links-" + Guid.NewGuid().ToString("N"));
        var levels = Directory.CreateDirectory(Path.Combine(root, "levels")).FullName;
        try
        {
            var outside = Path.Combine(root, "outside.json");
            File.WriteAllText(outside, GameHarness.FixtureLevel);
            File.WriteAllText(Path.Combine(levels, "01.json"), GameHarness.FixtureLevel);
            File.CreateSymbolicLink(Path.Combine(levels, "02.json"), outside);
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
}
