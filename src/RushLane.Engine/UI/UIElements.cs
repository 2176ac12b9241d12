namespace RushLane.Engine;

/// <summary>The root of a screen-space UI tree, laid out in a portrait reference size scaled to the window.</summary>
public sealed class Canvas : Component
{
    public static readonly Vec2 ReferenceSize = new(1080, 1920);
    /// <summary>Canvases draw in ascending order.</summary>
    public int sortOrder;

    protected internal override bool CanRestore => true;

    protected internal override void RestoreFrom(Component built, TreeMap map) => sortOrder = ((Canvas)built).sortOrder;
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Rectangle layout of a UI object inside its parent's rectangle (canvas units, origin top left, y down).
/// The anchor is a point of the parent (0..1); <see cref="stretch"/> fills the parent instead, with
/// <see cref="offset"/> moving and <see cref="grow"/> growing the filled rectangle.
/// </summary>
public sealed class UIRect : Component
{
    public Vec2 anchor = new(0.5f, 0.5f);
    public Vec2 pivot = new(0.5f, 0.5f);
    public Vec2 offset;
    public Vec2 size = new(100, 100);
    public bool stretch;
    /// <summary>How much larger than its parent a stretched rectangle is.</summary>
    public Vec2 grow;

    protected internal override bool CanRestore => true;

    protected internal override void RestoreFrom(Component built, TreeMap map)
    {
        var b = (UIRect)built;
        anchor = b.anchor;
        pivot = b.pivot;
        offset = b.offset;
        size = b.size;
        stretch = b.stretch;
        grow = b.grow;
    }

    /// <summary>The rectangle in canvas units: top-left corner and size.</summary>
    public (Vec2 min, Vec2 size) Rect
    {
        get
        {
            var parentRect = ParentRect();
            // The object's own local x and y move the rectangle too, so routines can animate UI by position.
            var lp = Object.LocalPosition;
            var parentScale = Object.Parent?.LossyScale ?? Vec3.One;
            var shift = (offset + new Vec2(lp.X, lp.Y)) * new Vec2(parentScale.X, parentScale.Y);
            if (stretch)
            {
                // A stretched rectangle scales about its centre: a screen can pop in as a whole.
                var min = parentRect.min + shift;
                var full = parentRect.size + grow * new Vec2(parentScale.X, parentScale.Y);
                var ls = Object.LocalScale;
                var scaled = full * new Vec2(ls.X, ls.Y);
                return (min + (full - scaled) / 2f, scaled);
            }
            var a = parentRect.min + parentRect.size * anchor + shift;
            var s = size * ScaleFactor();
            return (a - s * pivot, s);
        }
    }

    private Vec2 ScaleFactor()
    {
        var sc = Object.LossyScale;
        return new Vec2(sc.X, sc.Y);
    }

    private (Vec2 min, Vec2 size) ParentRect()
    {
        var p = Object.Parent;
        while (p != null)
        {
            var r = p.GetComponent<UIRect>();
            if (r != null)
                return r.Rect;
            if (p.GetComponent<Canvas>() != null)
                break;
            p = p.Parent;
        }
        return (Vec2.Zero, Canvas.ReferenceSize);
    }

    public bool Contains(Vec2 point)
    {
        var (min, s) = Rect;
        return point.X >= min.X && point.Y >= min.Y && point.X <= min.X + s.X && point.Y <= min.Y + s.Y;
    }
}

/// <summary>Base of the drawn UI elements.</summary>
public abstract class UIGraphic : Component
{
    public Color color = Color.White;
    public UIRect? Rect => Object.GetComponent<UIRect>();

    internal override void ActiveChanged(Scene scene, bool active)
    {
        if (active)
            scene.ui.Add(this);
        else
            scene.ui.Remove(this);
    }

    internal override void Detach(Scene scene) => scene.ui.Remove(this);

    protected internal override bool CanRestore => true;

