using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Presentation;

namespace RushLane.Game.Runners;

public sealed partial class PlayerController
{
    /// <summary>Touching a rival while playing: the collision sound, then the push resolver decides who is shoved.</summary>
    public override void OnContactStarted(Collider other)
    {
        if (GameManager.gameState != GameManager.GameState.Game || other.tag != "Enemy")
            return;
        SoundManager.Instance?.PlayEnemyPush(Object);
        var enemy = other.Object.GetComponent<EnemyController>();
        var push = PushController.Instance;
        if (enemy == null || !push.Exists() || !playerRigidbody.Exists() || !enemy.enemyRigidbody.Exists())
            return;
        push!.CalculatePush(playerRigidbody!, enemy.enemyRigidbody!, sideVector, enemy.sideVector, true);
    }
}
