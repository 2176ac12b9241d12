/*
 * Tests how rivals run, drift and stop, using the level that RaceFixture.Placed sets up. One test
 * lets the in-game screen drive the rival; the others start the rival's routines by hand and step
 * frames, so each routine can be watched alone.
 */
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Runners;
using RushLane.Game.Screens;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

public class RivalTests
{
    [Fact]
    public void TheInGameScreenReleasesTheRivalsAndTakesTheirRoutinesWithIt()
    {
        using var h = RaceFixture.Placed();
        var rival = h.Rivals()[0];
        Assert.Equal(Vec3.Zero, rival.sideVector);
        var z = rival.Object.Position.Z;
        h.Frames(10);
        Assert.Equal(z, rival.Object.Position.Z);

        h.ClickButton("StartButton");
        Assert.Equal(2f, rival.enemyAnimator!.GetFloat("speed"));
        h.Frames(50);
        // Over these 50 frames the rival must cover more than 4 m, so a mere twitch doesn't pass.
        Assert.True(rival.Object.Position.Z > z + 4f);
        // The rival owns no routine of its own: the screen does.
        Assert.Equal(0, rival.RunningRoutineCount);

        // Leaving the in-game screen must end the run, as the routine belongs to that screen.
        UIManager.Instance!.ShowWindow(EUIType.WinScreen);
        h.Frame();
        z = rival.Object.Position.Z;
        h.Frames(20);
        Assert.Equal(z, rival.Object.Position.Z, 4);
    }

    [Fact]
    public void TheRunAdvancesSpeedTimesTheStepAndStopsForTheBoss()
    {
        using var h = RaceFixture.Placed();
        var rival = h.Rivals()[0];
        var run = rival.StartRoutine(rival.IERun());
        var z = rival.Object.Position.Z;
        h.Frame(0.02f);
        // At speed 5 a step of 0.02 s moves the rival 0.1 m.
        Assert.Equal(z + 0.1f, rival.Object.Position.Z, 4);
        rival.isFightingBoss = true;
        h.Frame(0.02f);
        Assert.False(run.IsRunning);
        Assert.Equal(0f, rival.enemyAnimator!.GetFloat("speed"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void TheDriftStaysBetweenTheBordersAndEndsInReward(int seed)
    {
        using var h = RaceFixture.Placed();
        // Seeded so that the random drift is the same on each run of the test.
        Rng.Seed(seed);
        h.Play();
        var rival = h.Rivals()[0];
        var drift = rival.StartRoutine(rival.IEEnemyMovingRandom());
        float min = float.MaxValue, max = float.MinValue;
        // 2400 frames, or 40 s, give the drift time to reach both sides.
        for (int i = 0; i < 60 * 40; i++)
        {
            h.Frame(1f / 60f);
            float x = rival.among!.Position.X;
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }
        // One drift step (half the player's sensitivity) past a border at most.
        float step = 0.5f * h.Player.joysticSensitivity;
        Assert.InRange(min, -3f - step - 1e-4f, 3f);
        Assert.InRange(max, -3f, 3f + step + 1e-4f);
        Assert.True(max - min > 2f, $"the rival hardly drifted: {min}..{max}");
        Assert.Equal(rival.enemyRigidbody!.Position.X, rival.sideVector.X, 3);

        // The drift has no end of its own during play; the Reward state must stop it within 300
        // frames.
        h.SetState(GameManager.GameState.Reward);
        Assert.True(h.RunUntil(() => !drift.IsRunning, maxFrames: 60 * 5, delta: 1f / 60f));
    }
}
