/*
 * Carries edits of a body's public fields over to its Jitter2 body. Each field is compared with
 * the value last applied, kept on the carrier, and only differences are written unless force is
 * set. SyncPoses runs this for every non-static carrier before it compares poses.
 */
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RushLane.Engine;

public sealed partial class PhysicsWorld
{
    private static void ApplySettings(BodyCarrier car, bool force)
    {
        var b = car.body!;
        var rb = car.rb;
        if (force || b.isKinematic != car.kinematic)
        {
            car.kinematic = b.isKinematic;
            rb.MotionType = car.kinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (car.kinematic && !force)
            {
                // A body switched to kinematic stays where it is until code moves it.
                rb.Velocity = JVector.Zero;
                rb.AngularVelocity = JVector.Zero;
                car.savedVelocity = JVector.Zero;
                car.savedAngularVelocity = JVector.Zero;
            }
            // FinishBodies lands on a pending target without checking for kinematic, so one left
            // over would still move a body that has turned dynamic.
            car.hasTarget = false;
            car.hasRotationTarget = false;
            car.massDirty = true;
        }
        if (force || b.useGravity != car.gravity)
        {
            car.gravity = b.useGravity;
            rb.AffectedByGravity = car.gravity;
        }
        if (force || b.mass != car.mass)
        {
            car.mass = b.mass;
            // Only flagged here; SyncPoses calls UpdateMasses at its end, after shapes are
            // rebuilt.
            car.massDirty = true;
        }
        if (force || b.linearDamping != car.linearDamping || b.angularDamping != car.angularDamping)
        {
            car.linearDamping = b.linearDamping;
            car.angularDamping = b.angularDamping;
            // Jitter2 damps by a factor per step (its own default is not zero); the component's is per second.
            rb.Damping = (DampingPerStep(car.linearDamping), DampingPerStep(car.angularDamping));
        }
        if (force || b.friction != car.friction)
        {
            car.friction = b.friction;
            rb.Friction = float.IsFinite(car.friction) && car.friction > 0f ? car.friction : 0f;
        }
        if (force || b.continuous != car.ccd)
        {
            car.ccd = b.continuous;
            rb.EnableCcd = car.ccd;
        }
        if (force || b.passThroughBodies != car.passThrough)
        {
            car.passThrough = b.passThroughBodies;
            if (!force)
                rb.ClearContactCache();
        }
        // Later lock changes reach Jitter2 through the constraints setter, so no comparison is
        // needed.
        if (force)
            rb.AllowedMotion = b.AllowedMotion;
    }

    private static float DampingPerStep(float perSecond)
    {
        if (!float.IsFinite(perSecond) || perSecond <= 0f)
            return 0f;
        // For 2 per second and a step of 0.02 s this gives 1 - 1/1.04, about 0.038; however large
        // the damping, the result does not pass 1.
        return 1f - 1f / (1f + perSecond * Scene.PhysicsStep);
    }
}
