using Jitter2;

namespace RushLane.Engine;

/// <summary>
/// The physics world of a scene, over a Jitter2 world stepped single-threaded. Bodies and colliders
/// enter when their objects become active and leave when they are deactivated or destroyed; the
/// Jitter2 side is brought up to date lazily, before each step and each query.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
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

    private bool _disposed;

    internal PhysicsWorld(Scene scene) => _scene = scene;

    /// <summary>Frees the Jitter2 world's unmanaged buffers; the scene that owns this world calls it.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _world?.Dispose();
        _world = null;
    }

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
}
