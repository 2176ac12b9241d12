using RushLane.Engine;
using RushLane.Game.Content;
using RushLane.Game.Looks;
using RushLane.Game.Tests.Support;
using RushLane.Game.Track;

namespace RushLane.Game.Tests;

public class SlowLineTests
{
    private static SlowLine Line(GameHarness h, float leftX, float rightX, float startX, float speed = 5f)
    {
        var root = new SceneObject("Line");
        var line = RaceLooks.SlowLine(root, new SlowLineSpec { left = [leftX, 0, 40], right = [rightX, 0, 40], speed = speed }, "SlowLine");
        line.movingPlatform!.Position = new Vec3(startX, 0, 40);
        h.Scene.Adopt(root);
        return line;
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void TheFirstLegGoesToTheLeftEndAtSpeedTimesFrameTime(float startX)
    {
        using var h = RaceFixture.Placed();
        var line = Line(h, -2f, 2f, startX);
        var platform = line.movingPlatform!;
        // The routine begins before the first frame and moves at its start and at the end of that frame.
        h.Frame(0.02f);
        Assert.Equal(startX - 0.2f, platform.Position.X, 4);
        h.Frame(0.02f);
        Assert.Equal(startX - 0.3f, platform.Position.X, 4);
        Assert.True(h.RunUntil(() => platform.Position.X <= -1.9f, maxFrames: 200));
        // It turns within 0.1 m of the left end and is on its way right in the next frame.
        float x = platform.Position.X;
        h.Frame(0.02f);
        Assert.True(platform.Position.X > x);
        Assert.True(h.RunUntil(() => platform.Position.X >= 1.9f, maxFrames: 200));
        h.Frames(3, 0.02f);
        Assert.True(platform.Position.X < 1.9f);
    }

    [Fact]
    public void EndPointsThisCloseLeaveThePlatformWaitingEachFrame()
    {
        using var h = RaceFixture.Placed();
        var line = Line(h, 0f, 0.15f, 0.05f);
        // Returns at all: the routine must wait for a frame even with nothing to move.
        h.Frames(5, 0.02f);
        Assert.InRange(line.movingPlatform!.Position.X, 0f, 0.15f);
        Assert.Equal(1, line.RunningRoutineCount);
    }
}
