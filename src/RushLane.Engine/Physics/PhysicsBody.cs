namespace RushLane.Engine;

/// <summary>Motion locks of a body, per axis of translation and rotation.</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>A rigid body. Its colliders are the ones on its object and on children without a body of their own.</summary>
public sealed partial class PhysicsBody : Component
{
    public bool useGravity = true;
    /// <summary>Moved only by code; pushes dynamic bodies, is not pushed.</summary>
    public bool isKinematic;
    public float mass = 1f;
    /// <summary>Linear damping per second (0 for bodies the game moves itself).</summary>
    public float linearDamping;
    public float angularDamping = 0.05f;
    public float friction = 0.2f;
    /// <summary>Swept collision for fast bodies.</summary>
    public bool continuous;
    /// <summary>Contacts with other non-static bodies are reported but not solved (the game resolves them itself).</summary>
    public bool passThroughBodies;

    private BodyConstraints _constraints;

    public BodyConstraints constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            ApplyConstraints();
        }
    }
}
