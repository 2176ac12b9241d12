namespace RushLane.Engine;

/// <summary>What the host draws: the active renderers and cameras of a scene.</summary>
public sealed class RenderRegistry
{
    private readonly List<Renderer> _renderers = new(256);
    private readonly List<Camera> _cameras = new(2);
    private readonly List<ParticleSystem> _particles = new(16);

    public IReadOnlyList<Renderer> Renderers => _renderers;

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
        if (_renderers.Contains(r))
            return;
        _renderers.Add(r);
        if (r is ParticleSystem p)
            _particles.Add(p);
    }

    internal void Remove(Renderer r)
    {
        if (_renderers.Remove(r) && r is ParticleSystem p)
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
