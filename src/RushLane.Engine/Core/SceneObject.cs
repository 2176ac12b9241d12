using System.Numerics;

namespace RushLane.Engine;

/// <summary>
/// An object of the scene: a node of the hierarchy with a pose and components. Objects built
/// outside a scene (template builders) become live when a scene adopts them.
/// </summary>
public sealed class SceneObject
{
    // Made with the first child: most objects are leaves.
    private List<SceneObject>? _children;
    private static readonly List<SceneObject> s_noChildren = new(0);
    private readonly List<Component> _components = new();
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private bool _activeSelf = true;

    public SceneObject(string name = "Object", string tag = "Untagged")
    {
        this.name = name;
        this.tag = tag;
    }

    public string name;
    public string tag;

    /// <summary>The scene this object lives in; null while it is being built.</summary>
    public Scene? Scene { get; internal set; }

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => (IReadOnlyList<SceneObject>?)_children ?? Array.Empty<SceneObject>();
    public IReadOnlyList<Component> Components => _components;
    // The lists themselves, for the engine's walks over trees: enumerating the read-only views boxes an enumerator each time.
    internal List<SceneObject> ChildList => _children ?? s_noChildren;
    internal List<Component> ComponentList => _components;

    internal bool destroyPending;
    internal bool removed;
    /// <summary>Set once the object's creation moment ran (it is deferred while the object is inactive).</summary>
    internal bool created;
    /// <summary>Whether the activation moment was delivered and no deactivation since.</summary>
    internal bool activeDelivered;

    /// <summary>Bumped on every change of this object's own pose; physics uses it to notice moves by code.</summary>
    internal int poseVersion;

    /// <summary>Children or components were added or removed while live: the tree is no longer as its template built it.</summary>
    internal bool reshaped;
    /// <summary>On the root of a clone whose template takes its trees back for later clones.</summary>
    internal ObjectTemplate? spareOf;
    internal TreeMap? spareMap;

    // Drawing between physics poses (see PoseInterpolation): the slot in its list, or -1 when not interpolated.
    internal int interpolationSlot = -1;
    /// <summary>Only while followed: most objects (UI, what never moves) never need it.</summary>
    internal StepPoses? stepPoses;

    /// <summary>
    /// Drawn between its last two physics poses: every object moved during a physics step (bodies, the
    /// chasing camera, pickups flying in steps) from its first such move, or any given to <see cref="PoseInterpolation.Add"/>.
    /// </summary>
    public bool Interpolated => interpolationSlot >= 0;

    public bool IsDestroyed => removed || destroyPending;

