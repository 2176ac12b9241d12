using RushLane.Engine;
using RushLane.Game.Flow;
using RushLane.Game.Runners;

namespace RushLane.Game.Looks;

/// <summary>What a runner's face shows.</summary>
public enum Expression { Running, Hurt, Falling, Winning, Losing }

/// <summary>
/// Looks only: the runner's face (blinks and expressions), squash and stretch on take-off and landing,
/// a lean into steering, a stumble and a red flash when a pad slows or pushes it. Everything moves the
/// figure's own children: the runner object's pose stays the rules'.
/// </summary>
public sealed class RunnerLook : Behaviour
{
    public const float HurtSeconds = 1.1f;
    public const float FlashSeconds = 0.35f;
    /// <summary>A drop of the running speed this large in one frame is a hit (slow-down or push-back).</summary>
    public const float HitSpeedDrop = 1f;
    /// <summary>The speed assumed for a figure without a runner.</summary>
    private const float RunningSpeed = 5f;
    /// <summary>How far the drawn view shakes at a hit on the player, and for how long.</summary>
    public const float HitShake = 0.16f, ShakeSeconds = 0.3f;
    /// <summary>Degrees the drawn view widens while the player is boosted.</summary>
    public const float BoostWiden = 7f;

    /// <summary>The figure's root under the runner: squashed, leaned and stumbled.</summary>
    public SceneObject? model;

    public Expression Expression { get; private set; }

    private Runner? _runner;
    private Animator? _animator;
    private SceneObject? _eyeL, _eyeR, _browL, _browR, _mouth;
    private readonly List<MeshRenderer> _tinted = new(32);
    private Color[] _colours = [];
    private float _time, _blinkPhase, _lastSpeed, _hurt, _flash;
    private float _squash, _squashVelocity, _lean, _stumble;
    private Vec3 _lastPosition;
    private bool _airborne, _started;
    private float _shake, _widen;

    private static readonly Color Flash = Color.Hex("#EF4444");

    // The tints' base colours are read at the first frame, but their room is taken here, while the level is placed.
    public override void OnCreated()
    {
        if (!model.Exists())
            return;
        model!.GetComponentsInChildren(_tinted, includeInactive: true);
        _colours = new Color[_tinted.Count];
        _tinted.Clear();
    }

    public override void OnFirstFrame()
    {
        _runner = GetComponent<Runner>();
        _animator = GetComponent<Animator>();
        if (model.Exists())
        {
            var face = model!.Find("Hips/Torso/Head/Face");
            _eyeL = face?.Find("EyeL");
            _eyeR = face?.Find("EyeR");
            _browL = face?.Find("BrowL");
            _browR = face?.Find("BrowR");
            _mouth = face?.Find("Mouth");
            model.GetComponentsInChildren(_tinted, includeInactive: true);
            if (_colours.Length != _tinted.Count)
                _colours = new Color[_tinted.Count];
            for (int i = 0; i < _tinted.Count; i++)
                _colours[i] = _tinted[i].color;
        }
        // Runners blink out of step with each other; derived from the name, not the game's random source.
        // (string hashes change from run to run, and a picture of the same moment should not).
        int sum = 0;
        foreach (char ch in Object.name)
            sum = sum * 31 + ch;
        _blinkPhase = (sum & 1023) / 1023f * 3f;
        _lastSpeed = _runner?.speed ?? RunningSpeed;
        _lastPosition = Object.Position;
    }

    public override void OnFrame()
    {
        float dt = GameTime.FrameTime;
        if (!model.Exists() || dt <= 0f)
            return;
        _time += dt;
        var position = Object.Position;
        float speed = _runner?.speed ?? RunningSpeed;
        if (_started && speed < _lastSpeed - HitSpeedDrop)
        {
            _hurt = HurtSeconds;
            _flash = FlashSeconds;
            _stumble = 1f;
            _shake = ShakeSeconds;
        }
        _lastSpeed = speed;

        // Take-off stretches, landing squashes; a damped spring brings the figure back.
        float y = position.Y;
        if (!_airborne && y > RunnerEffects.AirborneHeight * 0.5f && position.Y > _lastPosition.Y + 0.001f)
        {
            _airborne = true;
            _squash = -0.16f;
        }
        else if (_airborne && y < 0.08f)
        {
            _airborne = false;
            _squash = 0.24f;
        }
        _squashVelocity += (-180f * _squash - 14f * _squashVelocity) * dt;
        _squash = Math.Clamp(_squash + _squashVelocity * dt, -0.3f, 0.3f);
        model!.LocalScale = new Vec3(1f + 0.5f * _squash, 1f - _squash, 1f + 0.5f * _squash);

        // Lean into the sideways motion (right along the runner's own axis), eased.
        float sideways = _started ? Vec3.Dot(position - _lastPosition, Object.RightAxis) / dt : 0f;
        _lean += (Math.Clamp(-sideways * 3.5f, -16f, 16f) - _lean) * MathF.Min(1f, 10f * dt);
        _stumble = MathF.Max(0f, _stumble - dt / 0.6f);
        float pitch = 22f * MathF.Sin(_stumble * MathF.PI) * _stumble;
        model.LocalRotation = MathUtil.Euler(pitch, 0, _lean);
        _lastPosition = position;
        _started = true;

        _hurt = MathF.Max(0f, _hurt - dt);
        if (_runner?.IsPlayer == true)
            KickView(dt);
        Expression = Choose(y);
        PoseFace();
        Tint();
    }

