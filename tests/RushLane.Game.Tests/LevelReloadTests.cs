/*
 * Runs the game on a temporary folder of level files and changes those files under it, as someone
 * editing levels would. Files must be written before the GameHarness is created, because it loads
 * the folder at start; later edits count only after ReloadLevels, and a few frames are run before
 * the outcome is read. What is playing is read from static state in SceneController and
 * GameManager, while warnings, finishes and dropouts come from the session's report.
 */
using RushLane.Game.Flow;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

/// <summary>The designer's loop on a levels folder: F5 reloads, the report says where runs ended and rivals dropped out.</summary>
public sealed class LevelReloadTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no two tests share this folder.
    /// </summary>
    private readonly string _levels = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "rushlane-reload-" + Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>
    /// Swaps the fixture's name and can slip further fields in right after it; such text must end
    /// with a comma to keep the JSON valid.
    /// </summary>
    private static string Named(string name, string more = "") =>
        GameHarness.FixtureLevel.Replace("\"Fixture\",", $"\"{name}\", {more}", StringComparison.Ordinal);

    private void Write(string file, string json) => File.WriteAllText(Path.Combine(_levels, file), json);

    private static string Playing() => SceneController.Instance!.levelTemplates[SceneController.Instance.rand].name;

    public void Dispose() => Directory.Delete(_levels, true);

    [Fact]
    public void F5ReplaysTheFileThatWasPlayingWhenAFileIsAddedBeforeIt()
    {
        Write("01-a.json", Named("A"));
        Write("02-b.json", Named("B"));
        using var h = new GameHarness(_levels);
        h.Frames(3);
        Assert.Equal("A", Playing());

        // Sorts ahead of 01-a.json and shifts A from index 0 to 1. A reload that kept the index
        // instead of the file would now play "New".
        Write("00-new-first.json", Named("New"));
        Assert.Empty(h.session.ReloadLevels());
        h.Frames(3);

        Assert.Equal("A", Playing());
        Assert.Equal("A(Clone)", SceneController.Instance!.currentLevel!.Object.name);
        Assert.Equal("01-a.json", h.session.PlayingFile());
    }

    [Fact]
    public void WarningsAreReportedAtStartAndByAReloadThatStillTakesTheFiles()
    {
        const string shortPit = """{ "name": "Short", "track": { "width": 6, "pieces": [ { "length": 30 }, { "gap": 0.6 }, { "length": 30 } ] }, "start": [0, 0, 2], "finish": { "z": 55 } }""";
        Write("01-a.json", shortPit);
        using var h = new GameHarness(_levels);
        h.Frames(3);
        Assert.Contains(h.session.Report(3, 0).errors, e => e.StartsWith("warning: 01-a.json: track.pieces[1].gap: a 0.6 m pit", StringComparison.Ordinal));

        // The pit stays short, so the warning must return, and the new name proves that the edited
        // file was taken despite it.
        Write("01-a.json", shortPit.Replace("\"Short\"", "\"Still short\"", StringComparison.Ordinal));
        var notice = h.session.ReloadLevels();
        h.Frames(3);
        Assert.StartsWith("warning: 01-a.json: track.pieces[1].gap:", Assert.Single(notice), StringComparison.Ordinal);
        Assert.Equal("Still short", Playing());
    }

    [Fact]
    public void AFinishNamesItsFileTheCauseAndThePlaceAndRivalsDroppingOutAreListed()
    {
        // The rival runs into the pit well before the player does.
        Write("01-a.json", Named("A", """ "rivals": [ { "start": [0, 0, 20] } ], """));
        using var h = new GameHarness(_levels);
        h.Frame(0.001f);
        h.ClickButton("StartButton");
        Assert.True(h.RunUntil(() => GameManager.gameState == GameManager.GameState.Lose, 600));

        var report = h.session.Report(0, 0);
        var finish = Assert.Single(report.finishes);
        Assert.Equal(("01-a.json", "A", "lose", "lose_pit"), (finish.levelFile, finish.levelName, finish.result, finish.cause));
        // Index 2 is z: the run has to end at the pit, which is reached at about 30 m.
        Assert.InRange(finish.position[2], 30f, 33.5f);
        var dropout = Assert.Single(report.dropouts);
        Assert.Equal((1, "01-a.json"), (dropout.rival, dropout.levelFile));
        Assert.InRange(dropout.position[2], 30f, 34f);
        // The rival started further ahead, so it cannot have dropped out after the player lost.
        Assert.InRange(dropout.gameSeconds, 1.5, finish.gameSeconds);
    }
}
