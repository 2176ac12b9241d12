namespace RushLane.Engine;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    internal bool removed;

    /// <summary>A disabled component gets no moments and is not drawn; the object stays active.</summary>
    public bool enabled = true;

    public Scene? Scene => Object?.Scene;

    public string tag => Object.tag;

    public bool IsActiveAndEnabled => enabled && Object != null && !removed && Object.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    /// <summary>Called when the object becomes live in a scene (or the component is added to a live object).</summary>
    internal virtual void Attach(Scene scene) { }

    /// <summary>Called when the object or the component leaves the scene.</summary>
    internal virtual void Detach(Scene scene) { }

    /// <summary>Called when the object's active-in-hierarchy flag changes.</summary>
    internal virtual void ActiveChanged(Scene scene, bool active) { }

    /// <summary>
    /// Whether a removed component of this kind can be brought back to its built state by <see cref="RestoreFrom"/>,
    /// so its tree can be reused by a later clone of the template. Kinds that do not say so are built fresh each time.
    /// </summary>
    protected internal virtual bool CanRestore => false;

    /// <summary>
    /// Sets every field of this removed component as it stands on <paramref name="built"/>, the component in the same
    /// place of a tree of the same template that was just built and never went live. References into that tree
    /// go through <paramref name="map"/> to this tree's own objects.
    /// </summary>
    protected internal virtual void RestoreFrom(Component built, TreeMap map) { }

    internal virtual void RestoreBase(Component built, TreeMap map)
    {
        removed = false;
        enabled = built.enabled;
        RestoreFrom(built, map);
    }

    public void Destroy()
    {
        if (removed)
            return;
        removed = true;
        if (Object?.Scene != null)
            Object.Scene.OnComponentRemoved(this);
        Object?.RemoveComponentInternal(this);
    }
}
