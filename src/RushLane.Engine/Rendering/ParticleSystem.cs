namespace RushLane.Engine;

/// <summary>
/// A burst or stream of coloured particles, simulated by the engine so that "still alive" is known
/// without a window. The host draws <see cref="Particles"/>.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public struct Particle
    {
        public Vec3 position;
        public Vec3 velocity;
        public float age;
        public float life;
        public float size;
    }

    public Color color = Color.White;
    public Color endColor = Color.White.WithAlpha(0f);
    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int burst = 20;
    /// <summary>Particles per second while playing, for <see cref="duration"/> seconds.</summary>
    public float rate;
    public float duration;
    public bool loop;
    public float lifetime = 0.8f;
    public float speed = 3f;
    public float spread = 1f;
    public float size = 0.15f;
    public Vec3 gravity = new(0, -6f, 0);
    public bool playOnActivate;
    /// <summary>Bursts that may be in the air at once: room for them is taken when the effect comes into the scene.</summary>
    public int bursts = 2;
    public int seed = 1;

    private readonly List<Particle> _particles = new();
    private float _playTime = -1f;
    private float _emitDebt;
    private uint _state = 1;

    public IReadOnlyList<Particle> Particles => _particles;

    public bool IsPlaying => _playTime >= 0f;

    /// <summary>Playing or with particles still in the air.</summary>
    public bool IsAlive => IsPlaying || _particles.Count > 0;

    public void Play()
    {
        _state = (uint)seed | 1u;
        _playTime = 0f;
        _emitDebt = 0f;
        for (int i = 0; i < burst; i++)
            Emit();
    }

    public void Stop(bool clear = false)
    {
        _playTime = -1f;
        if (clear)
            _particles.Clear();
    }

    internal override void Attach(Scene scene)
    {
        base.Attach(scene);
        // Room for the bursts in the air and a stream's whole life, taken when the effect comes into the
        // scene (a level being placed), so that playing it later allocates nothing.
        _particles.EnsureCapacity(Math.Max(bursts, 1) * Math.Max(burst, 0) + (int)MathF.Ceiling(Math.Max(rate, 0f) * Math.Max(lifetime, 0f)) + 1);
    }

    internal override void ActiveChanged(Scene scene, bool active)
    {
        base.ActiveChanged(scene, active);
        if (active && playOnActivate)
            Play();
        if (!active)
            Stop(clear: true);
    }

    // Own generator: effects must not shift the game's random sequence.
    private float Next(float min, float max)
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return min + (max - min) * ((_state >> 8) / 16777215f);
    }

    private void Emit()
    {
        var dir = new Vec3(Next(-1f, 1f) * spread, 1f, Next(-1f, 1f) * spread);
        dir = Vec3.Normalize(Vec3.Transform(dir, Object.Rotation));
        _particles.Add(new Particle
        {
            position = Object.Position,
            velocity = dir * speed * Next(0.6f, 1f),
            life = lifetime * Next(0.7f, 1f),
            size = size,
        });
    }

    internal void Simulate(float dt)
    {
        if (IsPlaying)
        {
            _playTime += dt;
            if (rate > 0f)
            {
                _emitDebt += rate * dt;
                while (_emitDebt >= 1f)
                {
                    _emitDebt -= 1f;
                    Emit();
                }
            }
            if (_playTime >= duration)
            {
                if (loop)
                    _playTime = 0f;
                else
                    _playTime = -1f;
            }
        }
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.life)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            _particles[i] = p;
        }
    }

    public Color ColorAt(in Particle p) => Color.Lerp(color, endColor, p.life > 0 ? p.age / p.life : 1f);
}
