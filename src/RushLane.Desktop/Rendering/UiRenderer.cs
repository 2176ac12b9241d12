using System.Numerics;
using Raylib_cs;
using RushLane.Engine;
using RushLane.Game.Looks;
using Image = RushLane.Engine.Image;
using RColor = Raylib_cs.Color;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// Draws the screen-space UI in canvas units through the letterbox: labels, images (with fill amount and
/// rounded corners, or a named icon), buttons on their lips and pressed down while held, panels moved by a
/// <see cref="DrawShift"/>, and the floating joystick while it is held and steers.
/// </summary>
internal sealed class UiRenderer
{
    /// <summary>How much larger labels are drawn with the larger-text option.</summary>
    public const float LargeTextScale = 1.25f;

    private readonly TextRenderer _text;

    public bool LargeText { get; set; }

    /// <summary>Panels that fly in through a drawing shift only fade in, in their places.</summary>
    public bool ReducedMotion { get; set; }

    public UiRenderer(TextRenderer text) => _text = text;

    /// <param name="steerable">The runner can be steered now; the joystick is drawn only then.</param>
    public void Draw(SceneSnapshot snapshot, Viewport vp, bool steerable = true)
    {
        if (vp.IsEmpty)
            return;
        Paint.BeginScissor(vp.X, vp.Y, vp.Width, vp.Height);
        // Indexed loops: a foreach over the read-only lists would box an enumerator every frame.
        var graphics = snapshot.Graphics;
        for (int i = 0; i < graphics.Count; i++)
        {
            if (steerable)
                DrawJoysticks(snapshot, i, vp);
            var g = graphics[i];
            if (!g.IsActiveAndEnabled)
                continue;
            var (min, size) = g.Rect?.Rect ?? (Vector2.Zero, Canvas.ReferenceSize);
            var color = Paint.ToRaylib(g.color);
            float textScale = 1f;
            var shift = g.Object.GetComponentInParent<DrawShift>();
            if (shift != null && !shift.IsIdentity && !ReducedMotion)
            {
                var (smin, ssize) = shift.Object.GetComponent<UIRect>()?.Rect ?? (min, size);
                var centre = smin + ssize * 0.5f;
                min = centre + (min - centre) * shift.scale + shift.offset;
                size *= shift.scale;
                textScale = shift.scale;
            }
            if (shift != null)
                color = Paint.Fade(color, Math.Clamp(shift.alpha, 0f, 1f));
            var button = g.Object.GetComponentInParent<Button>();
            bool face = false, pressed = false;
            float lip = 0f;
            if (button != null && button.IsActiveAndEnabled)
            {
                var br = button.Object.GetComponent<UIRect>();
                if (br != null)
                {
                    // Pressed while held over the button: released there, it clicks.
                    pressed = button.IsPressed && br.Contains(Input.PointerPosition);
                    face = ReferenceEquals(button.Object, g.Object) && g is Image;
                    lip = Widgets.Lip(br.Rect.size.Y);
                    if (!face)
                        min.Y += Widgets.FaceShift(lip, pressed);
                    if (pressed)
                        color = Paint.Shade(color, Widgets.PressedShade);
                }
            }
            var window = Paint.Rect(vp.ToWindow(min), size * vp.Scale);
            switch (g)
            {
                case Image image when face:
                    if (image.fillAmount > 0f)
                        Widgets.Button(window, image.cornerRadius * vp.Scale, lip * vp.Scale, Paint.ToRaylib(g.color, shift?.alpha ?? 1f), pressed);
                    break;
                case Image image:
                    DrawImage(image, window, color, vp.Scale);
                    break;
                case Label label:
                    DrawLabel(label, window, color, vp.Scale * textScale);
                    break;
            }
        }
        if (steerable)
            DrawJoysticks(snapshot, graphics.Count, vp);
        Paint.EndScissor();
    }

