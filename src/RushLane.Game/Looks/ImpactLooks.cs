using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Runners;

namespace RushLane.Game.Looks;

/// <summary>
/// Looks only: a comic impact star where one runner shoves another. It watches the push resolver's list of
/// bodies being pushed and reads nothing else; a few stars are built once and used in turn.
/// </summary>
public sealed class PushLook : Behaviour
{
    public const float StarSeconds = 0.36f;
    /// <summary>How far in front of the two runners, toward the camera, the star is drawn, so their bodies do not hide it.</summary>
    public const float TowardCamera = 0.7f;

    /// <summary>Each star's root: its spikes lie in the root's xz plane, which is turned to face the camera.</summary>
    public SceneObject[] stars = [];
    public RendererGroup[] shown = [];
    public ParticleSystem[] sparks = [];

    private PushController? _push;
    private readonly List<PhysicsBody> _seen = new(8);
    private float[] _age = [];
    private Quat[] _facing = [];
    private PhysicsBody?[] _a = [], _b = [];
    private Vec3[] _offset = [];
    private int _next;

    public override void OnFirstFrame()
    {
        _push = GetComponent<PushController>();
        _age = new float[stars.Length];
        _facing = new Quat[stars.Length];
        _a = new PhysicsBody?[stars.Length];
        _b = new PhysicsBody?[stars.Length];
        _offset = new Vec3[stars.Length];
        Array.Fill(_age, StarSeconds);
        foreach (var group in shown)
            group.enabled = false;
    }

    public override void OnFrame()
    {
        if (_push == null)
            return;
        var active = _push.activeRBs;
        PhysicsBody? first = null, second = null;
        for (int i = 0; i < active.Count; i++)
        {
            var rb = active[i];
            if (_seen.Contains(rb))
                continue;
            if (first == null)
                first = rb;
            else
                second ??= rb;
        }
        // A push puts both runners of a contact on the list in the same step: the star goes between them.
        if (first != null && first.Exists())
            Spawn(first, second != null && second.Exists() ? second : first);
        _seen.Clear();
        for (int i = 0; i < active.Count; i++)
            _seen.Add(active[i]);
        Animate(GameTime.FrameTime);
    }

    private void Spawn(PhysicsBody a, PhysicsBody b)
    {
        if (stars.Length == 0)
            return;
        int i = _next;
        _next = (_next + 1) % stars.Length;
        var forward = Scene?.MainCamera?.Object.Forward ?? MathUtil.Forward;
        // The spikes' plane turned to face the camera.
        _facing[i] = MathUtil.LookRotation(forward, MathUtil.Up) * MathUtil.Euler(-90f, 0, 0);
        _a[i] = a;
        _b[i] = b;
        _offset[i] = new Vec3(0, 1.3f, 0) - forward * TowardCamera;
        var at = Between(i);
        stars[i].Position = at;
        stars[i].Rotation = _facing[i];
        stars[i].LocalScale = Vec3.One * 0.01f;
        shown[i].enabled = true;
        _age[i] = 0f;
        if (i < sparks.Length)
        {
            sparks[i].Object.Position = at;
            sparks[i].Play();
        }
    }

    private void Animate(float dt)
    {
        for (int i = 0; i < stars.Length; i++)
        {
            if (_age[i] >= StarSeconds)
                continue;
            _age[i] += dt;
            float t = _age[i] / StarSeconds;
            if (t >= 1f)
            {
                shown[i].enabled = false;
                continue;
            }
            // The runners run on: the star goes with them.
            if (_a[i].Exists() && _b[i].Exists())
                stars[i].Position = Between(i);
            stars[i].LocalScale = Vec3.One * MathF.Max(0.01f, StarScale(t));
            stars[i].Rotation = _facing[i] * MathUtil.Euler(0, 70f * t, 0);
        }
    }

    private Vec3 Between(int i) => (_a[i]!.Position + _b[i]!.Position) / 2f + _offset[i];

    /// <summary>Pops past full size, settles, then shrinks away.</summary>
    public static float StarScale(float t) => t switch
    {
        < 0.2f => 1.3f * t / 0.2f,
        < 0.35f => 1.3f - 0.3f * (t - 0.2f) / 0.15f,
        < 0.6f => 1f,
        _ => 1f - (t - 0.6f) / 0.4f,
    };

    /// <summary>Adds the look and its stars beside the push resolver.</summary>
    public static PushLook Attach(SceneObject push)
    {
        const int count = 2;
        var stars = new SceneObject[count];
        var shown = new RendererGroup[count];
        var sparks = new ParticleSystem[count];
        var outer = Color.Hex("#FB923C");
        var inner = Color.Hex("#FDE047");
        for (int s = 0; s < count; s++)
        {
            var star = Child(push, "ImpactStar");
            shown[s] = star.AddComponent<RendererGroup>();
            // Eight spikes, long and short in turn, each a triangle whose tip points out from the middle.
            for (int k = 0; k < 8; k++)
            {
                var spike = Child(star, "Spike");
                spike.LocalEulerAngles = new Vec3(0, k * 45f, 0);
                float length = (k & 1) == 0 ? 0.95f : 0.6f;
                spike.AddComponent(new SpriteRenderer { image = "triangle-down", billboard = false, size = new Vec2(0.42f, length), offset = new Vec3(0, 0, -length / 2f), color = outer });
                spike.AddComponent(new SpriteRenderer { image = "triangle-down", billboard = false, size = new Vec2(0.26f, length * 0.72f), offset = new Vec3(0, 0.01f, -length * 0.36f), color = inner });
            }
            Child(star, "Core").AddComponent(new SpriteRenderer { image = "disc", billboard = false, size = new Vec2(0.5f, 0.5f), offset = new Vec3(0, 0.02f, 0), color = Color.White });
            stars[s] = star;
            sparks[s] = Child(push, "ImpactSparks").AddComponent(new ParticleSystem
            {
                color = Color.White,
                endColor = inner.WithAlpha(0f),
                burst = 10,
                lifetime = 0.35f,
                speed = 4f,
                spread = 2.5f,
                size = 0.14f,
                gravity = new Vec3(0, -6f, 0),
                seed = 17 + s,
            });
        }
        return push.AddComponent(new PushLook { stars = stars, shown = shown, sparks = sparks });
    }

