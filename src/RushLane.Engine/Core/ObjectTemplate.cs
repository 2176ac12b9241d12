namespace RushLane.Engine;

/// <summary>
/// A named factory of object trees. Each clone is a fresh tree named "&lt;name&gt;(Clone)", placed at the
/// template's pose unless the caller gives another; its creation and activation moments run inside the clone call.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<SceneObject> _build;

    public ObjectTemplate(string name, Action<SceneObject> build, Vec3 position = default, Quat? rotation = null, bool active = true)
    {
        this.name = name;
        _build = build;
        this.position = position;
        this.rotation = rotation ?? Quat.Identity;
        this.active = active;
    }

    public readonly string name;
    public readonly Vec3 position;
    public readonly Quat rotation;
    /// <summary>Whether the clone's root starts active.</summary>
    public readonly bool active;

    /// <summary>Builds the tree without putting it into a scene (for inspection and tests).</summary>
    public SceneObject Build()
    {
        var root = new SceneObject(name);
        root.SetActive(active);
        root.LocalPosition = position;
        root.LocalRotation = rotation;
        _build(root);
        return root;
    }

    /// <summary>A clone at the template's own pose, in world space or under <paramref name="parent"/>.</summary>
    public SceneObject Clone(SceneObject? parent = null, bool keepLocal = false) =>
        Place(Build(), parent, keepLocal);

    /// <summary>A clone at a given world pose.</summary>
    public SceneObject Clone(Vec3 position, Quat rotation, SceneObject? parent = null)
    {
        var root = Build();
        root.LocalPosition = position;
        root.LocalRotation = rotation;
        return Place(root, parent, keepLocal: false);
    }

    private SceneObject Place(SceneObject root, SceneObject? parent, bool keepLocal)
    {
        root.name = name + "(Clone)";
        return Scene.Current.Adopt(root, parent, keepLocal);
    }
}
