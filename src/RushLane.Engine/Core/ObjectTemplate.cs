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
        _cloneName = name + "(Clone)";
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
        Place(TakeSpare() ?? Build(), parent, keepLocal);

    /// <summary>A clone at a given world pose.</summary>
    public SceneObject Clone(Vec3 position, Quat rotation, SceneObject? parent = null)
    {
        var root = TakeSpare() ?? Build();
        root.LocalPosition = position;
        root.LocalRotation = rotation;
        return Place(root, parent, keepLocal: false);
    }

    private SceneObject Place(SceneObject root, SceneObject? parent, bool keepLocal)
    {
        root.name = _cloneName;
        if (_recycles)
            root.spareOf = this;
        return Scene.Current.Adopt(root, parent, keepLocal);
    }

    // ---- reuse ----
    // A clone's tree, once removed, can serve a later clone: it is set back field by field to a tree built
    // and never shown (the pristine one), so a clone costs no building. Trees changed in shape while live,
    // or holding a kind that cannot be set back, are left to the collector.

    private readonly string _cloneName;
    private bool _recycles;
    private Func<int>? _inputs;
    private SceneObject? _pristine;
    private int _pristineInputs;
    private readonly List<SceneObject> _spares = new(2);

    /// <summary>Spares kept for later clones.</summary>
    public int SpareCount => _spares.Count;

    /// <summary>
    /// Later clones reuse the removed trees of earlier ones. <paramref name="inputs"/> stands for what the build
    /// reads besides the template (a language, a setting): when its value changes, the built state is taken anew.
    /// </summary>
    public ObjectTemplate Recycling(Func<int>? inputs = null)
    {
        _recycles = true;
        _inputs = inputs;
        return this;
    }

    /// <summary>
    /// Builds the built state and one spare ahead, paired, so that the first clone costs what a later one does
    /// (a template that recycles; the build's inputs are read now, and a later change builds afresh as usual).
    /// </summary>
    public void Prewarm()
    {
        if (!_recycles || _spares.Count > 0)
            return;
        var built = Pristine();
        var root = Build();
        if (!root.CanRestore())
            return;
        (root.spareMap = new TreeMap()).Pair(built, root);
        _spares.Add(root);
    }

    /// <summary>Called by the scene once a clone's removed tree has left every list of the scene.</summary>
    internal void TakeBack(SceneObject root)
    {
        root.spareOf = null;
        if (root.CanRestore() && !_spares.Contains(root))
            _spares.Add(root);
    }

    /// <summary>A spare set back to the built state, not yet live; null when there is none. Clones take theirs here.</summary>
    public SceneObject? TakeSpare()
    {
        while (_spares.Count > 0)
        {
            var root = _spares[^1];
            _spares.RemoveAt(_spares.Count - 1);
            var built = Pristine();
            // The map stays with its tree: made again only when the built state is.
            var map = root.spareMap ??= new TreeMap();
            if (!ReferenceEquals(map.Built, built))
            {
                if (!root.SameShape(built))
                {
                    root.spareMap = null;
                    continue;
                }
                map.Pair(built, root);
            }
            root.Restore(built, map);
            return root;
        }
        return null;
    }

    private SceneObject Pristine()
    {
        int inputs = _inputs?.Invoke() ?? 0;
        if (_pristine == null || inputs != _pristineInputs)
        {
            _pristine = Build();
            _pristineInputs = inputs;
        }
        return _pristine;
    }
}
