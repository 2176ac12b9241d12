/*
 * Gives a rival's speed-up, slow-down, push-back and jump two forms each: one starts the effect
 * through the runner's Start methods, the other only hands back the shared routine, which does
 * nothing until a caller advances it.
 */
using RushLane.Engine;

namespace RushLane.Game.Runners;

/// <summary>The rival's names for the timed movement effects; the effects themselves are shared (<see cref="Effects"/>).</summary>
public sealed partial class EnemyController
{
    public void SpeedUpEnemy(int length, float force) => StartSpeedUp(length, force);

    public void SlowDownEnemy(int length, float force) => StartSlowDown(length, force);

    public void PushBackEnemy(int length, float force) => StartPushBack(length, force);

    public void JumpEnemy(int length, Curve curve) => StartJump(length, curve);

    public IEnumerator<Wait> IESpeedUpEnemy(int length, float force) => Effects.SpeedUp(this, length, force);

    public IEnumerator<Wait> IESlowDownEnemy(int length, float force) => Effects.SlowDown(this, length, force);

    /// <summary>
    /// Takes the dodge variant, so the first advance asks for the dodge before the speed is
    /// overridden.
    /// </summary>
    public IEnumerator<Wait> IEPushBackEnemy(int length, float force) => Effects.PushBackWithDodge(this, length, force);

    public IEnumerator<Wait> IEJumpEnemy(int length, Curve curve) => Effects.Jump(this, length, curve);
}
