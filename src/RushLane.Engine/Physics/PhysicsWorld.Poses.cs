namespace RushLane.Engine;

public sealed partial class PhysicsWorld
{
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
}
