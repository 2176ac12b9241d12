/*
 * Checks which moments a scene sends to its behaviours, in what order and with what frame time.
 * The tests place behaviours that write down what they hear, drive time through host.RunFrame or
 * call the scene directly, then compare the record with the expected sequence. An active object
 * hears created and activated while it is being spawned, before a frame has run, so tests about
 * later moments clear the log first.
 */
using RushLane.Engine;

namespace RushLane.Engine.Tests;

public class FrameLoopTests : SceneTest
{
    /// <summary>
    /// A physics step is 0.02 s, so 0.04 s holds two and 0.01 s none; the frame update follows
    /// once, after the steps.
    /// </summary>
    public static TheoryData<float, string[]> FirstFrameCases => new()
    {
        // Too short for a physics step: first-frame moment, then the frame update.
        { 0.01f, ["r.first", "r.frame"] },
        { 0.02f, ["r.first", "r.step", "r.frame"] },
        { 0.04f, ["r.first", "r.step", "r.step", "r.frame"] },
    };

    [Theory]
    [MemberData(nameof(FirstFrameCases))]
    public void MomentsOfTheFirstFrameComeInOrder(float delta, string[] expected)
    {
        var log = new List<string>();
        Spawn(log);
        Assert.Equal(["r.created", "r.activated"], log);
        log.Clear();
        host.RunFrame(delta);
        Assert.Equal(expected, log);
    }

    [Fact]
    public void LongHitchIsClampedAndFrameTimeIsTheStepInsidePhysics()
    {
        var seen = new List<(bool physics, float dt)>();
        var o = scene.CreateObject("probe");
        o.AddComponent(new Probe(seen));
        host.RunFrame(2.0f);
        // 0.3333 s of physics at most: 16 steps, the rest dropped.
        Assert.Equal(16, scene.LastFrameSteps);
        Assert.All(seen.Where(s => s.physics), s => Assert.Equal(0.02f, s.dt));
        // The frame update is recorded after the sixteen steps, and there FrameTime is the clamped
        // frame length, not the 2 s passed in.
        Assert.Equal(Scene.MaxFrameDelta, seen.Last().dt, 4);
    }

    private sealed class Probe(List<(bool, float)> seen) : Behaviour
    {
        public override void OnPhysicsStep() => seen.Add((true, GameTime.FrameTime));
        public override void OnFrame() => seen.Add((false, GameTime.FrameTime));
    }

    [Fact]
    public void DestroyedObjectExistsUntilTheEndOfItsFrame()
    {
        var log = new List<string>();
        var r = Spawn(log);
        bool existedAfterDestroy = false;
        // Destroying from inside a frame update lets Exists be read right after the call, still
        // true, and again once the frame has ended.
        var killer = scene.CreateObject("killer").AddComponent(new Lambda(() =>
        {
            r.Object.Destroy();
            existedAfterDestroy = r.Object.Exists();
        }));
        host.RunFrame(0.01f);
        Assert.True(existedAfterDestroy);
        Assert.False(r.Object.Exists());
        Assert.False(r.Exists());
        Assert.Contains("r.destroyed", log);
        Assert.True(killer.Exists());
    }

    [Fact]
    public void InactiveObjectGetsNoMomentsUntilActivated()
    {
        var log = new List<string>();
        var r = Spawn(log, active: false);
        host.RunFrame(0.02f);
        Assert.Empty(log);
        // Creation waits for the first activation and happens once: switching off and on again
        // adds no second r.created.
        r.Object.SetActive(true);
        Assert.Equal(["r.created", "r.activated"], log);
        r.Object.SetActive(false);
        r.Object.SetActive(true);
        Assert.Equal(["r.created", "r.activated", "r.deactivated", "r.activated"], log);
    }

    [Fact]
    public void QuitReachesEveryBehaviour()
    {
        var log = new List<string>();
        Spawn(log, "a");
        Spawn(log, "b");
        log.Clear();
        scene.Quit();
        Assert.Equal(["a.quit", "b.quit"], log);
    }
}

/// <summary>Runs an action once, in its first frame update.</summary>
public sealed class Lambda(Action action) : Behaviour
{
    private bool _done;

    public override void OnFrame()
    {
        if (_done)
            return;
        // Set before the action runs, so an action that throws is not repeated in a later frame.
        _done = true;
        action();
    }
}
