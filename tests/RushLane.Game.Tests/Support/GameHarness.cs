using System.Diagnostics.CodeAnalysis;
using RushLane.Engine;
using RushLane.Game.Content;
using RushLane.Game.Flow;
using RushLane.Game.Hosting;
using RushLane.Game.Platform;
using RushLane.Game.Runners;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace RushLane.Game.Tests.Support;

/// <summary>
/// The real game scene, headless, with recording plug-ins, a temporary data folder and fixture levels.
/// The game's statics are process-wide, so game tests run one at a time.
/// </summary>
[SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "Tests drive the game through the harness they made, though the game's slots are static.")]
public sealed class GameHarness : IDisposable
{
    public readonly RecordingPlugins plugins = new();
    public readonly List<(LogLevel level, string line)> log = new();
    public readonly string dataDir = Path.Combine(Path.GetTempPath(), "rushlane-game-" + Guid.NewGuid().ToString("N"));
    public GameSession session = null!;

    /// <summary>A straight 60 m track, a 3 m pit across the whole width at z 30..33, a finish line at z 55.</summary>
    public const string FixtureLevel = """
    {
      "name": "Fixture",
      "track": { "width": 6, "pieces": [ { "length": 30 }, { "gap": 3 }, { "length": 30 } ] },
      "start": [0, 0, 2],
      "finish": { "z": 55 }
    }
    """;

    public static LevelFile Parse(string json, string file = "fixture.json")
    {
        var r = LevelLoader.Parse(file, json);
        Assert.True(r.ok, string.Join("\n", r.problems));
        return r.level!;
    }

    /// <summary>Starts the game with <paramref name="levels"/> (JSON texts) as the catalogue and <paramref name="stored"/> in the preferences file.</summary>
    /// <param name="options">The session's options, given the data folder (recording, replay, ghosts); they replace <paramref name="seed"/>.</param>
    public GameHarness(IEnumerable<string>? levels = null, IReadOnlyDictionary<string, int>? stored = null, int seed = 1, Func<string, GameSessionOptions>? options = null)
        : this(stored)
    {
        var content = new GameContent();
        int i = 0;
        foreach (var json in levels ?? [FixtureLevel])
            content.Add(Parse(json), $"level{i++}");
        session = GameSession.Start(options?.Invoke(dataDir) ?? new GameSessionOptions { Seed = seed }, content);
    }

    /// <summary>Starts the game on the level files of <paramref name="levelsDir"/>, as --levels-dir does (F5 reads them again).</summary>
    public GameHarness(string levelsDir, int seed = 1)
        : this(stored: null)
    {
        session = GameSession.Start(new GameSessionOptions { Seed = seed, ContentRoot = levelsDir, LevelsDir = levelsDir });
    }

    private GameHarness(IReadOnlyDictionary<string, int>? stored)
    {
        Directory.CreateDirectory(dataDir);
        if (stored != null)
        {
            File.WriteAllText(Path.Combine(dataDir, Preferences.FileName),
                "{" + string.Join(",", stored.Select(kv => $"\"{kv.Key}\": {kv.Value}")) + "}");
        }
        Log.Sink = (lvl, line) => log.Add((lvl, line));
        Log.ForceEnabled = true;
        Preferences.Open(dataDir);
        plugins.Install();
    }

    public Scene Scene => session.Scene;
    public PlayerController Player => PlayerController.Instance!;
    public SceneController Flow => SceneController.Instance!;

    public void Frame(float delta = 0.02f) => session.Frame(delta);

    public void Frames(int count, float delta = 0.02f)
    {
        for (int i = 0; i < count; i++)
            session.Frame(delta);
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = 3000, float delta = 0.02f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            session.Frame(delta);
        }
        return condition();
    }

    public void SetState(GameManager.GameState state) => GameManager.ChangeState(state);

    // ---- pointer, in canvas coordinates (1080 × 1920, y down) ----

    public static readonly Vec2 ScreenCentre = new(540, 1200);

    public void Press(Vec2? at = null) => Input.FeedPointer(true, at ?? ScreenCentre);

    /// <summary>Moves the held pointer by a drag from where it went down.</summary>
    public void DragTo(Vec2 at) => Input.FeedPointer(true, at);

    public void Release() => Input.FeedPointer(false, ScreenCentre);

    public void Tap(Vec2 at) => Input.FeedTap(at);

    /// <summary>Clicks the active button on the object named <paramref name="name"/> through the pointer.</summary>
    public void ClickButton(string name)
    {
        var button = Scene.UI.Buttons.FirstOrDefault(b => b.Object.name == name && b.IsActiveAndEnabled)
            ?? throw new InvalidOperationException($"No active button named '{name}'. Active: {string.Join(", ", Scene.UI.Buttons.Where(b => b.IsActiveAndEnabled).Select(b => b.Object.name))}");
        var (min, size) = button.Object.GetComponent<UIRect>()!.Rect;
        Tap(min + size / 2f);
        Frame(1f / 60f);
    }

    public IEnumerable<string> InfoLines => log.Where(l => l.level == LogLevel.Info).Select(l => l.line);

    public void Dispose()
    {
        Ghosts.GhostKeeper.Instance?.FinishSaving();
        session.Dispose();
        Log.Sink = null;
        Log.ForceEnabled = false;
        Log.Enabled = true;
        Preferences.Open(null);
        Plugins.Reset();
        Text.Texts.Reset();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
