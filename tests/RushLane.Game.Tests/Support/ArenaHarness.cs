using RushLane.Engine;
using RushLane.Game.Boss;
using RushLane.Game.Content;
using RushLane.Game.Flow;
using RushLane.Game.Looks;
using RushLane.Game.Runners;
using RushLane.Game.Track;

namespace RushLane.Game.Tests.Support;

/// <summary>The game scene on a short track that ends in an arena, with helpers to bring runners in.</summary>
public static class ArenaHarness
{
    public const string OneBoss = """[ { "look": "brute", "points": 250, "damage": 10 } ]""";
    public const string ThreeBosses = """[ { "look": "brute" }, { "look": "tall" }, { "look": "blob" } ]""";

    /// <summary>40 m of track; the arena's entrance is at its end (z 40), battle spots at z 49, the boss at 55, pedestals at 64.</summary>
    public static string Level(string bosses = OneBoss, string name = "Arena") => $$"""
    {
      "name": "{{name}}",
      "track": { "width": 6, "pieces": [ { "length": 40 } ] },
      "start": [0, 0, 2],
      "arena": { "bosses": {{bosses}} }
    }
    """;

    public static GameHarness Start(string? level = null, int seed = 1) => Start([level ?? Level()], seed);

    public static GameHarness Start(IEnumerable<string> levels, int seed = 1)
    {
        var h = new GameHarness(levels, seed: seed);
        // Until the scene builder adds the pool and the shot controller itself, the tests do.
        if (Pool.Instance?.Scene != h.Scene)
        {
            GameSceneBuilder.ResetBossStatics();
            GameSceneBuilder.BuildBossSingletons(h.Scene);
        }
        h.Frame(0.001f);
        h.ClickButton("StartButton");
        return h;
    }

    public static BossFight Fight(this GameHarness h) => h.Flow.currentLevel!.BossFight!;

    public static BossController Boss(this GameHarness h) => h.Fight().boss!;

    public static BossFightTrigger Trigger(this GameHarness h) =>
        h.Flow.currentLevel!.Object.GetComponentInChildren<BossFightTrigger>()!;

    /// <summary>The player steps over the entrance, standing <paramref name="fromSpot"/> away from its battle spot.</summary>
    public static void EnterPlayer(this GameHarness h, Vec3 fromSpot = default)
    {
        h.Player.Object.Position = h.Fight().fightPoints[0].Position + fromSpot;
        h.Trigger().OnTriggerEntered(h.Player.GetComponent<Collider>()!);
    }

    /// <summary>A rival as the race builds them, placed in the level.</summary>
    public static EnemyController Rival(this GameHarness h, Vec3 at)
    {
        var o = new SceneObject("Rival", "Enemy");
        o.Position = at;
        var body = o.AddComponent(new PhysicsBody { constraints = BodyConstraints.FreezeRotation, passThroughBodies = true });
        o.AddComponent(new CapsuleCollider { radius = RunnerFigure.Radius, height = RunnerFigure.Height, center = new Vec3(0, RunnerFigure.Height / 2f, 0) });
        var parts = RunnerFigure.Build(o, Palette.Rivals[0]);
        var animator = o.AddComponent(new Animator { controller = RunnerFigure.RivalController() });
        var rival = o.AddComponent(new EnemyController { enemyRigidbody = body, enemyAnimator = animator, gunpoint = parts.gunpoint });
        h.Scene.Adopt(o, h.Flow.currentLevel!.Object, keepLocal: false);
        h.Flow.currentLevel.enemies.Add(rival);
        return rival;
    }

    /// <summary>The next rival steps over the entrance, standing <paramref name="fromSpot"/> away from the battle spot it will get.</summary>
    public static EnemyController EnterRival(this GameHarness h, Vec3 fromSpot = default)
    {
        var fight = h.Fight();
        var rival = h.Rival(fight.fightPoints[fight._currentPoint + 1].Position + fromSpot);
        h.Trigger().OnTriggerEntered(rival.GetComponent<Collider>()!);
        return rival;
    }

    /// <summary>One tap, seen by exactly one physics step.</summary>
    public static void TapToShoot(this GameHarness h)
    {
        h.Tap(new Vec2(540, 1200));
        h.Frame(0.02f);
    }

    public static int Fired(this Animator? a, string trigger) => a?.FiredTriggers.Count(t => t == trigger) ?? 0;
}
