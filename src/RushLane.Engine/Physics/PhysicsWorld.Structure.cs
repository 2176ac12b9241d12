/*
 * Turns the registered bodies and colliders into Jitter2 rigid bodies and shapes, creating the
 * Jitter2 world on first need. Each rigid body is wrapped in a carrier: one per registered body,
 * plus a static one per object whose colliders have no body carrier to join. SyncStructure works
 * only when the structure is marked dirty, and its order matters: departures, new body carriers,
 * collider assignment, removal of spent carriers, then masses. Shape changes only mark a carrier's
 * mass dirty, and UpdateMasses settles it once afterwards.
 */
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RushLane.Engine;

public sealed partial class PhysicsWorld
{
    private World EnsureWorld()
    {
        if (_world != null)
            return _world;
        // Dispose sets _world to null, so without this check a later call would build a second
        // world that the early return in Dispose never frees.
        ObjectDisposedException.ThrowIf(_disposed, this);
        var w = new World
        {
            SubstepCount = Substeps,
            // Bodies that sleep miss static trigger volumes moved onto them.
            AllowDeactivation = false,
            Gravity = ToJ(_gravity),
            NarrowPhaseFilter = new PairFilter(this),
        };
        _world = w;
        return w;
    }

    /// <summary>Brings the Jitter2 bodies and shapes in line with the registered components.</summary>
    private void SyncStructure()
    {
        if (!_structureDirty)
            return;
        _structureDirty = false;
        var world = EnsureWorld();

        // A collider that left (even if it came back since) leaves with its shape, so a return is a new entry.
        for (int i = 0; i < _collidersLeaving.Count; i++)
        {
            var c = _collidersLeaving[i];
            if (c.shape != null)
                DetachShape(c);
        }
        _collidersLeaving.Clear();

        for (int i = 0; i < _bodiesLeaving.Count; i++)
        {
            var b = _bodiesLeaving[i];
            if (b.carrier != null)
            {
                // The old carrier is only marked here and stays in _carriers until the sweep
                // below. A body that left and came back gets a new carrier in the next loop, and
                // its colliders move across before the old one goes.
                b.carrier.removed = true;
                b.carrier = null;
            }
        }
        _bodiesLeaving.Clear();

        // Must run before colliders are assigned: CarrierFor treats a body without a carrier as
        // absent and would give its colliders a static one.
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].carrier == null)
                CreateBodyCarrier(world, _bodies[i]);
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            // A disabled collider wants no carrier, so it loses its shape but stays registered.
            var want = c.enabled ? CarrierFor(world, c) : null;
            if (c.carrier == want)
                continue;
            if (c.shape != null)
                DetachShape(c);
            if (want != null)
                AttachShape(c, want);
        }

        // Runs backwards because RemoveCarrier deletes by index. A body's carrier stays even
        // without colliders; a static one exists only for its colliders.
        for (int i = _carriers.Count - 1; i >= 0; i--)
        {
            var car = _carriers[i];
            if (car.removed || (car.IsStatic && car.colliders.Count == 0))
                RemoveCarrier(world, i);
        }

        UpdateMasses();
    }

    private void UpdateMasses()
    {
        for (int i = 0; i < _carriers.Count; i++)
        {
            var car = _carriers[i];
            if (!car.massDirty)
                continue;
            car.massDirty = false;
            if (car.IsStatic)
                continue;
            // Zero, negative, NaN or infinite mass counts as 1.
            float m = float.IsFinite(car.mass) && car.mass > 0f ? car.mass : 1f;
            try
            {
                car.rb.SetMassInertia(m);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                // Degenerate shapes: fall back to the inertia of a unit body.
                car.rb.SetMassInertia(JSymmetricMatrix.Identity, m);
            }
        }
    }

    private BodyCarrier? CarrierFor(World world, Collider c)
    {
        // The nearest body at or above the collider decides. If it has no carrier the search
        // stops, so the collider turns static rather than joining a body higher up.
        for (var o = c.Object; o != null; o = o.Parent)
        {
            var b = o.GetComponent<PhysicsBody>();
            if (b != null)
            {
                if (b.carrier != null)
                    return b.carrier;
                break;
            }
        }
        if (_staticCarriers.TryGetValue(c.Object, out var existing) && !existing.removed)
            return existing;
        var rb = world.CreateRigidBody();
        rb.MotionType = MotionType.Static;
        var car = new BodyCarrier(c.Object, null, ++_nextSeq, rb);
        PlaceAtObject(car);
        _carriers.Add(car);
        _staticCarriers[c.Object] = car;
        return car;
    }

    private void CreateBodyCarrier(World world, PhysicsBody b)
    {
        var car = new BodyCarrier(b.Object, b, b.seq, world.CreateRigidBody());
        PlaceAtObject(car);
        ApplySettings(car, force: true);
        b.TakePendingVelocities(out var v, out var w);
        car.rb.Velocity = ToJ(v);
        car.rb.AngularVelocity = ToJ(w);
        car.savedVelocity = car.rb.Velocity;
        car.savedAngularVelocity = car.rb.AngularVelocity;
        // Gives a body without colliders its mass too, since no AttachShape would set the flag.
        car.massDirty = true;
        b.carrier = car;
        _carriers.Add(car);
    }

    private static void PlaceAtObject(BodyCarrier car)
    {
        // With a rejected pose the rigid body keeps the one it has, but the signature and scale
        // are still recorded.
        if (PoseAccepted(car.obj))
        {
            car.rb.Position = ToJ(car.obj.Position);
            car.rb.Orientation = ToJ(car.obj.Rotation);
        }
        car.poseSig = PoseSignature(car.obj);
        car.scale = car.obj.LossyScale;
    }

    private void RemoveCarrier(World world, int index)
    {
        var car = _carriers[index];
        for (int i = 0; i < car.colliders.Count; i++)
        {
            car.colliders[i].shape = null;
            car.colliders[i].carrier = null;
        }
        car.colliders.Clear();
        world.Remove(car.rb);
        car.removed = true;
        if (car.IsStatic)
        {
            // Compared by carrier, so a newer one registered for the same object keeps its entry.
            if (_staticCarriers.TryGetValue(car.obj, out var s) && s == car)
                _staticCarriers.Remove(car.obj);
        }
        else if (car.body!.carrier == car)
        {
            car.body.carrier = null;
        }
        PurgePairs(car.seq);
        _carriers.RemoveAt(index);
    }

    private static void AttachShape(Collider c, BodyCarrier car)
    {
        var shape = BuildShape(c, car);
        car.rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        car.colliders.Add(c);
        car.massDirty = true;
        c.shape = shape;
        c.carrier = car;
    }

    /// <summary>
    /// Needs both shape and carrier set; they are set and cleared together.
    /// </summary>
    private void DetachShape(Collider c)
    {
        var car = c.carrier!;
        car.rb.RemoveShape(c.shape!, MassInertiaUpdateMode.Preserve);
        car.colliders.Remove(c);
        car.massDirty = true;
        c.shape = null;
        c.carrier = null;
        PurgePairs(c.seq);
    }

    /// <summary>The collider's primitive in its carrier's space: the centre and the object's offset, rotation and scale.</summary>
    private static ColliderShape BuildShape(Collider c, BodyCarrier car)
    {
        var o = c.Object;
        var scale = o.LossyScale;
        var invCarrier = Quat.Inverse(car.obj.Rotation);
        // World centre relative to the carrier, turned into its axes. With the carrier at (10, 0,
        // 0) turned 180 degrees about y, a centre at (13, 0, 0) gives (-3, 0, 0).
        var offset = Vec3.Transform(o.TransformPoint(c.center) - car.obj.Position, invCarrier);
        var turn = o == car.obj ? Quat.Identity : Quat.Normalize(invCarrier * o.Rotation);
        var matrix = JMatrix.CreateFromQuaternion(ToJ(turn));
        c.builtCenter = c.center;
        c.builtDimensions = c.Dimensions;
        c.builtScale = scale;
        c.builtTrigger = c.isTrigger;
        c.builtLocalSig = LocalSignature(o, car.obj);
        return new ColliderShape(c, car, c.CreatePrimitive(scale), ToJ(offset), matrix);
    }

    /// <summary>
    /// Swaps the shape on the same carrier. Unlike DetachShape it keeps the collider listed and
    /// does not purge its pairs.
    /// </summary>
    private static void RebuildShape(Collider c)
    {
        var car = c.carrier!;
        car.rb.RemoveShape(c.shape!, MassInertiaUpdateMode.Preserve);
        var shape = BuildShape(c, car);
        car.rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.shape = shape;
        car.massDirty = true;
    }
}
