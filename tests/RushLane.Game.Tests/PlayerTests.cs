/*
 * Steps the player's runner frame by frame and checks its movement, turning, reset and point
 * events. Placed gives a harness that has run one short frame; movement tests then set the state
 * to Game, without which the runner stands still, and compare positions around a step of 0.02 s.
 * Touch input goes through Press, DragTo and Release, and a frame has to pass after each before
 * its effect can be read.
 */
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Presentation;
using RushLane.Game.Runners;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

public class PlayerTests
{
    private static GameHarness Placed()
    {
        var h = new GameHarness();
        h.Frame(0.001f);
        return h;
    }

    /// <summary>
    /// Of the states listed, Game alone moves the runner: 5 m/s for 0.02 s is 0.1 m along z.
    /// </summary>
    public static TheoryData<GameManager.GameState, bool> StepCases => new()
    {
        { GameManager.GameState.MainMenu, false },
        { GameManager.GameState.Win, false },
        { GameManager.GameState.Lose, false },
        { GameManager.GameState.Reward, false },
        { GameManager.GameState.Game, true },
    };

    [Theory]
    [MemberData(nameof(StepCases))]
    public void TheRunnerAdvancesOnlyInGame(GameManager.GameState state, bool moves)
    {
        using var h = Placed();
        h.SetState(state);
        var body = h.Player.playerRigidbody!;
        body.useGravity = false;
        var before = body.Position;
        h.Frame(0.02f);
        var delta = body.Position - before;
        Assert.Equal(moves ? 5f * 0.02f : 0f, delta.Z, 4);
        Assert.Equal(0f, delta.X, 5);
    }

    [Fact]
    public void HeldTouchSteersBySensitivityThenMovesForward()
    {
        using var h = Placed();
        h.SetState(GameManager.GameState.Game);
        var body = h.Player.playerRigidbody!;
        body.useGravity = false;
        h.Press();
        h.Frame(0.02f);
        // Full deflection to the right: the drag is longer than the joystick radius.
        h.DragTo(GameHarness.ScreenCentre + new Vec2(400, 0));
        var before = body.Position;
        h.Frame(0.02f);
        Assert.True(h.Player.input);
        Assert.Equal(new Vec2(1, 0), h.Player.joysticVector);
        // At full deflection the runner makes 0.05 m sideways in 0.02 s, which is 2.5 m/s.
        Assert.Equal(before.X + 0.05f, body.Position.X, 4);
        Assert.Equal(before.X + 0.05f, h.Player.sideVector.X, 4);
        // sideVector is taken before the forward move.
        Assert.Equal(before.Z, h.Player.sideVector.Z, 4);
        Assert.Equal(before.Z + 0.1f, body.Position.Z, 4);
        Assert.False(PlayerController.showTutor);

        h.Release();
        // The release takes effect in this frame; x is then compared across the next one, where it
        // must hold still.
        h.Frame(0.02f);
        var afterRelease = body.Position;
        h.Frame(0.02f);
        Assert.False(h.Player.input);
        Assert.Equal(afterRelease.X, body.Position.X, 5);
    }

    /// <summary>
    /// With canMove false the drag moves nothing sideways, and showTutor stays true because no
    /// steering has taken place.
    /// </summary>
    [Fact]
    public void NoSteeringWhileAPushHoldsIt()
    {
        using var h = Placed();
        h.SetState(GameManager.GameState.Game);
        h.Player.playerRigidbody!.useGravity = false;
        h.Player.canMove = false;
        h.Press();
        h.Frame(0.02f);
        h.DragTo(GameHarness.ScreenCentre + new Vec2(400, 0));
        var x = h.Player.Object.Position.X;
        h.Frames(3);
        Assert.Equal(x, h.Player.Object.Position.X, 5);
        Assert.True(PlayerController.showTutor);
    }

    /// <summary>
    /// Speed is signed: -3 m/s for 0.02 s is 0.06 m back.
    /// </summary>
    [Fact]
    public void NegativeSpeedRunsBackwards()
    {
        using var h = Placed();
        h.SetState(GameManager.GameState.Game);
        h.Player.playerRigidbody!.useGravity = false;
        h.Player.speed = -3f;
        var z = h.Player.Object.Position.Z;
        h.Frame(0.02f);
        Assert.Equal(z - 0.06f, h.Player.Object.Position.Z, 4);
    }

