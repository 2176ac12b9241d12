using RushLane.Engine;
using RushLane.Game.Track;

namespace RushLane.Game.Looks;

/// <summary>
/// The look of a pad: its face turns over with a short tween when the pad flips, and a burst of
/// particles answers a runner. Only looks; the pad's rules stay in its <see cref="Pop"/>.
/// </summary>
public sealed class PadLook : Behaviour
{
    public const float FlipDegreesPerSecond = 900f;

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

    public enum IconMotion { None, Forward, Back, Pulse, Spin }

    private float _time;

    private Pop? _pop;
    private Quat _last;

    public override void OnCreated()
    {
        _pop = GetComponent<Pop>();
        _last = Object.LocalRotation;
    }

    public override void OnTriggerEntered(Collider other)
    {
        if (burstOnEntry && other.tag is "Player" or "Enemy")
            Burst();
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
                    Burst();
            }
            float angle = MathUtil.Angle(visual!.LocalRotation, Quat.Identity);
            float t = angle <= 0f ? 1f : MathF.Min(1f, FlipDegreesPerSecond * GameTime.FrameTime / angle);
            visual.LocalRotation = MathUtil.Slerp(visual.LocalRotation, Quat.Identity, t);
        }
        _last = r;
        Animate();
        if (readyLabel != null && _pop != null)
            readyLabel.enabled = !_pop.Popped;
    }

    private void Animate()
    {
        if (icon == null || motion == IconMotion.None)
            return;
        _time += GameTime.FrameTime;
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
                float k = 1f + 0.12f * MathF.Sin(_time * 7f);
                icon.LocalScale = new Vec3(k, 1f, k);
                break;
            case IconMotion.Spin:
                icon.LocalRotation = MathUtil.Euler(0, 25f * MathF.Sin(_time * 5f), 0);
                break;
        }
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
