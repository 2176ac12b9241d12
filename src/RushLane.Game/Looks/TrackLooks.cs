using RushLane.Engine;
using RushLane.Game.Track;

namespace RushLane.Game.Looks;

/// <summary>
/// The look of a pad: a raised tile whose face turns over with a short tween when the pad flips, dips when a
/// runner lands on it and glows by kind; a burst of particles answers a runner, and a points pad's points rise
/// from it as a big number. Only looks; the pad's rules stay in its <see cref="Pop"/>.
/// </summary>
public sealed class PadLook : Behaviour
{
    public const float FlipDegreesPerSecond = 900f;
    public const float NumberSeconds = 0.9f;

    /// <summary>The tile and its faces; eased back to the pad's own rotation after a flip.</summary>
    public SceneObject? visual;
    public ParticleSystem? burst;
    /// <summary>Labels of the ready face; hidden while the pad lies popped.</summary>
    public WorldLabel? readyLabel;
    /// <summary>Effect pads act on every entry; pads that pop burst only when they flip.</summary>
    public bool burstOnEntry;
    /// <summary>The ready face's symbol, moved so each kind reads by its motion too.</summary>
    public SceneObject? icon;
    public IconMotion motion;
    /// <summary>The ready face, brightened in a slow glow.</summary>
    public MeshRenderer? face;
    /// <summary>Shown rising from the pad each time it pops (a points pad's points); its text is set once.</summary>
    public WorldLabel? number;

    public enum IconMotion { None, Forward, Back, Pulse, Spin, Spring }

    private float _time;
    private float _dip, _dipVelocity;
    private float _numberAge = NumberSeconds;
    private Color _faceColour;
    private Color _numberColour;

    private Pop? _pop;
    private Quat _last;
    private bool _wasPopped;

    public override void OnCreated()
    {
        _pop = GetComponent<Pop>();
        _last = Object.LocalRotation;
        _wasPopped = _pop?.Popped ?? false;
        if (face != null)
            _faceColour = face.color;
        if (number != null)
        {
            _numberColour = number.color;
            number.enabled = false;
        }
    }

    public override void OnTriggerEntered(Collider other)
    {
        if (burstOnEntry && other.tag is "Player" or "Enemy")
        {
            Burst();
            Dip();
        }
    }

    public override void OnFrame()
    {
        var r = Object.LocalRotation;
        if (visual.Exists())
        {
            if (Quat.Dot(r, _last) is < 0.9999f and > -0.9999f)
            {
                // Keep the face where it was and let it roll over to the new rotation.
                visual!.LocalRotation = Quat.Inverse(r) * _last * visual.LocalRotation;
                if (!burstOnEntry)
                {
                    Burst();
                    Dip();
                }
            }
            float angle = MathUtil.Angle(visual!.LocalRotation, Quat.Identity);
            float t = angle <= 0f ? 1f : MathF.Min(1f, FlipDegreesPerSecond * GameTime.FrameTime / angle);
            visual.LocalRotation = MathUtil.Slerp(visual.LocalRotation, Quat.Identity, t);
        }
        _last = r;
        bool popped = _pop?.Popped ?? false;
        if (popped && !_wasPopped)
            ShowNumber();
        _wasPopped = popped;
        Animate();
        if (readyLabel != null && _pop != null)
            readyLabel.enabled = !popped;
    }

    private void Dip()
    {
        // A kick to a damped spring: the tile sinks under the runner and bounces back.
        _dipVelocity = -9f;
    }

    private void ShowNumber()
    {
        if (number == null)
            return;
        _numberAge = 0f;
        number.enabled = true;
        // Placed in the world: the pad object lies turned over or not, and the number must rise either way.
        number.Object.Position = Object.Position + new Vec3(0, 1.1f, 0);
        _numberCamera = Scene?.MainCamera?.Object.Position;
    }

    private Vec3? _numberCamera;

