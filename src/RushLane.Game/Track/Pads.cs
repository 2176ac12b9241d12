using RushLane.Engine;
using RushLane.Game.Presentation;
using RushLane.Game.Runners;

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
        RunnerRules.FeelPickup(runner);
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

/// <summary>A pad that starts a timed effect on every runner that enters it, every time; only the player hears it.</summary>
public abstract class EffectPop : Pop
{
    public override void OnTriggerEntered(Collider other)
    {
        if (!CanStart || Runner.Of(other) is not { } runner)
            return;
        if (RunnerRules.Heard(runner) && SoundManager.Instance is { } sounds)
            PlaySound(sounds);
        Start(runner);
    }

    protected virtual bool CanStart => true;

    protected abstract void PlaySound(SoundManager sounds);

    protected abstract void Start(Runner runner);
}

/// <summary>Speeds the runner up; a rival always for 10 units, whatever the pad's length.</summary>
public sealed class SpeedPop : EffectPop
{
    public int length = 10;
    public float force = 100f;

    protected override void PlaySound(SoundManager sounds) => sounds.PlaySpeedPop(Object);

    protected override void Start(Runner runner) => runner.StartSpeedUp(RunnerRules.SpeedPadLength(runner, length), force);
}

/// <summary>Launches the runner along a height curve keyed on the percentage of the jump covered.</summary>
public sealed class JumpPop : EffectPop
{
    public int length;
    public Curve? curve;

    protected override bool CanStart => curve != null;

    protected override void PlaySound(SoundManager sounds) => sounds.PlayJumpPop(Object);

    protected override void Start(Runner runner) => runner.StartJump(length, curve!);
}

/// <summary>Sends the runner backwards for a distance.</summary>
public sealed class PushBackPop : EffectPop
{
    public int distance = 5;
    public float speed = 2f;

    protected override void PlaySound(SoundManager sounds) => sounds.PlayDamagePop(Object);

    protected override void Start(Runner runner) => runner.StartPushBack(distance, speed);
}

/// <summary>Slows the runner down to <see cref="speed"/>, climbing back over the distance.</summary>
public sealed class DamagePop : EffectPop
{
    public int distance = 5;
    public float speed = 2f;

    protected override void PlaySound(SoundManager sounds) => sounds.PlayDamagePop(Object);

    protected override void Start(Runner runner) => runner.StartSlowDown(distance, speed);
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