    /// <summary>
    /// 500 degrees a second over 0.02 s caps the turn at 10 degrees. A target at right angles asks
    /// for 90 and gets 10. One 0.05 aside and 5 ahead asks for atan(0.01), about 0.573 degrees,
    /// which is under the cap and is made in full.
    /// </summary>
    public static TheoryData<Vec3, float> RotationCases => new()
    {
        // target offset from the runner, expected turn in degrees in one 0.02 s step
        { new Vec3(5, 0, 0), 10f },
        { new Vec3(0, 0, 5), 0f },
        { new Vec3(0.05f, 0, 5), 0.573f },
    };

    [Theory]
    [MemberData(nameof(RotationCases))]
    public void NewRotationTurnsAtMost500DegreesPerSecond(Vec3 offset, float expectedDegrees)
    {
        using var h = Placed();
        var origin = Quat.Identity;
        var r = PlayerController.NewRotation(Vec3.Zero, offset, origin);
        Assert.Equal(expectedDegrees, MathUtil.Angle(origin, r), 1);
    }

    /// <summary>
    /// Two equal points give no direction to face, so the rotation passed in must come back exactly
    /// as it was.
    /// </summary>
    [Fact]
    public void NewRotationReturnsTheOriginForAZeroDirection()
    {
        using var h = Placed();
        var origin = MathUtil.Euler(0, 33, 0);
        Assert.Equal(origin, PlayerController.NewRotation(new Vec3(1, 2, 3), new Vec3(1, 2, 3), origin));
    }

    [Fact]
    public void ResetPutsTheRunnerOnItsMarksWithoutAPointsEvent()
    {
        using var h = Placed();
        var p = h.Player;
        // Everything the reset must undo is upset first: points, death, visibility, physics flags,
        // marker and rotation.
        p.ChangePoints(12);
        p.isDead = true;
        p.skinnedMeshRenderer!.enabled = false;
        p.playerRigidbody!.isKinematic = true;
        p.playerRigidbody.useGravity = false;
        p.identifier!.SetActive(false);
        p.Object.Rotation = MathUtil.Euler(0, 90, 0);
        int events = 0;
        // Subscribed after ChangePoints(12), so the count covers the reset alone, which puts
        // points back to 0 without telling listeners.
        p.onCurrentScoresChange += () => events++;
        p.ResetToStartPosition(new Vec3(1, 0, 4));
        Assert.Equal(new Vec3(1, 0, 4), p.Object.Position);
        Assert.Equal(Quat.Identity, p.Object.Rotation);
        Assert.Equal(0, p.GetPoints());
        Assert.Equal(0, events);
        Assert.False(p.isDead);
        Assert.True(p.skinnedMeshRenderer.enabled && p.gunSMR!.enabled);
        Assert.True(p.playerRigidbody.useGravity);
        Assert.False(p.playerRigidbody.isKinematic);
        Assert.True(p.identifier.ActiveSelf);
        Assert.Equal(new Color(1, 0, 125f / 255f, 1), p.idSprite!.color);
        Assert.Equal(p.idSprite.color, p.idText!.color);
        // The marker faces directly away from the camera.
        var away = p.identifier.Position - h.Scene.MainCamera!.Object.Position;
        // A dot product above 0.999 allows about 2.6 degrees between the two directions.
        Assert.True(Vec3.Dot(Vec3.Normalize(away), p.identifier.Forward) > 0.999f);
    }

    /// <summary>
    /// Points are already updated when listeners run, and listeners run in the order they
    /// subscribed: adding 5 gives a5 then b5, and taking 2 gives a3 then b3.
    /// </summary>
    [Fact]
    public void PointsChangesAnnounceInOrder()
    {
        using var h = Placed();
        var calls = new List<string>();
        h.Player.onCurrentScoresChange += () => calls.Add("a" + h.Player.points);
        h.Player.onCurrentScoresChange += () => calls.Add("b" + h.Player.points);
        h.Player.ChangePoints(5);
        h.Player.ChangePoints(-2);
        Assert.Equal(["a5", "b5", "a3", "b3"], calls);
    }
}
