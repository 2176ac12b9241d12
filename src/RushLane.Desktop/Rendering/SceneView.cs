using System.Numerics;
using Raylib_cs;
using RushLane.Desktop.Platform;
using RushLane.Engine;
using RushLane.Game.Runners;

namespace RushLane.Desktop.Rendering;

/// <summary>Everything drawn of a scene in one frame: the bars, the 3D view, the UI and the haptic flash.</summary>
internal sealed class SceneView : IDisposable
{
    public SceneView(string contentRoot) : this(TextRenderer.Rasterise(contentRoot))
    {
    }

    /// <summary>With fonts rasterised beforehand (on a worker, while the window opened).</summary>
    public SceneView(TextRenderer.Rasterised fonts)
    {
        Text = new TextRenderer(fonts);
        World = new WorldRenderer(Text);
        Ui = new UiRenderer(Text);
        Overlay = new HostOverlay(Text);
    }

    public static readonly Raylib_cs.Color ResultVeil = new(8, 12, 24, 170);

    public TextRenderer Text { get; }
    public WorldRenderer World { get; }
    public UiRenderer Ui { get; }
    public HostOverlay Overlay { get; }
    /// <summary>The last drawn frame's UI order, buttons and runners.</summary>
    public SceneSnapshot Snapshot { get; } = new();
    private bool _disposed;

    /// <summary>Draws between BeginDrawing and EndDrawing.</summary>
    public void Draw(Scene scene, Viewport vp, HapticsFeedback? haptics = null)
    {
        Raylib.ClearBackground(HostOverlay.Bars);
        DrawList.Recording?.Rect(DrawOp.Clear, 0, 0, 0, 0, HostOverlay.Bars);
        if (vp.IsEmpty)
            return;
        Snapshot.Collect(scene);
        World.Draw(scene, Snapshot, vp, haptics?.ShakeOffset ?? Vector2.Zero);
        // Behind a result screen the world recedes, so its labels do not read through the panel.
        if (Snapshot.ResultShown)
            Paint.Rect(vp.X, vp.Y, vp.Width, vp.Height, ResultVeil);
        // Result screens and the boss fight take no steering: a held button shows no joystick there.
        bool steerable = !PlayerController.Instance.Exists() || PlayerController.CanSteer;
        Ui.Draw(Snapshot, vp, steerable);
        if (haptics != null)
        {
            var (flash, alpha) = haptics.Flash;
            HostOverlay.DrawFlash(vp, flash, alpha);
        }
    }

    /// <summary>The frame drawn so far, read back from the screen (call before EndDrawing).</summary>
    public static Raylib_cs.Image Capture()
    {
        Rlgl.DrawRenderBatchActive();
        return Raylib.LoadImageFromScreen();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        World.Dispose();
        Text.Dispose();
    }
}
