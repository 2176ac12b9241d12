using RushLane.Engine;

namespace RushLane.Game.Hosting;

public sealed class GameSessionOptions
{
    /// <summary>The folder holding levels/, audio/ and fonts/.</summary>
    public string ContentRoot { get; init; } = "content";
    public int? Seed { get; init; }
    /// <summary>The autopilot plays: it presses start, steers and taps through the screens.</summary>
    public bool Autoplay { get; init; }
}

/// <summary>The running game as the host sees it: one scene to run frames on and a report of where play stands.</summary>
public sealed class GameSession
{
    private readonly List<string> _errors = new();

    private GameSession(Scene scene, GameSessionOptions options)
    {
        Scene = scene;
        Options = options;
    }

    public Scene Scene { get; }
    public GameSessionOptions Options { get; }
    public IList<string> Errors => _errors;

    /// <summary>Builds the game scene. Plug-ins (<see cref="Platform.Plugins"/>) and preferences must be set up first.</summary>
    public static GameSession Start(GameSessionOptions options)
    {
        if (options.Seed is int seed)
            Rng.Seed(seed);
        var scene = new Scene();
        var session = new GameSession(scene, options);
        session.BuildPlaceholder();
        return session;
    }

    private void BuildPlaceholder()
    {
        var cam = Scene.CreateObject("Main Camera");
        cam.Position = new Vec3(0, 6, -8);
        cam.LookAt(new Vec3(0, 0, 6));
        cam.AddComponent<Camera>();
        var ground = Scene.CreateObject("Ground");
        ground.AddComponent(new MeshRenderer { shape = PrimitiveShape.Box, size = new Vec3(6, 1, 60), color = Color.Hex("#F2E6D8") });
        ground.Position = new Vec3(0, -0.5f, 25);
        var runner = Scene.CreateObject("Runner", tag: "Player");
        runner.AddComponent(new MeshRenderer { shape = PrimitiveShape.Capsule, size = new Vec3(0.6f, 1.8f, 0.6f), color = Color.Hex("#3A7BFF") });
        runner.Position = new Vec3(0, 0.9f, 0);
    }

    public GameReport Report(long frames, double wallSeconds) => new()
    {
        frames = frames,
        gameSeconds = Scene.Clock,
        wallSeconds = wallSeconds,
        errors = _errors.ToList(),
    };
}

/// <summary>The host's end-of-run report. Field names are stable: scripts and tests read them.</summary>
public sealed class GameReport
{
    public long frames { get; init; }
    public double gameSeconds { get; init; }
    public double wallSeconds { get; init; }
    public string state { get; init; } = "Menu";
    public int level { get; init; }
    public int levelCount { get; init; }
    public int totalPoints { get; init; }
    public string levelName { get; init; } = "";
    public PlayerReport player { get; init; } = new();
    public List<RivalReport> rivals { get; init; } = new();
    public List<FinishReport> finishes { get; init; } = new();
    public List<string> errors { get; init; } = new();
}

public sealed class PlayerReport
{
    public float[] position { get; init; } = [0, 0, 0];
    public int points { get; init; }
    public int multiplyier { get; init; } = 1;
    public bool isDead { get; init; }
}

public sealed class RivalReport
{
    public float[] position { get; init; } = [0, 0, 0];
    public int points { get; init; }
    public bool active { get; init; }
}

public sealed class FinishReport
{
    public int level { get; init; }
    public string result { get; init; } = "";
    public int points { get; init; }
    public double gameSeconds { get; init; }
}
