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
    public Routine? jumpInProgress;
    public AnimState animState = AnimState.None;

    public void PlayAnimation()
    {
        var state = GameManager.gameState;
        if (state is not (GameManager.GameState.Game or GameManager.GameState.BossFight or GameManager.GameState.Reward))
            return;
        switch (animState)
        {
            case AnimState.Idle:
                Log.Write("STOP");
                animator?.SetTrigger("stop");
                break;
            case AnimState.Run:
                animator?.SetTrigger("run");
                break;
            case AnimState.TakeGun:
                animator?.SetTrigger("boss");
                break;
            case AnimState.Shoot:
                animator?.SetTrigger("shot");
                break;
            case AnimState.HideGun:
                animator?.SetTrigger("finish");
                break;
            case AnimState.Dance:
                animator?.SetTrigger("dance");
                break;
            case AnimState.Dodge:
                animator?.SetTrigger("dodge");
                break;
            case AnimState.Jump:
                StartRoutine(IEJump());
                break;
            case AnimState.None or AnimState.Push or AnimState.Damage or AnimState.SpeedUp:
                break;
            default:
                return;
        }
        animState = AnimState.None;
    }

    public IEnumerator<Wait> IEJump()
    {
        animator?.SetFloat("jump", 5f);
        while (jumpInProgress != null)
            yield return Wait.NextPhysicsStep;
        animator?.SetFloat("jump", 0f);
    }
}
