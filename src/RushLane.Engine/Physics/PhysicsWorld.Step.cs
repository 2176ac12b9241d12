using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RushLane.Engine;

public sealed partial class PhysicsWorld
{
    internal void Step(float dt)
    {
        if (_world == null && !_structureDirty)
            return;
        SyncStructure();
        SyncPoses();
        var world = _world!;
        WarmNarrowPhase();
        PrepareBodies(dt);
        _stepIndex++;
        world.Step(dt, false);
        KeepPersistentContacts();
        ExpirePairs();
        FinishBodies();
    }

    [ThreadStatic]
    private static bool t_narrowPhaseWarm;

    /// <summary>
    /// Jitter2 builds its deep-penetration solver's tables lazily, per thread, at the first overlap deep
    /// enough to need them: 35 KB in the middle of play. One deep overlap of two boxes here builds them up front.
    /// </summary>
    private static void WarmNarrowPhase()
    {
        if (t_narrowPhaseWarm)
            return;
        t_narrowPhaseWarm = true;
        var box = new BoxShape(1f);
        var turned = JQuaternion.CreateRotationY(0.5f);
        var offset = new JVector(0.1f, 0f, 0f);
        NarrowPhase.MprEpa(box, box, turned, offset, out _, out _, out _, out _, 0f);
        NarrowPhase.Collision(box, box, turned, offset, out _, out _, out _, out _);
    }

    internal void EndFrame()
    {
        // Objects destroyed this frame were removed just before; let their bodies go now.
        SyncStructure();
    }

    /// <summary>Kinematic moves become velocities for the step; locked coordinates are noted.</summary>
    private void PrepareBodies(float dt)
    {
        float inv = dt > 0f ? 1f / dt : 0f;
        for (int i = 0; i < _carriers.Count; i++)
        {
            var car = _carriers[i];
            if (car.IsStatic)
                continue;
            var rb = car.rb;
            if (car.kinematic)
            {
                if (car.hasTarget)
                {
                    car.savedVelocity = rb.Velocity;
                    rb.Velocity = ToJ((car.target - ToV(rb.Position)) * inv);
                }
                if (car.hasRotationTarget)
                {
                    car.savedAngularVelocity = rb.AngularVelocity;
                    rb.AngularVelocity = ToJ(AngularVelocityBetween(ToV(rb.Orientation), car.rotationTarget, inv));
                }
            }
            if ((car.body!.constraints & BodyConstraints.FreezePosition) != 0)
                car.lockBase = rb.Position;
        }
    }

    /// <summary>Kinematic bodies land on their targets, locks are enforced, and poses go back to the objects.</summary>
    private void FinishBodies()
    {
        for (int i = 0; i < _carriers.Count; i++)
        {
            var car = _carriers[i];
            if (car.IsStatic)
                continue;
            var rb = car.rb;
            if (car.hasTarget)
            {
                car.hasTarget = false;
                rb.Position = ToJ(car.target);
                rb.Velocity = car.savedVelocity;
            }
            if (car.hasRotationTarget)
            {
                car.hasRotationTarget = false;
                rb.Orientation = ToJ(car.rotationTarget);
                rb.AngularVelocity = car.savedAngularVelocity;
            }
            var locks = car.body!.constraints;
            if (!car.kinematic && (locks & BodyConstraints.FreezePosition) != 0)
                HoldLockedAxes(car, locks);

            var obj = car.obj;
            obj.Position = ToV(rb.Position);
            obj.Rotation = ToV(rb.Orientation);
            car.poseSig = PoseSignature(obj);
        }
    }

    private static void HoldLockedAxes(BodyCarrier car, BodyConstraints locks)
    {
        var rb = car.rb;
        var p = rb.Position;
        var v = rb.Velocity;
        var held = p;
        if ((locks & BodyConstraints.FreezePositionX) != 0)
        {
            held.X = car.lockBase.X;
            v.X = 0f;
        }
        if ((locks & BodyConstraints.FreezePositionY) != 0)
        {
            held.Y = car.lockBase.Y;
            v.Y = 0f;
        }
        if ((locks & BodyConstraints.FreezePositionZ) != 0)
        {
            held.Z = car.lockBase.Z;
            v.Z = 0f;
        }
        // Setting the position drops cached contacts, so only when the solver actually drifted.
        if (held.X != p.X || held.Y != p.Y || held.Z != p.Z)
            rb.Position = held;
        rb.Velocity = v;
    }

    private static Vec3 AngularVelocityBetween(Quat from, Quat to, float invDt)
    {
        var d = Quat.Normalize(to * Quat.Inverse(from));
        if (d.W < 0f)
            d = Quat.Negate(d);
        var axis = new Vec3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f)
            return Vec3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * (angle * invDt);
    }
}
