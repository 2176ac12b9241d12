using RushLane.Engine;

namespace RushLane.Game.Runners;

/// <summary>The player's names for the timed movement effects; the effects themselves are shared (<see cref="Effects"/>).</summary>
public sealed partial class PlayerController
{
    public void SpeedUpPlayer(int length, float force) => StartSpeedUp(length, force);

    public void SlowDownPlayer(int length, float force) => StartSlowDown(length, force);

    public void PushBackPlayer(int length, float force) => StartPushBack(length, force);

    public void JumpPlayer(int length, Curve curve) => StartJump(length, curve);

    public IEnumerator<Wait> IESpeedUpPlayer(int length, float force) => Effects.SpeedUp(this, length, force);

    public IEnumerator<Wait> IESlowDownPlayer(int length, float force) => Effects.SlowDown(this, length, force);

    public IEnumerator<Wait> IEPushBackPlayer(int length, float force) => Effects.PushBackWithDodge(this, length, force);

    public IEnumerator<Wait> IEJumpPlayer(int length, Curve curve) => Effects.Jump(this, length, curve);

    /// <summary>A new level starts clean: no effect carries a boosted or negative speed into it.</summary>
    private void EndEffects()
    {
        StopSpeedEffect();
        if (jumpRoutine?.IsRunning == true)
        {
            StopRoutine(jumpRoutine);
            if (playerRigidbody.Exists())
                playerRigidbody!.useGravity = true;
        }
        if (_playerAnimator != null)
            _playerAnimator.jumpInProgress = null;
    }
}
