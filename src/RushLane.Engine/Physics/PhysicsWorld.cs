namespace RushLane.Engine;

/// <summary>Result of a ray cast against the colliders of the world.</summary>
public struct RayHit
{
    public Collider collider;
    public Vec3 point;
    public Vec3 normal;
    public float distance;
}

/// <summary>The physics world of a scene. Placeholder until the rigid-body backend lands.</summary>
public sealed class PhysicsWorld
{
    private readonly Scene _scene;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    public Vec3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Step(float dt) { }

    internal void DispatchEvents() { }

    internal void EndFrame() { }

    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, out RayHit hit, bool includeTriggers = false)
    {
        hit = default;
        return false;
    }
}

public sealed partial class PhysicsBody
{
    public Vec3 Position
    {
        get => Object.Position;
        set => Object.Position = value;
    }

    public Quat Rotation
    {
        get => Object.Rotation;
        set => Object.Rotation = value;
    }

    public Vec3 Velocity { get; set; }
    public Vec3 AngularVelocity { get; set; }

    /// <summary>Moves the body; for a dynamic body a read right after returns the new position.</summary>
    public void MovePosition(Vec3 position) => Position = position;

    public void MoveRotation(Quat rotation) => Rotation = rotation;

    private void ApplyConstraints() { }
}
