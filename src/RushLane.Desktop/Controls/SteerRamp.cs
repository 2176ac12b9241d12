namespace RushLane.Desktop.Controls;

/// <summary>
/// Shapes steering from keys and the stick into the joystick's sideways deflection. A key press starts at
/// half deflection and reaches full after <see cref="RiseTime"/>; a press shorter than that still runs its
/// first <see cref="RiseTime"/>, then eases off over <see cref="FallTime"/>, so a quick tap is a small,
/// repeatable step (about half a metre at the game's steering speed) instead of a frame's worth of nothing
/// or an on/off jump. The stick is analogue: its deflection is followed at the same rate.
/// </summary>
internal sealed class SteerRamp
{
    public const float RiseTime = 0.2f;
    public const float FallTime = 0.1f;
    public const float StartLevel = 0.5f;

    private int _direction;
    private float _held;
    private bool _down;
    private float _level;
    private float _stick;

    public float Value => Math.Clamp(_direction * _level + _stick, -1f, 1f);

    /// <param name="keys">-1, 0 or 1: which steering key is down (both cancel out).</param>
    /// <param name="stick">The stick's sideways deflection, -1..1, already past its dead zone.</param>
    public float Update(float dt, int keys, float stick)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
            dt = 0f;
        dt = MathF.Min(dt, 0.25f);
        UpdateKeys(dt, Math.Sign(keys));
        float target = float.IsFinite(stick) ? Math.Clamp(stick, -1f, 1f) : 0f;
        float step = dt / RiseTime;
        _stick += Math.Clamp(target - _stick, -step, step);
        return Value;
    }

    private void UpdateKeys(float dt, int keys)
    {
        if (keys != 0 && (keys != _direction || !_down))
        {
            // A new press, or the other key: start over from half deflection that way.
            _direction = keys;
            _held = 0f;
            _down = true;
            _level = StartLevel;
            return;
        }
        if (_down)
        {
            _held += dt;
            // Let go early, the press still runs its first RiseTime.
            if (keys == 0 && _held >= RiseTime)
                _down = false;
            _level = MathF.Min(1f, StartLevel + (1f - StartLevel) * _held / RiseTime);
            return;
        }
        _level = MathF.Max(0f, _level - dt / FallTime);
        if (_level == 0f)
            _direction = 0;
    }

    public void Reset()
    {
        _direction = 0;
        _held = _level = _stick = 0f;
        _down = false;
    }
}
