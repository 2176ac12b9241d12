/*
 * Shows damage on a boss by watching its points: a drop since the last frame counts as a hit.
 * Attach builds the particle systems and labels and adds the component; OnCreated sizes the arrays
 * and OnFirstFrame records each part's base colour and scale. OnFrame passes a drop to Hit, which
 * starts the timers and places a number, then runs the timers down. Part colours and scales are
 * worked out from the recorded base, so repeated hits do not add up.
 */
using RushLane.Engine;
using RushLane.Game.Boss;
using RushLane.Game.Content;

namespace RushLane.Game.Looks;

/// <summary>
/// Looks only: a boss flashes and winces at every hit, shows the damage as a number that floats up, and
/// bursts when it dies. It reads the boss's points and moves nothing but its own figure's children.
/// </summary>
public sealed class BossLook : Behaviour
{
    public const float FlashSeconds = 0.14f;
    public const float WinceSeconds = 0.45f;
    public const float NumberSeconds = 0.8f;

    public SceneObject? model;
    public ParticleSystem? hitSpark;
    public ParticleSystem? deathBurst;
    /// <summary>Damage numbers, used in turn.</summary>
    public WorldLabel[] numbers = [];

    private BossController? _boss;
    private readonly List<MeshRenderer> _renderers = new(48);
    /// <summary>
    /// Index-matched to _renderers, as the scale arrays are to _pupils and _mouths; each pair has
    /// to be filled from the same search.
    /// </summary>
    private Color[] _colours = [];
    private readonly List<SceneObject> _pupils = new(4), _mouths = new(2);
    private Vec3[] _pupilScale = [], _mouthScale = [];
    /// <summary>
    /// Seconds since each label was started; NumberSeconds or more means it is free.
    /// </summary>
    private readonly float[] _numberAge = new float[Numbers];
    private int _lastPoints, _nextNumber;
    private float _flash, _wince;
    private bool _burst;

    private const int Numbers = 4;
    private static readonly Color Flash = Color.White;
    private static readonly Color Number = Color.Hex("#FDE047");

    // The parts' base colours and scales are read at the first frame, but their room is taken here, while the level is placed.
    public override void OnCreated()
    {
        if (!model.Exists())
            return;
        FindParts();
        _colours = new Color[_renderers.Count];
        _pupilScale = new Vec3[_pupils.Count];
        _mouthScale = new Vec3[_mouths.Count];
        // FindParts adds to the pupil and mouth lists, so without this the search in OnFirstFrame
        // would enter each part twice. Clear keeps the lists' capacity, so that search need not
        // grow them.
        _renderers.Clear();
        _pupils.Clear();
        _mouths.Clear();
    }

    public override void OnFirstFrame()
    {
        _boss = GetComponent<BossController>();
        // Starts from the current points so that the first frame shows no hit.
        _lastPoints = _boss?.points ?? 0;
        if (!model.Exists())
            return;
        FindParts();
        if (_colours.Length != _renderers.Count)
            _colours = new Color[_renderers.Count];
        for (int i = 0; i < _renderers.Count; i++)
            _colours[i] = _renderers[i].color;
        _pupilScale = Scales(_pupils, _pupilScale);
        _mouthScale = Scales(_mouths, _mouthScale);
        // Marks the labels finished; at age 0 OnFrame would switch them on.
        for (int i = 0; i < _numberAge.Length; i++)
            _numberAge[i] = NumberSeconds;
    }

    private void FindParts()
    {
        model!.GetComponentsInChildren(_renderers, includeInactive: true);
        foreach (var r in _renderers)
        {
            var part = r.Object;
            if (part.name == "Pupil")
                _pupils.Add(part);
            else if (part.name == "Mouth")
                _mouths.Add(part);
        }
    }

    private static Vec3[] Scales(List<SceneObject> parts, Vec3[] into)
    {
        if (into.Length != parts.Count)
            into = new Vec3[parts.Count];
        for (int i = 0; i < parts.Count; i++)
            into[i] = parts[i].LocalScale;
        return into;
    }

