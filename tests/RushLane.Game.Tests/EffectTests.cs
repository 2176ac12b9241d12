using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Runners;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

/// <summary>Either kind of runner, seen through the members the effects share.</summary>
internal sealed class Runner(Behaviour b)
{
    public static Runner Of(GameHarness h, string who) => new(who == "Player" ? h.Player : h.Rivals()[0]);

    private PlayerController? P => b as PlayerController;
    private EnemyController? E => b as EnemyController;

    public Behaviour Behaviour => b;
    public PhysicsBody Body => P?.playerRigidbody ?? E!.enemyRigidbody!;
    public float Z => b.Object.Position.Z;
    public float Y => b.Object.Position.Y;

    public float Speed
    {
        get => P?.speed ?? E!.speed;
        set
        {
            if (P != null)
                P.speed = value;
            else
                E!.speed = value;
        }
    }

    public Routine? SpeedRoutine => P != null ? P.speedRoutine : E!.speedRoutine;
    public Routine? JumpRoutine => P != null ? P.jumpRoutine : E!.jumpRoutine;

    public void Start(string effect, int length, float force = 0f, Curve? curve = null)
    {
        switch (effect)
        {
            case "SpeedUp":
                if (P != null) P.SpeedUpPlayer(length, force); else E!.SpeedUpEnemy(length, force);
                break;
            case "SlowDown":
                if (P != null) P.SlowDownPlayer(length, force); else E!.SlowDownEnemy(length, force);
                break;
            case "PushBack":
                if (P != null) P.PushBackPlayer(length, force); else E!.PushBackEnemy(length, force);
                break;
            case "Jump":
                if (P != null) P.JumpPlayer(length, curve!); else E!.JumpEnemy(length, curve!);
                break;
        }
    }

    public Routine? Slot(string effect) => effect == "Jump" ? JumpRoutine : SpeedRoutine;
}

public class EffectTests
{
    /// <summary>Placed in the menu, where runners do not move by themselves: only the effect moves them.</summary>
    private static (GameHarness h, Runner r) Setup(string who)
    {
        var h = RaceFixture.Placed();
        // A frame of 0.02 s makes the frame time outside a physics step the step time too.
        h.Frame(0.02f);
        return (h, Runner.Of(h, who));
    }

    public static TheoryData<string, string, int, float, float[], float[]> WorkedCases => new()
    {
        // who, effect, length, force, distances from the start, speed after each (SpeedUp: the extra speed)
        { "Player", "SlowDown", 5, 2f, [0f, 3.1f, 6.2f], [2f, 3.5f, 5f] },
        { "Rival", "SlowDown", 5, 2f, [0f, 3.1f, 6.2f], [2f, 3.5f, 5f] },
        { "Player", "PushBack", 5, 10f, [0f, -3.1f, -6.2f], [-10f, -12.5f, 5f] },
        { "Rival", "PushBack", 5, 10f, [0f, -3.1f, -6.2f], [-10f, -12.5f, 5f] },
        { "Player", "SpeedUp", 10, 100f, [0f, 6.2f], [100f, 52.5f] },
        { "Rival", "SpeedUp", 10, 100f, [0f, 6.2f], [100f, 52.5f] },
    };

    [Theory]
    [MemberData(nameof(WorkedCases))]
    public void TheWorkedExamples(string who, string effect, int length, float force, float[] distances, float[] expected)
    {
        var (h, r) = Setup(who);
        using var _ = h;
        float startZ = r.Z;
        r.Start(effect, length, force);
        for (int i = 0; i < distances.Length; i++)
        {
            float before;
            if (i > 0)
            {
                RaceFixture.SetZ(r.Behaviour, startZ + distances[i]);
                before = r.Z;
                h.Frame(0.02f);
            }
            else
            {
                before = startZ;
            }
            if (effect == "SpeedUp")
            {
                Assert.Equal(expected[i], (r.Z - before) / 0.02f, 1);
                Assert.Equal(5f, r.Speed);
            }
            else
            {
                Assert.Equal(expected[i], r.Speed, 3);
            }
        }
        if (effect != "SpeedUp")
            Assert.False(r.SpeedRoutine!.IsRunning);
    }

    public static TheoryData<string, float, string[], bool> TrailCases => new()
    {
        // who, its speed, effects started in turn, speed lines shown
        { "Player", 5f, ["SpeedUp"], true },
        { "Rival", 5f, ["SpeedUp"], true },
        // A rival whose level makes it faster is not boosted.
        { "Rival", 7f, [], false },
        { "Player", 7f, [], false },
        // A slow-down that replaces the boost ends it.
        { "Player", 5f, ["SpeedUp", "SlowDown"], false },
        { "Rival", 5f, ["SpeedUp", "PushBack"], false },
    };

