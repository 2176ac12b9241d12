using RushLane.Engine;
using RushLane.Game.Boss;
using RushLane.Game.Flow;
using RushLane.Game.Platform;
using RushLane.Game.Presentation;
using RushLane.Game.Screens;

namespace RushLane.Game.Runners;

/// <summary>The player's part in the boss finale: walking to the arena spots and shooting with each tap.</summary>
public sealed partial class PlayerController
{
    /// <summary>A runner this close to its spot has arrived.</summary>
    public const float ArrivalDistance = 0.3f;

    /// <summary>The boss-fight branch of the physics step: a tap shoots.</summary>
    private void BossFightStep()
    {
        if (GameManager.gameState != GameManager.GameState.BossFight || !canShoot)
            return;
        // The pointer flag holds for the whole frame: a frame with two physics steps fires twice.
        if (Input.PointerDown)
        {
            var boss = SceneController.Instance?.currentLevel?.BossFight?.boss;
            if (boss != null)
                ShootBoss(boss);
        }
        if (showTapToShoot)
            showTapToShoot = false;
    }

    public override IEnumerator<Wait> MoveToPoint(SceneObject point)
    {
        canShoot = false;
        PlayBossAnimation(PlayerAnimator.AnimState.Run);
        var body = playerRigidbody!;
        var walk = WalkTo(body, point);
        while (walk.MoveNext())
            yield return walk.Current;
        if (GameManager.gameState == GameManager.GameState.BossFight)
        {
            PlayBossAnimation(PlayerAnimator.AnimState.TakeGun);
            body.isKinematic = true;
            var boss = SceneController.Instance?.currentLevel?.BossFight?.boss;
            if (boss != null)
                Object.LookAt(boss.Object.Position);
            canShoot = true;
        }
        else
        {
            FaceCamera();
            PlayBossAnimation(PlayerAnimator.AnimState.Dance);
            SceneController.Instance?.currentLevel?.BossFight?.CalculateWinners();
        }
    }

    /// <summary>One tap's shot: it always plays the shot animation, pays only while the boss can give a full shot, and kills the boss once it cannot.</summary>
    public void ShootBoss(BossController boss)
    {
        PlayBossAnimation(PlayerAnimator.AnimState.Shoot);
        if (!boss.alive)
            return;
        if (boss.points >= boss.damage)
        {
            float dx = Rng.Range(-0.3f, 0.3f);
            float dz = Rng.Range(-0.3f, 0.3f);
            float h = Rng.Range(0.5f, 5f);
            var bp = boss.Object.Position;
            var muzzle = gunpoint ?? Object;
            ShootController.Instance?.ShootBullet(muzzle.Position, new Vec3(bp.X + dx, h, bp.Z + dz));
            SoundManager.Instance?.PlayShotSound(muzzle);
            MuzzleFlash.Fire(muzzle);
            ChangePoints(boss.GivePoints());
            UIManager.Instance?.Vibrate(HapticKind.LightImpact);
        }
        if (boss.points < boss.damage)
        {
            boss.Death();
            canShoot = false;
            PlayBossAnimation(PlayerAnimator.AnimState.HideGun);
        }
    }

    private void PlayBossAnimation(PlayerAnimator.AnimState state)
    {
        if (_playerAnimator == null)
            return;
        _playerAnimator.animState = state;
        _playerAnimator.PlayAnimation();
    }
}
