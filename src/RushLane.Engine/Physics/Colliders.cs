namespace RushLane.Engine;

/// <summary>A collision shape on an object. A trigger reports overlaps and takes no collision response.</summary>
public abstract partial class Collider : Component
{
    public bool isTrigger;
    /// <summary>Offset of the shape from its object, in the object's space.</summary>
    public Vec3 center;

    /// <summary>The body this collider moves with (its own object's or an ancestor's), if any.</summary>
    public PhysicsBody? AttachedBody => Object?.GetComponentInParent<PhysicsBody>();
}

public sealed partial class BoxCollider : Collider
{
    public Vec3 size = Vec3.One;
}

public sealed partial class SphereCollider : Collider
{
    public float radius = 0.5f;
}

/// <summary>A capsule along the object's y axis; <see cref="height"/> includes both caps.</summary>
public sealed partial class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
}