    /// <summary>The player's hits shake the drawn view and a boost widens it; the camera itself is left alone.</summary>
    private void KickView(float dt)
    {
        var cam = Scene?.MainCamera;
        if (cam == null)
            return;
        var kick = cam.Object.GetComponent<ViewEffects>() ?? cam.Object.AddComponent<ViewEffects>();
        _shake = MathF.Max(0f, _shake - dt);
        kick.shake = HitShake * _shake / ShakeSeconds;
        // A boost moves the body and leaves the runner's speed alone: the boost itself is what widens the view.
        bool boosted = _runner != null && _runner.IsSpeedingUp && GameManager.gameState == GameManager.GameState.Game;
        _widen += ((boosted ? BoostWiden : 0f) - _widen) * MathF.Min(1f, 4f * dt);
        kick.widen = _widen;
    }

    private Expression Choose(float y)
    {
        if (y < -0.6f)
            return Expression.Falling;
        if (_hurt > 0f)
            return Expression.Hurt;
        if (_animator?.State == "Dance")
            return Expression.Winning;
        bool player = _runner?.IsPlayer ?? false;
        return GameManager.gameState switch
        {
            GameManager.GameState.Lose when player => Expression.Losing,
            GameManager.GameState.Win or GameManager.GameState.Reward => player ? Expression.Winning : Expression.Losing,
            _ => Expression.Running,
        };
    }

    private void PoseFace()
    {
        // A blink of 0.12 s every 3.2 s; happy eyes squint.
        float cycle = (_time + _blinkPhase) % 3.2f;
        float open = cycle < 0.12f ? 0.1f : 1f;
        var (eye, browLift, browTilt, mouth) = Expression switch
        {
            Expression.Hurt => (new Vec3(1f, 0.75f, 1f), 0.01f, 18f, new Vec3(0.55f, 1.6f, 1f)),
            Expression.Falling => (new Vec3(1.2f, 1.25f, 1f), 0.03f, 10f, new Vec3(0.7f, 2.4f, 1f)),
            Expression.Winning => (new Vec3(1f, 0.45f, 1f), 0.025f, -8f, new Vec3(1.35f, 1.9f, 1f)),
            Expression.Losing => (new Vec3(1f, 0.8f, 1f), -0.005f, 20f, new Vec3(0.8f, 0.45f, 1f)),
            _ => (Vec3.One, 0f, -4f, Vec3.One),
        };
        var eyeScale = new Vec3(eye.X, eye.Y * open, eye.Z);
        if (_eyeL != null)
            _eyeL.LocalScale = eyeScale;
        if (_eyeR != null)
            _eyeR.LocalScale = eyeScale;
        // The inner end of a tilted brow rises: worry; a negative tilt lifts the outer end: glee.
        Brow(_browL, -1f, browLift, browTilt);
        Brow(_browR, 1f, browLift, browTilt);
        if (_mouth != null)
            _mouth.LocalScale = mouth;
    }

    private static void Brow(SceneObject? brow, float side, float lift, float tilt)
    {
        if (brow == null)
            return;
        var p = brow.LocalPosition;
        brow.LocalPosition = new Vec3(p.X, 0.095f + lift, p.Z);
        brow.LocalRotation = MathUtil.Euler(0, 0, -side * tilt);
    }

    private void Tint()
    {
        float was = _flash;
        _flash = MathF.Max(0f, _flash - GameTime.FrameTime);
        if (was <= 0f)
            return;
        // Full red at the hit, fading; the last frame puts the colours back exactly.
        float k = _flash > 0f ? 0.7f * _flash / FlashSeconds : 0f;
        for (int i = 0; i < _tinted.Count; i++)
            _tinted[i].color = Color.Lerp(_colours[i], Flash, k).WithAlpha(_colours[i].a);
    }
}