    [Theory]
    [MemberData(nameof(TrailCases))]
    public void SpeedLinesShowWhileASpeedUpRuns(string who, float speed, string[] effects, bool shown)
    {
        var (h, r) = Setup(who);
        using var _ = h;
        r.Speed = speed;
        foreach (var effect in effects)
            r.Start(effect, 10, 20f);
        h.Frame(0.02f);

        var trail = r.Behaviour.GetComponent<Looks.RunnerEffects>()!.trail!;
        Assert.Equal(shown, trail.IsPlaying);
        // Looks only read: a boost still leaves the speed as it was.
        if (effects.All(e => e == "SpeedUp"))
            Assert.Equal(speed, r.Speed);
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("Rival")]
    public void SpeedLinesStopWhenTheBoostIsOver(string who)
    {
        var (h, r) = Setup(who);
        using var _ = h;
        float startZ = r.Z;
        r.Start("SpeedUp", 10, 20f);
        h.Frame(0.02f);
        Assert.True(r.Behaviour.GetComponent<Looks.RunnerEffects>()!.trail!.IsPlaying);

        RaceFixture.SetZ(r.Behaviour, startZ + 10 * Effects.LengthStretch + 1f);
        h.Frame(0.02f);
        h.Frame(0.02f);

        Assert.False(r.SpeedRoutine!.IsRunning);
        Assert.False(r.Behaviour.GetComponent<Looks.RunnerEffects>()!.trail!.IsPlaying);
    }

    [Theory]
    [InlineData("Player", 1f)]
    [InlineData("Rival", 0.5f)]
    public void AJumpFollowsTheCurveWithGravityOff(string who, float heightOffset)
    {
        var (h, r) = Setup(who);
        using var _ = h;
        // In play, so that the player's jump request reaches its animator.
        h.Play();
        var curve = Curve.Linear(0, 1, 100, 3);
        float startZ = r.Z;
        r.Start("Jump", 10, curve: curve);
        var percents = new List<float>();
        while (r.JumpRoutine!.IsRunning && percents.Count < 500)
        {
            Assert.False(r.Body.useGravity);
            float p = 100f * (r.Z - startZ) / 12.4f;
            percents.Add(p);
            Assert.Equal(curve.Evaluate(p) - heightOffset, r.Y, 3);
            h.Frame(0.02f);
        }
        Assert.True(r.Body.useGravity);
        Assert.InRange(percents[0], 0f, 2f);
        Assert.InRange(percents[^1], 95f, 101f);
        var animator = who == "Player" ? h.Player.PlayerAnimator!.animator! : h.Rivals()[0].enemyAnimator!;
        Assert.Equal(0f, animator.GetFloat("jump"));
        Assert.Contains(who == "Player" ? "float jump 5" : "float jump 1", animator.Record);
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("Rival")]
    public void ASecondSlowDownHalfwayRestoresTheRunnersOwnSpeed(string who)
    {
        var (h, r) = Setup(who);
        using var _ = h;
        float z0 = r.Z;
        r.Start("SlowDown", 5, 2f);
        RaceFixture.SetZ(r.Behaviour, z0 + 3.1f);
        h.Frame(0.02f);
        Assert.Equal(3.5f, r.Speed, 3);
        float z1 = r.Z;
        r.Start("SlowDown", 5, 2f);
        Assert.Equal(2f, r.Speed);
        RaceFixture.SetZ(r.Behaviour, z1 + 6.2f);
        h.Frame(0.02f);
        // The stopped slow-down gave back 5 before the second one read the speed.
        Assert.Equal(5f, r.Speed, 3);
    }

    [Theory]
    [InlineData("Player", "SpeedUp")]
    [InlineData("Player", "SlowDown")]
    [InlineData("Rival", "SpeedUp")]
    [InlineData("Rival", "SlowDown")]
    public void ANewerEffectStoppingAPushBackLeavesNoBackwardSpeed(string who, string newer)
    {
        var (h, r) = Setup(who);
        using var _ = h;
        r.Start("PushBack", 5, 10f);
        Assert.Equal(-10f, r.Speed);
        r.Start(newer, 5, 3f);
        Assert.True(r.Speed > 0f);
        if (newer == "SpeedUp")
            Assert.Equal(5f, r.Speed);
    }

    public static TheoryData<string, string, bool> BossFightCases => new()
    {
        // who, effect, ends in the step after the state became BossFight
        { "Player", "SpeedUp", true },
        { "Player", "SlowDown", true },
        { "Player", "PushBack", true },
        { "Player", "Jump", true },
        { "Rival", "SlowDown", true },
        { "Rival", "PushBack", true },
        { "Rival", "SpeedUp", false },
        { "Rival", "Jump", false },
    };

