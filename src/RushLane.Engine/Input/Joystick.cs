namespace RushLane.Engine;

/// <summary>
/// Floating on-screen joystick: pressed anywhere, its direction is the drag from the press point over
/// <see cref="radius"/>, clamped to the unit disc, x right and y up. Keys or a gamepad override it.
/// </summary>
public sealed class Joystick : Behaviour
{
    /// <summary>Drag distance for full deflection, in canvas units.</summary>
    public float radius = 150f;
    /// <summary>Deflections shorter than this fraction read as zero.</summary>
    public float deadZone;

    private Vec2 _touchDirection;

    public Vec2 Direction => ClampDisc((Input.SteerOverride != Vec2.Zero ? Input.SteerOverride : _touchDirection) * Input.DirectionScale);
    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;

    public bool IsDragging { get; private set; }
    /// <summary>Where the current drag started, in canvas units (the host draws the base here).</summary>
    public Vec2 PressPoint { get; private set; }
    public Vec2 HandlePoint => PressPoint + new Vec2(_touchDirection.X, -_touchDirection.Y) * radius;

    internal void UpdateFromPointer()
    {
        if (Input.PointerDown || (Input.PointerHeld && !IsDragging))
        {
            IsDragging = true;
            PressPoint = Input.PointerPosition;
        }
        if (IsDragging && Input.PointerHeld)
        {
            var d = Input.PointerPosition - PressPoint;
            var v = new Vec2(d.X, -d.Y) / MathF.Max(radius, 1e-3f);
            v = ClampDisc(v);
            _touchDirection = v.Length() < deadZone ? Vec2.Zero : v;
        }
        else
        {
            IsDragging = false;
            _touchDirection = Vec2.Zero;
        }
    }

    private static Vec2 ClampDisc(Vec2 v)
    {
        float len = v.Length();
        if (!float.IsFinite(len))
            return Vec2.Zero;
        return len > 1f ? v / len : v;
    }

    public override void OnActivated() => Scene!.ui.RegisterJoystick(this);

    public override void OnDeactivated()
    {
        Scene?.ui.UnregisterJoystick(this);
        IsDragging = false;
        _touchDirection = Vec2.Zero;
    }
}
