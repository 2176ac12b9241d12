/*
 * Builds the objects of a screen layout in code: a builder adds a child under the given parent,
 * hangs a UIRect on it for placement, then the components that make it visible or clickable. All
 * but the stretched Fill place their object through Node, so a change there reaches panels, texts,
 * icons and buttons alike. The localised variants call the plain ones with the translated text,
 * then attach a component that holds the key. No state is kept between calls.
 */
using RushLane.Engine;
using RushLane.Game.Content;
using RushLane.Game.Text;

namespace RushLane.Game.Looks;

/// <summary>Small builders for screen layouts in canvas units (1080 × 1920, y down).</summary>
public static class UiKit
{
    /// <summary>
    /// Anchors are fractions of the parent with y pointing down, so y = 0 is the upper edge and y =
    /// 1 the lower one.
    /// </summary>
    public static readonly Vec2 Top = new(0.5f, 0f);
    public static readonly Vec2 Centre = new(0.5f, 0.5f);
    public static readonly Vec2 Bottom = new(0.5f, 1f);

    public static SceneObject Node(SceneObject parent, string name, Vec2 anchor, Vec2 offset, Vec2 size)
    {
        var o = LevelBuilder.Child(parent, name);
        o.AddComponent(new UIRect { anchor = anchor, offset = offset, size = size });
        return o;
    }

    /// <summary>
    /// The rect is given no anchor, offset or size; it relies on stretch alone.
    /// </summary>
    public static SceneObject Fill(SceneObject parent, string name)
    {
        var o = LevelBuilder.Child(parent, name);
        o.AddComponent(new UIRect { stretch = true });
        return o;
    }

    public static Image Panel(SceneObject parent, string name, Vec2 anchor, Vec2 offset, Vec2 size, Color color, float corner = 24f)
    {
        var o = Node(parent, name, anchor, offset, size);
        return o.AddComponent(new Image { color = color, cornerRadius = corner });
    }

    public static Label Text(SceneObject parent, string name, string text, float fontSize, Vec2 anchor, Vec2 offset, Color? color = null, bool bold = false, float width = 1000f, TextAlign align = TextAlign.Center)
    {
        // The box height follows the font at 1.2 times its size, so 72 gives 86.4 units.
        var o = Node(parent, name, anchor, offset, new Vec2(width, fontSize * 1.2f));
        return o.AddComponent(new Label { text = text, fontSize = fontSize, color = color ?? Palette.Text, bold = bold, alignment = align });
    }

    /// <summary>A rounded button with a centred label; <paramref name="action"/> is bound under <paramref name="actionName"/>.</summary>
    public static (Button button, Label label) Button(SceneObject parent, string name, string text, Vec2 anchor, Vec2 offset, Vec2 size, Color color, string actionName, Action action, float fontSize = 72f)
    {
        var o = Node(parent, name, anchor, offset, size);
        // Half the height makes fully round ends, capped at 48: a height of 80 gets 40, a height
        // of 200 gets 48.
        o.AddComponent(new Image { color = color, cornerRadius = Math.Min(size.Y / 2f, 48f) });
        var b = o.AddComponent<Button>();
        b.AddAction(actionName, action);
        // The label is a child centred on the button and as wide as it, and with no colour passed
        // it takes Palette.Text.
        var label = Text(o, "Label", text, fontSize, Centre, Vec2.Zero, bold: true, width: size.X);
        return (b, label);
    }

    /// <summary>An icon the host draws as shapes, tinted <paramref name="color"/>; see <see cref="UiIcons"/>.</summary>
    public static Image Icon(SceneObject parent, string name, string icon, Vec2 anchor, Vec2 offset, Vec2 size, Color color)
    {
        var o = Node(parent, name, anchor, offset, size);
        return o.AddComponent(new Image { sprite = icon, color = color });
    }

    /// <summary>A label showing the translation of <paramref name="key"/>, kept up to date when the language changes.</summary>
    public static Label LocalText(SceneObject parent, string name, string key, float fontSize, Vec2 anchor, Vec2 offset, Color? color = null, bool bold = false, float width = 1000f, TextAlign align = TextAlign.Center)
    {
        var label = Text(parent, name, Texts.Get(key), fontSize, anchor, offset, color, bold, width, align);
        // Text names the namespace here, not the method above, because only types and namespaces
        // are looked up after new.
        label.Object.AddComponent(new Text.LocalText { key = key });
        return label;
    }

    /// <summary>A button whose label is the translation of <paramref name="key"/>.</summary>
    public static (Button button, Label label) LocalButton(SceneObject parent, string name, string key, Vec2 anchor, Vec2 offset, Vec2 size, Color color, string actionName, Action action, float fontSize = 72f)
    {
        var made = Button(parent, name, Texts.Get(key), anchor, offset, size, color, actionName, action, fontSize);
        // The component goes on the label's object, the child that shows the text, not on the
        // button itself.
        made.label.Object.AddComponent(new Text.LocalText { key = key });
        return made;
    }
}