    [Theory]
    [MemberData(nameof(BossFightCases))]
    public void EffectsEndOnTheBossFight(string who, string effect, bool ends)
    {
        var (h, r) = Setup(who);
        using var _ = h;
        r.Start(effect, 20, 3f, Curve.Linear(0, 1, 100, 2));
        h.SetState(GameManager.GameState.BossFight);
        h.Frame(0.02f);
        Assert.Equal(!ends, r.Slot(effect)!.IsRunning);
        if (ends)
        {
            Assert.Equal(5f, r.Speed);
            Assert.True(r.Body.useGravity || effect != "Jump");
            return;
        }
        h.Rivals()[0].isFightingBoss = true;
        h.Frame(0.02f);
        Assert.False(r.Slot(effect)!.IsRunning);
        Assert.False(h.Rivals()[0].isRushing);
        Assert.True(r.Body.useGravity || effect != "Jump");
    }

    public static TheoryData<string, string> NoLengthCases => new()
    {
        { "Player", "SpeedUp" }, { "Player", "SlowDown" }, { "Player", "PushBack" }, { "Player", "Jump" },
        { "Rival", "SpeedUp" }, { "Rival", "SlowDown" }, { "Rival", "PushBack" }, { "Rival", "Jump" },
    };

    [Theory]
    [MemberData(nameof(NoLengthCases))]
    public void ALengthOfZeroEndsInTheFirstStep(string who, string effect)
    {
        var (h, r) = Setup(who);
        using var _ = h;
        r.Start(effect, 0, 3f, Curve.Linear(0, 1, 100, 2));
        Assert.False(r.Slot(effect)!.IsRunning);
        Assert.Equal(5f, r.Speed);
        if (effect == "Jump")
            Assert.True(r.Body.useGravity);
        if (who == "Rival")
        {
            Assert.False(h.Rivals()[0].isRushing);
            Assert.Equal(0f, h.Rivals()[0].enemyAnimator!.GetFloat("jump"));
            return;
        }
        // The player's "jump" float must not be held for a jump that is already over.
        Assert.Null(h.Player.PlayerAnimator!.jumpInProgress);
        h.Frame(0.02f);
        Assert.Equal(0f, h.Player.PlayerAnimator.animator!.GetFloat("jump"));
    }

    public static TheoryData<string, string, float> StuckCases => new()
    {
        // who, effect, force: runner speed 5 is at least twice the push-back, or the slow-down has no force
        { "Player", "PushBack", 2f },
        { "Player", "PushBack", 2.5f },
        { "Rival", "PushBack", 2f },
        { "Player", "SlowDown", 0f },
        { "Rival", "SlowDown", -1f },
    };

    [Theory]
    [MemberData(nameof(StuckCases))]
    public void AnEffectThatCannotCoverItsDistanceEndsOnceTheRunnerIsAtRest(string who, string effect, float force)
    {
        var h = RaceFixture.Placed();
        using var _ = h;
        h.Play();
        var r = Runner.Of(h, who);
        if (who == "Rival")
            h.Rivals()[0].StartRoutine(h.Rivals()[0].IERun());
        r.Start(effect, 5, force);
        Assert.True(h.RunUntil(() => !r.SpeedRoutine!.IsRunning, maxFrames: 1500));
        Assert.Equal(5f, r.Speed);
    }

    [Fact]
    public void TheLevelResetEndsThePlayersEffects()
    {
        var (h, r) = Setup("Player");
        using var _ = h;
        r.Start("PushBack", 5, 10f);
        r.Start("Jump", 10, curve: Curve.Linear(0, 1, 100, 3));
        Assert.Equal(-10f, r.Speed);
        h.Flow.currentLevel!.RevivePlayer();
        Assert.Equal(5f, r.Speed);
        Assert.False(r.SpeedRoutine!.IsRunning);
        Assert.False(r.JumpRoutine!.IsRunning);
        Assert.True(r.Body.useGravity);
        Assert.Null(h.Player.PlayerAnimator!.jumpInProgress);
    }

    [Fact]
    public void ASpeedEffectAndAJumpRunTogetherAndASecondJumpKeepsGravityOff()
    {
        var (h, r) = Setup("Player");
        using var _ = h;
        var curve = Curve.Linear(0, 1, 100, 2);
        r.Start("SlowDown", 20, 2f);
        r.Start("Jump", 20, curve: curve);
        var first = r.JumpRoutine!;
        h.Frame(0.02f);
        r.Start("Jump", 20, curve: curve);
        Assert.False(first.IsRunning);
        Assert.True(r.JumpRoutine!.IsRunning && r.SpeedRoutine!.IsRunning);
        Assert.False(r.Body.useGravity);
    }
}
