using RushLane.Engine;
using RushLane.Game.Flow;

namespace RushLane.Game.Runners;

public sealed partial class EnemyController
{
    /// <summary>
    /// Touching another rival while playing. Both rivals call the resolver in the same step; the
    /// second call is dropped by its push guard. Contacts with the player are the player's to handle.
    /// </summary>
    public override void OnContactStarted(Collider other)
    {
        if (GameManager.gameState != GameManager.GameState.Game || other.tag != "Enemy")
            return;
        var rival = other.Object.GetComponent<EnemyController>();
        var push = PushController.Instance;
        if (rival == null || !push.Exists() || !enemyRigidbody.Exists() || !rival.enemyRigidbody.Exists())
            return;
        push!.CalculatePush(enemyRigidbody!, rival.enemyRigidbody!, sideVector, rival.sideVector, true);
    }
}
