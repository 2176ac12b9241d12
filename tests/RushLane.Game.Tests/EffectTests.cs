/*
 * Checks the timed effects that pads put on runners, for the player and a rival alike: speed-up,
 * slow-down, push-back and jump. Twins hides the different method names of the two kinds, so that
 * one theory can run on both. A test places the runners, starts an effect, moves the runner by
 * hand or by frames, and reads its speed, gravity, animator and routine. The three speed effects
 * share the speedRoutine slot, where a newer one stops the older; a jump has jumpRoutine to itself
 * and can run beside them.
 */
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Runners;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

/// <summary>The runner a test names, and the effects started through each kind's own entry points.</summary>
internal static class Twins
{
    /// <summary>
    /// Any name other than "Player" gives the first rival.
    /// </summary>
    public static Runner Of(GameHarness h, string who) => who == "Player" ? h.Player : h.Rivals()[0];

    /// <summary>
    /// Picks the entry point by the runner's type and the effect's name. A name that is not listed
    /// matches no case and starts nothing, so spelling matters. A jump ignores the force and needs
    /// a curve.
    /// </summary>
    public static void Start(this Runner r, string effect, int length, float force = 0f, Curve? curve = null)
    {
        switch (r, effect)
        {
            case (PlayerController p, "SpeedUp"): p.SpeedUpPlayer(length, force); break;
            case (PlayerController p, "SlowDown"): p.SlowDownPlayer(length, force); break;
            case (PlayerController p, "PushBack"): p.PushBackPlayer(length, force); break;
            case (PlayerController p, "Jump"): p.JumpPlayer(length, curve!); break;
            case (EnemyController e, "SpeedUp"): e.SpeedUpEnemy(length, force); break;
            case (EnemyController e, "SlowDown"): e.SlowDownEnemy(length, force); break;
            case (EnemyController e, "PushBack"): e.PushBackEnemy(length, force); break;
            case (EnemyController e, "Jump"): e.JumpEnemy(length, curve!); break;
        }
    }

    /// <summary>
    /// The slot is nullable, so start an effect before unwrapping it.
    /// </summary>
    public static Routine? Slot(this Runner r, string effect) => effect == "Jump" ? r.jumpRoutine : r.speedRoutine;

    public static float Z(this Runner r) => r.Object.Position.Z;

    public static float Y(this Runner r) => r.Object.Position.Y;
}

public class EffectTests
{
    /// <summary>Placed in the menu, where runners do not move by themselves: only the effect moves them.</summary>
    private static (GameHarness h, Runner r) Setup(string who)
    {
        var h = RaceFixture.Placed();
        // A frame of 0.02 s makes the frame time outside a physics step the step time too.
        h.Frame(0.02f);
        // The caller owns the harness and has to dispose of it, which the tests do with a using on
        // the first half of the pair.
        return (h, Twins.Of(h, who));
    }

    /// <summary>
    /// An effect covers 1.24 times its length: 5 becomes 6.2 m and 10 becomes 12.4 m, so the second
    /// distance in each row is the halfway point. There a slow-down from 2 towards 5 is at 2 + (5 -
    /// 2) / 2 = 3.5, and a speed-up from 100 towards 5 is at 52.5. A push-back goes from -10 to
    /// -12.5 instead and gets its 5 back only at the end.
    /// </summary>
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
        float startZ = r.Z();
        r.Start(effect, length, force);
        for (int i = 0; i < distances.Length; i++)
        {
            float before;
            if (i > 0)
            {
                // The runner is put at the distance and not run there, so the share covered is
                // exact when the next frame works out the speed.
                RaceFixture.SetZ(r, startZ + distances[i]);
                before = r.Z();
                h.Frame(0.02f);
            }
            else
            {
                // Starting an effect already carries out its first step, so the first row is
                // checked without a frame.
                before = startZ;
            }
            if (effect == "SpeedUp")
            {
                // A speed-up moves the runner itself and leaves its speed field alone, so the
                // extra speed is read from the distance covered: 2 m in 0.02 s is 100. One decimal
                // is enough, as the division magnifies rounding errors fifty times.
                Assert.Equal(expected[i], (r.Z() - before) / 0.02f, 1);
                Assert.Equal(5f, r.speed);
            }
            else
            {
                Assert.Equal(expected[i], r.speed, 3);
            }
        }
        // The last distance of a slow-down or push-back is its full length, so it must be over;
        // the speed-up rows stop halfway.
        if (effect != "SpeedUp")
            Assert.False(r.speedRoutine!.Value.IsRunning);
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
        r.speed = speed;
        // A later effect takes the slot from the one before, so what counts for the trail is the
        // last one started.
        foreach (var effect in effects)
            r.Start(effect, 10, 20f);
        h.Frame(0.02f);

