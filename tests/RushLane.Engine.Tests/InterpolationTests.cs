using RushLane.Engine;
using RushLane.Engine.Tests.Physics;

namespace RushLane.Engine.Tests;

public class InterpolationTests
{
    /// <summary>A runner on a track moved forward each step, a camera chasing it in steps, a part under the runner.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly Scene scene = new();
        public readonly SceneObject runner, camera, part;
        public readonly PhysicsBody body;

        public Rig(bool interpolate)
        {
            Preferences.Open(null);
            scene.Interpolation.Enabled = interpolate;
            var track = new SceneObject("track") { LocalPosition = new Vec3(0, -0.5f, 50) };
            track.AddComponent(new BoxCollider { size = new Vec3(10, 1, 100) });
            scene.Adopt(track);
            runner = new SceneObject("runner", "Player") { LocalPosition = new Vec3(0, 0, 2) };
            body = runner.AddComponent(new PhysicsBody { constraints = BodyConstraints.FreezeRotation });
            runner.AddComponent(new CapsuleCollider { center = new Vec3(0, 1, 0), radius = 0.4f, height = 1.8f });
            part = new SceneObject("part") { LocalPosition = new Vec3(0, 1.5f, 0) };
            part.SetParent(runner, keepWorldPose: false);
            scene.Adopt(runner);
            camera = scene.CreateObject("camera");
            camera.Position = new Vec3(0, 5, -6);
            var b = body;
            var cam = camera;
            scene.CreateObject("driver").AddComponent(new StepAction(() =>
            {
                b.MovePosition(b.Position + new Vec3(0.01f, 0, 0.1f));
                cam.Position += (b.Position + new Vec3(0, 5, -8) - cam.Position) * 0.1f;
            }));
        }

        public void Dispose() => scene.Dispose();
    }

    public static TheoryData<int> Rates => new() { 60, 75, 144 };

    /// <summary>Only the drawing reads the recorded poses: a run with them gives the very same state as one without.</summary>
    [Theory]
    [MemberData(nameof(Rates))]
    public void InterpolationChangesNoState(int rate)
    {
        using var with = new Rig(interpolate: true);
        using var without = new Rig(interpolate: false);
        for (int frame = 0; frame < rate * 3; frame++)
        {
            with.scene.MakeCurrent();
            with.scene.Frame(1f / rate);
            with.scene.Interpolation.Prepare();
            _ = with.scene.Interpolation.DrawnMatrix(with.part);
            without.scene.MakeCurrent();
            without.scene.Frame(1f / rate);
            Assert.Equal(without.runner.Position, with.runner.Position);
            Assert.Equal(without.body.Velocity, with.body.Velocity);
            Assert.Equal(without.camera.Position, with.camera.Position);
        }
        Assert.True(with.runner.Interpolated && with.camera.Interpolated);
        Assert.False(without.runner.Interpolated);
    }

    /// <summary>Each frame is drawn alpha of the way from the last step's start pose to its end, children with their object.</summary>
    [Theory]
    [MemberData(nameof(Rates))]
    public void DrawnPoseLiesBetweenTheLastTwoStepPoses(int rate)
    {
        using var rig = new Rig(interpolate: true);
        var scene = rig.scene;
        Vec3 start = rig.runner.Position, end = start;
        for (int frame = 0; frame < rate; frame++)
        {
            scene.Frame(1f / rate);
            // At these rates a frame holds one step at most: a new step starts where the last one ended.
            if (scene.LastFrameSteps == 1)
                (start, end) = (end, rig.runner.Position);
            if (scene.PhysicsStepCount < 3)
                continue;
            var drawn = scene.Interpolation;
            drawn.Prepare();
            var expected = Vec3.Lerp(start, end, drawn.Alpha);
            Assert.True(Vec3.Distance(expected, drawn.DrawnPosition(rig.runner)) < 1e-4f, $"frame {frame}: {drawn.DrawnPosition(rig.runner)} not {expected}");
            var partDrawn = drawn.DrawnPoint(rig.part, Vec3.Zero);
            Assert.True(Vec3.Distance(drawn.DrawnPosition(rig.runner) + new Vec3(0, 1.5f, 0), partDrawn) < 1e-4f);
        }
    }

    /// <summary>A reset made by code between steps is shown at once, not slid over from the old place.</summary>
    [Fact]
    public void JumpBetweenStepsIsDrawnAtOnce()
    {
        using var rig = new Rig(interpolate: true);
        for (int i = 0; i < 30; i++)
            rig.scene.Frame(1f / 75);
        rig.body.Position = new Vec3(0, 0, 2);
        rig.scene.Frame(0.001f);
        rig.scene.Interpolation.Prepare();
        Assert.Equal(new Vec3(0, 0, 2), rig.scene.Interpolation.DrawnPosition(rig.runner));
    }

    /// <summary>
    /// The poses of an object no longer followed go to the next one: a kept object's must not keep the next one
    /// followed for ever, nor its last draw offset move it.
    /// </summary>
    [Fact]
    public void RecycledStepPosesStartClean()
    {
        Preferences.Open(null);
        using var scene = new Scene();
        var kept = scene.CreateObject("kept");
        scene.Interpolation.Add(kept);
        scene.CreateObject("mover").AddComponent(new StepAction(() => kept.Position += new Vec3(0, 0, 0.1f)));
        scene.Frame(Scene.PhysicsStep);
        scene.Frame(Scene.PhysicsStep / 2);
        scene.Interpolation.Prepare();
        Assert.NotEqual(kept.Position, scene.Interpolation.DrawnPosition(kept));
        kept.Destroy();
        scene.Frame(Scene.PhysicsStep / 2);

        var moved = scene.CreateObject("moved");
        bool move = true;
        scene.CreateObject("once").AddComponent(new StepAction(() =>
        {
            if (move)
                moved.Position = new Vec3(3, 0, 0);
            move = false;
        }));
        scene.Frame(Scene.PhysicsStep);
        Assert.True(moved.Interpolated);
        scene.Interpolation.Prepare();
        Assert.Equal(moved.Position, scene.Interpolation.DrawnPosition(moved));
        for (int i = 0; i <= PoseInterpolation.StillStepsKept + 1; i++)
            scene.Frame(Scene.PhysicsStep);
        Assert.False(moved.Interpolated);
    }
}
