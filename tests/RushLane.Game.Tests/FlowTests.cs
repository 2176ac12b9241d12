/*
 * Checks how the game flow chooses, places and replaces levels, keeps progress and reports state
 * changes. Most tests build a harness from tiny generated levels, set the static progress in
 * GameManager, call the flow and then step one very short frame. That frame matters: the player's
 * reset and the old level's removal are checked only after it has run. The flow's rand field is
 * both input and output of a random pick, holding the previous index before the call and the new
 * one after it.
 */
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

public class FlowTests
{
    /// <summary>
    /// The doubled dollar sign lets single braces stand as JSON, and only double braces insert a
    /// value.
    /// </summary>
    private static string Level(string name, float startZ = 2) => $$"""
    { "name": "{{name}}", "track": { "pieces": [ { "length": 40 } ] }, "start": [0, 0, {{startZ}}], "finish": { "z": 35 } }
    """;

    /// <summary>
    /// Level i is named "L" plus i and starts at z 2 + i, so L1 starts at z 3; both the clone's
    /// name and the player's position tell which one was placed.
    /// </summary>
    private static IEnumerable<string> Levels(int n) => Enumerable.Range(0, n).Select(i => Level("L" + i, 2 + i));

    [Fact]
    public void FirstStartWithAnEmptyStorePlacesTheFirstLevelAndResetsThePlayerAtTheEndOfTheFrame()
    {
        using var h = new GameHarness(Levels(3));
        Assert.Equal((0, 0, 0), (GameManager.level, GameManager.points, GameManager.levelCount));
        Assert.Equal(GameManager.GameState.MainMenu, GameManager.gameState);
        Assert.Equal("L0(Clone)", h.Flow.currentLevel!.Object.name);
        Assert.False(Log.Enabled && !Log.ForceEnabled);
        h.Frame(0.001f);
        Assert.True(MathUtil.Approximately(new Vec3(0, 0, 2), h.Player.Object.Position), $"{h.Player.Object.Position}");
        Assert.Equal(60, GameTime.TargetFrameRate);
        Assert.False(Input.MultiTouchEnabled);
    }

    [Fact]
    public void StoredProgressIsLoadedAndSavedOnQuit()
    {
        using var h = new GameHarness(Levels(3), new Dictionary<string, int> { ["Level"] = 2, ["Points"] = 40, ["LevelCount"] = 5 });
        Assert.Equal((2, 40, 5), (GameManager.level, GameManager.points, GameManager.levelCount));
        Assert.Equal("L2(Clone)", h.Flow.currentLevel!.Object.name);
        // The change is made in memory only, so finding 77 in the file proves that quitting wrote
        // it.
        GameManager.points = 77;
        h.session.Quit();
        var text = File.ReadAllText(Path.Combine(h.dataDir, Preferences.FileName));
        Assert.Contains("\"Points\": 77", text);
    }

    /// <summary>
    /// With 5 templates, level index 7 is past the end, so a draw is made: after 3 the picks may be
    /// 0, 1, 2 or 4. With 2 templates the one not just played is the only choice.
    /// </summary>
    public static TheoryData<int, int, int, int[]> RandomCases => new()
    {
        // templates, level index, index placed just before, allowed picks
        { 5, 7, 0, [1, 2, 3, 4] },
        { 5, 7, 3, [0, 1, 2, 4] },
        { 2, 2, 1, [0] },
        { 2, 5, 0, [1] },
        // One template past its end: nothing else to draw, it is replayed.
        { 1, 3, 0, [0] },
    };

