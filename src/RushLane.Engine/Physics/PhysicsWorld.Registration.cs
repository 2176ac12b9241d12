/*
 * Keeps the lists of colliders and bodies in the physics world, and marks the structure dirty on
 * each change so that the next step or ray cast does not return early.
 */
namespace RushLane.Engine;

public sealed partial class PhysicsWorld
{
    // Called from the components' lifecycle hooks; the Jitter2 side follows at the next sync.
    internal void Register(Collider c)
    {
        if (c.registered)
            return;
        // Given once and kept when the collider returns, so pair keys and event order stay stable;
        // bodies draw from the same counter.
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
        // Without a shape, nothing of it needs taking out later.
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
}
