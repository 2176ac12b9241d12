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
    /// <param name="still">The game holds still (paused, the options open): the joystick a held pointer left is not drawn.</param>
    public void Draw(Scene scene, Viewport vp, HapticsFeedback? haptics = null, bool still = false)
    {
        bool postProcessed = Bloom || RenderScale < 0.999f || !WindowMultisampled;
        // Into our own frame, what is left uncovered shows the backdrop the resolve lays behind it.
        bool ownFrame = _frame is { Drawing: true };
        // A world that fills the window clears it itself; a clear here as well would cost a second full
        // clear, since the shadow pass switches framebuffers in between and so makes the driver do this one.
        if (postProcessed || scene.MainCamera == null || !WorldRenderer.ClearsWhole(vp, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()))
        {
            var clear = ownFrame ? default : HostOverlay.Bars;
            FrameClear.Clear(clear);
            DrawList.Recording?.Rect(DrawOp.Clear, 0, 0, 0, 0, clear);
        }
        if (vp.IsEmpty)
            return;
        Snapshot.Collect(scene);
        var shake = haptics?.ShakeOffset ?? Vector2.Zero;
        if (postProcessed)
            DrawWorldPostProcessed(scene, vp, shake);
        else
        {
            World.SkyBehind = ownFrame;
            World.Draw(scene, Snapshot, vp, shake);
            World.SkyBehind = false;
            if (ownFrame && World.SkyLeft is Backdrop sky)
                _frame!.Sky = sky;
        }
        // Behind a result screen the world recedes, so its labels do not read through the panel.
        if (Snapshot.ResultShown)
            Paint.Rect(vp.X, vp.Y, vp.Width, vp.Height, ResultVeil);
        // Result screens and the boss fight take no steering: a held button shows no joystick there.
        bool steerable = !still && (!PlayerController.Instance.Exists() || PlayerController.CanSteer);
        Ui.Draw(Snapshot, vp, steerable);
        if (haptics != null)
        {
            var (flash, alpha) = haptics.Flash;
            HostOverlay.DrawFlash(vp, flash, alpha);
        }
    }

    /// <summary>The share of the view's pixels the 3D world is drawn with (0.5..1); the UI stays sharp.</summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>A soft glow on bright, saturated colours.</summary>
    public bool Bloom
    {
        get => _post.Bloom;
        set => _post.Bloom = value;
    }

    /// <summary>
    /// The frame is drawn with multisampling (a multisampled window, asked when the view is made in the
    /// window's context, or our own frame): the world then goes straight into it, unless bloom or a render
    /// scale puts it into a texture. Without, the world goes through a texture and is smoothed on its way
    /// into the window.
    /// </summary>
    public bool WindowMultisampled { get; set; } = PostProcess.FramebufferSamples() > 1;

    private readonly PostProcess _post = new();
    private MultisampledFrame? _frame;

    /// <summary>
    /// Frames are drawn into a multisampled framebuffer of our own between <see cref="BeginFrame"/> and
    /// <see cref="EndFrame"/> (for a window opened without multisampling); false, with the reason, where
    /// none can be made.
    /// </summary>
    public bool TryOwnFrame(out string? reason)
    {
        reason = null;
        _frame ??= MultisampledFrame.TryCreate(out reason);
        if (_frame != null)
            WindowMultisampled = true;
        return _frame != null;
    }

    /// <summary>After BeginDrawing: the frame is drawn into our own framebuffer, if there is one.</summary>
    public void BeginFrame() => _frame?.Begin(HostOverlay.Bars);

    /// <summary>Before a screenshot and EndDrawing: our own framebuffer is resolved into the window.</summary>
    public void EndFrame() => _frame?.Resolve();

    private void DrawWorldPostProcessed(Scene scene, Viewport vp, Vector2 shake)
    {
        float scale = Math.Clamp(RenderScale, 0.25f, 1f);
        int w = Math.Max(1, (int)(vp.Width * scale));
        int h = Math.Max(1, (int)(vp.Height * scale));
        // Clears the texture's depth too: the world's depth test needs a fresh buffer each frame.
        _post.Begin(w, h, HostOverlay.Bars);
        World.Target = (w, h);
        World.LabelsApart = true;
        try
        {
            World.Draw(scene, Snapshot, new Viewport(0, 0, w, h), shake);
        }
        finally
        {
            World.Target = null;
            World.LabelsApart = false;
            _post.End(new Rectangle(vp.X, vp.Y, vp.Width, vp.Height));
        }
        World.DrawLabelsApart(scene, vp);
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
        _post.Dispose();
        _frame?.Dispose();
        World.Dispose();
        Text.Dispose();
    }
}