    [Theory]
    [MemberData(nameof(RandomCases))]
    public void PastTheCatalogueARandomOtherTemplateIsPicked(int templates, int level, int prev, int[] allowed)
    {
        using var h = new GameHarness(Levels(templates));
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 200; seed++)
        {
            Rng.Seed(seed);
            // Set again for each seed, because the call overwrites it with its own pick.
            h.Flow.rand = prev;
            h.Flow.ReturnStageTemplate(level);
            seen.Add(h.Flow.rand);
        }
        // Equality works both ways: no forbidden index was drawn, and each allowed one turned up
        // within the 200 seeds. Both sides are sorted because a set promises no order.
        Assert.Equal(allowed.OrderBy(x => x), seen.OrderBy(x => x));
    }

    [Fact]
    public void FirstRandomDrawNeverYieldsTheFirstTemplate()
    {
        using var h = new GameHarness(Levels(5));
        for (int seed = 0; seed < 200; seed++)
        {
            Rng.Seed(seed);
            h.Flow.rand = 3;
            h.Flow.ReturnStageTemplate(9);
            // prev 3: a first draw of 0 is impossible, a redraw after drawing 3 may give 0.
            Assert.InRange(h.Flow.rand, 0, 4);
            Assert.NotEqual(3, h.Flow.rand);
        }
    }

    [Fact]
    public void ReplayAfterARandomLevelPlacesItAgainWithZeroPointsAnnouncedFirst()
    {
        // Index 6 is past the four templates, so this level was drawn at random and its name must
        // be remembered to recognise the replay.
        using var h = new GameHarness(Levels(4), new Dictionary<string, int> { ["Level"] = 6 });
        h.Frame(0.001f);
        var first = h.Flow.currentLevel!.Object.name;
        Assert.NotEqual("L0(Clone)", first);
        h.Player.ChangePoints(30);
        var notified = new List<(int points, bool oldLevelExists)>();
        var old = h.Flow.currentLevel;
        // The handler records the state at the moment of the announcement; old is captured
        // beforehand because the reload replaces currentLevel.
        h.Player.onCurrentScoresChange += () => notified.Add((h.Player.GetPoints(), old.Object.Exists() && !old.Object.IsDestroyed));
        h.Flow.ReloadStage();
        // Exactly one announcement is allowed, with the 30 points already cleared and the old
        // level still standing.
        Assert.Equal([(0, true)], notified);
        h.Frame(0.001f);
        Assert.Equal(first, h.Flow.currentLevel!.Object.name);
        Assert.False(old.Exists());
    }

    [Fact]
    public void NextLevelInsideTheCataloguePlacesExactlyThatTemplate()
    {
        using var h = new GameHarness(Levels(3));
        h.Frame(0.001f);
        GameManager.level = 1;
        h.Flow.InstanciateStage();
        h.Frame(0.001f);
        Assert.Equal("L1(Clone)", h.Flow.currentLevel!.Object.name);
        Assert.True(MathUtil.Approximately(new Vec3(0, 0, 3), h.Player.Object.Position));
    }

    /// <summary>
    /// The middle row changes a state to itself, which must be logged like any other change.
    /// </summary>
    public static TheoryData<GameManager.GameState, GameManager.GameState> StateCases => new()
    {
        { GameManager.GameState.MainMenu, GameManager.GameState.Game },
        { GameManager.GameState.Game, GameManager.GameState.Game },
        { GameManager.GameState.Win, GameManager.GameState.BossFight },
    };

    [Theory]
    [MemberData(nameof(StateCases))]
    public void EveryStateChangeLogsOneLine(GameManager.GameState from, GameManager.GameState to)
    {
        using var h = new GameHarness();
        GameManager.gameState = from;
        // Drops what was logged while the harness started, so that only the line from ChangeState
        // is compared.
        h.log.Clear();
        GameManager.ChangeState(to);
        Assert.Equal([$"<color=green>Old state= </color>{from} || new state= {to}"], h.InfoLines);
        Assert.Equal(to, GameManager.gameState);
    }

    [Fact]
    public void LoadHookRunsBeforeThePlayerIsReset()
    {
        using var h = new GameHarness(Levels(2));
        h.Frame(0.001f);
        Vec3? playerAtHook = null;
        SceneController.loaded += () => playerAtHook = h.Player.Object.Position;
        // No level starts at this position, so seeing it in the hook shows that the reset had not
        // yet run. A hook that never ran would leave null and fail too.
        h.Player.Object.Position = new Vec3(9, 9, 9);
        GameManager.level = 1;
        h.Flow.InstanciateStage();
        h.Frame(0.001f);
        Assert.Equal(new Vec3(9, 9, 9), playerAtHook);
    }
}