    // ---- hierarchy ----

    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == this)
            throw new InvalidOperationException("An object cannot be its own parent.");
        var worldPos = Position;
        var worldRot = Rotation;
        bool wasActive = ActiveInHierarchy;
        if (Parent != null)
        {
            Parent._children?.Remove(this);
            Parent.reshaped |= Parent.Scene != null;
        }
        Parent = parent;
        if (parent != null)
        {
            (parent._children ??= new List<SceneObject>(4)).Add(this);
            parent.reshaped |= parent.Scene != null;
        }
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        Touch();
        if (Scene != null && wasActive != ActiveInHierarchy)
            Scene.OnActiveChanged(this, ActiveInHierarchy);
    }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent != null)
                o = o.Parent;
            return o;
        }
    }

    /// <summary>Finds a descendant by name (depth first), or by a slash-separated path of names.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            // Walked through the path's text itself: looks run this when a level's runners first show.
            SceneObject? cur = this;
            var rest = nameOrPath.AsSpan();
            while (true)
            {
                int slash = rest.IndexOf('/');
                cur = cur.ChildNamed(slash < 0 ? rest : rest[..slash]);
                if (cur == null || slash < 0)
                    return cur;
                rest = rest[(slash + 1)..];
            }
        }
        foreach (var c in ChildList)
        {
            if (c.name == nameOrPath)
                return c;
            var deep = c.Find(nameOrPath);
            if (deep != null)
                return deep;
        }
        return null;
    }

    private SceneObject? ChildNamed(ReadOnlySpan<char> n)
    {
        foreach (var c in ChildList)
        {
            if (n.SequenceEqual(c.name))
                return c;
        }
        return null;
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var p = Parent; p != null; p = p.Parent)
        {
            if (p == other)
                return true;
        }
        return false;
    }

    // ---- pose ----

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Touch(); }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quat.Normalize(value); Touch(); }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Touch(); }
    }

    public Vec3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vec3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vec3 Position
    {
        get
        {
            if (Parent == null)
                return _localPosition;
            Parent.WorldPose(out var position, out var rotation, out var scale);
            return position + Vec3.Transform(_localPosition * scale, rotation);
        }
        set
        {
            _localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
            Touch();
        }
    }

    /// <summary>World rotation.</summary>
    public Quat Rotation
    {
        get => Parent == null ? _localRotation : Quat.Normalize(Parent.Rotation * _localRotation);
        set
        {
            _localRotation = Parent == null ? Quat.Normalize(value) : Quat.Normalize(Quat.Inverse(Parent.Rotation) * value);
            Touch();
        }
    }

    public Vec3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vec3 Forward => Vec3.Transform(MathUtil.Forward, Rotation);
    public Vec3 RightAxis => Vec3.Transform(MathUtil.Right, Rotation);
    public Vec3 UpAxis => Vec3.Transform(MathUtil.Up, Rotation);

    /// <summary>Turns the object so its forward axis points at <paramref name="target"/> (world up as up).</summary>
    public void LookAt(Vec3 target) => Rotation = MathUtil.LookRotation(target - Position, MathUtil.Up);

    public Vec3 TransformPoint(Vec3 local)
    {
        WorldPose(out var position, out var rotation, out var scale);
        return position + Vec3.Transform(local * scale, rotation);
    }

    /// <summary>
    /// Position, rotation and scale in the world in one walk up the parents, each worked out exactly as
    /// its own property does: those call one another at every level, a walk per level.
    /// </summary>
    private void WorldPose(out Vec3 position, out Quat rotation, out Vec3 scale)
    {
        if (Parent == null)
        {
            position = _localPosition;
            rotation = _localRotation;
            scale = _localScale;
            return;
        }
        Parent.WorldPose(out var parentPosition, out var parentRotation, out var parentScale);
        position = parentPosition + Vec3.Transform(_localPosition * parentScale, parentRotation);
        rotation = Quat.Normalize(parentRotation * _localRotation);
        scale = parentScale * _localScale;
    }

    public Vec3 InverseTransformPoint(Vec3 world)
    {
        var s = LossyScale;
        var v = Vec3.Transform(world - Position, Quat.Inverse(Rotation));
        return new Vec3(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, s.Z == 0 ? 0 : v.Z / s.Z);
    }

    /// <summary>World matrix (scale, rotation, translation) in System.Numerics row-vector convention.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            WorldPose(out var position, out var rotation, out var scale);
            return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        }
    }

    private void Touch()
    {
        unchecked { poseVersion++; }
        if (interpolationSlot < 0 && Scene is { InPhysicsStep: true } scene)
            scene.Interpolation.Moved(this);
    }

    // ---- activity ----

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
            {
                if (!o._activeSelf)
                    return false;
            }
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        if (Scene != null && was != ActiveInHierarchy)
            Scene.OnActiveChanged(this, !was);
    }

    /// <summary>Marks the object for removal at the end of the frame; it still exists until then.</summary>
    public void Destroy()
    {
        if (Scene == null)
        {
            removed = true;
            return;
        }
        Scene.MarkDestroyed(this);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Object != null)
            throw new InvalidOperationException("The component is attached already.");
        component.Object = this;
        _components.Add(component);
        reshaped |= Scene != null;
        Scene?.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponentInternal(Component c)
    {
        _components.Remove(c);
        reshaped |= Scene != null;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.removed)
                return t;
        }
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.removed)
                into.Add(t);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null)
                return own;
        }
        foreach (var child in ChildList)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(into);
        foreach (var child in ChildList)
            child.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    internal void DetachFromParentForRemoval()
    {
        if (Parent != null)
        {
            Parent._children?.Remove(this);
            Parent.reshaped = true;
        }
        Parent = null;
    }

    /// <summary>Whether this removed tree can be brought back to how its template builds it: same shape, every kind able to.</summary>
    internal bool CanRestore()
    {
        if (reshaped || interpolationSlot >= 0 || stepPoses != null)
            return false;
        foreach (var c in _components)
        {
            if (!c.CanRestore || c is Behaviour { firstFramePending: true })
                return false;
        }
        foreach (var child in ChildList)
        {
            if (!child.CanRestore())
                return false;
        }
        return true;
    }

    /// <summary>Whether <paramref name="built"/> has this tree's shape: the same children and component kinds, in order.</summary>
    internal bool SameShape(SceneObject built)
    {
        if (_components.Count != built._components.Count || ChildList.Count != built.ChildList.Count)
            return false;
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i].GetType() != built._components[i].GetType())
                return false;
        }
        for (int i = 0; i < ChildList.Count; i++)
        {
            if (!ChildList[i].SameShape(built.ChildList[i]))
                return false;
        }
        return true;
    }

    /// <summary>Brings a removed tree of a template back to the state of <paramref name="built"/>, a tree of the same shape just built.</summary>
    internal void Restore(SceneObject built, TreeMap map)
    {
        name = built.name;
        tag = built.tag;
        _localPosition = built._localPosition;
        _localRotation = built._localRotation;
        _localScale = built._localScale;
        _activeSelf = built._activeSelf;
        poseVersion = built.poseVersion;
        Scene = null;
        destroyPending = removed = created = activeDelivered = false;
        for (int i = 0; i < _components.Count; i++)
            _components[i].RestoreBase(built._components[i], map);
        var children = ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].Restore(built.ChildList[i], map);
    }

    public override string ToString() => name;
}

/// <summary>An interpolated object's poses at the start and end of the last physics step and this frame's draw offset.</summary>
internal sealed class StepPoses
{
    public Vec3 startPosition, endPosition;
    public Quat startRotation = Quat.Identity, endRotation = Quat.Identity;
    public bool startValid, poseValid, hasDrawOffset, keep;
    public int stillSteps;
    public Matrix4x4 drawOffset;
    public Quat drawTurn = Quat.Identity;

    public void Clear()
    {
        startPosition = endPosition = default;
        startRotation = endRotation = drawTurn = Quat.Identity;
        startValid = poseValid = hasDrawOffset = keep = false;
        stillSteps = 0;
        drawOffset = default;
    }
}

/// <summary>The engine's test for a reference that may point at a destroyed object or component.</summary>
public static class ExistenceExtensions
{
    /// <summary>True while the object is in a scene (or being built) and not yet removed.</summary>
    public static bool Exists(this SceneObject? o) => o != null && !o.removed;

    public static bool Exists(this Component? c) => c != null && !c.removed && c.Object != null && !c.Object.removed;
}
