namespace RushLane.Engine;

/// <summary>What the host draws: the active renderers and cameras of a scene.</summary>
public sealed class RenderRegistry
{
    private readonly List<Renderer> _renderers = new(256);
    private readonly List<Camera> _cameras = new(2);
    private readonly List<ParticleSystem> _particles = new(16);
    // A level's thousands of renderers come and go together: membership is a set, and the ones removed leave
    // the list in one pass when it is next read, in the order they were added.
    private readonly HashSet<Renderer> _members = new(256, ReferenceEqualityComparer.Instance);
    private readonly HashSet<Renderer> _gone = new(256, ReferenceEqualityComparer.Instance);
    private readonly Predicate<Renderer> _isGone;

    public RenderRegistry() => _isGone = _gone.Contains;

    public IReadOnlyList<Renderer> Renderers
    {
        get
        {
            Compact();
            return _renderers;
        }
    }

    /// <summary>At the end of a frame: where nothing reads the list (a headless run), the removed must not pile up.</summary>
    internal void EndFrame()
    {
        if (_gone.Count >= 64)
            Compact();
    }

    private void Compact()
    {
        if (_gone.Count == 0)
            return;
        _renderers.RemoveAll(_isGone);
        _gone.Clear();
    }

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
            {
                if (c.isMain && c.IsActiveAndEnabled)
                    return c;
            }
            return null;
        }
    }

    internal void Add(Renderer r)
    {
        // Back before the list was compacted: it goes to the end, as a new one would.
        if (_gone.Contains(r))
            Compact();
        if (!_members.Add(r))
            return;
        _renderers.Add(r);
        if (r is ParticleSystem p)
            _particles.Add(p);
    }

    internal void Remove(Renderer r)
    {
        if (!_members.Remove(r))
            return;
        _gone.Add(r);
        if (r is ParticleSystem p)
            _particles.Remove(p);
    }

    internal void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c))
            _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal void Simulate(Scene scene, float dt)
    {
        for (int i = 0; i < _particles.Count; i++)
            _particles[i].Simulate(dt);
    }
}
