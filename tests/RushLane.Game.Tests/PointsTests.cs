/*
 * Checks that banking points holds the static total within the int range instead of wrapping:
 * int.MaxValue - 5 plus 10 stays at int.MaxValue.
 */
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Platform;
using RushLane.Game.Presentation;
using RushLane.Game.Runners;
using RushLane.Game.Screens;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

public class PointsTests
{
    [Theory]
    [InlineData(int.MaxValue - 5, 10L, int.MaxValue)]
    [InlineData(100, (long)int.MaxValue * 5, int.MaxValue)]
    [InlineData(int.MinValue + 1, -10L, int.MinValue)]
    [InlineData(40, -50L, -10)]
    public void BankedPointsSaturate(int total, long added, int expected)
    {
        GameManager.points = total;
        GameManager.AddPoints(added);
        Assert.Equal(expected, GameManager.points);
        // The total is static, so it goes back to 0 for later tests.
        GameManager.points = 0;
    }
}
