/*
 * Keeps the scene's live graphics, buttons, hooks and joysticks, and turns the primary pointer's
 * state into clicks and hook calls. The elements register themselves: graphics, buttons and hooks
 * enter these lists when they become active and leave when deactivated or detached. BeginFrame
 * lets the joysticks read the pointer, while ProcessEvents handles press and release. The button
 * held between those two is remembered in one field, which may span many frames.
 */
namespace RushLane.Engine;

/// <summary>Routes the primary pointer to the UI: joysticks, buttons (topmost first) and event hooks.</summary>
public sealed class UISystem
{
    private readonly Scene _scene;
    private readonly List<UIGraphic> _graphics = new(64);
    private readonly List<Button> _buttons = new(16);
    private readonly List<UIEventHook> _hooks = new(8);
    private readonly List<Joystick> _joysticks = new(2);
    private readonly List<Button> _scratch = new(16);
    private readonly List<UIEventHook> _hooked = new(8);
    private Button? _pressed;

    internal UISystem(Scene scene) => _scene = scene;

    public IReadOnlyList<UIGraphic> Graphics => _graphics;
    public IReadOnlyList<Button> Buttons => _buttons;

    internal void Add(UIGraphic g)
    {
        // Remove takes out a single entry, so a duplicate would outlive its element's
        // deactivation.
        if (!_graphics.Contains(g))
            _graphics.Add(g);
    }

    internal void Remove(UIGraphic g) => _graphics.Remove(g);

    internal void AddButton(Button b)
    {
        if (!_buttons.Contains(b))
            _buttons.Add(b);
    }

    internal void RemoveButton(Button b)
    {
        _buttons.Remove(b);
        // A button deactivated while held loses its press, so the release does not click it even
        // if it is active again by then.
        if (_pressed == b)
            _pressed = null;
    }

    internal void AddHook(UIEventHook h)
    {
        if (!_hooks.Contains(h))
            _hooks.Add(h);
    }

    internal void RemoveHook(UIEventHook h) => _hooks.Remove(h);

    /// <summary>The topmost active button under a point: the last one in drawing order.</summary>
    public Button? ButtonAt(Vec2 point)
    {
        Button? top = null;
        int topOrder = int.MinValue;
        foreach (var b in _buttons)
        {
            if (!b.IsActiveAndEnabled || !b.interactable)
                continue;
            var rect = b.Object.GetComponent<UIRect>();
            if (rect == null || !rect.Contains(point))
                continue;
            int order = DrawOrder(b.Object);
            // On equal order the button registered later wins.
            if (order >= topOrder)
            {
                topOrder = order;
                top = b;
            }
        }
        return top;
    }

    /// <summary>Depth-first position of an object among the scene's objects (later draws on top).</summary>
    private int DrawOrder(SceneObject o)
    {
        var canvas = o.GetComponentInParent<Canvas>();
        int sort = canvas?.sortOrder ?? 0;
        // The canvas order outweighs the position while indices stay below 100000: sortOrder 2 at
        // index 37 gives 200037, above sortOrder 1 at index 500 with 100500.
        return sort * 100000 + _scene.IndexOf(o);
    }

    internal void BeginFrame()
    {
        for (int i = 0; i < _joysticks.Count; i++)
            _joysticks[i].UpdateFromPointer();
    }

    internal void RegisterJoystick(Joystick j)
    {
        if (!_joysticks.Contains(j))
            _joysticks.Add(j);
    }

    internal void UnregisterJoystick(Joystick j) => _joysticks.Remove(j);

    internal void ProcessEvents()
    {
        // Down comes before up, so a tap that begins and ends within one frame still clicks.
        if (Input.PointerDown)
        {
            _pressed = Input.PointerSteersOnly ? null : ButtonAt(Input.PointerPosition);
            if (_pressed != null)
                _pressed.IsPressed = true;
            foreach (var h in Hooked(Input.PointerPosition))
                h.onPointerDown?.Invoke();
        }
        if (Input.PointerUp)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed != null)
            {
                pressed.IsPressed = false;
                // Sliding off, or another button now covering this one, cancels the click.
                if (pressed.Exists() && ButtonAt(Input.PointerPosition) == pressed)
                    pressed.Click();
            }
            // Gathered after the click, so hooks its actions switched off are left out; onClick
            // needs no earlier press on the hook.
            foreach (var h in Hooked(Input.PointerPosition))
            {
                h.onPointerUp?.Invoke();
                h.onClick?.Invoke();
            }
        }
    }

    /// <summary>The hooks under a point, in a kept list: the actions they run change only the hooks themselves.</summary>
    private List<UIEventHook> Hooked(Vec2 point)
    {
        // Callers iterate this copy, so a hook that deactivates itself does not disturb the loop;
        // the next call overwrites it.
        var list = _hooked;
        list.Clear();
        foreach (var h in _hooks)
        {
            if (!h.IsActiveAndEnabled)
                continue;
            var rect = h.Object.GetComponent<UIRect>();
            // A hook without a rectangle answers everywhere, whereas ButtonAt skips such a button.
            if (rect == null || rect.Contains(point))
                list.Add(h);
        }
        return list;
    }
}