    public override void OnFrame()
    {
        float dt = GameTime.FrameTime;
        if (_boss == null)
            return;
        int points = _boss.points;
        // A rise only moves the baseline. Hits between two frames merge: 50 to 42 shows one "-8".
        if (points < _lastPoints)
            Hit(_lastPoints - points);
        _lastPoints = points;
        if (!_boss.alive && !_burst)
        {
            _burst = true;
            deathBurst?.Play();
        }

        float wasFlash = _flash;
        _flash = MathF.Max(0f, _flash - dt);
        // Tests the value from before the countdown, so one last pass runs with k at 0 and puts
        // the base colours back. The wince below ends the same way.
        if (wasFlash > 0f)
        {
            float k = _flash > 0f ? 0.75f * _flash / FlashSeconds : 0f;
            for (int i = 0; i < _renderers.Count; i++)
                _renderers[i].color = Color.Lerp(_colours[i], Flash, k).WithAlpha(_colours[i].a);
        }
        float wasWince = _wince;
        _wince = MathF.Max(0f, _wince - dt);
        if (wasWince > 0f)
        {
            // Pupils shrink and the mouth drops open, easing back.
            float w = _wince / WinceSeconds;
            // At w 1 the pupils are at 55% of their base size and the mouth at 70% width and 320%
            // height.
            for (int i = 0; i < _pupils.Count; i++)
                _pupils[i].LocalScale = _pupilScale[i] * (1f - 0.45f * w);
            for (int i = 0; i < _mouths.Count; i++)
                _mouths[i].LocalScale = new Vec3(_mouthScale[i].X * (1f - 0.3f * w), _mouthScale[i].Y * (1f + 2.2f * w), _mouthScale[i].Z);
        }
        for (int i = 0; i < numbers.Length && i < _numberAge.Length; i++)
        {
            if (_numberAge[i] >= NumberSeconds)
                continue;
            _numberAge[i] += dt;
            var label = numbers[i];
            float t = MathF.Min(1f, _numberAge[i] / NumberSeconds);
            label.enabled = t < 1f;
            // Climbs about 1.76 m over the 0.8 s. The fade below is slow at first: alpha is still
            // 0.75 at half time.
            label.Object.LocalPosition += new Vec3(0, 2.2f * dt, 0);
            label.color = Number.WithAlpha(1f - t * t);
        }
    }

    private void Hit(int damage)
    {
        _flash = FlashSeconds;
        _wince = WinceSeconds;
        hitSpark?.Play();
        if (numbers.Length == 0)
            return;
        // Labels go round: with four, a fifth hit inside 0.8 s takes over the first one's label.
        // This index also goes into _numberAge, so numbers must not be longer than that array.
        int i = _nextNumber;
        _nextNumber = (_nextNumber + 1) % numbers.Length;
        var label = numbers[i];
        label.text = NumberText.Of("-", damage);
        // Fanned out a little so quick hits do not stack on one spot.
        label.Object.LocalPosition = new Vec3((i - 1.5f) * 2.2f, 4.4f + 0.8f * (i & 1), 0.5f);
        label.enabled = true;
        _numberAge[i] = 0f;
    }

    /// <summary>Adds the look, its sparks, its death burst and its number labels under a boss.</summary>
    public static BossLook Attach(SceneObject boss, SceneObject model, Color colour)
    {
        // Sparks, burst and labels hang from the boss, not the model, so the death clip does not
        // tilt or sink them.
        var spark = LevelBuilder.Child(boss, "HitSpark", new Vec3(0, 2.6f, 1.2f)).AddComponent(new ParticleSystem
        {
            color = Color.White,
            endColor = Color.Hex("#FDE047").WithAlpha(0f),
            burst = 12,
            lifetime = 0.3f,
            speed = 5f,
            spread = 1.2f,
            size = 0.22f,
            gravity = Vec3.Zero,
            seed = 11,
        });
        var burst = LevelBuilder.Child(boss, "DeathBurst", new Vec3(0, 2.2f, 0)).AddComponent(new ParticleSystem
        {
            color = colour,
            endColor = Color.White.WithAlpha(0f),
            burst = 60,
            lifetime = 1.1f,
            speed = 9f,
            spread = 3.2f,
            size = 0.45f,
            gravity = new Vec3(0, -9f, 0),
            seed = 13,
        });
        var numbers = new WorldLabel[Numbers];
        // Labels start switched off and empty; Hit gives them their text and place.
        for (int i = 0; i < Numbers; i++)
            numbers[i] = LevelBuilder.Child(boss, "DamageNumber").AddComponent(new WorldLabel { text = "", size = 0.9f, color = Number, enabled = false });
        return boss.AddComponent(new BossLook { model = model, hitSpark = spark, deathBurst = burst, numbers = numbers });
    }
}
