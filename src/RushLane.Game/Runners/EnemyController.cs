using RushLane.Engine;
using RushLane.Game.Flow;

namespace RushLane.Game.Runners;

/// <summary>
/// A rival runner: runs straight ahead and drifts between the level's borders. Its two routines are
/// started and owned by the in-game screen, so they end with that screen, not with the rival.
/// </summary>
public sealed partial class EnemyController : Runner
{
    public Animator? enemyAnimator;
    public PhysicsBody? enemyRigidbody;
    /// <summary>True while a speed-up runs, and left so when a newer speed effect stops it.</summary>
    public bool isRushing;
    public bool isFightingBoss;
    public bool won;

    public override PhysicsBody? Body => enemyRigidbody;

    public override void OnCreated()
    {
        if (!enemyRigidbody.Exists())
            enemyRigidbody = GetComponent<PhysicsBody>();
    }

    /// <summary>The forward run, one step per physics step until the rival fights the boss.</summary>
    public IEnumerator<Wait> IERun()
    {
        enemyAnimator?.SetFloat("speed", 2f);
        while (true)
        {
            if (isFightingBoss)
            {
                enemyAnimator?.SetFloat("speed", 0f);
                yield break;
            }
            // The level (and this rival with it) can go while the owning screen still runs.
            if (!this.Exists() || !enemyRigidbody.Exists())
                yield break;
            var body = enemyRigidbody!;
            body.MovePosition(body.Position + new Vec3(0, 0, 1) * speed * GameTime.PhysicsStepTime);
            yield return Wait.NextPhysicsStep;
        }
    }

    /// <summary>Every 1 to 4 s a walk of at least 2 s toward a random x between the level's borders.</summary>
    public IEnumerator<Wait> IEEnemyMovingRandom()
    {
        var level = SceneController.Instance?.currentLevel;
        if (!level.Exists() || !level!.leftBorder.Exists() || !level.rightBorder.Exists())
            yield break;
        while (true)
        {
            if (isFightingBoss || GameManager.gameState == GameManager.GameState.Reward)
                yield break;
            yield return Wait.Seconds(Rng.Range(1f, 4f));
            if (!this.Exists())
                yield break;
            float posX = Rng.Range(level.leftBorder!.Position.X, level.rightBorder!.Position.X);
            float timer = 2f;
            while (true)
            {
                if (isFightingBoss)
                    break;
                if (MathF.Abs(AmongX - posX) <= 0.1f && timer <= 0f)
                    break;
                if (GameManager.gameState == GameManager.GameState.Reward)
                    break;
                timer -= GameTime.PhysicsStepTime;
                yield return Wait.NextPhysicsStep;
                if (!this.Exists())
                    yield break;
                MovingEnemySide(AmongX < posX ? 0.5f : -0.5f);
            }
        }
    }

    private float AmongX => (among.Exists() ? among! : Object).Position.X;

    private void MovingEnemySide(float dir)
    {
        var player = PlayerController.Instance;
        if (!player.Exists() || !enemyRigidbody.Exists())
            return;
        float s = player!.joysticSensitivity;
        sideVector = enemyRigidbody!.Position + new Vec3(dir * s, 0, 0);
        enemyRigidbody.MovePosition(sideVector);
    }
}
