using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RushLane.Engine;

/// <summary>
/// One Jitter2 body and the colliders it carries: either a <see cref="PhysicsBody"/>'s, or the static
/// body of an object that has colliders but no body in its parent chain.
/// </summary>
internal sealed class BodyCarrier
{
    public readonly SceneObject obj;
    /// <summary>Null for the static carrier of a body-less collider object.</summary>
    public readonly PhysicsBody? body;
    /// <summary>Creation order; contact pairs are keyed and ordered by it.</summary>
    public readonly int seq;
    public readonly RigidBody rb;
    public readonly List<Collider> colliders = new(2);

    /// <summary><see cref="PhysicsWorld.PoseSignature"/> of <see cref="obj"/> when the body and the object last agreed.</summary>
    public long poseSig;
    public Vec3 scale;
    public bool massDirty;
    public bool removed;

    // Settings last handed to Jitter2, to notice edits of the body's public fields.
    public bool kinematic;
    public bool gravity;
    public bool ccd;
    public bool passThrough;
    public float mass;
    public float linearDamping;
    public float angularDamping;
    public float friction;

    // A kinematic move waiting for the next step, and the velocities it displaced.
    public bool hasTarget;
    public Vec3 target;
    public bool hasRotationTarget;
    public Quat rotationTarget;
    public JVector savedVelocity;
    public JVector savedAngularVelocity;

    /// <summary>Position before the step, restored on the locked axes after it.</summary>
    public JVector lockBase;

    public BodyCarrier(SceneObject obj, PhysicsBody? body, int seq, RigidBody rb)
    {
        this.obj = obj;
        this.body = body;
        this.seq = seq;
        this.rb = rb;
        rb.Tag = this;
    }

    public bool IsStatic => body == null;

    /// <summary>Puts the body where its object is, if code moved the object since they last agreed.</summary>
    public void FollowObjectIfMoved()
    {
        long sig = PhysicsWorld.PoseSignature(obj);
        if (sig == poseSig)
            return;
        poseSig = sig;
        if (!PhysicsWorld.PoseAccepted(obj))
            return;
        rb.Position = PhysicsWorld.ToJ(obj.Position);
        rb.Orientation = PhysicsWorld.ToJ(obj.Rotation);
    }
}

/// <summary>A collider's shape as Jitter2 sees it: the primitive, placed in its carrier's space.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider collider;
    public readonly BodyCarrier carrier;

    public ColliderShape(Collider collider, BodyCarrier carrier, RigidBodyShape primitive, in JVector translation, in JMatrix transform)
        : base(primitive, translation, transform)
    {
        this.collider = collider;
        this.carrier = carrier;
    }
}
