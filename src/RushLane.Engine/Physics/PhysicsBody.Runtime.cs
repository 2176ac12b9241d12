using Jitter2.Dynamics;

namespace RushLane.Engine;

public sealed partial class PhysicsBody
{
    internal int seq;
    internal bool registered;
    internal BodyCarrier? carrier;

    // Velocities given while the body is not in the world; handed over when it enters.
    private Vec3 _velocity;
    private Vec3 _angularVelocity;

    /// <summary>True while the body takes part in the physics world (its object is active and not destroyed).</summary>
    public bool IsInWorld => registered;

    /// <summary>World position of the body, which is its object's world position.</summary>
    public Vec3 Position
    {
        get
        {
            var c = carrier;
            if (c == null)
                return Object.Position;
            c.FollowObjectIfMoved();
            return PhysicsWorld.ToV(c.rb.Position);
        }
        set
        {
            var c = carrier;
            if (c == null)
            {
                Object.Position = value;
                return;
            }
            c.FollowObjectIfMoved();
            if (!PhysicsWorld.Accepted(Object, value, "position"))
                return;
            c.hasTarget = false;
            c.rb.Position = PhysicsWorld.ToJ(value);
            Object.Position = value;
            c.poseSig = PhysicsWorld.PoseSignature(Object);
        }
    }

    /// <summary>World rotation of the body, which is its object's world rotation.</summary>
    public Quat Rotation
    {
        get
        {
            var c = carrier;
            if (c == null)
                return Object.Rotation;
            c.FollowObjectIfMoved();
            return PhysicsWorld.ToV(c.rb.Orientation);
        }
        set
        {
            var c = carrier;
            var q = Quat.Normalize(value);
            if (c != null && !MathUtil.IsFinite(q))
            {
                PhysicsWorld.Accepted(Object, new Vec3(float.NaN), "rotation");
                return;
            }
            if (c == null)
            {
                Object.Rotation = q;
                return;
            }
            c.FollowObjectIfMoved();
            c.hasRotationTarget = false;
            c.rb.Orientation = PhysicsWorld.ToJ(q);
            Object.Rotation = q;
            c.poseSig = PhysicsWorld.PoseSignature(Object);
        }
    }

    public Vec3 Velocity
    {
        get => carrier != null ? PhysicsWorld.ToV(carrier.rb.Velocity) : _velocity;
        set
        {
            if (carrier == null)
            {
                _velocity = value;
                return;
            }
            if (!PhysicsWorld.Accepted(Object, value, "velocity"))
                return;
            carrier.rb.Velocity = PhysicsWorld.ToJ(value);
            carrier.savedVelocity = carrier.rb.Velocity;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vec3 AngularVelocity
    {
        get => carrier != null ? PhysicsWorld.ToV(carrier.rb.AngularVelocity) : _angularVelocity;
        set
        {
            if (carrier == null)
            {
                _angularVelocity = value;
                return;
            }
            if (!PhysicsWorld.Accepted(Object, value, "angular velocity"))
                return;
            carrier.rb.AngularVelocity = PhysicsWorld.ToJ(value);
            carrier.savedAngularVelocity = carrier.rb.AngularVelocity;
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/>. A dynamic body is there at once (a read right after
    /// returns it); a kinematic body travels there during the next step, pushing what is in its way.
    /// </summary>
    public void MovePosition(Vec3 position)
    {
        var c = carrier;
        if (c != null && c.kinematic)
        {
            c.FollowObjectIfMoved();
            if (!PhysicsWorld.Accepted(Object, position, "position"))
                return;
            c.hasTarget = true;
            c.target = position;
            return;
        }
        Position = position;
    }

    /// <summary>Turns the body to <paramref name="rotation"/>: at once for a dynamic body, during the next step for a kinematic one.</summary>
    public void MoveRotation(Quat rotation)
    {
        var c = carrier;
        if (c != null && c.kinematic)
        {
            c.FollowObjectIfMoved();
            c.hasRotationTarget = true;
            c.rotationTarget = Quat.Normalize(rotation);
            return;
        }
        Rotation = rotation;
    }

    /// <summary>Hands the velocities set while out of the world to the new Jitter2 body; a later return starts at rest.</summary>
    internal void TakePendingVelocities(out Vec3 velocity, out Vec3 angularVelocity)
    {
        velocity = _velocity;
        angularVelocity = _angularVelocity;
        _velocity = default;
        _angularVelocity = default;
    }

    /// <summary>Jitter2's allowed motion for the locks: the world axes the body may still move along or turn about.</summary>
    internal MotionAxes AllowedMotion
    {
        get
        {
            var c = _constraints;
            var m = MotionAxes.All;
            if ((c & BodyConstraints.FreezePositionX) != 0)
                m &= ~MotionAxes.LinearX;
            if ((c & BodyConstraints.FreezePositionY) != 0)
                m &= ~MotionAxes.LinearY;
            if ((c & BodyConstraints.FreezePositionZ) != 0)
                m &= ~MotionAxes.LinearZ;
            if ((c & BodyConstraints.FreezeRotationX) != 0)
                m &= ~MotionAxes.AngularX;
            if ((c & BodyConstraints.FreezeRotationY) != 0)
                m &= ~MotionAxes.AngularY;
            if ((c & BodyConstraints.FreezeRotationZ) != 0)
                m &= ~MotionAxes.AngularZ;
            return m;
        }
    }

    private void ApplyConstraints()
    {
        if (carrier != null)
            carrier.rb.AllowedMotion = AllowedMotion;
    }

    internal override void ActiveChanged(Scene scene, bool active)
    {
        if (active)
            scene.physics.Register(this);
        else
            scene.physics.Unregister(this);
    }

    internal override void Detach(Scene scene) => scene.physics.Unregister(this);
}
