/*
 * Moves the camera in physics steps, in one of two modes chosen by customView: easing towards the
 * target plus a fixed offset, or gliding to a custom object while looking at the player. The
 * offset and start pose are captured on creation, and NormalCameraMode returns to that pose. A
 * second small behaviour copies a target's z to its own object once a frame.
 */
using RushLane.Engine;
using RushLane.Game.Runners;

namespace RushLane.Game.Presentation;

/// <summary>The chase camera: trails its target at the offset it was created with, or glides to an arena pose.</summary>
public sealed class CameraFollow : Behaviour
{
    public static CameraFollow? Instance { get; private set; }

    public SceneObject? target;
    public float damping = 5f;
    public float rotationDamping = 10f;
    public Vec3 offset;
    public Vec3 _target;
    public Vec3 currentPosition;
    public SceneObject? customTarget;
    public bool canMove = true;
    public Vec3 startPosition;
    public Quat startRotation = Quat.Identity;
    public bool customView;

    public override void OnCreated()
    {
        Instance = this;
        CalculateOffset();
    }

    public void CalculateOffset()
    {
        // Without a target the offset is the camera's own position, so a target assigned later
        // needs another call to this method.
        offset = Object.Position - (target?.Position ?? Vec3.Zero);
        startPosition = Object.Position;
        startRotation = Object.Rotation;
    }

    public void ActivateCustomCamera(SceneObject camTransform)
    {
        customView = true;
        customTarget = camTransform;
    }

    public void NormalCameraMode()
    {
        customView = false;
        // Jumps back instead of gliding, and restores the rotation too, because the follow branch
        // changes only the position.
        Object.SetPositionAndRotation(startPosition, startRotation);
    }

    public override void OnPhysicsStep()
    {
        if (customView)
        {
            if (!customTarget.Exists())
                return;
            // The frame time itself is the share of the gap closed per step: 0.02 s closes 2 %.
            float t = Math.Clamp(GameTime.FrameTime, 0f, 1f);
            var pos = Object.Position;
            currentPosition = pos + (customTarget!.Position - pos) * t;
            Object.Position = currentPosition;
            var player = PlayerController.Instance;
            if (player.Exists())
                Object.Rotation = MathUtil.LookRotation(player!.Object.Position + MathUtil.Up * 3f - currentPosition, MathUtil.Up);
        }
        else
        {
            if (!target.Exists())
                return;
            _target = target!.Position + offset;
            // With damping 5 and a 0.02 s step, t is 0.1, a tenth of the remaining gap. The clamp
            // keeps a long step from overshooting.
            float t = Math.Clamp(GameTime.PhysicsStepTime * damping, 0f, 1f);
            var pos = Object.Position;
            currentPosition = pos + (_target - pos) * t;
            Object.Position = currentPosition;
        }
    }

    public override void OnDestroyed()
    {
        // A newer camera may already hold the slot, and it must not be cleared by the old one
        // going away.
        if (Instance == this)
            Instance = null;
    }

    internal static void ResetStatics() => Instance = null;
}

/// <summary>Keeps its object level with a target along z, leaving x and y alone.</summary>
public sealed class CameraHelper : Behaviour
{
    public SceneObject? target;

    public override void OnFrame()
    {
        if (!target.Exists())
            return;
        var p = Object.Position;
        Object.Position = new Vec3(p.X, p.Y, target!.Position.Z);
    }
}
