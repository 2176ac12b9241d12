/*
 * Checks PushController, which shoves two runners apart in x when they touch. The body with the
 * longer side vector is the pusher: the other is sent away from it, and the pusher recoils a
 * shorter way. While pushes run, their bodies stand in activeRBs and the player's canMove is
 * false; RunOutThePushes steps until the list is empty. Some tests call CalculatePush directly,
 * others go through OnContactStarted to see which contacts count.
 */
using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Runners;
using RushLane.Game.Tests.Support;

namespace RushLane.Game.Tests;

public class PushTests
{
    /// <summary>
    /// The rivals stand 6 m apart in z, so the tests choose when a push starts instead of waiting
    /// for a real contact.
    /// </summary>
    private static (GameHarness h, EnemyController a, EnemyController b) TwoRivals(float xa = -2f, float xb = 2f)
    {
        var h = RaceFixture.Placed();
        var a = h.Rivals()[0];
        var b = h.Rivals()[1];
        a.Object.Position = new Vec3(xa, 0, 20);
        b.Object.Position = new Vec3(xb, 0, 26);
        return (h, a, b);
    }

    private static void RunOutThePushes(GameHarness h) =>
        Assert.True(h.RunUntil(() => PushController.Instance!.activeRBs.Count == 0, maxFrames: 60, delta: 1f / 60f));

    /// <summary>
    /// Lengths less than 0.1 apart push nobody: 10 and 10.05 differ by 0.05. In the last row body 1
    /// at x 2 has length 1 against 5, so it is pushed right, away from body 2 at -2, and body 2
    /// recoils left.
    /// </summary>
    public static TheoryData<float, float, float, float, int, int> CalculateCases => new()
    {
        // side vector lengths m1, m2; x of body 1 and 2; direction body 1 and body 2 move (0: nobody)
        { 10f, 10.05f, -2f, 2f, 0, 0 },
        { 0f, 0.1f, -2f, 2f, -1, 1 },   // exactly 0.1 apart: the longer one (2, to the right) pushes 1 away left
        { 5f, 1f, 0f, 0f, -1, 1 },      // level in x: the pushed body goes right, the pusher recoils left
        { 5f, 1f, 2f, -2f, 1, -1 },
        { 1f, 5f, 2f, -2f, 1, -1 },
    };

    [Theory]
    [MemberData(nameof(CalculateCases))]
    public void ThePusherSendsTheOtherAwayInXAndRecoilsByAThird(float m1, float m2, float x1, float x2, int dir1, int dir2)
    {
        var (h, a, b) = TwoRivals(x1, x2);
        // A deconstruction can't declare a using variable, so this second name for h is what
        // disposes the harness.
        using var _ = h;
        h.Frame(1f / 60f);
        // One vector lies along z and the other along x, so their lengths decide who pushes, not
        // their directions.
        PushController.Instance!.CalculatePush(a.enemyRigidbody!, b.enemyRigidbody!, new Vec3(0, 0, m1), new Vec3(m2, 0, 0), true);
        Assert.Equal(dir1 == 0, h.Player.canMove);
        RunOutThePushes(h);
        Assert.True(h.Player.canMove);
        float d1 = a.Object.Position.X - x1, d2 = b.Object.Position.X - x2;
        // Rounding to a millimetre keeps tiny drift from counting as movement.
        Assert.Equal(dir1, Math.Sign(MathF.Round(d1, 3)));
        Assert.Equal(dir2, Math.Sign(MathF.Round(d2, 3)));
        if (dir1 == 0)
            return;
        bool firstPushed = m1 <= m2;
        float pushed = MathF.Abs(firstPushed ? d1 : d2), recoil = MathF.Abs(firstPushed ? d2 : d1);
        // About 0.15 m a frame for 0.15 s at 60 frames a second, the recoil a third of that for a third as long.
        Assert.InRange(pushed, 1.3f, 1.55f);
        // 0.05 m a frame for 0.05 s is 0.15 m in 3 frames, or 0.20 m if a fourth fits in. The full
        // push likewise makes 1.35 m in 9 frames or 1.50 m in 10.
        Assert.InRange(recoil, 0.14f, 0.21f);
    }

