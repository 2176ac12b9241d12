using Raylib_cs;
using RushLane.Desktop.Audio;
using RushLane.Desktop.Controls;
using RushLane.Desktop.Platform;
using RushLane.Desktop.Rendering;
using RushLane.Engine;
using RushLane.Game.Ghosts;
using RushLane.Game.Text;

namespace RushLane.Desktop.Options;

/// <summary>Puts the player's options into effect: the parts every run has, and the window's own.</summary>
internal static class OptionsApplier
{
    /// <summary>The cue played while a volume is adjusted, so the player hears the new level.</summary>
    public const string SampleCue = "Pop1";

    /// <param name="autopilot">The autopilot steers: it is tuned to the game's own steering, so the player's sensitivity stays out of it.</param>
    /// <param name="ghostAllowed">False when the command line switched ghosts off, whatever the options say.</param>
    public static void ApplyGame(DesktopOptions o, AudioMiddleware audio, HapticsFeedback haptics, bool autopilot, bool ghostAllowed)
    {
        if (GhostKeeper.Instance is { } ghosts)
            ghosts.show = o.ghost && ghostAllowed;
        audio.SetVolumes(o.masterVolume / 100f, o.musicVolume / 100f, o.effectsVolume / 100f);
        Input.DirectionScale = autopilot ? 1f : o.steeringSensitivity / 100f;
        haptics.ReducedMotion = o.reducedMotion;
        Texts.Use(o.language);
    }

    public static void ApplyWindow(DesktopOptions o, SceneView view, InputFeeder input)
    {
        view.World.ColourBlind = o.colourBlind;
        view.World.ReducedMotion = o.reducedMotion;
        view.Ui.LargeText = o.largeText;
        view.Ui.ReducedMotion = o.reducedMotion;
        view.RenderScale = o.renderScale / 100f;
        view.Bloom = o.bloom;
        input.Keys = o.keys;
        if (o.vsync)
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        ApplyDisplay(o.display);
    }

    private static (int w, int h) s_windowedSize;

    public static DisplayMode CurrentDisplay() =>
        Raylib.IsWindowFullscreen() ? DisplayMode.Fullscreen
        : Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? DisplayMode.Borderless
        : DisplayMode.Windowed;

    public static void ApplyDisplay(DisplayMode mode)
    {
        var current = CurrentDisplay();
        if (current == mode)
            return;
        // Through the window first: each toggle knows only its own mode.
        if (current == DisplayMode.Fullscreen)
        {
            Raylib.ToggleFullscreen();
            if (s_windowedSize.w > 0)
                Raylib.SetWindowSize(s_windowedSize.w, s_windowedSize.h);
        }
        else if (current == DisplayMode.Borderless)
            Raylib.ToggleBorderlessWindowed();
        switch (mode)
        {
            case DisplayMode.Fullscreen:
                s_windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                int m = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
                Raylib.ToggleFullscreen();
                break;
            case DisplayMode.Borderless:
                Raylib.ToggleBorderlessWindowed();
                break;
        }
    }
}
