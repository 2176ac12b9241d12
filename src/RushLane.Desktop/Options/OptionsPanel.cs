/*
 * Runs the options overlay one frame at a time: Update turns input into focus moves and changes,
 * and Draw paints the resulting state. Open must come first, since both return at once while the
 * panel is closed. It keeps the caller's options object, which the rows then edit in place before
 * Changed is raised. A row's kind decides how Adjust treats it; a key row starts a capture, and
 * the next key goes to Capture instead of the menu. RowRect gives the layout in canvas units to
 * both hit testing and drawing, so clicks land on what is shown.
 */
using System.Numerics;
using Raylib_cs;
using RushLane.Desktop.Controls;
using RushLane.Desktop.Rendering;
using RushLane.Engine;
using RushLane.Game.Text;

namespace RushLane.Desktop.Options;

/// <summary>
/// The desktop options, drawn by the host over the game in canvas units. Mouse, keys and the gamepad all
/// work: Up/Down/Tab move the focus, Left/Right change the focused line, Enter/Space/A toggles or starts a
/// key rebinding, Backspace/B/Esc close. Every change is applied at once through <see cref="Changed"/>.
/// </summary>
internal sealed class OptionsPanel
{
    private const int Pad = 0;
    // Tall enough for the hint and, under it, a refused key's message.
    public static readonly Rectangle Panel = new(40, 110, 1000, 1660);
    private const float RowTop = 250f, RowHeight = 76f;
    /// <summary>
    /// The value column spans 600 to 1000: the left arrow takes 600 to 680, the right one 920 to
    /// 1000, which leaves 240 units for the value. Update tests clicks against the same constants.
    /// </summary>
    private const float ValueLeft = 600f, ValueRight = 1000f, ArrowWidth = 80f;

    public readonly List<OptionRow> rows = OptionsRows.Build();
    private DesktopOptions _options = new();
    private int _focus;
    /// <summary>
    /// While set, Update feeds keys to Capture and does nothing else with input, so the focus stays
    /// on the row being bound.
    /// </summary>
    private bool _capturing;
    /// <summary>
    /// Why the last key was refused, shown under the hint until the next Adjust or Open clears it.
    /// </summary>
    private string? _message;
    /// <summary>
    /// NaN means no position has been recorded yet, so the first one seen can't count as movement
    /// and pull the focus to the mouse.
    /// </summary>
    private Vector2 _lastMouse = new(float.NaN);
    private int _held = -1;
    /// <summary>Per row, where a toggle's knob is drawn (0 off .. 1 on): it slides to a new state.</summary>
    private readonly float[] _knobs;
    private const float KnobSlideSeconds = 0.15f;

    /// <summary>
    /// Field initializers run before this body, so rows is already built; Draw and Open index the
    /// knobs by row number.
    /// </summary>
    public OptionsPanel() => _knobs = new float[rows.Count];

    public bool IsOpen { get; private set; }
    public int FocusIndex => _focus;
    public DesktopOptions Options => _options;

    /// <summary>An option changed (the row tells which); the host applies it.</summary>
    public event Action<DesktopOptions, OptionRow>? Changed;
    public event Action? Closed;

    /// <summary>
    /// Keeps the reference, not a copy: changes reach the caller's object immediately, and closing
    /// doesn't undo them.
    /// </summary>
    public void Open(DesktopOptions options)
    {
        _options = options;
        IsOpen = true;
        _focus = 0;
        _capturing = false;
        _message = null;
        _held = -1;
        // Knobs start at their final places, so opening the panel doesn't show each switch sliding
        // from an older state.
        for (int i = 0; i < rows.Count; i++)
            _knobs[i] = rows[i].isOn?.Invoke(options) == true ? 1f : 0f;
    }

    public void Close()
    {
        // Keeps a second call from raising Closed again. The flag is cleared before the event, so
        // a handler already sees the panel as closed.
        if (!IsOpen)
            return;
        IsOpen = false;
        _capturing = false;
        Closed?.Invoke();
    }

    /// <summary>
    /// Row 0 covers 250 to 318 and row 1 starts at 326. The 8 units between them belong to no row,
    /// so RowAt gives -1 there.
    /// </summary>
    public static Rectangle RowRect(int i) => new(70, RowTop + i * RowHeight, 940, RowHeight - 8f);

