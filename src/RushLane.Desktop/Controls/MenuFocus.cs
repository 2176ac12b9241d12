using System.Numerics;
using Raylib_cs;
using RushLane.Desktop.Rendering;
using RushLane.Engine;
using Image = RushLane.Engine.Image;

namespace RushLane.Desktop.Controls;

internal enum FocusMove { None, Next, Previous }

/// <summary>
/// Menus without a mouse: the arrow keys, Tab and the D-pad move a focus between the buttons shown, in
/// reading order (rows top to bottom, each left to right); a tap key then presses the focused button. The
/// focus starts on the screen's main action (its largest button) and shows once a key has moved it.
/// </summary>
internal sealed class MenuFocus
{
    private const int Pad = 0;
    /// <summary>Buttons that close what is open: Backspace or the gamepad's B presses them.</summary>
    public static readonly string[] BackButtons = ["CloseSettingsButton"];

    private readonly List<Button> _order = new();
    private readonly List<Button> _candidates = new();
    private readonly List<(Button, Vector2, Vector2)> _sorting = new();
    private Button? _focused;
    private Vector2 _lastMouse = new(float.NaN);

    public bool Visible { get; private set; }
    public Button? Focused => _focused;

    /// <summary>Where a tap lands to press the focused button; null when no focus is shown.</summary>
    public Vector2? TapPoint => Visible && _focused != null && RectOf(_focused) is var (min, size) ? min + size * 0.5f : null;

    /// <summary>Buttons in the order focus walks them.</summary>
    public static List<T> Order<T>(IEnumerable<T> items, Func<T, (Vector2 min, Vector2 size)> rect)
    {
        var into = new List<T>();
        OrderInto(items as List<T> ?? [.. items], rect, new List<(T, Vector2, Vector2)>(), into);
        return into;
    }

    // Rows from top to bottom (a row: centres within half the first one's height of its centre), each from
    // left to right; ties keep the given order. Sorted in place in kept lists, as the shown buttons change
    // at every screen.
    private static void OrderInto<T>(List<T> items, Func<T, (Vector2 min, Vector2 size)> rect, List<(T item, Vector2 min, Vector2 size)> sorting, List<T> into)
    {
        sorting.Clear();
        foreach (var item in items)
        {
            var (min, size) = rect(item);
            sorting.Add((item, min, size));
        }
        SortBy(sorting, 0, sorting.Count, static e => e.min.Y + e.size.Y * 0.5f);
        into.Clear();
        int start = 0;
        while (start < sorting.Count)
        {
            float rowCentre = sorting[start].min.Y + sorting[start].size.Y * 0.5f;
            float tolerance = sorting[start].size.Y * 0.5f;
            int end = start + 1;
            while (end < sorting.Count && sorting[end].min.Y + sorting[end].size.Y * 0.5f - rowCentre <= tolerance)
                end++;
            SortBy(sorting, start, end, static e => e.min.X);
            for (int i = start; i < end; i++)
                into.Add(sorting[i].item);
            start = end;
        }
        sorting.Clear();
    }

    /// <summary>A stable insertion sort of [from, to) by key, comparing as the base library's ordering does.</summary>
    private static void SortBy<T>(List<(T item, Vector2 min, Vector2 size)> list, int from, int to, Func<(T item, Vector2 min, Vector2 size), float> key)
    {
        for (int i = from + 1; i < to; i++)
        {
            var e = list[i];
            float k = key(e);
            int j = i;
            while (j > from && key(list[j - 1]).CompareTo(k) > 0)
            {
                list[j] = list[j - 1];
                j--;
            }
            list[j] = e;
        }
    }

