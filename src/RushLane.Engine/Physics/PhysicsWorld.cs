using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RushLane.Engine;

/// <summary>Result of a ray cast against the colliders of the world.</summary>
public struct RayHit
{
    public Collider collider;
    public Vec3 point;
    public Vec3 normal;
    public float distance;
}

/// <summary>
/// The physics world of a scene, over a Jitter2 world stepped single-threaded. Bodies and colliders
/// enter when their objects become active and leave when they are deactivated or destroyed; the
/// Jitter2 side is brought up to date lazily, before each step and each query.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Substeps per physics step; two keep resting contacts steady at the 0.02 s step.</summary>
    public const int Substeps = 2;

    private readonly Scene _scene;
    private World? _world;
    private Vec3 _gravity = new(0, -9.81f, 0);
    private int _nextSeq;
    private bool _structureDirty;

    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<PhysicsBody> _bodiesLeaving = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _collidersLeaving = new();
    private readonly List<BodyCarrier> _carriers = new();
    private readonly Dictionary<SceneObject, BodyCarrier> _staticCarriers = new();

    private readonly DynamicTree.RayCastFilterPre _raySolid;
    private readonly DynamicTree.RayCastFilterPre _rayAny;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _raySolid = static p => p is ColliderShape s && !s.collider.isTrigger;
        _rayAny = static p => p is ColliderShape;
    }

    // The Jitter2 world holds unmanaged buffers; scenes are dropped without a teardown call.
    ~PhysicsWorld() => _world?.Dispose();

    public Vec3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world != null)
                _world.Gravity = ToJ(value);
        }
    }

    /// <summary>Jitter2 bodies in the world: one per active <see cref="PhysicsBody"/> and one per body-less collider object.</summary>
    public int BodyCount
    {
        get
        {
            SyncStructure();
            return _carriers.Count;
        }
    }

    /// <summary>Colliders taking part in the world.</summary>
    public int ColliderCount
    {
        get
        {
            SyncStructure();
            int n = 0;
            for (int i = 0; i < _colliders.Count; i++)
            {
                if (_colliders[i].shape != null)
                    n++;
            }
            return n;
        }
    }

    // ---- registration (from the components' lifecycle hooks) ----

    internal void Register(Collider c)
    {
        if (c.registered)
            return;
        if (c.seq == 0)
            c.seq = ++_nextSeq;
        c.registered = true;
        _colliders.Add(c);
        _structureDirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.registered)
            return;
        c.registered = false;
        _colliders.Remove(c);
        if (c.shape != null)
            _collidersLeaving.Add(c);
        _structureDirty = true;
    }

    internal void Register(PhysicsBody b)
    {
        if (b.registered)
            return;
        if (b.seq == 0)
            b.seq = ++_nextSeq;
        b.registered = true;
        _bodies.Add(b);
        _structureDirty = true;
    }

    internal void Unregister(PhysicsBody b)
    {
        if (!b.registered)
            return;
        b.registered = false;
        _bodies.Remove(b);
        if (b.carrier != null)
            _bodiesLeaving.Add(b);
        _structureDirty = true;
    }

    // ---- the step ----

    internal void Step(float dt)
    {
        if (_world == null && !_structureDirty)
            return;
        SyncStructure();
        SyncPoses();
        var world = _world!;
        PrepareBodies(dt);
        _stepIndex++;
        world.Step(dt, false);
        KeepPersistentContacts();
        ExpirePairs();
        FinishBodies();
    }

    internal void EndFrame()
    {
        // Objects destroyed this frame were removed just before; let their bodies go now.
        SyncStructure();
    }

    private World EnsureWorld()
    {
        if (_world != null)
            return _world;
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
                b.carrier.removed = true;
                b.carrier = null;
            }
        }
        _bodiesLeaving.Clear();

        for (int i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].carrier == null)
                CreateBodyCarrier(world, _bodies[i]);
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var want = c.enabled ? CarrierFor(world, c) : null;
            if (c.carrier == want)
                continue;
            if (c.shape != null)
                DetachShape(c);
            if (want != null)
                AttachShape(c, want);
        }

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
        car.massDirty = true;
        b.carrier = car;
        _carriers.Add(car);
    }

    private static void PlaceAtObject(BodyCarrier car)
    {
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

    private void AttachShape(Collider c, BodyCarrier car)
    {
        var shape = BuildShape(c, car);
        car.rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        car.colliders.Add(c);
        car.massDirty = true;
        c.shape = shape;
        c.carrier = car;
    }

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

    private void RebuildShape(Collider c)
    {
        var car = c.carrier!;
        car.rb.RemoveShape(c.shape!, MassInertiaUpdateMode.Preserve);
        var shape = BuildShape(c, car);
        car.rb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.shape = shape;
        car.massDirty = true;
    }

    /// <summary>Follows moves made by code and edits of the components' public fields.</summary>
    private void SyncPoses()
    {
        for (int i = 0; i < _carriers.Count; i++)
        {
            var car = _carriers[i];
            if (!car.IsStatic)
                ApplySettings(car, force: false);
            long sig = PoseSignature(car.obj);
            if (sig == car.poseSig)
                continue;
            car.poseSig = sig;
            if (!PoseAccepted(car.obj))
                continue;
            car.rb.Position = ToJ(car.obj.Position);
            car.rb.Orientation = ToJ(car.obj.Rotation);
            if (car.IsStatic)
            {
                // Moved under a body's object, the colliders belong to that body now.
                var world = _world!;
                for (int k = 0; k < car.colliders.Count; k++)
                {
                    if (CarrierFor(world, car.colliders[k]) != car)
                        _structureDirty = true;
                }
            }
        }

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.shape == null || !c.enabled)
            {
                if (c.shape != null || c.enabled)
                    _structureDirty = true;
                continue;
            }
            var car = c.carrier!;
            if (c.isTrigger != c.builtTrigger)
            {
                c.builtTrigger = c.isTrigger;
                // Cached contacts would keep blocking for a while after the switch.
                car.rb.ClearContactCache();
            }
            bool rebuild = c.center != c.builtCenter || c.Dimensions != c.builtDimensions || c.Object.LossyScale != c.builtScale;
            if (!rebuild && c.Object != car.obj)
                rebuild = LocalSignature(c.Object, car.obj) != c.builtLocalSig;
            if (!rebuild)
                continue;
            if (CarrierFor(_world!, c) != car)
                _structureDirty = true;
            else
                RebuildShape(c);
        }

        SyncStructure();
        UpdateMasses();
    }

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
        if (force)
            rb.AllowedMotion = b.AllowedMotion;
    }

    private static float DampingPerStep(float perSecond)
    {
        if (!float.IsFinite(perSecond) || perSecond <= 0f)
            return 0f;
        return 1f - 1f / (1f + perSecond * Scene.PhysicsStep);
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

    // ---- queries ----

    /// <summary>
    /// The nearest collider hit by the ray from <paramref name="origin"/> along <paramref name="direction"/>
    /// within <paramref name="maxDistance"/>; trigger volumes only when <paramref name="includeTriggers"/>.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, out RayHit hit, bool includeTriggers = false)
    {
        hit = default;
        if (_world == null && !_structureDirty)
            return false;
        SyncStructure();
        SyncPoses();
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance > 0f))
            return false;
        var dir = direction / len;
        var tree = _world!.DynamicTree;
        var filter = includeTriggers ? _rayAny : _raySolid;
        bool found = float.IsFinite(maxDistance)
            ? tree.RayCast(ToJ(origin), ToJ(dir), maxDistance, filter, null, out var proxy, out var normal, out float lambda)
            : tree.RayCast(ToJ(origin), ToJ(dir), filter, null, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape s)
            return false;
        hit.collider = s.collider;
        hit.point = origin + dir * lambda;
        hit.normal = ToV(normal);
        hit.distance = lambda;
        return true;
    }

    // ---- helpers ----

    /// <summary>
    /// Changes whenever the object or one of its ancestors is moved, turned, scaled or reparented by code
    /// (each of those bumps the object's pose version).
    /// </summary>
    internal static long PoseSignature(SceneObject o)
    {
        unchecked
        {
            long h = -3750763034362895579L;
            for (var p = o; p != null; p = p.Parent)
                h = (h ^ p.poseVersion) * 1099511628211L;
            return h;
        }
    }

    /// <summary>Like <see cref="PoseSignature"/>, for the chain from <paramref name="o"/> up to (not including) <paramref name="stop"/>.</summary>
    private static long LocalSignature(SceneObject o, SceneObject stop)
    {
        unchecked
        {
            long h = -3750763034362895579L;
            var p = o;
            for (; p != null && p != stop; p = p.Parent)
                h = (h ^ p.poseVersion) * 1099511628211L;
            return p == null ? ~h : h;
        }
    }

    internal static JVector ToJ(Vec3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Whether an object's pose may go into the solver. A pose that is not a finite number would make the
    /// physics library throw deep inside a step, so it is refused (the body stays where it was) with a line in the log.
    /// </summary>
    internal static bool PoseAccepted(SceneObject obj)
    {
        if (MathUtil.IsFinite(obj.Position) && MathUtil.IsFinite(obj.Rotation))
            return true;
        Refused(obj, "pose");
        return false;
    }

    internal static bool Accepted(SceneObject obj, Vec3 v, string what)
    {
        if (MathUtil.IsFinite(v))
            return true;
        Refused(obj, what);
        return false;
    }

    private static void Refused(SceneObject obj, string what) =>
        Log.Error($"'{obj.name}': a {what} that is not a finite number was refused by the physics; the body keeps its last one.");
    internal static JQuaternion ToJ(Quat q) => new(q.X, q.Y, q.Z, q.W);
    internal static Vec3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static Quat ToV(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
