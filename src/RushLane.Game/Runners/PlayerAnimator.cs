/*
 * Plays one animation request at a time: a caller puts it in animState, then calls PlayAnimation,
 * which fires the matching trigger and resets the field to None. A jump instead runs a routine
 * that holds the "jump" float up for as long as jumpInProgress is set.
 */
using RushLane.Engine;
using RushLane.Game.Flow;

namespace RushLane.Game.Runners;

/// <summary>Turns the player runner's animation requests into triggers and the "jump" float of its controller.</summary>
public sealed class PlayerAnimator : Behaviour
{
    public enum AnimState
    {
        None = 0,
        Idle = 1,
        Run = 2,
        Push = 3,
        Damage = 4,
        SpeedUp = 5,
        TakeGun = 6,
        Shoot = 7,
        HideGun = 8,
        Jump = 9,
        Dance = 10,
        Dodge = 11,
    }

    public Animator? animator;
    /// <summary>
    /// Only read in this class: it must go back to null when the jump ends, or the "jump" float
    /// stays at 5.
    /// </summary>
    public Routine? jumpInProgress;
    public AnimState animState = AnimState.None;

    public void PlayAnimation()
    {
        var state = GameManager.gameState;
        // The request is kept, not cleared, so a later call in one of these states still plays it
        // unless it was overwritten.
        if (state is not (GameManager.GameState.Game or GameManager.GameState.BossFight or GameManager.GameState.Reward))
            return;
        if (animState == AnimState.Jump)
        {
            StartRoutine(IEJump());
        }
        else if (TriggerOf(animState) is { } trigger)
        {
            if (animState == AnimState.Idle)
                Log.Write("STOP");
            animator?.SetTrigger(trigger);
        }
        else if (animState is not (AnimState.None or AnimState.Push or AnimState.Damage or AnimState.SpeedUp))
        {
            // Reached only by a value outside the enum, which stays in animState.
            return;
        }
        animState = AnimState.None;
    }

    /// <summary>The trigger each request fires; Push, Damage and SpeedUp fire none.</summary>
    private static string? TriggerOf(AnimState state) => state switch
    {
        AnimState.Idle => "stop",
        AnimState.Run => "run",
        AnimState.TakeGun => "boss",
        AnimState.Shoot => "shot",
        AnimState.HideGun => "finish",
        AnimState.Dance => "dance",
        AnimState.Dodge => "dodge",
        _ => null,
    };

    public IEnumerator<Wait> IEJump()
    {
        animator?.SetFloat("jump", 5f);
        while (jumpInProgress != null)
            yield return Wait.NextPhysicsStep;
        animator?.SetFloat("jump", 0f);
    }
}
