using RushLane.Engine;
using RushLane.Game.Platform;
using RushLane.Game.Presentation;
using RushLane.Game.Screens;

namespace RushLane.Game.Runners;

/// <summary>
/// Every way the game's rules treat the player's runner and a rival differently, side by side. The
/// shared effects, the pads and the contacts ask here; nothing else tells the two kinds apart.
/// </summary>
public static class RunnerRules
{
    // ---- timed effects ----

    /// <summary>
    /// The clock of a speed-up's extra movement: the player's is the step time, a rival's the frame time,
    /// which is the step time too inside a physics step but not when the speed-up starts from a frame.
    /// </summary>
    public static float SpeedUpDelta(Runner r) => r.IsPlayer ? GameTime.PhysicsStepTime : GameTime.FrameTime;

    /// <summary>
    /// A speed-up and a jump end on the boss fight for the player, but only once a rival has entered the
    /// arena for a rival. Slow-downs and push-backs end on the boss fight for both.
    /// </summary>
    public static bool SpeedUpAndJumpStop(Runner r) => r is EnemyController e ? e.isFightingBoss : Effects.InBossFight;

    /// <summary>Only a rival marks its speed-up, and a newer speed effect leaves the mark standing.</summary>
    public static void MarkRushing(Runner r, bool rushing)
    {
        if (r is EnemyController e)
            e.isRushing = rushing;
    }

    /// <summary>The jump curve gives the feet's height: the player's body sits 1 below it, a rival's 0.5.</summary>
    public static float JumpHeightOffset(Runner r) => r.IsPlayer ? 1f : 0.5f;

    /// <summary>
    /// After a jump's starter: the player's animator holds its "jump" float at 5 while the jump runs
    /// (not at all for a jump that is over already). A rival's float is set by the jump itself.
    /// </summary>
    public static void JumpStarted(Runner r, Routine jump)
    {
        if (r is not PlayerController { PlayerAnimator: { } anim })
            return;
        anim.jumpInProgress = jump.IsRunning ? jump : null;
        anim.animState = PlayerAnimator.AnimState.Jump;
        anim.PlayAnimation();
    }

    /// <summary>A rival's "jump" float is 1 from the take-off.</summary>
    public static void JumpTakesOff(Runner r)
    {
        if (r is EnemyController e)
            e.enemyAnimator?.SetFloat("jump", 1f);
    }

    /// <summary>At the landing the player's animator lets its float go; a rival's float drops to 0.</summary>
    public static void JumpLands(Runner r)
    {
        switch (r)
        {
            case PlayerController { PlayerAnimator: { } anim }:
                anim.jumpInProgress = null;
                break;
            case EnemyController e:
                e.enemyAnimator?.SetFloat("jump", 0f);
                break;
        }
    }

    /// <summary>A push-back's dodge: the player asks its animator, which plays it in the play states only; a rival fires it always.</summary>
    public static void Dodge(Runner r)
    {
        switch (r)
        {
            case PlayerController { PlayerAnimator: { } anim }:
                anim.animState = PlayerAnimator.AnimState.Dodge;
                anim.PlayAnimation();
                break;
            case EnemyController e:
                e.enemyAnimator?.SetTrigger("dodge");
                break;
        }
    }

    // ---- pads and pickups ----

    /// <summary>A speed pad gives the player its own length, a rival always 10.</summary>
    public static int SpeedPadLength(Runner r, int padLength) => r.IsPlayer ? padLength : 10;

    /// <summary>Only the player's runner makes a pad or a pickup sound.</summary>
    public static bool Heard(Runner r) => r.IsPlayer;

    /// <summary>Only the player feels a pickup: a bare pad or a coin gives it a medium impact.</summary>
    public static void FeelPickup(Runner r)
    {
        if (r.IsPlayer)
            UIManager.Instance?.Vibrate(HapticKind.MediumImpact);
    }

    /// <summary>The player's points are shown as they change; a rival's are only counted.</summary>
    public static void Pay(Runner r, int points)
    {
        if (r is PlayerController p)
            p.ChangePoints(points);
        else
            r.points += points;
    }

    // ---- contacts ----

    /// <summary>Only the player's contact with a rival makes the collision sound.</summary>
    public static void ContactSound(Runner r)
    {
        if (r.IsPlayer)
            SoundManager.Instance?.PlayEnemyPush(r.Object);
    }

    /// <summary>Every contact, two rivals' too, pauses the player's steering while the push runs.</summary>
    public const bool PushPausesPlayerSteering = true;
}