    private static SceneObject Child(SceneObject parent, string name) => Content.LevelBuilder.Child(parent, name);
}

/// <summary>
/// Looks only: a dust ring and a puff at the edge a runner drops past into a pit or off the track, shown as it
/// drops, before the zone below catches it (and, for the player, before the result panel covers the view).
/// One per level, under its root; the runners' effects hand it their falls.
/// </summary>
public sealed class FallPuff : Behaviour
{
    public const float RingSeconds = 0.6f;
    public const float RingSize = 3.2f;

    public ParticleSystem? dust;
    public SpriteRenderer? ring;

    private float _ringAge = RingSeconds;
    private Color _ringColour;

    public override void OnCreated()
    {
        if (ring != null)
        {
            _ringColour = ring.color;
            ring.enabled = false;
        }
    }

    /// <summary>The placed level's, if it has one.</summary>
    public static FallPuff? OfLevel => SceneController.Instance?.currentLevel?.GetComponent<FallPuff>();

    /// <summary>Shows a fall at a runner's x and z, on the track's surface (the level's own height).</summary>
    public void Fell(Vec3 runner)
    {
        var at = new Vec3(runner.X, Object.Position.Y + 0.05f, runner.Z);
        if (dust != null)
        {
            dust.Object.Position = at;
            dust.Play();
        }
        if (ring != null)
        {
            ring.Object.Position = at;
            ring.Object.LocalScale = Vec3.One * 0.2f;
            ring.enabled = true;
            _ringAge = 0f;
        }
    }

    public override void OnFrame()
    {
        if (ring == null || _ringAge >= RingSeconds)
            return;
        _ringAge += GameTime.FrameTime;
        float t = MathF.Min(1f, _ringAge / RingSeconds);
        ring.enabled = t < 1f;
        // Widens fast and thins out: an ease-out on the size, a fade on the colour.
        float grow = 1f - (1f - t) * (1f - t);
        ring.Object.LocalScale = Vec3.One * (0.2f + 0.8f * grow);
        ring.color = _ringColour.WithAlpha(_ringColour.a * (1f - t));
    }

    /// <summary>Adds the puff under a level's root.</summary>
    public static FallPuff Attach(SceneObject root)
    {
        var dust = Content.LevelBuilder.Child(root, "FallDust").AddComponent(new ParticleSystem
        {
            color = Color.Hex("#F1EADB").WithAlpha(0.95f),
            endColor = Color.Hex("#D6CCB8").WithAlpha(0f),
            burst = 26,
            lifetime = 0.75f,
            speed = 3.2f,
            // Mostly sideways: the dust spreads over the edge as a ring and drifts up a little.
            spread = 4f,
            size = 0.42f,
            gravity = new Vec3(0, 1.2f, 0),
            seed = 23,
        });
        var ring = Content.LevelBuilder.Child(root, "FallRing").AddComponent(new SpriteRenderer
        {
            image = "disc",
            billboard = false,
            size = new Vec2(RingSize, RingSize),
            color = Color.White.WithAlpha(0.7f),
        });
        return root.AddComponent(new FallPuff { dust = dust, ring = ring });
    }
}

/// <summary>
/// Looks only: a slow line's band pulses red and its end lights blink in turn, so the sweep reads as a hazard
/// from afar. Colours only; the line's platform and ends stay where its rules put them.
/// </summary>
public sealed class SlowLineLook : Behaviour
{
    public MeshRenderer? band;
    public MeshRenderer[] lights = [];

    private float _time;
    private Color _bandColour;
    private Color[] _lightColours = [];

    private static readonly Color Warning = Color.Hex("#EF4444");

    public override void OnCreated()
    {
        if (band != null)
            _bandColour = band.color;
        _lightColours = new Color[lights.Length];
        for (int i = 0; i < lights.Length; i++)
            _lightColours[i] = lights[i].color;
    }

    public override void OnFrame()
    {
        _time += GameTime.FrameTime;
        float pulse = 0.5f + 0.5f * MathF.Sin(_time * 5f);
        if (band != null)
            band.color = Color.Lerp(_bandColour, Warning, 0.55f * pulse).WithAlpha(_bandColour.a + 0.15f * pulse);
        for (int i = 0; i < lights.Length; i++)
        {
            // The two ends blink out of step, like crossing lights.
            bool on = ((int)(_time * 2.5f) + i) % 2 == 0;
            lights[i].color = on ? Color.Lerp(_lightColours[i], Color.White, 0.45f) : Color.Lerp(_lightColours[i], Color.Black, 0.45f);
        }
    }
}