    /// <summary>The held joysticks whose place in the UI order is just before graphic <paramref name="slot"/>.</summary>
    private static void DrawJoysticks(SceneSnapshot snapshot, int slot, Viewport vp)
    {
        var joysticks = snapshot.Joysticks;
        for (int i = 0; i < joysticks.Count; i++)
        {
            var j = joysticks[i];
            if (snapshot.JoystickSlots[i] == slot && j.IsActiveAndEnabled && j.IsDragging)
                DrawJoystick(j, vp);
        }
    }

    private static void DrawImage(Image image, Rectangle r, RColor color, float scale)
    {
        float fill = image.fillAmount;
        if (fill <= 0f || color.A == 0)
            return;
        if (image.sprite != null && Widgets.Icon(image.sprite, r, color))
            return;
        float radius = image.cornerRadius * scale;
        switch (image.fillDirection)
        {
            case FillDirection.Horizontal:
                Paint.RoundedRect(new Rectangle(r.X, r.Y, r.Width * fill, r.Height), radius, color);
                break;
            case FillDirection.Vertical:
                // Bars fill upward from the bottom.
                float h = r.Height * fill;
                Paint.RoundedRect(new Rectangle(r.X, r.Y + r.Height - h, r.Width, h), radius, color);
                break;
            case FillDirection.Radial:
                var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                float rad = MathF.Min(r.Width, r.Height) * 0.5f;
                if (fill >= 0.999f)
                    Paint.Circle(centre, rad, color);
                else
                    Paint.Sector(centre, rad, -90f, -90f + 360f * fill, Math.Max(8, (int)(48 * fill)), color);
                break;
        }
    }

    private void DrawLabel(Label label, Rectangle r, RColor color, float scale)
    {
        float size = label.fontSize * label.Object.LossyScale.Y * scale;
        if (size < 1f || string.IsNullOrEmpty(label.text))
            return;
        size = FitSize(label.text, size, r.Width, label.bold ? FontFace.Title : FontFace.Body);
        // Light text gets a soft drop shadow, so it reads over the bright sky as well as on panels.
        RColor? shadow = Luminance(color) > 0.6f ? new RColor(0, 0, 0, (int)(color.A * 0.3f)) : null;
        _text.DrawBlock(label.text, r, size, label.bold ? FontFace.Title : FontFace.Body, label.alignment, color, shadow);
    }

    /// <summary>
    /// The size a label is drawn at: larger with the larger-text option, and shrunk where a line would overflow
    /// its box (translations run longer than the English texts the layout was made for).
    /// </summary>
    private float FitSize(string text, float size, float boxWidth, FontFace face)
    {
        float wanted = LargeText ? size * LargeTextScale : size;
        float widest = 0f;
        if (text.IndexOf('\n') < 0)
            widest = _text.Measure(text, wanted, face).X;
        else
        {
            foreach (var line in text.Split('\n'))
                widest = MathF.Max(widest, _text.Measure(line, wanted, face).X);
        }
        // A text that has to shrink keeps a little margin to its box's edges.
        float room = boxWidth * 0.92f;
        if (widest <= boxWidth || widest <= 0f)
            return wanted;
        return MathF.Max(wanted * room / widest, MathF.Min(size, wanted) * 0.5f);
    }

    private static float Luminance(RColor c) => (0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B) / 255f;

    private static void DrawJoystick(Joystick j, Viewport vp)
    {
        float s = vp.Scale;
        var basePoint = vp.ToWindow(j.PressPoint);
        float radius = j.radius * s;
        var steer = Input.SteerOverride;
        // Keys and gamepads deflect the drawn knob as a drag would.
        var knob = steer != Vector2.Zero
            ? vp.ToWindow(j.PressPoint + new Vector2(Math.Clamp(steer.X, -1f, 1f), -Math.Clamp(steer.Y, -1f, 1f)) * j.radius)
            : vp.ToWindow(j.HandlePoint);
        Paint.Circle(basePoint, radius, new RColor(255, 255, 255, 40));
        Paint.Ring(basePoint, radius - 8f * s, radius, 0f, 360f, 64, new RColor(255, 255, 255, 150));
        Paint.Circle(knob, radius * 0.42f, new RColor(20, 24, 36, 60));
        Paint.Circle(knob, radius * 0.38f, new RColor(255, 255, 255, 210));
    }
}
