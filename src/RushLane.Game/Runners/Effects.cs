using RushLane.Engine;
using RushLane.Game.Flow;

namespace RushLane.Game.Runners;

/// <summary>Numbers shared by the timed movement effects of both kinds of runner.</summary>
public static class Effects
{
    /// <summary>An effect's length, in whole units, is stretched by this factor into metres.</summary>
    public const float LengthStretch = 1.24f;

    /// <summary>
    /// A push-back whose backward speed has fallen below this has brought its runner to rest short of
    /// its distance (runner speed at least twice the force); it ends there instead of never.
    /// </summary>
    public const float RestSpeed = 0.1f;

    /// <summary>The extra forward speed at the take-off of a jump.</summary>
    public const float JumpTakeOffSpeed = 4f;

    /// <summary>Every timed effect ends when the boss fight begins.</summary>
    public static bool InBossFight => GameManager.gameState == GameManager.GameState.BossFight;

    /// <summary>A speed-up's extra forward speed <paramref name="d"/> metres in: the force, fading to the runner's speed over the distance.</summary>
    public static float SpeedUpExtra(float force, float speed, float d, float total) => force - d / total * (force - speed);

    /// <summary>A slow-down's (or push-back's) speed <paramref name="d"/> metres in: the force, moving back to the start speed over the distance.</summary>
    public static float EasedBack(float force, float startSpeed, float d, float total) => force + d / total * (startSpeed - force);

    /// <summary>Gives back the speed a stopped slow-down or push-back had overridden.</summary>
    public static void RestoreSpeed(ISpeedEffectTarget runner)
    {
        if (runner.SpeedToRestore is float s)
        {
            runner.EffectSpeed = s;
            runner.SpeedToRestore = null;
        }
    }

    /// <summary>
    /// The slow-down both kinds of runner share: the speed starts at the force and climbs back over the
    /// distance; a speed of 0 or less never covers the distance, so the runner is at rest and the effect ends.
    /// </summary>
    public static IEnumerator<Wait> SlowDown(ISpeedEffectTarget runner, int length, float force)
    {
        float startSpeed = runner.EffectSpeed;
        float startZ = runner.Object.Position.Z;
        float total = length * LengthStretch;
        runner.EffectSpeed = force;
        runner.SpeedToRestore = startSpeed;
        while (true)
        {
            float d = runner.Object.Position.Z - startZ;
            bool over = d >= total || InBossFight;
            float next = over ? 0f : EasedBack(force, startSpeed, d, total);
            if (next <= 0f)
            {
                runner.EffectSpeed = startSpeed;
                runner.SpeedToRestore = null;
                yield break;
            }
            runner.EffectSpeed = next;
            yield return Wait.NextPhysicsStep;
        }
    }

    /// <summary>
    /// The push-back both kinds of runner share: backwards at the force, dying out over the distance. With a
    /// runner speed of twice the force or more the backward speed dies out short of it: at rest, the effect ends.
    /// </summary>
    public static IEnumerator<Wait> PushBack(ISpeedEffectTarget runner, int length, float force)
    {
        float startSpeed = runner.EffectSpeed;
        float startZ = runner.Object.Position.Z;
        float total = length * LengthStretch;
        runner.EffectSpeed = force;
        runner.SpeedToRestore = startSpeed;
        while (true)
        {
            float d = runner.Object.Position.Z - startZ;
            bool over = d <= -total || InBossFight;
            float back = over ? 0f : EasedBack(force, startSpeed, d, total);
            if (back < RestSpeed)
            {
                runner.EffectSpeed = startSpeed;
                runner.SpeedToRestore = null;
                yield break;
            }
            runner.EffectSpeed = -back;
            yield return Wait.NextPhysicsStep;
        }
    }
}

/// <summary>A runner whose forward speed the shared effects change, and the speed a newer effect restores first.</summary>
public interface ISpeedEffectTarget
{
    SceneObject Object { get; }
    float EffectSpeed { get; set; }
    float? SpeedToRestore { get; set; }
}
