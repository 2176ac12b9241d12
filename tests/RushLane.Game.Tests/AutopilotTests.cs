/*
 * Lets the Autopilot play whole levels through a GameHarness and judges the finishes the session
 * recorded. Play is the shared loop: it steers and advances frame by frame until enough levels are
 * over or the time runs out, and hands back the harness with the player's lowest speed. The tests
 * run it over the catalogue files, over one hard level at two skills, and over small levels built
 * here as text, each with an obstacle to read.
 */
using RushLane.Game.Autoplay;
using RushLane.Game.Content;
using RushLane.Game.Flow;
using RushLane.Game.Hosting;
using RushLane.Game.Tests.Support;
using Xunit.Abstractions;

namespace RushLane.Game.Tests;

/// <summary>The autopilot plays the real game headless, one 1/60 s frame at a time like the headless host.</summary>
public class AutopilotTests(ITestOutputHelper output)
{
    /// <summary>
    /// The harness is still open when it is handed over, so each caller has to dispose it.
    /// </summary>
    private sealed record Run(GameHarness h, float slowest);

    /// <summary>Plays until <paramref name="finishes"/> levels are over (or the time is up); notes the player's lowest speed.</summary>
    private static Run Play(IEnumerable<string> levels, int seed, int finishes, float secondsEach = 90f, double skill = 1)
    {
        var h = new GameHarness(levels, seed: seed);
        var pilot = new Autopilot { Skill = new AutopilotSkill(skill, seed) };
        float slowest = float.PositiveInfinity;
        // The cap grows with the finishes asked for: one finish at 90 s allows 5400 frames.
        // Running out of time does not throw, so callers must check the number of finishes
        // themselves.
        for (int f = 0; f < 60 * secondsEach * finishes && h.session.Finishes.Count < finishes; f++)
        {
            // The pilot decides before the frame runs, so its input counts in that same frame.
            pilot.BeforeFrame(h.Scene, 1f / 60f);
            h.session.Frame(1f / 60f);
            // Speeds outside the Game state are left out, since they say nothing about the race.
            // If the race never starts, the result stays at infinity.
            if (GameManager.gameState == GameManager.GameState.Game)
                slowest = Math.Min(slowest, h.Player.speed);
        }
        return new Run(h, slowest);
    }

    public static TheoryData<int> Seeds => new() { 1, 2 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void TheAutopilotWinsEveryCatalogueLevel(int seed)
    {
        var files = LevelLoader.CatalogueFiles(LevelFileTests.FindContent());
        var run = Play(files.Select(File.ReadAllText), seed, files.Length);
        using var h = run.h;
        // gameSeconds runs on across levels, so the time of one level is the difference from the
        // finish before it.
        double before = 0;
        foreach (var f in h.session.Finishes)
        {
            output.WriteLine($"seed {seed}, {Path.GetFileName(files[f.level % files.Length])}: {f.result} after {f.gameSeconds - before:0.0} s of game clock, {f.points} points");
            before = f.gameSeconds;
        }
        // The level numbers must run 0, 1, 2 and so on, so a level played twice or skipped fails
        // even if every result is a win.
        Assert.Equal(Enumerable.Range(0, files.Length), h.session.Finishes.Select(f => f.level));
        Assert.All(h.session.Finishes, f => Assert.Equal("win", f.result));
        Assert.Empty(h.session.Errors);
    }

    [Fact]
    public void A_weak_player_loses_attempts_that_the_best_one_wins()
    {
        // Narrow bridges over three pits: the best line needs a prompt, exact steer.
        var level = File.ReadAllText(Path.Combine(LevelFileTests.FindContent(), "levels", "02-stepping-over.json"));
        // Gives one letter for each attempt, W for a win and L for anything else. The string is
        // built before the harness is disposed on return.
        string Results(double skill)
        {
            using var h = Play([level], seed: 4, finishes: 6, skill: skill).h;
            return string.Concat(h.session.Finishes.Select(f => f.result == "win" ? 'W' : 'L'));
        }

        Assert.Equal("WWWWWW", Results(1));
        // One loss in six is enough; the weak player may win the rest.
        Assert.Contains('L', Results(0));
    }

    /// <summary>
    /// Text in race is pasted directly behind the finish object, so it must be empty or begin with
    /// a comma.
    /// </summary>
    private static string Level(string pieces, string race, float finish = 75f) => $$"""
    { "track": { "width": 6, "pieces": [ {{pieces}} ] }, "start": [0, 0, 3], "finish": { "z": {{finish}} }{{race}} }
    """;

    private const string Jump = """ "curve": [ { "time": 0, "value": 1, "outTangent": 0.1 }, { "time": 50, "value": 3.5 }, { "time": 100, "value": 1, "inTangent": -0.1 } ] """;

    /// <summary>
    /// In the coin case the points pad gives 100 of the 131 points asked, so coins alone or the pad
    /// alone will not do. The other cases ask for 0 points, and there the win and the speed are the
    /// test.
    /// </summary>
    public static TheoryData<string, string, int> Cases => new()
    {
        // what the level asks, the level, the points the player ends with at least; no pad may slow it
        {
            "a pit that only a jump pad off to the side crosses",
            Level("""{ "length": 40 }, { "gap": 6 }, { "length": 40 }""", $$""", "pads": [ { "kind": "JumpPop", "position": [2, 0, 36.5], "length": 10, {{Jump}} } ]"""),
            0
        },
        {
            "narrow bridges at the far sides of shifted pieces",
            Level("""{ "length": 30 }, { "gap": 3, "bridges": [ { "x": 2.3, "width": 1.2 } ] }, { "length": 20, "x": 1.5, "width": 4 }, { "gap": 3, "x": 1.5, "bridges": [ { "x": -1.6, "width": 1.2 } ] }, { "length": 30 }""", ""),
            0
        },
        {
            "coins and a points pad beside the line, a negative coin and damaging pads on it",
            Level("""{ "length": 80 }""", """
                , "pickups": [ { "position": [2, 0, 20] }, { "position": [2, 0, 23] }, { "position": [2, 0, 26] }, { "position": [0, 0, 40], "value": -50 } ],
                  "pads": [ { "kind": "PointsPop", "position": [-2, 0, 33], "points": 100 }, { "kind": "DamagePop", "position": [0, 0, 50] },
                            { "kind": "PushBackPop", "position": [0, 0, 60], "distance": 3, "speed": 6 } ]
                """),
            131
        },
        {
            "a slow line sweeping a damage pad across the only bridge",
            Level("""{ "length": 40 }, { "gap": 4, "bridges": [ { "x": 0, "width": 5 } ] }, { "length": 40 }""", """
                , "slowLines": [ { "left": [-1.8, 0, 42], "right": [1.8, 0, 42], "speed": 2, "platform": [1.6, 1.2], "pads": [ { "kind": "DamagePop", "position": [0, 0, 0], "distance": 5 } ] } ]
                """),
            0
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheAutopilotReadsThePlacedLevel(string what, string level, int minPoints)
    {
        var run = Play([level], seed: 3, finishes: 1);
        using var h = run.h;
        var finish = Assert.Single(h.session.Finishes);
        Assert.True(finish.result == "win", what);
        Assert.True(finish.points >= minPoints, $"{what}: {finish.points} points");
        // A win alone would hide a detour over a pad that slows or pushes back, so the lowest
        // speed during the race must not fall below the runner's normal speed.
        Assert.True(run.slowest >= LevelLoader.PlayerRunnerSpeed, $"{what}: slowed to {run.slowest} m/s");
    }
}
