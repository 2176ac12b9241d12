using RushLane.Engine;
using RushLane.Game.Boss;
using RushLane.Game.Flow;
using RushLane.Game.Presentation;

namespace RushLane.Game.Runners;

/// <summary>A rival's part in the boss finale: walking to the arena spots and shooting on its own.</summary>
public sealed partial class EnemyController
{
    public override IEnumerator<Wait> MoveToPoint(SceneObject point)
    {
        enemyAnimator?.SetFloat("speed", 2f);
        var walk = WalkTo(enemyRigidbody ?? GetComponent<PhysicsBody>()!, point);
        while (walk.MoveNext())
            yield return walk.Current;
        enemyAnimator?.SetFloat("speed", 0f);
        var boss = SceneController.Instance?.currentLevel?.BossFight?.boss;
        if (isFightingBoss && GameManager.gameState != GameManager.GameState.Reward)
        {
            if (boss != null)
            {
                Object.LookAt(boss.Object.Position);
                StartRoutine(ShootBoss(boss));
            }
            enemyAnimator?.SetTrigger("boss");
        }
        else
        {
            FaceCamera();
            enemyAnimator?.SetTrigger("dance");
        }
    }

    /// <summary>
    /// Shoots at random intervals until the boss dies. The shot after a wait does not look at the boss again,
    /// so a rival can still be paid for one shot after the boss died.
    /// </summary>
    public IEnumerator<Wait> ShootBoss(BossController boss)
    {
        yield return Wait.Seconds(Rng.Range(0.5f, 0.7f));
        while (true)
        {
            if (!boss.alive)
                yield break;
            if (boss.points < boss.damage)
            {
                boss.Death();
                yield break;
            }
            yield return Wait.Seconds(Rng.Range(0.2f, 0.7f));
            enemyAnimator?.SetTrigger("shoot");
            float dx = Rng.Range(-0.1f, 0.1f);
            float dz = Rng.Range(-0.1f, 0.1f);
            float h = Rng.Range(0.5f, 5f);
            var bp = boss.Object.Position;
            var muzzle = Muzzle;
            ShootController.Instance?.ShootBullet(muzzle.Position, new Vec3(bp.X + dx, h, bp.Z + dz));
            SoundManager.Instance?.PlayShotSound(muzzle);
            MuzzleFlash.Fire(muzzle);
            points += boss.GivePoints();
        }
    }

    public void TakeBackGun() => enemyAnimator?.SetTrigger("finish");

    /// <summary>The gun's muzzle; a rival figure built without the field set still has its "GunPoint" part.</summary>
    private SceneObject Muzzle
    {
        get
        {
            if (!gunpoint.Exists())
                gunpoint = Object.Find("GunPoint");
            return gunpoint ?? Object;
        }
    }
}
