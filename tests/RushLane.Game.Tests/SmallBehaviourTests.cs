/*
 * Checks small components that act frame by frame: the frame rate meters, the removal of finished
 * effects and a steady rotation. Each test runs a harness for a set number of frames of known
 * length, so the expected value follows from the frame time.
 */
using RushLane.Engine;
using RushLane.Game.Analytics;
using RushLane.Game.Flow;
using RushLane.Game.Platform;
using RushLane.Game.Presentation;
using RushLane.Game.Screens;
using RushLane.Game.Tests.Support;
using Stats = RushLane.Game.Analytics.Analytics;

namespace RushLane.Game.Tests;

public class SmallBehaviourTests
{
    /// <summary>
    /// Each rate is cut to a whole number before averaging: 1f / 60f is a hair above a sixtieth, so
    /// its rate falls just short of 60 and counts as 59.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, "59")]
    [InlineData(0.02f, "50")]
    public void FrameRateLabelShowsTheMeanOfWholeRates(float frameTime, string expected)
    {
        using var h = new GameHarness();
        var o = h.Scene.CreateObject("fps");
        var label = o.AddComponent(new Label());
        o.AddComponent(new FPS { _text = label });
        h.Frames(30, frameTime);
        Assert.Equal(expected, label.text);
    }

    [Fact]
    public void TheGameMeasuresItsFrameRateForTheOverlay()
    {
        using var h = new GameHarness();
        var fps = h.session.Built.frameRate;
        Assert.Null(fps.shown);
        h.Frames(16, 0.02f);
        Assert.Equal(50, fps.shown);
    }

    [Fact]
    public void FinishedEffectIsRemovedAndALoopingOneKept()
    {
        using var h = new GameHarness();
        var once = h.Scene.CreateObject("once");
        var ps = once.AddComponent(new ParticleSystem { burst = 5, lifetime = 0.2f });
        once.AddComponent<ParticleDestroy>();
        ps.Play();
        var looping = h.Scene.CreateObject("loop");
        var lp = looping.AddComponent(new ParticleSystem { rate = 20, duration = 0.5f, loop = true });
        looping.AddComponent<ParticleDestroy>();
        lp.Play();
        h.Frames(5);
        Assert.True(once.Exists());
        // 0.1 s have passed, less than the 0.2 s lifetime; 20 more frames bring it to 0.5 s.
        h.Frames(20);
        Assert.False(once.Exists());
        Assert.True(looping.Exists());
    }

    [Fact]
    public void RotationScriptTurnsTwoDegreesPerFrameAtFiftyFramesASecond()
    {
        using var h = new GameHarness();
        var o = h.Scene.CreateObject("spin");
        o.AddComponent<RotationScript>();
        h.Frame(0.02f);
        // Compares the size of the turn only, not its axis.
        Assert.Equal(2f, MathUtil.Angle(Quat.Identity, o.Rotation), 3);
    }
}
