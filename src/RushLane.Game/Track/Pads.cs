using RushLane.Engine;
using RushLane.Game.Platform;
using RushLane.Game.Presentation;
using RushLane.Game.Runners;
using RushLane.Game.Screens;

namespace RushLane.Game.Track;

/// <summary>
/// The base booster pad: popping it once turns it over and gives the player <see cref="Value"/>. Each
/// kind replaces the trigger handling completely. A ready pad lies with angles (0, 0, 180).
/// </summary>
public class Pop : Behaviour
{
    public bool Popped;
    public int Value = 1;

    public override void OnTriggerEntered(Collider other)
    {
        if (Runner.Of(other) is { } runner)
            PopThis(runner);
    }

    /// <summary>Only the player gets the bare pad's points, sound and feedback; any runner turns it over.</summary>
    public void PopThis(Runner runner)
    {
        if (Popped)
            return;
        Popped = true;
        FlipPop();
        if (!RunnerRules.Heard(runner))
            return;
        RunnerRules.Pay(runner, Value);
        SoundManager.Instance?.PlayPopSound(Object);
        UIManager.Instance?.Vibrate(HapticKind.MediumImpact);
    }

    public void FlipPop()
    {
        var e = Object.LocalEulerAngles;
        Object.LocalEulerAngles = new Vec3(e.X, e.Y, 0f);
    }

    public void UnPop()
    {
        Object.EulerAngles = new Vec3(0f, 0f, 180f);
        Popped = false;
    }
}

/// <summary>Speeds the runner up; a rival always for 10 units, whatever the pad's length.</summary>
public sealed class SpeedPop : Pop
{
    public int length = 10;
    public float force = 100f;

    public override void OnTriggerEntered(Collider other)
    {
        if (Runner.Of(other) is not { } runner)
            return;
        if (RunnerRules.Heard(runner))
            SoundManager.Instance?.PlaySpeedPop(Object);
        runner.StartSpeedUp(RunnerRules.SpeedPadLength(runner, length), force);
    }
}

/// <summary>Launches the runner along a height curve keyed on the percentage of the jump covered.</summary>
public sealed class JumpPop : Pop
{
    public int length;
    public Curve? curve;

    public override void OnTriggerEntered(Collider other)
    {
        if (curve == null || Runner.Of(other) is not { } runner)
            return;
        if (RunnerRules.Heard(runner))
            SoundManager.Instance?.PlayJumpPop(Object);
        runner.StartJump(length, curve);
    }
}

/// <summary>Sends the runner backwards for a distance.</summary>
public sealed class PushBackPop : Pop
{
    public int distance = 5;
    public float speed = 2f;

    public override void OnTriggerEntered(Collider other)
    {
        if (Runner.Of(other) is not { } runner)
            return;
        if (RunnerRules.Heard(runner))
            SoundManager.Instance?.PlayDamagePop(Object);
        runner.StartPushBack(distance, speed);
    }
}

/// <summary>Slows the runner down to <see cref="speed"/>, climbing back over the distance.</summary>
public sealed class DamagePop : Pop
{
    public int distance = 5;
    public float speed = 2f;

    public override void OnTriggerEntered(Collider other)
    {
        if (Runner.Of(other) is not { } runner)
            return;
        if (RunnerRules.Heard(runner))
            SoundManager.Instance?.PlayDamagePop(Object);
        runner.StartSlowDown(distance, speed);
    }
}

/// <summary>Gives its points to the first runner across, then lies popped for 1.5 s.</summary>
public sealed class PointsPop : Pop
{
    public const float PoppedSeconds = 1.5f;

    public int points = 100;

    public override void OnTriggerEntered(Collider other)
    {
        if (Runner.Of(other) is not { } runner)
            return;
        if (!Popped)
        {
            if (RunnerRules.Heard(runner))
                SoundManager.Instance?.PlayBonusPop(Object);
            RunnerRules.Pay(runner, points);
            Invoke(nameof(UnPop), PoppedSeconds);
        }
        PopThis(runner);
    }
}