    [Fact]
    public void ABodyStillBeingPushedKeepsItsPushAndTheOtherIsPushedNormally()
    {
        var (h, a, b) = TwoRivals();
        using var _ = h;
        var push = PushController.Instance!;
        push.CalculatePush(a.enemyRigidbody!, b.enemyRigidbody!, Vec3.Zero, new Vec3(1, 0, 0), true);
        // a is pushed left; a new contact would push it right, but it keeps its running push.
        var player = h.Player.playerRigidbody!;
        h.Player.Object.Position = new Vec3(-4f, 0, 40);
        push.CalculatePush(a.enemyRigidbody!, player, Vec3.Zero, new Vec3(3, 0, 0), true);
        // The three are a, b and the player; a is not entered a second time.
        Assert.Equal(3, push.activeRBs.Count);
        RunOutThePushes(h);
        Assert.True(a.Object.Position.X < -3f);
        // From -4 the player recoils 0.15 to 0.20 m to the left, since a stands to its right.
        Assert.InRange(h.Player.Object.Position.X, -4.25f, -4.1f);
    }

    [Fact]
    public void TwoRivalsTouchingPauseThePlayersSteeringAndPushOnce()
    {
        var (h, a, b) = TwoRivals();
        using var _ = h;
        h.Play();
        b.sideVector = new Vec3(1, 0, 0);
        h.plugins.sounds.Clear();
        a.OnContactStarted(RaceFixture.ColliderOf(b));
        // Both rivals report the same contact, yet one push must come of it: two active bodies,
        // and a moved by the distance of a single push.
        b.OnContactStarted(RaceFixture.ColliderOf(a));
        // Only the player's contacts make the collision sound.
        Assert.Empty(h.plugins.SoundGroups);
        Assert.False(h.Player.canMove);
        Assert.Equal(2, PushController.Instance!.activeRBs.Count);
        RunOutThePushes(h);
        Assert.True(h.Player.canMove);
        Assert.InRange(-2f - a.Object.Position.X, 1.3f, 1.55f);
    }

    [Fact]
    public void WithNoPushTimeTheSteeringComesBackAtOnceAndNothingMoves()
    {
        var (h, a, b) = TwoRivals();
        using var _ = h;
        // With no time to run, the push must end inside the call itself, since no frame is stepped
        // before the checks.
        PushController.Instance!.pushTime = 0f;
        PushController.Instance.CalculatePush(a.enemyRigidbody!, b.enemyRigidbody!, Vec3.Zero, new Vec3(1, 0, 0), true);
        Assert.True(h.Player.canMove);
        Assert.Empty(PushController.Instance.activeRBs);
        Assert.Equal(-2f, a.Object.Position.X);
    }

    /// <summary>
    /// In the rival→player row the rival alone reports the contact. The player's own report is the
    /// one that pushes, so nothing may happen there.
    /// </summary>
    public static TheoryData<GameManager.GameState, string, bool> ContactCases => new()
    {
        // state, what the player's runner touches (or "rival→player": a rival touching it), push expected
        { GameManager.GameState.Game, "rival", true },
        { GameManager.GameState.MainMenu, "rival", false },
        { GameManager.GameState.BossFight, "rival", false },
        { GameManager.GameState.Game, "track", false },
        { GameManager.GameState.Game, "rival→player", false },
    };

    [Theory]
    [MemberData(nameof(ContactCases))]
    public void OnlyThePlayersContactWithARivalInPlayPushesWithTheCollisionSound(GameManager.GameState state, string what, bool pushes)
    {
        var (h, a, _) = TwoRivals();
        using var __ = h;
        h.SetState(state);
        h.Player.sideVector = new Vec3(0, 0, 22);
        h.plugins.sounds.Clear();
        switch (what)
        {
            case "rival":
                h.Player.OnContactStarted(RaceFixture.ColliderOf(a));
                break;
            case "track":
                h.Player.OnContactStarted(h.Other());
                break;
            default:
                a.OnContactStarted(RaceFixture.ColliderOf(h.Player));
                break;
        }
        Assert.Equal(pushes, h.plugins.SoundGroups.Contains("Collision"));
        Assert.Equal(pushes ? 2 : 0, PushController.Instance!.activeRBs.Count);
        Assert.Equal(!pushes, h.Player.canMove);
    }
}
