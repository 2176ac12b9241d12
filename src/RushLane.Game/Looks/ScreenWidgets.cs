using RushLane.Engine;

namespace RushLane.Game.Looks;

/// <summary>Names of the icons the host draws as shapes where an <see cref="Image"/> asks for them by <see cref="Image.sprite"/>.</summary>
public static class UiIcons
{
    public const string Gear = "icon-gear";
    public const string Speaker = "icon-speaker";
    public const string Vibration = "icon-vibration";
    public const string Pause = "icon-pause";

    public static readonly string[] All = [Gear, Speaker, Vibration, Pause];
}

/// <summary>
/// Drawing only: the object and everything under it is drawn moved by <see cref="offset"/> (canvas units),
/// scaled by <see cref="scale"/> about its centre and faded by <see cref="alpha"/>. Layout and hit areas
/// ignore it, so a panel can fly in while its buttons already answer where they will stay.
/// The nearest one above a graphic applies.
/// </summary>
public sealed class DrawShift : Component
{
    public Vec2 offset;
    public float scale = 1f;
    public float alpha = 1f;

    public bool IsIdentity => offset == Vec2.Zero && scale == 1f && alpha == 1f;

    protected override bool CanRestore => true;

    protected override void RestoreFrom(Component built, TreeMap map)
    {
        var b = (DrawShift)built;
        offset = b.offset;
        scale = b.scale;
        alpha = b.alpha;
    }
}

/// <summary>
/// Looks only: a switch on a settings button. The rules colour the knob (<see cref="knob"/>: white when on);
/// this slides the knob to its side and colours the track. It writes the knob's position and the track's
/// colour, never the knob's colour.
/// </summary>
public sealed class SwitchLook : Behaviour
{
    /// <summary>Time for the knob to cross the track.</summary>
    public const float SlideSeconds = 0.15f;

    public Image? knob;
    public Image? track;
    /// <summary>The knob's colour the rules use for "on".</summary>
    public Color onKnob = Color.White;
    public Color onTrack = Color.Hex("#22C55E");
    public Color offTrack = Color.Hex("#0F172A").WithAlpha(0.45f);
    /// <summary>How far the knob's centre sits from the track's centre at either end.</summary>
    public float travel = 28f;

    private float _at;

    protected override bool CanRestore => true;

    protected override void RestoreFrom(Component built, TreeMap map)
    {
        var b = (SwitchLook)built;
        knob = map.Of(b.knob);
        track = map.Of(b.track);
        onKnob = b.onKnob;
        onTrack = b.onTrack;
        offTrack = b.offTrack;
        travel = b.travel;
        _at = b._at;
    }

    public bool IsOn => knob != null && knob.color == onKnob;

    /// <summary>0 at the off end, 1 at the on end.</summary>
    public float Position => _at;

    // A screen that opens shows its switches already in place: only a toggle slides.
    public override void OnActivated()
    {
        _at = IsOn ? 1f : 0f;
        Place();
    }

    public override void OnFrame()
    {
        float target = IsOn ? 1f : 0f;
        if (_at == target)
            return;
        _at = MathUtil.MoveTowards(_at, target, GameTime.UnscaledFrameTime / SlideSeconds);
        Place();
    }

    private void Place()
    {
        if (knob == null)
            return;
        knob.Object.LocalPosition = new Vec3((2f * Ease(_at) - 1f) * travel, 0f, 0f);
        if (track != null)
            track.color = Color.Lerp(offTrack, onTrack, _at);
    }

    private static float Ease(float t) => t * t * (3f - 2f * t);
}

/// <summary>
/// Looks only: the entrance of a result panel. The rules open the screen at once; this drops the panel in
/// from above with a small overshoot through a <see cref="DrawShift"/>, so its buttons answer at their
/// places from the first frame, and fades the backdrop's tint in.
/// </summary>
public sealed class PanelEntranceLook : Behaviour
{
    public const float Seconds = 0.45f;
    public const float Drop = 420f;

    public DrawShift? panel;
    public Image? backdrop;

    private float _time;
    private float _backdropAlpha = -1f;

    protected override bool CanRestore => true;

    protected override void RestoreFrom(Component built, TreeMap map)
    {
        var b = (PanelEntranceLook)built;
        panel = map.Of(b.panel);
        backdrop = map.Of(b.backdrop);
        _time = b._time;
        _backdropAlpha = b._backdropAlpha;
    }

    public override void OnActivated()
    {
        if (backdrop != null && _backdropAlpha < 0f)
            _backdropAlpha = backdrop.color.a;
        _time = 0f;
        Apply(0f);
    }

    public override void OnFrame()
    {
        if (_time >= Seconds)
            return;
        _time = MathF.Min(Seconds, _time + GameTime.UnscaledFrameTime);
        Apply(_time / Seconds);
    }

    private void Apply(float t)
    {
        if (panel != null)
        {
            panel.offset = new Vec2(0f, -Drop * (1f - EaseOutBack(t)));
            panel.alpha = MathF.Min(1f, t * 4f);
        }
        if (backdrop != null)
            backdrop.color = backdrop.color.WithAlpha(_backdropAlpha * MathF.Min(1f, t * 2f));
    }

    private static float EaseOutBack(float t)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}
