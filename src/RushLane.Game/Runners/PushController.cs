using RushLane.Engine;

namespace RushLane.Game.Runners;

/// <summary>
/// Resolves a contact between two runners: the one whose last sideways target lies farther from the
/// origin shoves the other away along x and recoils by a third. Pushes run per frame, not per step.
/// </summary>
public sealed class PushController : Behaviour
{
    public static PushController? Instance { get; private set; }

    /// <summary>Duration of the main push in hundredths of a second.</summary>
    public float pushTime = 15f;
    /// <summary>Step of the main push in hundredths of a metre per frame.</summary>
    public float pushForce = 15f;
    /// <summary>Bodies being pushed now; the only guard against pushing a body twice at once.</summary>
    public readonly List<PhysicsBody> activeRBs = new();

    public override void OnCreated() => Instance = this;

    public void CalculatePush(PhysicsBody rb1, PhysicsBody rb2, Vec3 sideVector1, Vec3 sideVector2, bool isPlayer)
    {
        float m1 = sideVector1.Length();
        float m2 = sideVector2.Length();
        if (MathF.Abs(m1 - m2) < 0.1f)
            return;
        if (isPlayer && PlayerController.Instance.Exists())
            PlayerController.Instance!.canMove = false;
        var (pusher, pushed) = m1 > m2 ? (rb1, rb2) : (rb2, rb1);
        var direction = pusher.Position.X > pushed.Position.X ? new Vec3(-1, 0, 0) : new Vec3(1, 0, 0);
        StartRoutine(IEPush(pushed, direction, pushTime, pushForce));
        StartRoutine(IEPush(pusher, -direction, pushTime / 3f, pushForce / 3f));
    }

    public IEnumerator<Wait> IEPush(PhysicsBody rb, Vec3 direction, float pushTime, float pushForce)
    {
        if (activeRBs.Contains(rb))
            yield break;
        activeRBs.Add(rb);
        try
        {
            var step = Vec3.Normalize(direction) * pushForce / 100f;
            float timer = pushTime / 100f;
            while (timer > 0f)
            {
                yield return Wait.EndOfFrame;
                timer -= GameTime.FrameTime;
                if (!rb.Exists())
                    break;
                rb.MovePosition(rb.Position + step);
            }
            if (PlayerController.Instance.Exists())
                PlayerController.Instance!.canMove = true;
        }
        finally
        {
            // Also when the routine is stopped: a body left listed could never be pushed again.
            activeRBs.Remove(rb);
        }
    }

    public override void OnDestroyed()
    {
        if (Instance == this)
            Instance = null;
    }
}
