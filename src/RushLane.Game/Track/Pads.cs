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
        if (IsRunner(other))
            PopThis(other.tag);
    }

    protected static bool IsRunner(Collider other) => other.tag is "Player" or "Enemy";

    protected static PlayerController? Player => PlayerController.Instance.Exists() ? PlayerController.Instance : null;

    protected static EnemyController? RivalOf(Collider other) => other.Object.GetComponent<EnemyController>();

    public void PopThis(string targetTag)
    {
        if (Popped)
            return;
        Popped = true;
        FlipPop();
        if (targetTag != "Player")
            return;
        Player?.ChangePoints(Value);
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
        if (IsRunner(other))
            SpeedUp(other, length, force);
    }

    public void SpeedUp(Collider target, int length, float force)
    {
        if (target.tag == "Player")
        {
            SoundManager.Instance?.PlaySpeedPop(Object);
            Player?.SpeedUpPlayer(length, force);
        }
        else
        {
            RivalOf(target)?.SpeedUpEnemy(10, force);
        }
    }
}

/// <summary>Launches the runner along a height curve keyed on the percentage of the jump covered.</summary>
public sealed class JumpPop : Pop
{
    public int length;
    public Curve? curve;

    public override void OnTriggerEntered(Collider other)
    {
        if (IsRunner(other))
            Jump(other, curve, length);
    }

    public void Jump(Collider target, Curve? trajectory, int length)
    {
        if (trajectory == null)
            return;
        if (target.tag == "Player")
        {
            SoundManager.Instance?.PlayJumpPop(Object);
            Player?.JumpPlayer(length, trajectory);
        }
        else
        {
            RivalOf(target)?.JumpEnemy(length, trajectory);
        }
    }
}

/// <summary>Sends the runner backwards for a distance.</summary>
public sealed class PushBackPop : Pop
{
    public int distance = 5;
    public float speed = 2f;

    public override void OnTriggerEntered(Collider other)
    {
        if (IsRunner(other))
            PushBack(other, distance, speed);
    }

    public void PushBack(Collider target, int length, float force)
    {
        if (target.tag == "Player")
        {
            SoundManager.Instance?.PlayDamagePop(Object);
            Player?.PushBackPlayer(length, force);
        }
        else
        {
            RivalOf(target)?.PushBackEnemy(length, force);
        }
    }
}

/// <summary>Slows the runner down to <see cref="speed"/>, climbing back over the distance.</summary>
public sealed class DamagePop : Pop
{
    public int distance = 5;
    public float speed = 2f;

    public override void OnTriggerEntered(Collider other)
    {
        if (IsRunner(other))
            SlowDown(other, distance, speed);
    }

    public void SlowDown(Collider target, int length, float force)
    {
        if (target.tag == "Player")
        {
            SoundManager.Instance?.PlayDamagePop(Object);
            Player?.SlowDownPlayer(length, force);
        }
        else
        {
            RivalOf(target)?.SlowDownEnemy(length, force);
        }
    }
}

/// <summary>Gives its points to the first runner across, then lies popped for 1.5 s.</summary>
public sealed class PointsPop : Pop
{
    public const float PoppedSeconds = 1.5f;

    public int points = 100;

    public override void OnTriggerEntered(Collider other)
    {
        if (!IsRunner(other))
            return;
        AddPoints(other, points);
        PopThis(other.tag);
    }

    public void AddPoints(Collider target, int addPoints)
    {
        if (Popped)
            return;
        if (target.tag == "Player")
        {
            SoundManager.Instance?.PlayBonusPop(Object);
            Player?.ChangePoints(addPoints);
        }
        else
        {
            var rival = RivalOf(target);
            if (rival != null)
                rival.points += addPoints;
        }
        Invoke(nameof(UnPop), PoppedSeconds);
    }
}
