using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Presentation;

namespace RushLane.Game.Runners;

/// <summary>
/// Either kind of runner, as the effects, pads, pushes, looks and the autopilot see it. The shared
/// behaviour lives here and in <see cref="Effects"/>; every way the rules treat the two kinds
/// differently is in <see cref="RunnerRules"/>.
/// </summary>
public abstract class Runner : Behaviour
{
    /// <summary>Moves with the body; the rival's drift and the player's sounds read it.</summary>
    public SceneObject? among;
    public float speed = 5f;
    public SceneObject? gunpoint;
    /// <summary>Where the last sideways step moved the body; zero until the first step.</summary>
    public Vec3 sideVector;
    public int points;
    /// <summary>Speed-up, slow-down and push-back share this slot; the handle stays after its routine ends.</summary>
    public Routine? speedRoutine;
    public Routine? jumpRoutine;
    /// <summary>The walk to a spot of the boss arena.</summary>
    public Routine? _routine;

    /// <summary>The speed the running slow-down or push-back restores at its end; null when none runs.</summary>
    internal float? speedToRestore;

    private Routine? _speedUp;

    public abstract PhysicsBody? Body { get; }

    public bool IsPlayer => this is PlayerController;

    /// <summary>True while a speed-up runs on this runner (a newer speed effect ends it).</summary>
    public bool IsSpeedingUp => _speedUp is { IsRunning: true } up && up == speedRoutine;

    /// <summary>The runner a collider belongs to by its tag; null for anything else.</summary>
    public static Runner? Of(Collider c) => c.tag switch
    {
        "Player" => PlayerController.Instance.Exists() ? PlayerController.Instance : null,
        "Enemy" => c.Object.GetComponent<EnemyController>(),
        _ => null,
    };

    // ---- starters: the runner's own names for them are its entry points ----

    public void StartSpeedUp(int length, float force)
    {
        StopSpeedEffect();
        speedRoutine = _speedUp = StartRoutine(Effects.SpeedUp(this, length, force));
    }

    public void StartSlowDown(int length, float force)
    {
        StopSpeedEffect();
        speedRoutine = StartRoutine(Effects.SlowDown(this, length, force));
    }

    public void StartPushBack(int length, float force)
    {
        StopSpeedEffect();
        speedRoutine = StartRoutine(Effects.PushBackWithDodge(this, length, force));
    }

    public void StartJump(int length, Curve curve)
    {
        if (jumpRoutine != null)
            StopRoutine(jumpRoutine);
        var jump = StartRoutine(Effects.Jump(this, length, curve));
        jumpRoutine = jump;
        RunnerRules.JumpStarted(this, jump);
    }

    /// <summary>
    /// Stops the running speed effect. A stopped slow-down or push-back gets its speed back here, or
    /// its override (a negative speed after a push-back) would outlive it.
    /// </summary>
    protected void StopSpeedEffect()
    {
        if (speedRoutine != null)
            StopRoutine(speedRoutine);
        Effects.RestoreSpeed(this);
    }

    // ---- contacts ----

    /// <summary>
    /// Touching a rival while playing: the contact sound where the rules give one, then the push resolver
    /// decides who is shoved. Two rivals both call it in the same step; the second call is dropped by the
    /// resolver's push guard. A rival touching the player leaves it to the player.
    /// </summary>
    public override void OnContactStarted(Collider other)
    {
        if (GameManager.gameState != GameManager.GameState.Game || other.tag != "Enemy")
            return;
        RunnerRules.ContactSound(this);
        var rival = other.Object.GetComponent<EnemyController>();
        var push = PushController.Instance;
        if (rival == null || !push.Exists() || !Body.Exists() || !rival.Body.Exists())
            return;
        push!.CalculatePush(Body!, rival.Body!, sideVector, rival.sideVector, RunnerRules.PushPausesPlayerSteering);
    }

    // ---- the boss arena ----

    public void StartMoveToPoint(SceneObject point)
    {
        if (_routine != null)
            StopRoutine(_routine);
        _routine = StartRoutine(MoveToPoint(point));
    }

    public abstract IEnumerator<Wait> MoveToPoint(SceneObject point);

    /// <summary>Turns to the camera, upright: the dance on the podium is for the player to see.</summary>
    protected void FaceCamera()
    {
        var cam = CameraFollow.Instance;
        if (cam == null)
            return;
        var c = cam.Object.Position;
        Object.LookAt(new Vec3(c.X, Object.Position.Y, c.Z));
    }

    /// <summary>The walk to a spot, turning toward it; it keeps the runner's height, so a spot off that height is never reached.</summary>
    protected IEnumerator<Wait> WalkTo(PhysicsBody body, SceneObject point)
    {
        body.isKinematic = false;
        body.Rotation = PlayerController.NewRotation(body.Position, point.Position, body.Rotation);
        while (Vec3.Distance(Object.Position, point.Position) > PlayerController.ArrivalDistance)
        {
            var m = MathUtil.MoveTowards(body.Position, point.Position, speed * GameTime.PhysicsStepTime);
            var next = new Vec3(m.X, body.Position.Y, m.Z);
            body.Rotation = PlayerController.NewRotation(body.Position, next, body.Rotation);
            body.Position = next;
            yield return Wait.NextPhysicsStep;
        }
    }
}
