using RushLane.Engine;
using RushLane.Game.Flow;

namespace RushLane.Game.Runners;

/// <summary>
/// The timed movement effects of both kinds of runner: each lasts for a distance along z, not a time.
/// Where the rules treat the kinds differently the routines ask <see cref="RunnerRules"/>.
/// </summary>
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
    public static void RestoreSpeed(Runner runner)
    {
        if (runner.speedToRestore is float s)
        {
            runner.speed = s;
            runner.speedToRestore = null;
        }
    }

    /// <summary>Extra forward movement falling from the force to the runner's own speed over the distance; the speed itself is left alone.</summary>
    public static IEnumerator<Wait> SpeedUp(Runner runner, int length, float force)
    {
        RunnerRules.MarkRushing(runner, true);
        float startZ = runner.Object.Position.Z;
        float total = length * LengthStretch;
        while (true)
        {
            float d = runner.Object.Position.Z - startZ;
            if (d >= total || RunnerRules.SpeedUpAndJumpStop(runner) || !runner.Body.Exists())
            {
                RunnerRules.MarkRushing(runner, false);
                yield break;
            }
            float extra = SpeedUpExtra(force, runner.speed, d, total);
            var body = runner.Body!;
            body.MovePosition(body.Position + new Vec3(0, 0, 1) * extra * RunnerRules.SpeedUpDelta(runner));
            yield return Wait.NextPhysicsStep;
        }
    }

    /// <summary>
    /// The speed starts at the force and climbs back over the distance; a speed of 0 or less never covers
    /// the distance, so the runner is at rest and the effect ends.
    /// </summary>
    public static IEnumerator<Wait> SlowDown(Runner runner, int length, float force) =>
        SpeedOverride(runner, length, force, direction: 1f, rest: 0f);

    /// <summary>The push-back as a pad starts it: the dodge animation first.</summary>
    public static IEnumerator<Wait> PushBackWithDodge(Runner runner, int length, float force)
    {
        RunnerRules.Dodge(runner);
        var routine = PushBack(runner, length, force);
        while (routine.MoveNext())
            yield return routine.Current;
    }

    /// <summary>
    /// Backwards at the force, dying out over the distance. With a runner speed of twice the force or more
    /// the backward speed dies out short of it: at rest, the effect ends.
    /// </summary>
    public static IEnumerator<Wait> PushBack(Runner runner, int length, float force) =>
        SpeedOverride(runner, length, force, direction: -1f, rest: RestSpeed);

    /// <summary>
    /// Slow-down (forwards) and push-back (backwards) alike: the speed, in the effect's direction, runs from the
    /// force to the runner's own over the distance, and the runner's speed comes back at the end or once the
    /// speed has fallen to <paramref name="rest"/> or below 0.
    /// </summary>
    private static IEnumerator<Wait> SpeedOverride(Runner runner, int length, float force, float direction, float rest)
    {
        float startSpeed = runner.speed;
        float startZ = runner.Object.Position.Z;
        float total = length * LengthStretch;
        runner.speed = force;
        runner.speedToRestore = startSpeed;
        while (true)
        {
            float d = runner.Object.Position.Z - startZ;
            bool over = direction * d >= total || InBossFight;
            float along = over ? 0f : EasedBack(force, startSpeed, d, total);
            if (along <= 0f || along < rest)
            {
                runner.speed = startSpeed;
                runner.speedToRestore = null;
                yield break;
            }
            runner.speed = direction * along;
            yield return Wait.NextPhysicsStep;
        }
    }

    /// <summary>
    /// Extra forward movement from the take-off speed down to the runner's own, and the height the curve
    /// gives for the share of the distance covered (0 to 100), with gravity off for the whole jump.
    /// </summary>
    public static IEnumerator<Wait> Jump(Runner runner, int length, Curve curve)
    {
        RunnerRules.JumpTakesOff(runner);
        var body = runner.Body!;
        var o = runner.Object;
        float startZ = o.Position.Z;
        body.useGravity = false;
        float totalLength = length * LengthStretch;
        while (true)
        {
            float d = o.Position.Z - startZ;
            if (d >= totalLength || RunnerRules.SpeedUpAndJumpStop(runner) || !body.Exists())
            {
                if (body.Exists())
                    body.useGravity = true;
                RunnerRules.JumpLands(runner);
                yield break;
            }
            float extra = JumpTakeOffSpeed - d / totalLength * (JumpTakeOffSpeed - runner.speed);
            body.MovePosition(body.Position + new Vec3(0, 0, 1) * extra * GameTime.PhysicsStepTime);
            float p = 100f * (o.Position.Z - startZ) / totalLength;
            var bp = body.Position;
            body.Position = new Vec3(bp.X, curve.Evaluate(p) - RunnerRules.JumpHeightOffset(runner), bp.Z);
            yield return Wait.NextPhysicsStep;
        }
    }
}
