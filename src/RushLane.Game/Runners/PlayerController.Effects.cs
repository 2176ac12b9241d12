using RushLane.Engine;
using RushLane.Game.Flow;

namespace RushLane.Game.Runners;

/// <summary>The player's timed movement effects: each lasts for a distance along z, not a time.</summary>
public sealed partial class PlayerController : ISpeedEffectTarget
{
    /// <summary>The speed the running slow-down or push-back restores at its end; null when none runs.</summary>
    private float? _speedToRestore;

    public void SpeedUpPlayer(int length, float force)
    {
        StopSpeedEffect();
        speedRoutine = StartRoutine(IESpeedUpPlayer(length, force));
    }

    public void SlowDownPlayer(int length, float force)
    {
        StopSpeedEffect();
        speedRoutine = StartRoutine(IESlowDownPlayer(length, force));
    }

    public void PushBackPlayer(int length, float force)
    {
        StopSpeedEffect();
        speedRoutine = StartRoutine(IEPushBackPlayer(length, force));
    }

    public void JumpPlayer(int length, Curve curve)
    {
        if (jumpRoutine != null)
            StopRoutine(jumpRoutine);
        jumpRoutine = StartRoutine(IEJumpPlayer(length, curve));
        var anim = _playerAnimator;
        if (anim == null)
            return;
        // A jump that is over already (no length) must not hold the animator's "jump" float for good.
        anim.jumpInProgress = jumpRoutine.IsRunning ? jumpRoutine : null;
        anim.animState = PlayerAnimator.AnimState.Jump;
        anim.PlayAnimation();
    }

    /// <summary>
    /// Stops the running speed effect. A stopped slow-down or push-back gets its speed back here, or
    /// its override (a negative speed after a push-back) would outlive it.
    /// </summary>
    private void StopSpeedEffect()
    {
        if (speedRoutine != null)
            StopRoutine(speedRoutine);
        Effects.RestoreSpeed(this);
    }

    /// <summary>A new level starts clean: no effect carries a boosted or negative speed into it.</summary>
    partial void EndEffects()
    {
        StopSpeedEffect();
        if (jumpRoutine != null && jumpRoutine.IsRunning)
        {
            StopRoutine(jumpRoutine);
            if (playerRigidbody.Exists())
                playerRigidbody!.useGravity = true;
        }
        if (_playerAnimator != null)
            _playerAnimator.jumpInProgress = null;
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

    public IEnumerator<Wait> IESpeedUpPlayer(int length, float force)
    {
        float startZ = Object.Position.Z;
        float total = length * Effects.LengthStretch;
        while (true)
        {
            float d = Object.Position.Z - startZ;
            if (d >= total || InBossFight || !playerRigidbody.Exists())
                yield break;
            float extra = Effects.SpeedUpExtra(force, speed, d, total);
            var body = playerRigidbody!;
            body.MovePosition(body.Position + new Vec3(0, 0, 1) * extra * GameTime.PhysicsStepTime);
            yield return Wait.NextPhysicsStep;
        }
    }

    public IEnumerator<Wait> IESlowDownPlayer(int length, float force) => Effects.SlowDown(this, length, force);

    public IEnumerator<Wait> IEPushBackPlayer(int length, float force)
    {
        if (_playerAnimator != null)
        {
            _playerAnimator.animState = PlayerAnimator.AnimState.Dodge;
            _playerAnimator.PlayAnimation();
        }
        var routine = Effects.PushBack(this, length, force);
        while (routine.MoveNext())
            yield return routine.Current;
    }

    public IEnumerator<Wait> IEJumpPlayer(int length, Curve curve)
    {
        var body = playerRigidbody!;
        float startZ = Object.Position.Z;
        body.useGravity = false;
        float totalLength = length * Effects.LengthStretch;
        while (true)
        {
            float d = Object.Position.Z - startZ;
            if (d >= totalLength || InBossFight || !body.Exists())
            {
                if (body.Exists())
                    body.useGravity = true;
                if (_playerAnimator != null)
                    _playerAnimator.jumpInProgress = null;
                yield break;
            }
            float extra = Effects.JumpTakeOffSpeed - d / totalLength * (Effects.JumpTakeOffSpeed - speed);
            body.MovePosition(body.Position + new Vec3(0, 0, 1) * extra * GameTime.PhysicsStepTime);
            float p = 100f * (Object.Position.Z - startZ) / totalLength;
            var bp = body.Position;
            body.Position = new Vec3(bp.X, curve.Evaluate(p) - 1f, bp.Z);
            yield return Wait.NextPhysicsStep;
        }
    }
}