    /// <summary>The row under a canvas point, or -1.</summary>
    public int RowAt(Vector2 canvas)
    {
        for (int i = 0; i < rows.Count; i++)
        {
            var r = RowRect(i);
            if (canvas.X >= r.X && canvas.X <= r.X + r.Width && canvas.Y >= r.Y && canvas.Y <= r.Y + r.Height)
                return i;
        }
        return -1;
    }

    /// <summary>Left or Right on the focused row, or Enter (+1 for sliders and choices, the action otherwise).</summary>
    public void Adjust(int row, int direction, bool enter = false)
    {
        var r = rows[row];
        _message = null;
        // Done and key rows answer only to Enter; Left and Right leave them alone and raise no
        // event. Other kinds ignore the enter flag and just take the direction.
        switch (r.kind)
        {
            case RowKind.Done:
                if (enter)
                    Close();
                return;
            case RowKind.Key:
                if (enter)
                    _capturing = true;
                return;
        }
        // The row writes into the options first, so handlers of Changed read the new value. The
        // event is raised without comparing old and new.
        r.adjust(_options, direction);
        Changed?.Invoke(_options, r);
    }

    /// <summary>The key pressed while a key row waits for one.</summary>
    public void Capture(KeyboardKey key)
    {
        if (!_capturing)
            return;
        // Cleared before the key is judged, so a refused key ends the wait too and the row has to
        // be activated again for another try.
        _capturing = false;
        // These two cancel quietly. Both are reserved keys, so passing them on to TryBind would
        // show the refusal message instead.
        if (key is KeyboardKey.Escape or KeyboardKey.Backspace)
            return;
        var row = rows[_focus];
        switch (_options.keys.TryBind(row.action, key))
        {
            case BindResult.Bound:
                _message = null;
                Changed?.Invoke(_options, row);
                break;
            case BindResult.Reserved:
                _message = Texts.Get("options.key.reserved");
                break;
            default:
                _message = Texts.Get("options.key.taken");
                break;
        }
    }

    /// <summary>
    /// Wraps at both ends. Adding rows.Count before the remainder matters because C# gives -1 % n =
    /// -1, which would be an invalid index; this way row 0 steps back to the last row.
    /// </summary>
    public void MoveFocus(FocusMove move)
    {
        if (move == FocusMove.Next)
            _focus = (_focus + 1) % rows.Count;
        else if (move == FocusMove.Previous)
            _focus = (_focus - 1 + rows.Count) % rows.Count;
    }

