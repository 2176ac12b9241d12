/*
 * Checks the game's text tables: the shipped languages are complete, numbered English texts read
 * as expected, faulty tables are reported by key, and labels on screen follow a change of
 * language. Texts keeps the current language in static state that the tests share. The test of the
 * English texts therefore asserts the language first, and the one that switches to French and
 * German picks English again at its end.
 */
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Looks;
using RushLane.Game.Screens;
using RushLane.Game.Tests.Support;
using RushLane.Game.Text;

namespace RushLane.Game.Tests;

public class TextTests
{
    private static string TextsFolder => Path.Combine(LevelFileTests.FindContent(), Texts.Folder);

    [Fact]
    public void EveryLanguageHasEveryKey()
    {
        var problems = new List<string>();
        var tables = Texts.Read(TextsFolder, problems);
        Assert.Empty(problems);
        Assert.Equal(["de", "en", "es", "fr"], tables.Select(t => t.language).Order());
        // Equal counts are enough here, since missing and extra keys would already have shown up
        // as problems above.
        foreach (var (language, table) in tables)
            Assert.True(table.Count == Texts.Keys.Count, $"{language} has {table.Count} texts, English {Texts.Keys.Count}");
    }

    /// <summary>
    /// The plus and the X belong to the text, and the number goes in with its own sign, so -5 gives
    /// "+-5".
    /// </summary>
    [Theory]
    [InlineData("game.level", 1, "Level 1")]
    [InlineData("win.level", 3, "Level 3 completed")]
    [InlineData("lose.level", 3, "Level 3 failed!")]
    [InlineData("win.points", 40, "+40")]
    [InlineData("pickup.points", -5, "+-5")]
    [InlineData("win.multiply", 3, "Get X3")]
    [InlineData("pedestal.multiplier", 1, "X1")]
    [InlineData("pedestal.multiplier", 5, "X5")]
    public void EnglishNumberedTextsAreTheGamesOwn(string key, long number, string expected)
    {
        Assert.Equal("en", Texts.Language);
        Assert.Equal(expected, Texts.Format(key, number));
    }

    [Fact]
    public void ABrokenTableIsReportedByKey()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rushlane-texts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Builds a valid table without listing any text: where formatting with 0 changes the
            // text it holds a placeholder and gets "x {0}", otherwise "x".
            var english = Texts.Keys.ToDictionary(k => k, k => Texts.Format(k, 0) == Texts.Get(k) ? "x" : "x {0}");
            // The first file gets three faults: a key too many, a key missing and a lost
            // placeholder. With one problem for each of the two unreadable files below, that makes
            // the five expected.
            var broken = new Dictionary<string, string>(english) { ["extra.key"] = "x" };
            broken.Remove("menu.play");
            broken["game.level"] = "Stufe";
            File.WriteAllText(Path.Combine(dir, "xx.json"), System.Text.Json.JsonSerializer.Serialize(broken));
            File.WriteAllText(Path.Combine(dir, "yy.json"), """{ "menu.play": 5 }""");
            File.WriteAllText(Path.Combine(dir, "zz.json"), "{ not json");

            var problems = new List<string>();
            var tables = Texts.Read(dir, problems);

            // Faulty keys do not cost a table its place in the result, whereas a value that is no
            // string or broken JSON does.
            Assert.Equal(["xx"], tables.Select(t => t.language));
            Assert.Equal(5, problems.Count);
            Assert.Contains("texts/xx.json: menu.play: missing", problems);
            Assert.Contains("texts/xx.json: extra.key: not a key of the English table", problems);
            Assert.Contains("texts/xx.json: game.level: must hold {0} as the English text does", problems);
            Assert.Contains(problems, p => p.StartsWith("texts/yy.json: (file): the value of \"menu.play\" is not a string", StringComparison.Ordinal));
            Assert.Contains(problems, p => p.StartsWith("texts/zz.json: (file): not valid JSON", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Screens that are gone or destroyed are filtered out first; Assert.Single then fails on no
    /// match as well as on several.
    /// </summary>
    private static T Shown<T>(GameHarness h) where T : UIScreen
    {
        var list = new List<T>();
        h.Scene.FindAll(list);
        return Assert.Single(list, s => s.Object.Exists() && !s.Object.IsDestroyed);
    }

    /// <summary>
    /// Inactive buttons are passed over, so the same name on a hidden screen does no harm; Single
    /// throws unless exactly one is left.
    /// </summary>
    private static string ButtonText(GameHarness h, string name) =>
        h.Scene.UI.Buttons.Single(b => b.Object.name == name && b.IsActiveAndEnabled).Object.GetComponentInChildren<Label>()!.text;

    [Fact]
    public void ShownTextsFollowTheLanguageAndLogLinesStayEnglish()
    {
        using var h = new GameHarness();
        Assert.Empty(Texts.Load(LevelFileTests.FindContent()));
        h.Frame(0.001f);
        Assert.True(Texts.Use("fr"));
        Assert.Equal("TOUCHE POUR JOUER", ButtonText(h, "StartButton"));
        Assert.Equal("TOI", h.Player.identifier!.GetComponent<WorldLabel>()!.text);
        h.ClickButton("StartButton");
        h.Frame(0.001f);
        var ingame = Shown<InGameScreen>(h);
        Assert.Equal("Niveau 1", ingame.levelText!.text);
        // The race bar's place, too: it read "3rd" in every language.
        h.Frame(1f / 60f);
        var places = new List<RaceProgressLook>();
        h.Scene.FindAll(places);
        // Accepts forms such as "1er" and "2e", leaving the place itself open because only the
        // language matters here.
        Assert.Matches("^[1-9]e(r)?$", places.Single().rank!.text);
        // A language picked while paused: no game frame runs before the next is drawn.
        Assert.True(Texts.Use("de"));
        Assert.Matches(@"^[1-9]\.$", places.Single().rank!.text);
        Assert.True(Texts.Use("fr"));
        // There is no Italian table, so Use returns false and French stays in force.
        Assert.False(Texts.Use("it"));
        Assert.Equal("fr", Texts.Language);

        GameManager.ChangeState(GameManager.GameState.Lose);
        UIManager.Instance!.ShowWindow(EUIType.GameOverScreen);
        h.Frame(0.001f);
        var over = Shown<GameOverScreen>(h);
        Assert.Equal("Niveau 1 échoué !", over.levelText!.text);
        Assert.Equal("RÉESSAYER", ButtonText(h, "RestartButton"));
        // The state change must be logged under its English name, with none of the French title in
        // the log.
        Assert.Contains(h.InfoLines, l => l.Contains("Lose", StringComparison.Ordinal));
        Assert.DoesNotContain(h.InfoLines, l => l.Contains("Niveau", StringComparison.Ordinal));

        // No frame runs after this, so the open screen's labels must change through Use itself.
        Assert.True(Texts.Use("en"));
        Assert.Equal("Level 1 failed!", over.levelText.text);
        Assert.Equal("TRY AGAIN", ButtonText(h, "RestartButton"));
    }
}
