using RushLane.Engine;

namespace RushLane.Game.Runners;

/// <summary>A rival runner.</summary>
public sealed partial class EnemyController : Behaviour
{
    public int points;
    public PhysicsBody? enemyRigidbody;
    public Animator? enemyAnimator;
}

public sealed partial class EnemyController
{
    /// <summary>Sideways drift between the level's borders; owned by the in-game screen.</summary>
    public IEnumerator<Wait> IEEnemyMovingRandom()
    {
        yield break;
    }

    /// <summary>The forward run; owned by the in-game screen.</summary>
    public IEnumerator<Wait> IERun()
    {
        yield break;
    }
}
