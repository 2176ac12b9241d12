/*
 * Takes object trees into the scene and out of it, and runs the matching callbacks. Adopt links a
 * whole tree and registers its behaviours, then DeliverActivation walks the active part, giving
 * OnCreated once, OnActivated to enabled behaviours, and a place in the queue for OnFirstFrame.
 * Destruction has two stages: MarkDestroyed marks and queues a tree, and at the end of the frame
 * RemoveTree runs OnDeactivated and OnDestroyed and cuts it out. Flags on objects and behaviours
 * record what was delivered, because a callback may change the state halfway through a walk.
 */
namespace RushLane.Engine;

public sealed partial class Scene
{
    /// <summary>Creates a live object now (its components' moments run as they are added).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null, string tag = "Untagged")
    {
        var o = new SceneObject(name, tag);
        Adopt(o, parent, keepLocal: true);
        return o;
    }

    /// <summary>Brings a built tree into the scene under <paramref name="parent"/> and runs its creation moments.</summary>
    public SceneObject Adopt(SceneObject root, SceneObject? parent = null, bool keepLocal = true)
    {
        if (root.Scene != null)
            throw new InvalidOperationException($"'{root.name}' is in a scene already.");
        if (root.Parent != null)
            throw new InvalidOperationException($"'{root.name}' is not the root of its tree.");
        // The scene is set on the whole tree, and its components are attached, before the first
        // callback runs, so OnCreated can already reach objects further down the tree.
        SetScene(root);
        if (parent != null)
            root.SetParent(parent, keepWorldPose: !keepLocal);
        else
            _roots.Add(root);
        AttachTree(root);
        // A tree that is inactive here gets no OnCreated yet; that comes with its first
        // activation.
        if (root.ActiveInHierarchy)
            DeliverActivation(root);
        return root;
    }

    private void SetScene(SceneObject o)
    {
        o.Scene = this;
        foreach (var c in o.ChildList)
            SetScene(c);
    }

    private void AttachTree(SceneObject o)
    {
        foreach (var c in o.ComponentList)
        {
            c.Attach(this);
            if (c is Behaviour b)
                Register(b);
        }
        foreach (var child in o.ChildList)
            AttachTree(child);
    }

    private void Register(Behaviour b) => _behaviours.Add(b);

    internal void OnComponentAdded(Component c)
    {
        c.Attach(this);
        if (c is Behaviour b)
        {
            Register(b);
            // On an object that is inactive or not yet created, OnCreated is left to
            // DeliverActivation.
            if (c.Object.ActiveInHierarchy && c.Object.created)
                DeliverCreated(b);
        }
        else if (c.Object.ActiveInHierarchy)
        {
            c.ActiveChanged(this, true);
        }
    }

    internal void OnComponentRemoved(Component c)
    {
        c.Detach(this);
        // The entry stays in _behaviours until EndFrame, since a loop over that list may be
        // running now.
        if (c is Behaviour)
            _behavioursDirty = true;
    }

    private void DeliverCreated(Behaviour b)
    {
        if (!b.createdDelivered)
        {
            b.createdDelivered = true;
            b.OnCreated();
        }
        // OnCreated may have removed the behaviour or deactivated its object, so the state is read
        // again before OnActivated.
        if (b.removed || !b.Object.ActiveInHierarchy)
            return;
        if (b.enabled)
        {
            b.OnActivated();
            QueueFirstFrame(b);
        }
    }

    private void QueueFirstFrame(Behaviour b)
    {
        // A behaviour switched off and on several times before the next RunFirstFrames is still
        // queued once.
        if (!b.firstFrameDone && !b.firstFramePending)
        {
            b.firstFramePending = true;
            _firstFrame.Add(b);
        }
    }

    /// <summary>Delivers creation (first time) or activation to every object of the subtree that is now active.</summary>
    private void DeliverActivation(SceneObject o)
    {
        if (!o.ActiveSelf || o.removed)
            return;
        bool first = !o.created;
        o.created = true;
        o.activeDelivered = true;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.removed)
                continue;
            c.ActiveChanged(this, true);
            if (c is Behaviour b)
            {
                // The object's own flag is not enough: a behaviour may have been added while a
                // created object was inactive, or been passed over by the early return below.
                if (first || !b.createdDelivered)
                {
                    DeliverCreated(b);
                }
                else if (b.enabled)
                {
                    b.OnActivated();
                    QueueFirstFrame(b);
                }
            }
            // A callback may have deactivated the object; its remaining components and its
            // children then wait for the next activation.
            if (!o.ActiveInHierarchy)
                return;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            DeliverActivation(children[i]);
    }

    private void DeliverDeactivation(SceneObject o)
    {
        // A branch that received no activation, such as an inactive child, gets no deactivation
        // either, and a second call in a row does nothing.
        if (!o.activeDelivered)
            return;
        o.activeDelivered = false;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.removed)
                continue;
            c.ActiveChanged(this, false);
            if (c is Behaviour b && b.createdDelivered && b.enabled)
                b.OnDeactivated();
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            DeliverDeactivation(children[i]);
    }

    internal void OnActiveChanged(SceneObject o, bool nowActive)
    {
        if (o.removed)
            return;
        if (nowActive)
            DeliverActivation(o);
        else
            DeliverDeactivation(o);
    }

    internal void MarkDestroyed(SceneObject o)
    {
        if (o.removed || o.destroyPending)
            return;
        // The whole subtree is marked, so destroying a child of a pending tree queues nothing
        // more. The objects stay in the scene until EndFrame.
        MarkPending(o);
        _destroyQueue.Add(o);
    }

    private static void MarkPending(SceneObject o)
    {
        o.destroyPending = true;
        foreach (var c in o.ChildList)
            MarkPending(c);
    }

    private void RemoveTree(SceneObject o)
    {
        if (o.removed)
            return;
        // Comes before RemoveRecursive, while components are still attached and not marked
        // removed, so enabled behaviours get OnDeactivated before OnDestroyed.
        DeliverDeactivation(o);
        RemoveRecursive(o);
        o.DetachFromParentForRemoval();
        _roots.Remove(o);
        _behavioursDirty = true;
        if (o.spareOf != null)
            _spares.Add(o);
    }

    // Removed clones whose templates reuse their trees: handed back once nothing of the scene holds them.
    private readonly List<SceneObject> _spares = new(4);

    private void HandBackSpares()
    {
        // A delayed call asks whether its owner was removed; a reused owner must not answer it.
        _invokes.RemoveAll(static d => d.owner.removed);
        // A screen moved during a physics step is still followed until the next step: the window's trees too must come back.
        _interpolation.DropRemoved();
        // TakeBack clears spareOf, and the template sets it again when the tree serves a new
        // clone.
        for (int i = 0; i < _spares.Count; i++)
            _spares[i].spareOf?.TakeBack(_spares[i]);
        _spares.Clear();
    }

    private void RemoveRecursive(SceneObject o)
    {
        foreach (var c in o.ComponentList)
        {
            if (c.removed)
                continue;
            // A behaviour whose object was never active had no OnCreated, so it gets no
            // OnDestroyed.
            if (c is Behaviour b && b.createdDelivered)
                b.OnDestroyed();
            c.Detach(this);
            c.removed = true;
        }
        // An object's own components are torn down before those of its children.
        o.removed = true;
        foreach (var child in o.ChildList)
            RemoveRecursive(child);
    }
}
