using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Runners;

namespace RushLane.Game.Boss;

/// <summary>The boss: a store of points that every shot takes from and gives to the shooter.</summary>
public sealed class BossController : Behaviour
{
    public const string FightTrigger = "fight";
    public const string DeathTrigger = "death";

    public Animator? bossAnimator;
    public int points = 250;
    public int damage = 10;
    public Collider? bossCollider;
    public int startPoints = 250;
    public bool alive = true;

    public override void OnFirstFrame() => startPoints = points;

    public void Fight() => bossAnimator?.SetTrigger(FightTrigger);

    /// <summary>Takes one shot's worth; there is no lower bound, a late shot can leave the boss below zero.</summary>
    public int GivePoints()
    {
        points -= damage;
        return damage;
    }

    public void Death()
    {
        var anim = PlayerController.Instance?.PlayerAnimator;
        if (anim != null)
        {
            anim.animState = PlayerAnimator.AnimState.HideGun;
            anim.PlayAnimation();
        }
        // Cleared before anything below can shoot again, so Death runs once.
        alive = false;
        bossAnimator?.SetTrigger(DeathTrigger);
        SceneController.Instance?.currentLevel?.BossFight?.MoveToReward();
        Invoke(nameof(DeactivateBoss), 0.5f);
    }

    public void DeactivateBoss()
    {
        var boss = SceneController.Instance?.currentLevel?.BossFight?.boss;
        var body = boss.Exists() ? boss!.GetComponent<PhysicsBody>() : null;
        if (body != null)
            body.constraints = BodyConstraints.FreezeRotation;
        if (bossCollider != null)
            bossCollider.isTrigger = true;
    }
}
