using System.Numerics;
using Raylib_cs;
using RushLane.Desktop.Options;
using RushLane.Desktop.Rendering;
using RushLane.Engine;

namespace RushLane.Desktop.Controls;

/// <summary>
/// Feeds the engine's primary pointer from the mouse, keys and the first gamepad: the left button is the
/// pointer; steering keys and the stick hold the pointer and set the joystick's override (through a short
/// ramp); a click, the tap key, Enter or the gamepad's A is a tap.
/// </summary>
internal sealed class InputFeeder
{
    /// <summary>Where keys and the gamepad "hold" the pointer: the lower middle, where a thumb would rest.</summary>
    public static readonly Vector2 SteerAnchor = new(540, 1500);
    /// <summary>Releases land here, off the canvas, so letting go never clicks whatever is under the mouse.</summary>
    private static readonly Vector2 s_away = new(-10000, -10000);
    private const float StickDeadZone = 0.25f;
    private const int Pad = 0;

    private bool _mouseCaptured;
    private bool _held;
    private bool _heldByMouse;
    private Vector2 _lastPosition = s_away;

    /// <param name="mouseBlocked">An overlay has the mouse (the debug console).</param>
    public void Feed(Viewport vp, SceneSnapshot snapshot, bool mouseBlocked, HostInput devices)
    {
        var mouse = vp.ToCanvas(devices.MousePosition);
        var button = devices.Mouse;
        bool onView = !mouseBlocked && vp.Contains(devices.MousePosition);
        // A press counts only if it starts on the game view, not on the bars or an overlay.
        if (!button.Down)
            _mouseCaptured = false;
        else if (button.Pressed && onView)
            _mouseCaptured = true;

        var steer = Steering(devices);
        Engine.Input.SteerOverride = steer;
        bool keysHeld = steer != Vector2.Zero;

        if (_mouseCaptured)
        {
            Set(true, mouse);
            _heldByMouse = true;
        }
        else if (keysHeld)
        {
            // Letting go of the mouse while steering keeps the pointer down where it was. Keys hold it for
            // steering only: it lies where the menu's main button is, and must not press it.
            Set(true, _held ? _lastPosition : SteerAnchor, steeringOnly: true);
        }
        else
        {
            Set(false, _held && _heldByMouse ? mouse : _held ? _lastPosition : mouse);
            _heldByMouse = false;
        }

        // A click that went down and up between two frames: a tap where it was.
        if (button.Tapped && onView)
        {
            Engine.Input.FeedTap(mouse);
            _held = false;
            _lastPosition = mouse;
        }

        if (TapPressed(devices))
        {
            var at = FocusTap ?? TapPoint(snapshot, mouse, onView);
            Engine.Input.FeedTap(at);
            _held = false;
            _lastPosition = at;
        }
    }

    private void Set(bool held, Vector2 position, bool steeringOnly = false)
    {
        Engine.Input.FeedPointer(held, position, steeringOnly);
        _held = held;
        _lastPosition = position;
    }

    /// <summary>Lets go of everything (focus lost, pause): the pointer goes up off the canvas and steering stops.</summary>
    public void ReleaseAll()
    {
        _mouseCaptured = false;
        Engine.Input.SteerOverride = Vector2.Zero;
        _ramp.Reset();
        if (_held)
            Engine.Input.FeedPointer(false, s_away);
        _held = false;
        _heldByMouse = false;
        _lastPosition = s_away;
    }

    /// <summary>Which keys steer and tap; the options panel rebinds them.</summary>
    public KeyBindings Keys { get; set; } = KeyBindings.Defaults();

    private readonly SteerRamp _ramp = new();

    /// <summary>Off while a menu shows buttons: the arrow keys move the focus there, and must not hold the pointer down on a button.</summary>
    public bool SteeringEnabled { get; set; } = true;

    /// <summary>Where a key tap lands when a menu focus is shown: on the focused button.</summary>
    public Vector2? FocusTap { get; set; }

    /// <summary>The time the frame being fed advances the game by (the ramp runs on it).</summary>
    public float FrameDelta { get; set; } = 1f / 60f;

    private Vector2 Steering(HostInput devices)
    {
        if (!SteeringEnabled)
        {
            _ramp.Reset();
            return Vector2.Zero;
        }
        int keys = 0;
        if (Down(devices, KeyAction.Left))
            keys -= 1;
        if (Down(devices, KeyAction.Right))
            keys += 1;
        var stick = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(Pad))
        {
            if (Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceLeft))
                keys -= 1;
            if (Raylib.IsGamepadButtonDown(Pad, GamepadButton.LeftFaceRight))
                keys += 1;
            stick = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
            if (stick.Length() <= StickDeadZone)
                stick = Vector2.Zero;
        }
        float x = _ramp.Update(FrameDelta, keys, stick.X);
        return new Vector2(x, Math.Clamp(stick.Y, -1f, 1f));
    }

    private bool Down(HostInput devices, KeyAction action)
    {
        if (devices.KeyDown(Keys[action]))
            return true;
        foreach (var k in KeyBindings.FixedKeys(action))
        {
            if (devices.KeyDown(k))
                return true;
        }
        return false;
    }

    private bool TapPressed(HostInput devices)
    {
        bool alt = devices.KeyDown(KeyboardKey.LeftAlt) || devices.KeyDown(KeyboardKey.RightAlt);
        if (devices.KeyPressed(Keys[KeyAction.Tap]) || (!alt && (devices.KeyPressed(KeyboardKey.Enter) || devices.KeyPressed(KeyboardKey.KpEnter))))
            return true;
        return Raylib.IsGamepadAvailable(Pad) && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown);
    }

    /// <summary>
    /// Where a key tap lands: on the button under the mouse, else on the largest button shown (the screen's
    /// main action), else the middle of the screen.
    /// </summary>
    private static Vector2 TapPoint(SceneSnapshot snapshot, Vector2 mouse, bool mouseOnView)
    {
        Button? best = null;
        float bestArea = -1f;
        Vector2 bestCentre = default;
        foreach (var b in snapshot.Buttons)
        {
            if (!b.IsActiveAndEnabled || !b.interactable)
                continue;
            var rect = b.Object.GetComponent<UIRect>();
            if (rect == null)
                continue;
            if (mouseOnView && rect.Contains(mouse))
                return mouse;
            var (min, size) = rect.Rect;
            float area = size.X * size.Y;
            if (area >= bestArea)
            {
                bestArea = area;
                best = b;
                bestCentre = min + size * 0.5f;
            }
        }
        return best != null ? bestCentre : Canvas.ReferenceSize * 0.5f;
    }
}
