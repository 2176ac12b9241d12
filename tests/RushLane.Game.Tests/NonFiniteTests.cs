/*
 * Puts NaN into the player's position during a run and checks that the following frames log an
 * error, return to the main menu and restore finite positions.
 */
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Presentation;
using RushLane.Game.Runners;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

public class NonFiniteTests
{
    [Fact]
    public void ANonFiniteRunnerReplaysTheLevelWithALoggedLine()
    {
        using var h = new GameHarness();
        h.Frame(0.001f);
        h.ClickButton("StartButton");
        h.Player.Object.Position = new Vec3(float.NaN, 0, 5);
        h.Frame(0.02f);
        h.Frame(0.001f);
        Assert.Contains(h.log, l => l.level == LogLevel.Error && l.line.Contains("not a finite number"));
        Assert.Equal(GameManager.GameState.MainMenu, GameManager.gameState);
        Assert.True(MathUtil.IsFinite(h.Player.Object.Position));
        // NaN spreads through arithmetic, so a camera following the runner could keep it.
        Assert.True(MathUtil.IsFinite(h.Scene.MainCamera!.Object.Position));
    }
}
