using System.Numerics;
using Raylib_cs;
using RushLane.Game.Looks;
using RColor = Raylib_cs.Color;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// The look of the UI's controls, shared by the game's screens and what the host draws itself (pause
/// overlay, options panel): buttons standing on a darker lip that press down onto it, switches with a
/// sliding knob, slider bars, and the icons drawn as shapes. Only shapes the draw list records.
/// </summary>
internal static class Widgets
{
    /// <summary>Height of a button's lip as a share of the button, at most <see cref="MaxLip"/> canvas units.</summary>
    public const float LipShare = 0.09f, MaxLip = 12f;
    public const float PressedShade = 0.88f;
    private const float LipShade = 0.62f;

    /// <summary>The lip of a button <paramref name="height"/> canvas units high.</summary>
    public static float Lip(float height) => MathF.Min(MaxLip, height * LipShare);

    /// <summary>
    /// How far the face of a button (and all on it) is drawn from where the layout puts it: raised half a
    /// lip above the centre while up, down onto the lip while pressed. The button's area stays whole, so what
    /// is clicked is what is seen.
    /// </summary>
    public static float FaceShift(float lip, bool pressed) => pressed ? lip * 0.5f : -lip * 0.5f;

    /// <summary>A button face in <paramref name="r"/> (window pixels) standing on its lip, or pressed onto it.</summary>
    public static void Button(Rectangle r, float radius, float lip, RColor color, bool pressed)
    {
        if (lip >= 1f && color.A > 0)
            Paint.RoundedRect(new Rectangle(r.X, r.Y + lip, r.Width, r.Height - lip), radius, Paint.Shade(color, LipShade));
        var face = new Rectangle(r.X, pressed ? r.Y + lip : r.Y, r.Width, r.Height - lip);
        Paint.RoundedRect(face, radius, pressed ? Paint.Shade(color, PressedShade) : color);
    }

    /// <summary>A switch in <paramref name="r"/>: the track blends from off to on with <paramref name="at"/> (0..1), the knob slides along.</summary>
    public static void Switch(Rectangle r, float at, RColor offTrack, RColor onTrack, RColor knob)
    {
        float radius = r.Height * 0.5f;
        Paint.RoundedRect(r, radius, Blend(offTrack, onTrack, at));
        float knobRadius = radius * 0.8f;
        float eased = at * at * (3f - 2f * at);
        var centre = new Vector2(r.X + radius + (r.Width - 2f * radius) * eased, r.Y + radius);
        Paint.Circle(centre + new Vector2(0f, knobRadius * 0.12f), knobRadius, new RColor(0, 0, 0, 50));
        Paint.Circle(centre, knobRadius, knob);
    }

    /// <summary>A slider's bar in <paramref name="r"/>, filled to <paramref name="fill"/> (0..1).</summary>
    public static void Bar(Rectangle r, float fill, RColor back, RColor front)
    {
        float radius = r.Height * 0.5f;
        Paint.RoundedRect(r, radius, back);
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill > 0f)
            Paint.RoundedRect(new Rectangle(r.X, r.Y, MathF.Max(r.Height, r.Width * fill), r.Height), radius, front);
    }

    public static RColor Blend(RColor a, RColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new RColor((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>Draws the named icon fitted into <paramref name="r"/>; false for a name it does not know.</summary>
    public static bool Icon(string name, Rectangle r, RColor color)
    {
        float size = MathF.Min(r.Width, r.Height);
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        switch (name)
        {
            case UiIcons.Gear:
                Gear(c, size * 0.5f, color);
                return true;
            case UiIcons.Speaker:
                Speaker(c, size * 0.5f, color);
                return true;
            case UiIcons.Vibration:
                Vibration(c, size * 0.5f, color);
                return true;
            case UiIcons.Pause:
                Pause(c, size * 0.5f, color);
                return true;
            default:
                return false;
        }
    }

    private const int GearTeeth = 8;

    private static void Gear(Vector2 c, float r, RColor color)
    {
        Paint.Ring(c, r * 0.3f, r * 0.7f, 0f, 360f, 32, color);
        float half = 360f / GearTeeth * 0.26f;
        for (int i = 0; i < GearTeeth; i++)
        {
            float a = i * 360f / GearTeeth;
            Paint.Ring(c, r * 0.6f, r * 0.98f, a - half, a + half, 3, color);
        }
    }

    private static void Speaker(Vector2 c, float r, RColor color)
    {
        // A box, the cone widening to the right from it, and two waves.
        var box = new Rectangle(c.X - r * 0.9f, c.Y - r * 0.28f, r * 0.4f, r * 0.56f);
        Paint.RoundedRect(box, r * 0.08f, color);
        var apex = new Vector2(c.X - r * 0.75f, c.Y);
        Paint.Sector(apex, r * 0.85f, -42f, 42f, 8, color);
        Paint.Ring(apex, r * 1.05f, r * 1.2f, -40f, 40f, 10, color);
        Paint.Ring(apex, r * 1.4f, r * 1.55f, -40f, 40f, 12, color);
    }

    private static void Vibration(Vector2 c, float r, RColor color)
    {
        // A phone, with a shake on either side.
        var phone = new Rectangle(c.X - r * 0.4f, c.Y - r * 0.76f, r * 0.8f, r * 1.52f);
        Paint.RoundedRect(phone, r * 0.16f, color);
        // The screen dark, so the body reads as a frame around it.
        Paint.RoundedRect(new Rectangle(phone.X + r * 0.11f, phone.Y + r * 0.16f, phone.Width - r * 0.22f, phone.Height - r * 0.4f), r * 0.05f, Paint.Fade(Paint.Shade(color, 0.2f), 0.8f));
        float w = r * 0.12f;
        for (int side = -1; side <= 1; side += 2)
        {
            Paint.RoundedRect(new Rectangle(c.X + side * r * 0.64f - w * 0.5f, c.Y - r * 0.44f, w, r * 0.88f), w * 0.5f, color);
            Paint.RoundedRect(new Rectangle(c.X + side * r * 0.9f - w * 0.5f, c.Y - r * 0.26f, w, r * 0.52f), w * 0.5f, color);
        }
    }

    private static void Pause(Vector2 c, float r, RColor color)
    {
        float w = r * 0.4f, h = r * 1.3f;
        Paint.RoundedRect(new Rectangle(c.X - r * 0.5f, c.Y - h * 0.5f, w, h), w * 0.3f, color);
        Paint.RoundedRect(new Rectangle(c.X + r * 0.1f, c.Y - h * 0.5f, w, h), w * 0.3f, color);
    }
}
