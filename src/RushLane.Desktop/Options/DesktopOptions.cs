namespace RushLane.Desktop.Options;

internal enum DisplayMode { Windowed, Fullscreen, Borderless }

/// <summary>What the player can steer about the desktop game beyond the game's own two switches.</summary>
internal sealed class DesktopOptions
{
    public const int MinVolume = 0, MaxVolume = 100;
    public const int MinRenderScale = 50, MaxRenderScale = 100;
    public const int MinSensitivity = 50, MaxSensitivity = 200;
    public static readonly string[] Languages = ["en", "de", "es", "fr"];

    public int masterVolume = 100;
    public int musicVolume = 100;
    public int effectsVolume = 100;
    public DisplayMode display = DisplayMode.Windowed;
    public bool vsync = true;
    /// <summary>Percent of the view's pixels the 3D world is drawn with (slow machines).</summary>
    public int renderScale = 100;
    /// <summary>A soft glow on coins, pads and the sun; it costs a full-screen pass and the window's multisampling.</summary>
    public bool bloom;
    /// <summary>Percent the steering direction is scaled by, before it is clamped to the unit disc.</summary>
    public int steeringSensitivity = 100;
    public KeyBindings keys = KeyBindings.Defaults();
    public bool reducedMotion;
    public bool colourBlind;
    public bool largeText;
    /// <summary>A level played again shows the ghost of its best run.</summary>
    public bool ghost = true;
    public string language = "en";

    public DesktopOptions Copy()
    {
        var c = (DesktopOptions)MemberwiseClone();
        c.keys = keys.Copy();
        return c;
    }
}
