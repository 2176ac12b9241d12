using System.Numerics;
using RushLane.Desktop.Controls;
using RushLane.Engine;
using RushLane.Game.Runners;

namespace RushLane.Desktop.Tests;

public class SteerRampTests
{
    /// <summary>The runner's sideways travel per physics step at full deflection (its steering speed's step).</summary>
    private static readonly float s_stepAtFull = new PlayerController().joysticSensitivity;

    /// <summary>
    /// Drives the ramp frame by frame at <paramref name="fps"/> with the key held for the first
    /// <paramref name="heldFrames"/> frames, and the runner's physics steps (every 0.02 s) reading it, as the
    /// game's frame loop does. Returns the sideways distance and the time the deflection first reached 1.
    /// </summary>
    private static (float distance, double timeToFull) Run(int fps, int heldFrames, double seconds = 1.5)
    {
        var ramp = new SteerRamp();
        float dt = 1f / fps, distance = 0f;
        double clock = 0, nextStep = Scene.PhysicsStep, full = double.NaN;
        for (int frame = 0; clock < seconds; frame++)
        {
            float value = ramp.Update(dt, frame < heldFrames ? 1 : 0, 0f);
            if (value >= 1f && double.IsNaN(full))
                full = clock;
            clock += dt;
            for (; nextStep <= clock + 1e-9; nextStep += Scene.PhysicsStep)
                distance += s_stepAtFull * value;
        }
        return (distance, full);
    }

    [Theory]
    [InlineData(60, 1)]
    [InlineData(60, 6)]
    [InlineData(144, 1)]
    [InlineData(144, 14)]
    [InlineData(30, 1)]
    public void AQuickTapMovesAboutHalfAMetre(int fps, int heldFrames)
    {
        var (distance, _) = Run(fps, heldFrames);
        Assert.InRange(distance, 0.4f, 0.6f);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(144)]
    public void HoldingReachesFullSpeedAfterAFifthOfASecondAndStopsSoonAfterLettingGo(int fps)
    {
        var (_, timeToFull) = Run(fps, fps * 2);
        Assert.InRange(timeToFull, SteerRamp.RiseTime - 1.0 / fps, SteerRamp.RiseTime + 1.0 / fps);

        // Held one second: a tap's worth more than a second at full speed, no runaway drift after release.
        var (heldSecond, _) = Run(fps, fps);
        float fullSpeed = s_stepAtFull / Scene.PhysicsStep;
        Assert.InRange(heldSecond, fullSpeed * 0.85f, fullSpeed * 1.1f);
    }

    [Fact]
    public void TheStickIsFollowedAnaloguelyAndTheOtherKeyTurnsAtOnce()
    {
        var ramp = new SteerRamp();
        float v = 0f;
        for (int i = 0; i < 30; i++)
            v = ramp.Update(1f / 60f, 0, 0.5f);
        Assert.Equal(0.5f, v, 3);
        Assert.InRange(ramp.Update(1f / 60f, 0, -1f), 0.4f, 0.45f);

        ramp.Reset();
        for (int i = 0; i < 30; i++)
            ramp.Update(1f / 60f, -1, 0f);
        Assert.Equal(SteerRamp.StartLevel, ramp.Update(1f / 60f, 1, 0f));
        Assert.Equal(0f, new SteerRamp().Update(float.NaN, 0, float.NaN));
    }

    [Theory]
    [InlineData(1.0f, 0.4f, 0f, 0.4f, 0f)]
    [InlineData(1.5f, 0.4f, 0f, 0.6f, 0f)]
    [InlineData(1.5f, 0.8f, 0f, 1f, 0f)]
    [InlineData(0.5f, 1f, 0f, 0.5f, 0f)]
    [InlineData(2f, 0.6f, 0.6f, 0.7071f, 0.7071f)]
    public void SensitivityScalesTheDirectionInsideTheUnitDisc(float scale, float x, float y, float ex, float ey)
    {
        try
        {
            Input.DirectionScale = scale;
            Input.SteerOverride = new Vector2(x, y);
            var d = new Joystick().Direction;
            Assert.Equal(ex, d.X, 3);
            Assert.Equal(ey, d.Y, 3);
        }
        finally
        {
            Input.DirectionScale = 1f;
            Input.SteerOverride = Vector2.Zero;
        }
    }
}
