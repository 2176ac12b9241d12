using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Runners;

namespace RushLane.Game.Tests.Support;

/// <summary>A long straight level with two rivals beside the player's start, for the race's tests.</summary>
public static class RaceFixture
{
    public const string Level = """
    {
      "name": "Race",
      "track": { "width": 8, "pieces": [ { "length": 200 } ] },
      "borders": { "left": -3, "right": 3 },
      "start": [0, 0, 20],
      "finish": { "z": 190 },
      "rivals": [ { "start": [-2, 0, 20], "speed": 5 }, { "start": [2, 0, 20], "speed": 5, "color": "#123456" } ]
    }
    """;

    /// <summary>The race level placed and reset, gravity off so the placeholder and real physics agree.</summary>
    public static GameHarness Placed(string? json = null)
    {
        var h = new GameHarness([json ?? Level]);
        h.Frame(0.001f);
        h.Player.playerRigidbody!.useGravity = false;
        foreach (var e in h.Rivals())
            e.enemyRigidbody!.useGravity = false;
        return h;
    }

    public static List<EnemyController> Rivals(this GameHarness h) => h.Flow.currentLevel!.enemies;

    public static Collider ColliderOf(Component c) => c.Object.GetComponent<Collider>()!;

    /// <summary>A collider that is neither runner, like the track's.</summary>
    public static Collider Other(this GameHarness h)
    {
        var o = h.Scene.CreateObject("Track piece");
        return o.AddComponent(new BoxCollider());
    }

    /// <summary>Moves a runner to a z, keeping x and y (what its running would do).</summary>
    public static void SetZ(Component runner, float z)
    {
        var p = runner.Object.Position;
        runner.Object.Position = new Vec3(p.X, p.Y, z);
    }

    public static void Play(this GameHarness h) => GameManager.ChangeState(GameManager.GameState.Game);
}