    /// <summary>Finds the buttons the focus can walk: shown, pressable, and not behind an open panel's backdrop.</summary>
    public void Collect(SceneSnapshot snapshot)
    {
        // Indexed loops and a reordering only when the buttons shown change: this runs every frame.
        _candidates.Clear();
        int shade = TopShade(snapshot.Graphics);
        var buttons = snapshot.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.IsActiveAndEnabled && b.interactable && b.Object.GetComponent<UIRect>() != null && !UnderShade(b, snapshot.Graphics, shade))
                _candidates.Add(b);
        }
        if (!SameSet(_candidates, _order))
            OrderInto(_candidates, static b => RectOf(b)!.Value, _sorting, _order);
    }

    /// <summary>The buttons the focus walks now, in its order.</summary>
    public IReadOnlyList<Button> Shown => _order;

    /// <summary>Once per frame with the buttons the last frame drew; returns the back button pressed, if any.</summary>
    /// <param name="mouse">The mouse in window pixels: moving it hides the focus.</param>
    public Button? Update(SceneSnapshot snapshot, IMenuKeys keys, Vector2 mouse)
    {
        Collect(snapshot);
        if (_order.Count == 0)
        {
            _focused = null;
            return null;
        }
        if (_focused == null || !_order.Contains(_focused))
            _focused = Largest(_order);

        if (!float.IsNaN(_lastMouse.X) && Vector2.DistanceSquared(mouse, _lastMouse) > 4f)
            Visible = false;
        _lastMouse = mouse;

        var move = ReadMove(keys);
        if (move != FocusMove.None)
        {
            // The first key shows where the focus is; later ones move it.
            if (Visible)
                _focused = Step(_order, _focused, move);
            Visible = true;
        }
        if (keys.Pressed(KeyboardKey.Backspace) || keys.Pressed(KeyboardKey.Escape) || (Raylib.IsGamepadAvailable(Pad) && Raylib.IsGamepadButtonPressed(Pad, GamepadButton.RightFaceRight)))
            return Back;
        return null;
    }

    /// <summary>The shown button that closes what is open, if any: Esc presses it rather than pausing the game.</summary>
    public Button? Back
    {
        get
        {
            for (int i = 0; i < _order.Count; i++)
            {
                if (Array.IndexOf(BackButtons, _order[i].Object.name) >= 0)
                    return _order[i];
            }
            return null;
        }
    }

    private static bool SameSet(List<Button> a, List<Button> b)
    {
        if (a.Count != b.Count)
            return false;
        for (int i = 0; i < a.Count; i++)
        {
            if (!b.Contains(a[i]))
                return false;
        }
        return true;
    }

    /// <summary>The last full-canvas backdrop drawn (an open panel's shade), as an index in drawing order; -1 if none.</summary>
    private static int TopShade(IReadOnlyList<UIGraphic> graphics)
    {
        int top = -1;
        for (int i = 0; i < graphics.Count; i++)
        {
            if (graphics[i] is Image image && image.IsActiveAndEnabled && image.color.a > 0f && image.Object.GetComponent<UIRect>()?.stretch == true)
                top = i;
        }
        return top;
    }

    /// <summary>A button drawn before the top backdrop lies behind an open panel: the focus skips it.</summary>
    private static bool UnderShade(Button b, IReadOnlyList<UIGraphic> graphics, int shade)
    {
        if (shade < 0 || b.Object.GetComponent<Image>() is not Image own)
            return false;
        for (int i = 0; i < shade; i++)
        {
            if (ReferenceEquals(graphics[i], own))
                return true;
        }
        return false;
    }

    public static T Step<T>(IReadOnlyList<T> order, T current, FocusMove move)
    {
        int i = -1;
        for (int k = 0; k < order.Count; k++)
        {
            if (EqualityComparer<T>.Default.Equals(order[k], current))
                i = k;
        }
        if (i < 0)
            return order[0];
        int n = order.Count;
        return order[move == FocusMove.Next ? (i + 1) % n : (i - 1 + n) % n];
    }

    public static FocusMove ReadMove(IMenuKeys keys)
    {
        bool shift = keys.Down(KeyboardKey.LeftShift) || keys.Down(KeyboardKey.RightShift);
        bool pad = Raylib.IsGamepadAvailable(Pad);
        if (keys.Pressed(KeyboardKey.Down) || keys.Pressed(KeyboardKey.Right) || (keys.Pressed(KeyboardKey.Tab) && !shift)
            || (pad && (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceDown) || Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceRight))))
            return FocusMove.Next;
        if (keys.Pressed(KeyboardKey.Up) || keys.Pressed(KeyboardKey.Left) || (keys.Pressed(KeyboardKey.Tab) && shift)
            || (pad && (Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceUp) || Raylib.IsGamepadButtonPressed(Pad, GamepadButton.LeftFaceLeft))))
            return FocusMove.Previous;
        return FocusMove.None;
    }

    private static Button Largest(List<Button> buttons)
    {
        Button best = buttons[0];
        float area = -1f;
        foreach (var b in buttons)
        {
            var (_, size) = RectOf(b)!.Value;
            if (size.X * size.Y > area)
            {
                area = size.X * size.Y;
                best = b;
            }
        }
        return best;
    }

    private static (Vector2 min, Vector2 size)? RectOf(Button b) => b.Object.GetComponent<UIRect>()?.Rect;

    /// <summary>The focus ring around the focused button.</summary>
    public void Draw(Viewport vp)
    {
        if (!Visible || _focused == null || vp.IsEmpty || RectOf(_focused) is not var (min, size))
            return;
        float pad = 14f;
        var a = vp.ToWindow(min - new Vector2(pad));
        var r = new Rectangle(a.X, a.Y, (size.X + 2 * pad) * vp.Scale, (size.Y + 2 * pad) * vp.Scale);
        float t = MathF.Max(3f, 8f * vp.Scale);
        Raylib.DrawRectangleRoundedLinesEx(r, 0.35f, 12, t, HostOverlay.FocusColor);
    }
}