    protected internal override void RestoreFrom(Component built, TreeMap map) => color = ((UIGraphic)built).color;
}

public sealed class Label : UIGraphic
{
    public string text = "";
    /// <summary>Line height in canvas units.</summary>
    public float fontSize = 60f;
    public TextAlign alignment = TextAlign.Center;
    public bool bold;

    protected internal override void RestoreFrom(Component built, TreeMap map)
    {
        base.RestoreFrom(built, map);
        var b = (Label)built;
        text = b.text;
        fontSize = b.fontSize;
        alignment = b.alignment;
        bold = b.bold;
    }
}

public enum FillDirection { Horizontal, Vertical, Radial }

/// <summary>A filled rectangle (or a named image), optionally drawn only up to <see cref="fillAmount"/>.</summary>
public sealed class Image : UIGraphic
{
    private float _fill = 1f;

    public string? sprite;
    public FillDirection fillDirection = FillDirection.Horizontal;
    public float cornerRadius;

    public float fillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    protected internal override void RestoreFrom(Component built, TreeMap map)
    {
        base.RestoreFrom(built, map);
        var b = (Image)built;
        _fill = b._fill;
        sprite = b.sprite;
        fillDirection = b.fillDirection;
        cornerRadius = b.cornerRadius;
    }
}

/// <summary>A clickable element: its actions run in order when the primary pointer goes down and up on it.</summary>
public sealed class Button : Component
{
    private readonly List<(string name, Action action)> _actions = new();
    // Actions bound while live: a reused tree would keep them, so such a button's tree is built fresh.
    private bool _rebound;

    public bool interactable = true;

    /// <summary>The pointer went down on this button and is still held.</summary>
    public bool IsPressed { get; internal set; }

    public IReadOnlyList<(string name, Action action)> Actions => _actions;

    /// <summary>Adds an action; <paramref name="name"/> names it for tests and logs.</summary>
    public void AddAction(string name, Action action)
    {
        _actions.Add((name, action));
        _rebound |= Object?.Scene != null;
    }

    public void ClearActions()
    {
        _actions.Clear();
        _rebound |= Object?.Scene != null;
    }

    // The actions stay this tree's own: the template bound them to this tree's behaviours.
    protected internal override bool CanRestore => !_rebound;

    protected internal override void RestoreFrom(Component built, TreeMap map)
    {
        interactable = ((Button)built).interactable;
        IsPressed = false;
    }

    /// <summary>Runs the actions as a click does.</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled)
            return;
        // A copy: an action may rebind the button (a screen that replaces itself). Rented, as clicks come often.
        int count = _actions.Count;
        if (count == 0)
            return;
        var actions = System.Buffers.ArrayPool<(string name, Action action)>.Shared.Rent(count);
        _actions.CopyTo(actions);
        try
        {
            for (int i = 0; i < count; i++)
                actions[i].action();
        }
        finally
        {
            System.Buffers.ArrayPool<(string name, Action action)>.Shared.Return(actions, clearArray: true);
        }
    }

    internal override void ActiveChanged(Scene scene, bool active)
    {
        if (active)
            scene.ui.AddButton(this);
        else
        {
            IsPressed = false;
            scene.ui.RemoveButton(this);
        }
    }

    internal override void Detach(Scene scene) => scene.ui.RemoveButton(this);
}

/// <summary>Pointer hooks on a UI rectangle, bound by scene data.</summary>
public sealed class UIEventHook : Component
{
    public Action? onPointerDown;
    public Action? onPointerUp;
    public Action? onClick;

    protected internal override bool CanRestore => true;

    protected internal override void RestoreFrom(Component built, TreeMap map)
    {
        var b = (UIEventHook)built;
        onPointerDown = map.Delegate(b.onPointerDown, onPointerDown);
        onPointerUp = map.Delegate(b.onPointerUp, onPointerUp);
        onClick = map.Delegate(b.onClick, onClick);
    }

    internal override void ActiveChanged(Scene scene, bool active)
    {
        if (active)
            scene.ui.AddHook(this);
        else
            scene.ui.RemoveHook(this);
    }

    internal override void Detach(Scene scene) => scene.ui.RemoveHook(this);
}
