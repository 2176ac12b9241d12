using Jitter2.Collision.Shapes;

namespace RushLane.Engine;

public abstract partial class Collider
{
    /// <summary>Creation order in the physics world (0 until first registered).</summary>
    internal int seq;
    internal bool registered;
    internal BodyCarrier? carrier;
    internal ColliderShape? shape;

    // What the current shape was built from, to notice edits and moves.
    internal Vec3 builtCenter;
    internal Vec3 builtDimensions;
    internal Vec3 builtScale;
    internal long builtLocalSig;
    internal bool builtTrigger;

    /// <summary>True while the collider takes part in the physics world (enabled, on an active object).</summary>
    public bool IsInWorld => registered && enabled;

    /// <summary>The size parameters of the shape, packed for change detection.</summary>
    internal abstract Vec3 Dimensions { get; }

    /// <summary>The primitive for the given world scale of the collider's object.</summary>
    internal abstract RigidBodyShape CreatePrimitive(Vec3 scale);

    internal override void ActiveChanged(Scene scene, bool active)
    {
        if (active)
            scene.physics.Register(this);
        else
            scene.physics.Unregister(this);
    }

    internal override void Detach(Scene scene) => scene.physics.Unregister(this);

    private protected static float Positive(float v) => float.IsFinite(v) && v > 1e-4f ? v : 1e-4f;
}

public sealed partial class BoxCollider
{
    internal override Vec3 Dimensions => size;

    internal override RigidBodyShape CreatePrimitive(Vec3 scale)
    {
        var s = Vec3.Abs(size * scale);
        return new BoxShape(Positive(s.X), Positive(s.Y), Positive(s.Z));
    }
}

public sealed partial class SphereCollider
{
    internal override Vec3 Dimensions => new(radius, 0, 0);

    internal override RigidBodyShape CreatePrimitive(Vec3 scale)
    {
        var a = Vec3.Abs(scale);
        return new SphereShape(Positive(radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z))));
    }
}

public sealed partial class CapsuleCollider
{
    internal override Vec3 Dimensions => new(radius, height, 0);

    internal override RigidBodyShape CreatePrimitive(Vec3 scale)
    {
        var a = Vec3.Abs(scale);
        float r = Positive(radius * MathF.Max(a.X, a.Z));
        float h = height * a.Y;
        // Jitter2 measures only the cylinder between the caps.
        return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }
}