    private void Animate()
    {
        float dt = GameTime.FrameTime;
        _time += dt;
        AnimateTile(dt);
        AnimateNumber(dt);
        if (icon == null || motion == IconMotion.None)
            return;
        // A sawtooth that eases out: chevrons run over the face in the pad's direction, and start again.
        float saw = _time * 1.6f % 1f;
        float run = 0.22f * (saw * (2f - saw) - 0.5f);
        var p = icon.LocalPosition;
        switch (motion)
        {
            case IconMotion.Forward:
                icon.LocalPosition = new Vec3(p.X, p.Y, run);
                break;
            case IconMotion.Back:
                icon.LocalPosition = new Vec3(p.X, p.Y, -run);
                break;
            case IconMotion.Pulse:
            case IconMotion.Spring:
                float k = 1f + 0.12f * MathF.Sin(_time * 7f);
                icon.LocalScale = new Vec3(k, 1f, k);
                break;
            case IconMotion.Spin:
                icon.LocalRotation = MathUtil.Euler(0, 25f * MathF.Sin(_time * 5f), 0);
                break;
        }
    }

    private void AnimateTile(float dt)
    {
        if (!visual.Exists())
            return;
        _dipVelocity += (-260f * _dip - 16f * _dipVelocity) * dt;
        _dip = Math.Clamp(_dip + _dipVelocity * dt, -0.6f, 0.6f);
        // A spring pad pumps on its own, a hop every 1.2 s, so it reads as a spring before anyone uses it.
        float pump = 0f;
        if (motion == IconMotion.Spring && !(_pop?.Popped ?? false))
        {
            float phase = _time % 1.2f;
            pump = phase < 0.3f ? 0.9f * MathF.Sin(phase / 0.3f * MathF.PI) : 0f;
        }
        // The tile is symmetric about the pad's middle, so growing it in y lifts the face whichever side is up.
        float y = 1f + _dip + pump;
        float across = 1f - 0.15f * _dip - 0.04f * pump;
        visual!.LocalScale = new Vec3(across, MathF.Max(0.2f, y), across);
        if (face != null)
        {
            float glow = 0.1f + 0.1f * MathF.Sin(_time * 3f);
            face.color = Color.Lerp(_faceColour, Color.White, glow).WithAlpha(_faceColour.a);
        }
    }

    private void AnimateNumber(float dt)
    {
        if (number == null || _numberAge >= NumberSeconds)
            return;
        _numberAge += dt;
        float t = MathF.Min(1f, _numberAge / NumberSeconds);
        number.enabled = t < 1f;
        // It goes along with the camera: left at the pad, it slid down the screen and swelled as the camera closed on it.
        var camera = Scene?.MainCamera?.Object.Position;
        var along = camera is Vec3 now && _numberCamera is Vec3 then ? new Vec3(now.X - then.X, 0, now.Z - then.Z) : Vec3.Zero;
        _numberCamera = camera;
        number.Object.Position += along + new Vec3(0, 2f * dt * (1f - t), 0);
        // Pops up big, then fades over its second half.
        number.Object.LocalScale = Vec3.One * (t < 0.15f ? 0.6f + 0.6f * t / 0.15f : 1.2f - 0.2f * (t - 0.15f) / 0.85f);
        number.color = _numberColour.WithAlpha(t < 0.5f ? 1f : 1f - (t - 0.5f) / 0.5f);
    }

    private void Burst()
    {
        if (burst == null)
            return;
        burst.Object.Position = Object.Position + new Vec3(0, 0.3f, 0);
        burst.Object.Rotation = Quat.Identity;
        burst.Play();
    }
}

/// <summary>A coin bobs while it waits (its RotationScript spins it); once collected, its label floats up.</summary>
public sealed class CoinLook : Behaviour
{
    public SceneObject? spinner;
    public MeshRenderer? coin;
    /// <summary>Rim and emblem: shown while the coin itself is.</summary>
    public RendererGroup? details;
    public SceneObject? label;

    private float _time;
    private float _spinnerY;

    public override void OnCreated() => _spinnerY = spinner?.LocalPosition.Y ?? 0f;

    public override void OnFrame()
    {
        float dt = GameTime.FrameTime;
        _time += dt;
        bool waiting = coin == null || coin.enabled;
        if (details != null)
            details.enabled = waiting;
        if (waiting && spinner.Exists())
        {
            var p = spinner!.LocalPosition;
            spinner.LocalPosition = new Vec3(p.X, _spinnerY + 0.08f * MathF.Sin(_time * 3f), p.Z);
        }
        else if (!waiting && label.Exists())
        {
            label!.LocalPosition += new Vec3(0, 1.6f * dt, 0);
        }
    }
}