    /// <summary>One frame of input while open.</summary>
    /// <param name="mouse">The mouse in window pixels; <paramref name="released"/>: its button went up since the last frame.</param>
    /// <param name="down">The mouse button is held: the row under it is drawn pressed.</param>
    public void Update(Viewport vp, KeyboardKey tapKey, IMenuKeys keys, Vector2 mouse, bool released, bool down = false)
    {
        if (!IsOpen)
            return;
        _held = down ? RowAt(vp.ToCanvas(mouse)) : -1;
        if (_capturing)
        {
            // The frame ends here even after a capture, so the Escape that cancels a binding
            // doesn't also close the panel and a newly bound key doesn't act as a menu key. Null
            // means nothing was pressed, and the wait goes on.
            var key = keys.NextPressed();
            if (key != KeyboardKey.Null)
                Capture(key);
            return;
        }
        bool pad = Raylib.IsGamepadAvailable(Pad);
        // Closing is checked before the other menu input and returns, so no change is made in the
        // same frame.
        if (keys.Pressed(KeyboardKey.Escape) || keys.Pressed(KeyboardKey.Backspace) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceRight)))
        {
            Close();
            return;
        }
        bool shift = keys.Down(KeyboardKey.LeftShift) || keys.Down(KeyboardKey.RightShift);
        // Focus moves come before the adjustments below, so a frame with both Down and Right
        // changes the newly focused row.
        if (keys.Pressed(KeyboardKey.Down) || (keys.Pressed(KeyboardKey.Tab) && !shift) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceDown)))
            MoveFocus(FocusMove.Next);
        if (keys.Pressed(KeyboardKey.Up) || (keys.Pressed(KeyboardKey.Tab) && shift) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceUp)))
            MoveFocus(FocusMove.Previous);
        if (keys.Pressed(KeyboardKey.Left) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceLeft)))
            Adjust(_focus, -1);
        if (keys.Pressed(KeyboardKey.Right) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceRight)))
            Adjust(_focus, 1);
        if (keys.Pressed(KeyboardKey.Enter) || keys.Pressed(KeyboardKey.KpEnter) || keys.Pressed(tapKey) || (pad && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceDown)))
            Adjust(_focus, 1, enter: true);

        // Hover takes the focus only when the mouse moved more than 2 window pixels since the last
        // frame (4 squared). A step of (1, 1) gives 2 and is ignored, (2, 1) gives 5 and counts,
        // so a resting mouse doesn't fight the keyboard.
        var canvas = vp.ToCanvas(mouse);
        int hover = RowAt(canvas);
        if (!float.IsNaN(_lastMouse.X) && Vector2.DistanceSquared(mouse, _lastMouse) > 4f && hover >= 0)
            _focus = hover;
        _lastMouse = mouse;
        // Clicks act on release. On a slider or choice, x = 650 steps down and x = 950 steps up; a
        // click elsewhere on the row counts as Enter, which also steps up. Other kinds act
        // wherever they are clicked.
        if (released && hover >= 0)
        {
            _focus = hover;
            var kind = rows[hover].kind;
            if (kind is RowKind.Slider or RowKind.Choice && canvas.X >= ValueLeft && canvas.X < ValueLeft + ArrowWidth)
                Adjust(hover, -1);
            else if (kind is RowKind.Slider or RowKind.Choice && canvas.X > ValueRight - ArrowWidth)
                Adjust(hover, 1);
            else
                Adjust(hover, 1, enter: true);
        }
    }

    public void Draw(Viewport vp, TextRenderer text)
    {
        if (!IsOpen || vp.IsEmpty)
            return;
        // Window pixels per canvas unit. ToWindow applies it to rectangles; text sizes, radii and
        // line widths have to be multiplied by hand.
        float s = vp.Scale;
        var white = HostOverlay.TextColor;
        var dim = Paint.Fade(white, 0.7f);
        // Larger text reaches this panel too; each text still shrinks to fit its box.
        float k = _options.largeText ? UiRenderer.LargeTextScale : 1f;
        Paint.Rect(vp.X, vp.Y, vp.Width, vp.Height, new Raylib_cs.Color(0, 0, 0, 120));
        // Opaque: the settings panel it opens from would read through it.
        Paint.RoundedRect(ToWindow(vp, Panel), 24f * s, HostOverlay.Panel with { A = 255 });
        text.DrawBlock(Texts.Get("options.title"), ToWindow(vp, new Rectangle(40, 130, 1000, 100)), 80f * s, FontFace.Title, TextAlign.Center, white);
        // The share of a full knob slide that fits in this frame: 0.03 s out of 0.15 s moves it by
        // 0.2. Drawing, not Update, advances the knobs.
        float slide = Raylib.GetFrameTime() / KnobSlideSeconds;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var r = RowRect(i);
            bool focused = i == _focus;
            bool held = i == _held;
            if (row.kind == RowKind.Done)
            {
                // The one button of the panel, with the game's button look.
                float lip = Widgets.Lip(r.Height);
                Widgets.Button(ToWindow(vp, r), 16f * s, lip * s, HostOverlay.Primary, held);
                if (focused)
                    Raylib.DrawRectangleRoundedLinesEx(ToWindow(vp, r), 0.3f, 8, MathF.Max(2f, 5f * s), Paint.Hex("#FACC15"));
                // The label moves with the pressed face, while the focus outline stays on the
                // row's unshifted rectangle.
                var face = new Rectangle(r.X, r.Y + Widgets.FaceShift(lip, held), r.Width, r.Height);
                text.DrawBlock(Texts.Get(row.labelKey), ToWindow(vp, face), 48f * k * s, FontFace.Title, TextAlign.Center, white);
                continue;
            }
            var back = focused ? Paint.Fade(HostOverlay.Primary, held ? 0.5f : 0.35f) : new Raylib_cs.Color(255, 255, 255, held ? 36 : 18);
            Paint.RoundedRect(ToWindow(vp, r), 16f * s, back);
            if (focused)
                Raylib.DrawRectangleRoundedLinesEx(ToWindow(vp, r), 0.3f, 8, MathF.Max(2f, 5f * s), Paint.Hex("#FACC15"));
            // The label gets 600 - 70 - 30 = 500 units. Fit works in canvas units, so its result
            // is scaled to pixels afterwards.
            text.DrawBlock(Texts.Get(row.labelKey), ToWindow(vp, new Rectangle(r.X + 24, r.Y, ValueLeft - r.X - 30, r.Height)), Fit(text, Texts.Get(row.labelKey), 40f * k, ValueLeft - r.X - 30) * s, FontFace.Body, TextAlign.Left, white);
            var valueBox = new Rectangle(ValueLeft + ArrowWidth, r.Y, ValueRight - ValueLeft - 2 * ArrowWidth, r.Height);
            // A row with an on/off state shows a switch in place of the value, so it skips the
            // text and arrows below.
            if (row.isOn != null)
            {
                _knobs[i] = MathUtil.MoveTowards(_knobs[i], row.isOn(_options) ? 1f : 0f, slide);
                Widgets.Switch(ToWindow(vp, new Rectangle(ValueRight - 150, r.Y + 12, 124, r.Height - 24)), _knobs[i], SwitchOff, HostOverlay.Primary, white);
                continue;
            }
            // Only the focused row can be waiting for a key, so the prompt replaces that one value
            // and other key rows keep showing theirs.
            string value = row.kind == RowKind.Key && _capturing && focused ? Texts.Get("options.key.waiting") : row.value(_options);
            if (row.fraction != null)
            {
                // The number above, its bar below.
                var numberBox = new Rectangle(valueBox.X, r.Y + 2, valueBox.Width, r.Height - 26);
                text.DrawBlock(value, ToWindow(vp, numberBox), Fit(text, value, 34f * k, valueBox.Width) * s, FontFace.Title, TextAlign.Center, white);
                Widgets.Bar(ToWindow(vp, new Rectangle(valueBox.X + 10, r.Y + r.Height - 24, valueBox.Width - 20, 12)), row.fraction(_options), SwitchOff, HostOverlay.Primary);
            }
            else
                text.DrawBlock(value, ToWindow(vp, valueBox), Fit(text, value, 40f * k, valueBox.Width) * s, FontFace.Title, TextAlign.Center, white);
            // These boxes are the click zones Update tests; move both together.
            if (row.kind is RowKind.Slider or RowKind.Choice)
            {
                text.DrawBlock("←", ToWindow(vp, new Rectangle(ValueLeft, r.Y, ArrowWidth, r.Height)), 44f * s, FontFace.Body, TextAlign.Center, dim);
                text.DrawBlock("→", ToWindow(vp, new Rectangle(ValueRight - ArrowWidth, r.Y, ArrowWidth, r.Height)), 44f * s, FontFace.Body, TextAlign.Center, dim);
            }
        }
        // The hint follows the last row and the message sits 60 units lower, 56 high. With 18 rows
        // that ends at 1628 + 116 = 1744, inside the panel's bottom edge at 1770; a 19th row would
        // push it out to 1820.
        float below = RowTop + rows.Count * RowHeight + 10f;
        var hint = Texts.Get("options.hint");
        text.DrawBlock(hint, ToWindow(vp, new Rectangle(60, below, 960, 56)), Fit(text, hint, 32f * k, 960f) * s, FontFace.Body, TextAlign.Center, dim);
        if (_message != null)
            text.DrawBlock(_message, ToWindow(vp, new Rectangle(60, below + 60, 960, 56)), Fit(text, _message, 36f * k, 960f) * s, FontFace.Body, TextAlign.Center, Paint.Hex("#FCA5A5"));
    }

    private static readonly Raylib_cs.Color SwitchOff = new(255, 255, 255, 45);

    /// <summary>A size at which the text fits the width (canvas units), never above <paramref name="size"/>.</summary>
    private static float Fit(TextRenderer text, string line, float size, float width)
    {
        // Treats width as proportional to size: text 600 wide at size 40 in a 500 box gets 40 *
        // 500 / 600, about 33. Empty text measures 0 and keeps its size, which avoids dividing by
        // zero.
        float w = text.Measure(line, size, FontFace.Body).X;
        return w <= width || w <= 0f ? size : size * width / w;
    }

    private static Rectangle ToWindow(Viewport vp, Rectangle r)
    {
        // Only the corner goes through the viewport's mapping; width and height are lengths, so
        // they are just scaled.
        var min = vp.ToWindow(new Vector2(r.X, r.Y));
        return new Rectangle(min.X, min.Y, r.Width * vp.Scale, r.Height * vp.Scale);
    }
}
