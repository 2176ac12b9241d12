/*
 * Drives the player's runner in physics steps: in the Game state OnPhysicsStep reads the joystick,
 * latches whether the player is steering, takes the sideways step and then the forward one; in
 * other states it hands over to BossFightStep. The sideways target stays in sideVector, which the
 * contact code passes to PushController, and PushController in turn switches canMove. ChangePoints
 * raises the event the in-game screen listens to. ResetToStartPosition readies the same runner for
 * another run.
 */
using RushLane.Engine;
using RushLane.Game.Flow;

namespace RushLane.Game.Runners;

/// <summary>The player's runner: runs forward while the state is Game, steers by the joystick, owns the level points.</summary>
public sealed partial class PlayerController : Runner
{
    public static PlayerController? Instance { get; private set; }

    /// <summary>
    /// Raised by ChangePoints; a direct write to points, such as the zeroing in
    /// ResetToStartPosition, does not raise it.
    /// </summary>
    public event Action? onCurrentScoresChange;
    public float joysticSensitivity = 0.05f;
    public SceneObject? identifier;
    public WorldLabel? idText;
    public SpriteRenderer? idSprite;
    public Renderer? skinnedMeshRenderer;
    public Renderer? gunSMR;
    public PhysicsBody? playerRigidbody;
    public bool isDead;
    public Joystick? steeringJoystick;
    public Vec3 moveVector;
    public float pushForce = 5f;
    public PlayerAnimator? _playerAnimator;
    public static bool showTutor = true;
    public static bool showTapToShoot = true;
    public int place;
    public int multiplyier = 1;
    public Quat startRotation = Quat.Identity;
    public bool input;
    /// <summary>
    /// Gates steering, not the forward run: PushController clears it when a push starts, and its
    /// push routines set it again when they run out.
    /// </summary>
    public bool canMove = true;
    public bool canShoot;
    public Vec2 joysticVector;

    public override PhysicsBody? Body => playerRigidbody;

    public PlayerAnimator? PlayerAnimator => _playerAnimator;

    /// <summary>Steering moves this runner now (in play; not on the menu, a result screen or in the boss fight).</summary>
    public static bool CanSteer => GameManager.gameState == GameManager.GameState.Game;

    public PlayerAnimator? ReturnAnimator() => _playerAnimator;

    public override void OnCreated()
    {
        Instance = this;
        if (!playerRigidbody.Exists())
            playerRigidbody = GetComponent<PhysicsBody>();
    }

    public override void OnFirstFrame()
    {
        if (_playerAnimator == null)
            return;
        _playerAnimator.animState = PlayerAnimator.AnimState.Idle;
        _playerAnimator.PlayAnimation();
    }

    public override void OnPhysicsStep()
    {
        if (GameManager.gameState == GameManager.GameState.Game)
        {
            joysticVector = steeringJoystick?.Direction ?? Vec2.Zero;
            if (Input.PointerHeld || Input.SteerOverride != Vec2.Zero)
                input = true;
            // The second test catches a release whose PointerUp no physics step saw. PointerUp
            // wins over the latch above, so a step that sees both does not steer.
            if (Input.PointerUp || (!Input.PointerHeld && input && Input.SteerOverride == Vec2.Zero))
            {
                input = false;
                moveVector = Vec3.Zero;
            }
            if (canMove && input)
            {
                MovingPlayerSide();
                if (showTutor)
                    showTutor = false;
            }
            // The position is read again after the sideways step, and the forward step is taken
            // even when steering is paused or nothing is held.
            var body = playerRigidbody!;
            var p = body.Position;
            body.MovePosition(p + new Vec3(0, 0, 1) * speed * GameTime.PhysicsStepTime);
        }
        else
        {
            BossFightStep();
        }
    }

    private void MovingPlayerSide()
    {
        var p = playerRigidbody!.Position;
        // An absolute target, not an offset: PushController compares its distance from the origin.
        // At the default sensitivity a joystick X of 1 shifts the target by 0.05 per physics step.
        sideVector = p + joysticSensitivity * new Vec3(joysticVector.X, joysticVector.Y, 0);
        playerRigidbody.MovePosition(sideVector);
    }

    public void ChangePoints(int inputPoints)
    {
        points += inputPoints;
        onCurrentScoresChange?.Invoke();
    }

    public int GetPoints() => points;

    public void ResetToStartPosition(Vec3 position)
    {
        // Effects end first, so a routine still running cannot change speed or gravity after the
        // values set below.
        EndEffects();
        isDead = false;
        _playerAnimator?.animator?.Reset();
        if (playerRigidbody.Exists())
        {
            playerRigidbody!.useGravity = true;
            playerRigidbody.isKinematic = false;
        }
        if (skinnedMeshRenderer != null)
            skinnedMeshRenderer.enabled = true;
        if (gunSMR != null)
            gunSMR.enabled = true;
        Object.SetPositionAndRotation(position, startRotation);
        if (playerRigidbody.Exists())
        {
            playerRigidbody!.Velocity = Vec3.Zero;
            playerRigidbody.AngularVelocity = Vec3.Zero;
        }
        points = 0;
        if (identifier.Exists())
        {
            identifier!.SetActive(true);
            var cam = Scene?.MainCamera;
            // The target is the camera's position mirrored through the identifier, so it faces
            // away from the camera: identifier at z 0 and camera at z -10 give a target at z 10.
            if (cam != null)
                identifier.LookAt(2f * identifier.Position - cam.Object.Position);
            if (idSprite != null)
                idSprite.color = new Color(1f, 0f, 125f / 255f, 1f);
            if (idText != null && idSprite != null)
                idText.color = idSprite.color;
        }
    }

    public static Quat NewRotation(Vec3 _posit, Vec3 _targetPosit, Quat originRotation)
    {
        var d = _targetPosit - _posit;
        if (MathUtil.Approximately(d, Vec3.Zero))
            return originRotation;
        var look = MathUtil.LookRotation(d, MathUtil.Up);
        float angle = MathUtil.Angle(originRotation, look);
        // Limits the turn to 500 angle units per second. With a step of 0.02 s an angle of 90
        // gives t = 0.02 / 0.18, about 0.11, so it turns by 10; angles up to 10 are closed in one
        // step. A zero angle skips the division.
        float t = angle == 0f ? 1f : MathF.Min(1f, GameTime.PhysicsStepTime / (angle / 500f));
        return MathUtil.Slerp(originRotation, look, t);
    }

    public override void OnDestroyed()
    {
        // A newer runner may already have taken Instance in OnCreated, and it must not be cleared
        // by the old one going away.
        if (Instance == this)
            Instance = null;
    }

    internal static void ResetStatics()
    {
        Instance = null;
        showTutor = true;
        showTapToShoot = true;
    }
}
