using RushLane.Engine;
using RushLane.Game.Flow;

namespace RushLane.Game.Runners;

/// <summary>The rival's timed movement effects, twins of the player's with the differences noted.</summary>
public sealed partial class EnemyController : ISpeedEffectTarget
{
    /// <summary>The speed the running slow-down or push-back restores at its end; null when none runs.</summary>
    private float? _speedToRestore;

    public void SpeedUpEnemy(int length, float force)
    {
        StopSpeedEffect();
        speedRoutine = StartRoutine(IESpeedUpEnemy(length, force));
    }

    public void SlowDownEnemy(int length, float force)
    {
        StopSpeedEffect();
        speedRoutine = StartRoutine(IESlowDownEnemy(length, force));
    }

    public void PushBackEnemy(int length, float force)
    {
        StopSpeedEffect();
        speedRoutine = StartRoutine(IEPushBackEnemy(length, force));
    }

    public void JumpEnemy(int length, Curve curve)
    {
        if (jumpRoutine != null)
            StopRoutine(jumpRoutine);
        jumpRoutine = StartRoutine(IEJumpEnemy(length, curve));
    }

    /// <summary>Stops the running speed effect and gives back the speed a stopped slow-down or push-back had overridden.</summary>
    private void StopSpeedEffect()
    {
        if (speedRoutine != null)
            StopRoutine(speedRoutine);
        Effects.RestoreSpeed(this);
    }

    private static bool InBossFight => Effects.InBossFight;

    float ISpeedEffectTarget.EffectSpeed
    {
        get => speed;
        set => speed = value;
    }

    float? ISpeedEffectTarget.SpeedToRestore
    {
        get => _speedToRestore;
        set => _speedToRestore = value;
    }

    public IEnumerator<Wait> IESpeedUpEnemy(int length, float force)
    {
        isRushing = true;
        float startZ = Object.Position.Z;
        float total = length * Effects.LengthStretch;
        while (true)
        {
            float d = Object.Position.Z - startZ;
            if (d >= total || isFightingBoss || !enemyRigidbody.Exists())
            {
                isRushing = false;
                yield break;
            }
            float extra = Effects.SpeedUpExtra(force, speed, d, total);
            var body = enemyRigidbody!;
            body.MovePosition(body.Position + new Vec3(0, 0, 1) * extra * GameTime.FrameTime);
            yield return Wait.NextPhysicsStep;
        }
    }

    public IEnumerator<Wait> IESlowDownEnemy(int length, float force) => Effects.SlowDown(this, length, force);

    public IEnumerator<Wait> IEPushBackEnemy(int length, float force)
    {
        enemyAnimator?.SetTrigger("dodge");
        var routine = Effects.PushBack(this, length, force);
        while (routine.MoveNext())
            yield return routine.Current;
    }

    public IEnumerator<Wait> IEJumpEnemy(int length, Curve curve)
    {
        enemyAnimator?.SetFloat("jump", 1f);
        var body = enemyRigidbody!;
        float startZ = Object.Position.Z;
        body.useGravity = false;
        float totalLength = length * Effects.LengthStretch;
        while (true)
        {
            float d = Object.Position.Z - startZ;
            if (d >= totalLength || isFightingBoss || !body.Exists())
            {
                if (body.Exists())
                    body.useGravity = true;
                enemyAnimator?.SetFloat("jump", 0f);
                yield break;
            }
            float extra = Effects.JumpTakeOffSpeed - d / totalLength * (Effects.JumpTakeOffSpeed - speed);
            body.MovePosition(body.Position + new Vec3(0, 0, 1) * extra * GameTime.PhysicsStepTime);
            float p = 100f * (Object.Position.Z - startZ) / totalLength;
            var bp = body.Position;
            body.Position = new Vec3(bp.X, curve.Evaluate(p) - 0.5f, bp.Z);
            yield return Wait.NextPhysicsStep;
        }
    }
}
