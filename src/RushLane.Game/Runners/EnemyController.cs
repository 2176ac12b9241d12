using RushLane.Engine;

namespace RushLane.Game.Runners;

/// <summary>A rival runner.</summary>
public sealed partial class EnemyController : Behaviour
{
    public int points;
    public PhysicsBody? enemyRigidbody;
    public Animator? enemyAnimator;
}
