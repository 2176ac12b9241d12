using Jitter2.Collision;

namespace RushLane.Engine;

/// <summary>Result of a ray cast against the colliders of the world.</summary>
public struct RayHit
{
    public Collider collider;
    public Vec3 point;
    public Vec3 normal;
    public float distance;
}

public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _raySolid = static p => p is ColliderShape s && !s.collider.isTrigger;
    private readonly DynamicTree.RayCastFilterPre _rayAny = static p => p is ColliderShape;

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
}