        var trail = r.GetComponent<Looks.RunnerEffects>()!.trail!;
        Assert.Equal(shown, trail.IsPlaying);
        // Looks only read: a boost still leaves the speed as it was.
        if (effects.All(e => e == "SpeedUp"))
            Assert.Equal(speed, r.speed);
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("Rival")]
    public void SpeedLinesStopWhenTheBoostIsOver(string who)
    {
        var (h, r) = Setup(who);
        using var _ = h;
        float startZ = r.Z();
        r.Start("SpeedUp", 10, 20f);
        h.Frame(0.02f);
        Assert.True(r.GetComponent<Looks.RunnerEffects>()!.trail!.IsPlaying);

        // One metre past the boost's full distance. The first frame lets the boost end and the
        // second lets the trail follow, whichever of the two is updated first.
        RaceFixture.SetZ(r, startZ + 10 * Effects.LengthStretch + 1f);
        h.Frame(0.02f);
        h.Frame(0.02f);

        Assert.False(r.speedRoutine!.Value.IsRunning);
        Assert.False(r.GetComponent<Looks.RunnerEffects>()!.trail!.IsPlaying);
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
        // The curve is read by percent of the distance, not by time: halfway it gives 2, which
        // puts the player at height 1 and the rival at 1.5.
        var curve = Curve.Linear(0, 1, 100, 3);
        float startZ = r.Z();
        r.Start("Jump", 10, curve: curve);
        var percents = new List<float>();
        // The limit of 500 samples keeps a jump that never ends from hanging the test; the checks
        // after the loop then fail.
        while (r.jumpRoutine!.Value.IsRunning && percents.Count < 500)
        {
            Assert.False(r.Body!.useGravity);
            // A jump of length 10 covers 12.4 m, so 6.2 m is 50 percent.
            float p = 100f * (r.Z() - startZ) / 12.4f;
            percents.Add(p);
            Assert.Equal(curve.Evaluate(p) - heightOffset, r.Y(), 3);
            h.Frame(0.02f);
        }
        Assert.True(r.Body!.useGravity);
        // The first sample is taken before any frame and the last just before the landing, so
        // together they show that the jump ran its full distance.
        Assert.InRange(percents[0], 0f, 2f);
        Assert.InRange(percents[^1], 95f, 101f);
        var animator = who == "Player" ? h.Player.PlayerAnimator!.animator! : h.Rivals()[0].enemyAnimator!;
        // The float is back at 0 after landing, so only the record can show that it was raised: to
        // 5 for the player, to 1 for the rival.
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
        float z0 = r.Z();
        r.Start("SlowDown", 5, 2f);
        RaceFixture.SetZ(r, z0 + 3.1f);
        h.Frame(0.02f);
        Assert.Equal(3.5f, r.speed, 3);
        // The second slow-down measures its distance from where it starts, not from where the
        // first one did.
        float z1 = r.Z();
        // Started while the speed stands at 3.5. Were that taken for the runner's own speed, the
        // effect would end at 3.5 and leave the runner slow for good.
        r.Start("SlowDown", 5, 2f);
        Assert.Equal(2f, r.speed);
        RaceFixture.SetZ(r, z1 + 6.2f);
        h.Frame(0.02f);
        // The stopped slow-down gave back 5 before the second one read the speed.
        Assert.Equal(5f, r.speed, 3);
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
        Assert.Equal(-10f, r.speed);
        r.Start(newer, 5, 3f);
        Assert.True(r.speed > 0f);
        // A slow-down begins at its force of 3, so for that one only the sign is checked. A
        // speed-up leaves the speed field alone, so the runner's own 5 must be back in full.
        if (newer == "SpeedUp")
            Assert.Equal(5f, r.speed);
    }

    /// <summary>
    /// The state alone does not end a rival's speed-up or jump; those two run on until that rival
    /// itself is fighting the boss.
    /// </summary>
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
        // A length of 20 is too long to be covered in the one frame below, so an effect that has
        // ended was ended by the state.
        r.Start(effect, 20, 3f, Curve.Linear(0, 1, 100, 2));
        h.SetState(GameManager.GameState.BossFight);
        h.Frame(0.02f);
        Assert.Equal(!ends, r.Slot(effect)!.Value.IsRunning);
        if (ends)
        {
            Assert.Equal(5f, r.speed);
            // Gravity is only asked for after a jump, as the other effects do not switch it off.
            Assert.True(r.Body!.useGravity || effect != "Jump");
            return;
        }
        // The mark on the rival itself ends the two effects that outlived the change of state.
        h.Rivals()[0].isFightingBoss = true;
        h.Frame(0.02f);
        Assert.False(r.Slot(effect)!.Value.IsRunning);
        Assert.False(h.Rivals()[0].isRushing);
        Assert.True(r.Body!.useGravity || effect != "Jump");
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
        // No frame has run since the start, so the effect must have ended within the call that
        // started it and already have cleaned up after itself.
        Assert.False(r.Slot(effect)!.Value.IsRunning);
        Assert.Equal(5f, r.speed);
        if (effect == "Jump")
            Assert.True(r.Body!.useGravity);
        if (who == "Rival")
        {
            Assert.False(h.Rivals()[0].isRushing);
            Assert.Equal(0f, h.Rivals()[0].enemyAnimator!.GetFloat("jump"));
            return;
        }
        // The player's "jump" float must not be held for a jump that is already over.
        Assert.Null(h.Player.PlayerAnimator!.jumpInProgress);
        // Gives the player's animator a frame in which it could still raise the float for a jump
        // that it had kept.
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
        var r = Twins.Of(h, who);
        // The runner has to move by itself here, which takes the play state and, for a rival, its
        // run routine started by hand.
        if (who == "Rival")
            h.Rivals()[0].StartRoutine(h.Rivals()[0].IERun());
        r.Start(effect, 5, force);
        // These effects bring the runner to a stop before the distance is covered, so waiting for
        // the distance alone would never end. Running out of frames returns false and fails the
        // test.
        Assert.True(h.RunUntil(() => !r.speedRoutine!.Value.IsRunning, maxFrames: 1500));
        Assert.Equal(5f, r.speed);
    }

    [Theory]
    [InlineData("Player", 0.02f)]
    [InlineData("Rival", 0.05f)]
    public void ASpeedUpStartedOutsideAStepMovesAPlayerByTheStepTimeAndARivalByTheFrameTime(string who, float delta)
    {
        var (h, r) = Setup(who);
        using var _ = h;
        // After a frame of 0.05 s the frame time outside a physics step is 0.05, the step time still 0.02.
        h.Frame(0.05f);
        float z0 = r.Z();
        r.Start("SpeedUp", 10, 100f);
        // The first step is taken during the start itself: the player moves 100 * 0.02 = 2 m, the
        // rival 100 * 0.05 = 5 m.
        Assert.Equal(100f * delta, r.Z() - z0, 3);
        Assert.True(r.speedRoutine!.Value.IsRunning);
        if (who == "Rival")
            Assert.True(h.Rivals()[0].isRushing);
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("Rival")]
    public void IsSpeedingUpHoldsWhileTheSpeedUpRunsAndNotPastANewerEffect(string who)
    {
        var (h, r) = Setup(who);
        using var _ = h;
        Assert.False(r.IsSpeedingUp);
        r.Start("SpeedUp", 10, 20f);
        Assert.True(r.IsSpeedingUp);
        r.Start("SlowDown", 5, 2f);
        // A rival's rushing mark outlives a stopped speed-up; this does not.
        Assert.False(r.IsSpeedingUp);
        r.Start("SpeedUp", 10, 20f);
        // 12.4 m is the full distance of a speed-up of length 10, so the next frame ends it by
        // distance and not by replacement.
        RaceFixture.SetZ(r, r.Z() + 12.4f);
        h.Frame(0.02f);
        Assert.False(r.IsSpeedingUp);
    }

    public static TheoryData<string, GameManager.GameState, bool> DodgeCases => new()
    {
        // who, state, "dodge" fired: the player's goes through its animator's requests, which play states only
        { "Player", GameManager.GameState.Game, true },
        { "Player", GameManager.GameState.MainMenu, false },
        { "Rival", GameManager.GameState.Game, true },
        { "Rival", GameManager.GameState.MainMenu, true },
    };

    [Theory]
    [MemberData(nameof(DodgeCases))]
    public void APushBackPlaysTheDodge(string who, GameManager.GameState state, bool fired)
    {
        var (h, r) = Setup(who);
        using var _ = h;
        h.SetState(state);
        var animator = who == "Player" ? h.Player.PlayerAnimator!.animator! : h.Rivals()[0].enemyAnimator!;
        // Cleared after the change of state, so that only what the push-back triggers is on
        // record.
        animator.ClearRecord();
        r.Start("PushBack", 5, 10f);
        Assert.Equal(fired, animator.Record.Contains("trigger dodge"));
    }

    [Fact]
    public void TheLevelResetEndsThePlayersEffects()
    {
        var (h, r) = Setup("Player");
        using var _ = h;
        r.Start("PushBack", 5, 10f);
        r.Start("Jump", 10, curve: Curve.Linear(0, 1, 100, 3));
        // The jump runs beside the push-back without touching its speed, so the reset has one
        // effect in each slot to end.
        Assert.Equal(-10f, r.speed);
        // Has to end both effects at once, without a frame: speed, gravity and the animator's jump
        // are read right after it.
        h.Flow.currentLevel!.RevivePlayer();
        Assert.Equal(5f, r.speed);
        Assert.False(r.speedRoutine!.Value.IsRunning);
        Assert.False(r.jumpRoutine!.Value.IsRunning);
        Assert.True(r.Body!.useGravity);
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
        // Keeps the handle of the first jump, because the second one overwrites the slot.
        var first = r.jumpRoutine!.Value;
        h.Frame(0.02f);
        r.Start("Jump", 20, curve: curve);
        Assert.False(first.IsRunning);
        Assert.True(r.jumpRoutine!.Value.IsRunning && r.speedRoutine!.Value.IsRunning);
        // Stopping the first jump must not leave gravity on for the second: the old one has to be
        // ended before the new one switches gravity off.
        Assert.False(r.Body!.useGravity);
    }
}
