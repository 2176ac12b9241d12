using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Presentation;
using RushLane.Game.Runners;
using RushLane.Game.Screens;

namespace RushLane.Game.Boss;

/// <summary>Across the arena entrance: every runner that crosses it leaves the race and is sent to its battle spot, once.</summary>
public sealed class BossFightTrigger : Behaviour
{
    public List<Collider> _colliders = new();

    // Room for every runner that can cross, taken while the level is placed.
    public override void OnCreated() => _colliders = new List<Collider>(Content.ArenaLayout.Spots);

    public override void OnTriggerEntered(Collider other)
    {
        var fight = SceneController.Instance?.currentLevel?.BossFight;
        if (fight == null)
            return;
        if (other.tag == "Player")
        {
            var player = PlayerController.Instance;
            if (player == null || player.isDead || _colliders.Contains(other))
                return;
            _colliders.Add(other);
            GameManager.ChangeState(GameManager.GameState.BossFight);
            var boss = fight.boss;
            if (boss != null && boss.alive)
            {
                UIManager.Instance?.SafeShowWindow(EUIType.BossScreen);
                player.StartMoveToPoint(fight.MovePlayerToBattlePoint());
                var body = boss.GetComponent<PhysicsBody>();
                if (body != null)
                    body.constraints = BodyConstraints.FreezeAll;
            }
            else
            {
                // The rivals got there first and killed the boss: straight to the podium, no boss screen.
                GameManager.ChangeState(GameManager.GameState.Reward);
                fight.MovePlayerToBattlePoint();
                player.StartMoveToPoint(fight.rewardPoints[0]);
                if (fight.rewardCamera != null)
                    CameraFollow.Instance?.ActivateCustomCamera(fight.rewardCamera);
            }
        }
        else if (other.tag == "Enemy" && !_colliders.Contains(other))
        {
            _colliders.Add(other);
            var enemy = other.Object.GetComponentInParent<EnemyController>();
            if (enemy == null)
                return;
            enemy.isFightingBoss = true;
            enemy.StartMoveToPoint(fight.MoveEnemyToBattlePoint(enemy));
        }
    }
}
