/*
 * Checks where the follow camera goes: its easing behind the player, its glide to a custom pose,
 * its reset on a level load, and the helper that copies one coordinate. Each test builds its own
 * GameHarness, steps it by hand and compares poses before and after. Where the expected pose hangs
 * on the player, gravity is off so that the player does not fall during the measured frame.
 */
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Presentation;
using RushLane.Game.Runners;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

public class CameraTests
{
    [Fact]
    public void NormalModeRemovesATenthOfTheDistancePerStep()
    {
        using var h = new GameHarness();
        h.Frame(0.001f);
        var cam = CameraFollow.Instance!;
        var player = h.Player.Object;
        h.Player.playerRigidbody!.useGravity = false;
        player.Position += new Vec3(0, 0, 10);
        var before = cam.Object.Position;
        // Read before the frame, like the camera's own position, because the step is worked out
        // from the gap between the two: a gap of 10 m must shrink by 1 m.
        var aim = player.Position + cam.offset;
        var rot = cam.Object.Rotation;
        h.Frame(0.02f);
        Assert.True(MathUtil.Approximately(before + (aim - before) * 0.1f, cam.Object.Position));
        Assert.Equal(rot, cam.Object.Rotation);
    }

    [Fact]
    public void CustomViewGlidesToTheLastPoseAndLooksAboveThePlayer()
    {
        using var h = new GameHarness();
        h.Frame(0.001f);
        var cam = CameraFollow.Instance!;
        h.Player.playerRigidbody!.useGravity = false;
        var first = h.Scene.CreateObject("first");
        // Far off to the side, so a glide towards this replaced pose would show up in x.
        first.Position = new Vec3(50, 0, 0);
        var second = h.Scene.CreateObject("second");
        second.Position = new Vec3(0, 20, 0);
        cam.ActivateCustomCamera(first);
        cam.ActivateCustomCamera(second);
        var before = cam.Object.Position;
        h.Frame(0.02f);
        Assert.True(MathUtil.Approximately(before + (second.Position - before) * 0.02f, cam.Object.Position));
        // Taken from the camera's position after the glide; a dot product above 0.9999 allows less
        // than one degree of error.
        var look = Vec3.Normalize(h.Player.Object.Position + new Vec3(0, 3, 0) - cam.Object.Position);
        Assert.True(Vec3.Dot(look, cam.Object.Forward) > 0.9999f);
    }

    [Fact]
    public void CustomViewWithoutAPoseStaysPut()
    {
        using var h = new GameHarness();
        h.Frame(0.001f);
        var cam = CameraFollow.Instance!;
        cam.customView = true;
        cam.customTarget = null;
        var pose = (cam.Object.Position, cam.Object.Rotation);
        h.Frames(3);
        Assert.Equal(pose, (cam.Object.Position, cam.Object.Rotation));
    }

    [Fact]
    public void LevelLoadSnapsBackToTheStartPoseInNormalMode()
    {
        using var h = new GameHarness();
        h.Frame(0.001f);
        var cam = CameraFollow.Instance!;
        var start = (cam.startPosition, cam.startRotation);
        var pose = h.Scene.CreateObject("pose");
        pose.Position = new Vec3(0, 30, 30);
        cam.ActivateCustomCamera(pose);
        h.Frames(10);
        h.Flow.ReloadStage();
        h.Frame(0.001f);
        Assert.False(cam.customView);
        // Exact equality after a single frame of 1 ms: the camera has to jump to the pose, not
        // glide there.
        Assert.Equal(start, (cam.Object.Position, cam.Object.Rotation));
    }

    [Fact]
    public void CameraHelperCopiesOnlyZ()
    {
        using var h = new GameHarness();
        var target = h.Scene.CreateObject("t");
        target.Position = new Vec3(7, 8, 9);
        var o = h.Scene.CreateObject("helper");
        o.Position = new Vec3(1, 2, 3);
        o.AddComponent(new CameraHelper { target = target });
        h.Frame(0.02f);
        Assert.Equal(new Vec3(1, 2, 9), o.Position);
    }
}
