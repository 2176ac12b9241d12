using System.Numerics;
using RushLane.Game.Platform;
using EColor = RushLane.Engine.Color;

namespace RushLane.Desktop.Platform;

/// <summary>
/// Haptics without a rumble motor: each feedback is a short camera shake and a flash of the screen's edges.
/// Impacts grow from selection to heavy; success, warning and failure have their own colour and rhythm.
/// </summary>
internal sealed class HapticsFeedback : IHaptics
{
    /// <param name="Shake">Peak camera offset in metres.</param>
    /// <param name="Duration">Length of one pulse in seconds.</param>
    /// <param name="Pulses">Pulses one after another (a rhythm that tells the outcomes apart).</param>
    public readonly record struct Profile(float Shake, float Duration, int Pulses, EColor Flash, float FlashAlpha);

    private static readonly EColor s_white = EColor.White;

    public static Profile For(HapticKind kind) => kind switch
    {
        HapticKind.Selection => new(0.015f, 0.06f, 1, s_white, 0.08f),
        HapticKind.LightImpact => new(0.04f, 0.10f, 1, s_white, 0.14f),
        HapticKind.MediumImpact => new(0.09f, 0.16f, 1, s_white, 0.22f),
        HapticKind.HeavyImpact => new(0.18f, 0.26f, 1, s_white, 0.32f),
        HapticKind.Success => new(0.04f, 0.10f, 2, EColor.Hex("#22C55E"), 0.30f),
        HapticKind.Warning => new(0.08f, 0.14f, 2, EColor.Hex("#F59E0B"), 0.32f),
        HapticKind.Failure => new(0.16f, 0.14f, 3, EColor.Hex("#EF4444"), 0.38f),
        _ => new(0.04f, 0.10f, 1, s_white, 0.14f),
    };

    private struct Active
    {
        public Profile profile;
        public float time;
        public float phase;
    }

    /// <summary>Reduced motion: no camera shake and no edge flash.</summary>
    public bool ReducedMotion { get; set; }

    private readonly List<Active> _active = new();
    private readonly object _lock = new();
    private float _phase;

    public void Play(HapticKind kind)
    {
        lock (_lock)
        {
            _phase += 1.618f;
            _active.Add(new Active { profile = For(kind), phase = _phase });
        }
    }

    /// <summary>Advances the effects by real time (they run while the game is paused too).</summary>
    public void Update(float dt)
    {
        lock (_lock)
        {
            for (int i = _active.Count - 1; i >= 0; i--)
            {
                var a = _active[i];
                a.time += dt;
                if (a.time >= a.profile.Duration * a.profile.Pulses)
                    _active.RemoveAt(i);
                else
                    _active[i] = a;
            }
        }
    }

    public bool IsActive
    {
        get
        {
            lock (_lock)
                return _active.Count > 0;
        }
    }

    /// <summary>Camera offset now, along the camera's right (x) and up (y) axes, in metres.</summary>
    public Vector2 ShakeOffset
    {
        get
        {
            var sum = Vector2.Zero;
            if (ReducedMotion)
                return sum;
            lock (_lock)
            {
                foreach (var a in _active)
                {
                    float env = Envelope(a);
                    float t = a.time;
                    sum += a.profile.Shake * env * new Vector2(MathF.Sin(t * 91f + a.phase), MathF.Sin(t * 67f + a.phase * 2.3f));
                }
            }
            float len = sum.Length();
            return len > 0.3f ? sum / len * 0.3f : sum;
        }
    }

    /// <summary>The edge flash now: the strongest colour and its opacity.</summary>
    public (EColor color, float alpha) Flash
    {
        get
        {
            EColor c = s_white;
            float best = 0f;
            if (ReducedMotion)
                return (c, best);
            lock (_lock)
            {
                foreach (var a in _active)
                {
                    float alpha = a.profile.FlashAlpha * Envelope(a);
                    if (alpha > best)
                    {
                        best = alpha;
                        c = a.profile.Flash;
                    }
                }
            }
            return (c, best);
        }
    }

    // Each pulse starts at full strength and falls off quadratically.
    private static float Envelope(in Active a)
    {
        float d = MathF.Max(a.profile.Duration, 1e-3f);
        float inPulse = a.time % d / d;
        float k = 1f - inPulse;
        return k * k;
    }
}
