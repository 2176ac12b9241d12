using RushLane.Engine;
using RushLane.Game.Screens;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// One walk over the scene per drawn frame: the UI in drawing order (canvas sort order, then hierarchy
/// order), the joysticks, the buttons, and the runners that get a blob shadow.
/// </summary>
internal sealed class SceneSnapshot
{
    public static readonly string[] ShadowTags = ["Player", "Enemy"];

    private readonly List<(int sort, int index, UIGraphic graphic)> _ui = new(128);
    private readonly List<UIGraphic> _uiOrdered = new(128);
    private readonly List<Joystick> _joysticks = new(2);
    private readonly List<(int sort, int index)> _joystickKeys = new(2);
    private readonly List<int> _joystickSlots = new(2);
    private readonly List<(int sort, int index, Button button)> _buttonOrder = new(16);
    private readonly List<Button> _buttons = new(16);
    private readonly List<SceneObject> _shadowCasters = new(8);
    private readonly List<Component> _scratch = new(8);
    private int _index;

    public IReadOnlyList<UIGraphic> Graphics => _uiOrdered;
    public IReadOnlyList<Joystick> Joysticks => _joysticks;
    /// <summary>Per joystick, how many graphics are drawn before it: it takes its place in the UI order.</summary>
    public IReadOnlyList<int> JoystickSlots => _joystickSlots;
    /// <summary>Active buttons in drawing order (the last one is drawn on top).</summary>
    public IReadOnlyList<Button> Buttons => _buttons;
    public IReadOnlyList<SceneObject> ShadowCasters => _shadowCasters;
    /// <summary>A result screen (won or lost) is up.</summary>
    public bool ResultShown { get; private set; }

    public void Collect(Scene scene)
    {
        _ui.Clear();
        _uiOrdered.Clear();
        _joysticks.Clear();
        _joystickKeys.Clear();
        _joystickSlots.Clear();
        _buttons.Clear();
        _buttonOrder.Clear();
        _shadowCasters.Clear();
        ResultShown = false;
        _index = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            Visit(roots[i], 0, insideCaster: false);
        // Stable: equal sort orders keep hierarchy order.
        _ui.Sort(static (a, b) => a.sort != b.sort ? a.sort.CompareTo(b.sort) : a.index.CompareTo(b.index));
        foreach (var e in _ui)
            _uiOrdered.Add(e.graphic);
        foreach (var (sort, index) in _joystickKeys)
        {
            int slot = 0;
            while (slot < _ui.Count && (_ui[slot].sort < sort || (_ui[slot].sort == sort && _ui[slot].index < index)))
                slot++;
            _joystickSlots.Add(slot);
        }
        _buttonOrder.Sort(static (a, b) => a.sort != b.sort ? a.sort.CompareTo(b.sort) : a.index.CompareTo(b.index));
        foreach (var e in _buttonOrder)
            _buttons.Add(e.button);
    }

    private void Visit(SceneObject o, int sort, bool insideCaster)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
            return;
        _scratch.Clear();
        o.GetComponents(_scratch);
        foreach (var c in _scratch)
        {
            if (c is Canvas canvas && canvas.enabled)
                sort = canvas.sortOrder;
        }
        foreach (var c in _scratch)
        {
            if (!c.enabled)
                continue;
            switch (c)
            {
                case UIGraphic g:
                    _ui.Add((sort, _index++, g));
                    break;
                case Joystick j:
                    _joysticks.Add(j);
                    _joystickKeys.Add((sort, _index++));
                    break;
                case WinScreen or GameOverScreen:
                    ResultShown = true;
                    break;
                case Button b when b.interactable:
                    _buttonOrder.Add((sort, _index++, b));
                    break;
            }
        }
        if (!insideCaster && Array.IndexOf(ShadowTags, o.tag) >= 0)
        {
            _shadowCasters.Add(o);
            insideCaster = true;
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], sort, insideCaster);
    }
}
