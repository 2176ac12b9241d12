using System.Numerics;
using Raylib_cs;
using RushLane.Engine;
using Camera = RushLane.Engine.Camera;
using EColor = RushLane.Engine.Color;
using RColor = Raylib_cs.Color;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// Draws the 3D view from the engine's drawing data: every active mesh renderer (lit primitives, shadowed
/// from the key light's shadow map), soft contact spots under runners, sprites, particles, and the world
/// labels over it; the sky behind. Where no shadow map can be made, runners get blob shadows instead.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    // Light from above, behind and left of a camera that looks along +z (game space).
    private static readonly Vector3 s_toLight = Vector3.Normalize(new Vector3(-0.4f, 0.85f, -0.35f));
    private static readonly Vector3 s_lightColor = new(0.80f, 0.77f, 0.70f);
    private static readonly Vector3 s_skyAmbient = new(0.34f, 0.40f, 0.50f);
    private static readonly Vector3 s_groundAmbient = new(0.20f, 0.18f, 0.16f);
    private const float FogStart = 45f;
    private const float FogEnd = 220f;
    /// <summary>Shadows are drawn this far along the view, fading out over the last quarter.</summary>
    private const float ShadowDistance = 48f;
    /// <summary>How far toward white the horizon is from the camera's background (sky top) colour.</summary>
    private const float HorizonLift = 0.62f;

    private readonly LitShader _lit;
    private readonly MeshBatch _batch = new();
    private readonly Mesh _cube, _plane;
    private readonly DetailMeshes _detail = new();
    private readonly CapsuleMeshes _capsules = new();
    private readonly Texture2D _blob, _disc;
    private readonly TextRenderer _text;
    private readonly List<(float depth, MeshRenderer renderer, float opacity, int level, int index)> _transparent = new(32);
    private readonly List<(float depth, int order, MeshRenderer renderer, int level)> _opaque = new(256);
    private readonly List<(float depth, WorldLabel label, Vector2 at)> _labels = new(32);
    private static readonly RColor s_noCamera = Paint.Hex("#7EC8F2");
    private static readonly Comparison<(float depth, MeshRenderer renderer, float opacity, int level, int index)> s_farFirst = static (a, b) => b.depth.CompareTo(a.depth);
    // Near first so the depth test spares the pixels behind; the scene's order settles ties.
    private static readonly Comparison<(float depth, int order, MeshRenderer renderer, int level)> s_nearFirst = static (a, b) =>
        a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.order.CompareTo(b.order);
    private static readonly Comparison<(float depth, WorldLabel label, Vector2 at)> s_farLabelFirst = static (a, b) => b.depth.CompareTo(a.depth);
    private PoseInterpolation _drawn = null!;
    private ShadowMap? _shadowMap;
    private bool _shadowMapFailed;
    private readonly MeshBatch _shadowBatch = new();
    /// <summary>Each visible mesh renderer's drawn shape and bounds this frame, by renderer index: the shadow pass and the main pass both read them.</summary>
    private (Matrix4x4 shape, Vector3 centre, float radius)[] _shapes = [];
    /// <summary>By renderer index, the mesh renderers visible this frame (null for the rest) and where their objects are drawn.</summary>
    private MeshRenderer?[] _visibleMeshes = [];
    private Matrix4x4[] _drawnMatrices = [];
    private readonly FloorOcclusion _floors = new();
    private readonly List<FloorOcclusion.Rect> _floorPieces = new(32);

    public WorldRenderer(TextRenderer text)
    {
        _text = text;
        _lit = new LitShader();
        _cube = Raylib.GenMeshCube(1f, 1f, 1f);
        _plane = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _blob = RadialTexture(64, 0.0f);
        _disc = RadialTexture(32, 0.75f);
    }

    private static Texture2D RadialTexture(int size, float density)
    {
        var img = Raylib.GenImageGradientRadial(size, size, density, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>Horizon and fog colour for a camera's background (the sky's top colour).</summary>
    public static EColor HorizonColor(EColor background) => EColor.Lerp(background, EColor.White, HorizonLift).WithAlpha(1f);

    /// <summary>The camera pose the frame is drawn from (between its physics poses), shaken by haptics along its right and up axes.</summary>
    public static CameraPose PoseOf(Camera cam, Vector2 shake)
    {
        var o = cam.Object;
        var drawn = o.Scene?.Interpolation;
        var position = drawn?.DrawnPosition(o) ?? o.Position;
        var rotation = drawn?.DrawnRotation(o) ?? o.Rotation;
        var up = Vector3.Transform(MathUtil.Up, rotation);
        var right = Vector3.Transform(MathUtil.Right, rotation);
        var forward = Vector3.Transform(MathUtil.Forward, rotation);
        float fov = cam.fieldOfView;
        var kick = o.GetComponent<ViewEffects>();
        if (kick != null && kick.enabled)
        {
            float t = (float)(o.Scene?.Clock ?? 0.0);
            shake += kick.shake * new Vector2(MathF.Sin(t * 83f), MathF.Sin(t * 61f + 1.7f));
            fov = Math.Clamp(fov + kick.widen, 1f, 179f);
        }
        return new CameraPose(position + right * shake.X + up * shake.Y, forward, up, fov, cam.near, cam.far);
    }

    /// <summary>Reduced motion: the view is never drawn wider than the camera's first field of view.</summary>
    public bool ReducedMotion { get; set; }
    private float? _baseFov;

    /// <summary>Runners and pads in the colour-blind-safe palette.</summary>
    public bool ColourBlind { get; set; }

    /// <summary>The size of the framebuffer drawn into, when it is not the window (a render texture).</summary>
    public (int width, int height)? Target { get; set; }

    private int TargetWidth => Target?.width ?? Raylib.GetRenderWidth();
    private int TargetHeight => Target?.height ?? Raylib.GetRenderHeight();

    /// <summary>Shadows from a shadow map where the machine can (the default); off, runners get blob shadows.</summary>
    public bool ShadowMaps { get; set; } = true;

    /// <summary>Whether the last frame drawn had its shadows from the shadow map.</summary>
    public bool ShadowMapped { get; private set; }

    public void Draw(Scene scene, SceneSnapshot snapshot, Viewport vp, Vector2 shake)
    {
        SkyLeft = null;
        var cam = scene.MainCamera;
        if (cam == null || vp.IsEmpty)
        {
            Paint.Rect(vp.X, vp.Y, vp.Width, vp.Height, s_noCamera);
            return;
        }
        _drawn = scene.Interpolation;
        _drawn.Prepare();
        var pose = PoseOf(cam, shake);
        if (ReducedMotion)
        {
            // The view never widens past the field of view the camera started with (speed effects would).
            _baseFov ??= pose.FieldOfView;
            pose = pose with { FieldOfView = MathF.Min(pose.FieldOfView, _baseFov.Value) };
        }
        var view = new ViewProjection(pose, vp);
        var horizon = HorizonColor(cam.background);
        var fogRange = new Vector2(MathF.Min(FogStart, view.Pose.Far * 0.5f), MathF.Min(FogEnd, view.Pose.Far));
        var light = cam.Object.GetComponent<SceneLight>();
        var toLight = WorldSpace.ToRaylib(light?.toLight ?? s_toLight);
        float shadowFar = MathF.Min(ShadowDistance, fogRange.Y);
        PrepareShapes(scene.Render.Renderers);
        var shadow = DrawShadowPass(scene, view, toLight, shadowFar);
        ShadowMapped = shadow != null;

        DrawSky(view, Paint.ToRaylib(cam.background.WithAlpha(1f)), Paint.ToRaylib(horizon), ClearsWhole(vp, TargetWidth, TargetHeight));
        // The sun and the clouds stand past the view's edges at times: the bars beside it stay clear.
        bool clip = vp.X != 0 || vp.Y != 0 || vp.Width != TargetWidth || vp.Height != TargetHeight;
        if (clip)
            Paint.BeginScissor(vp.X, vp.Y, vp.Width, vp.Height);
        DrawSunAndClouds(view, (float)scene.Clock);
        if (clip)
            Paint.EndScissor();
        // The first draw that reads the shadow map makes the driver wait for everything drawn before it:
        // handed over now, the clear, the sun and the clouds are rasterised while the world is sorted.
        if (shadow != null)
            GlSubmit.Now();

        Begin3D(view);
        var lightColor = light != null ? new Vector3(light.color.r, light.color.g, light.color.b) : s_lightColor;
        var skyAmbient = light != null ? new Vector3(light.skyAmbient.r, light.skyAmbient.g, light.skyAmbient.b) : s_skyAmbient;
        var groundAmbient = light != null ? new Vector3(light.groundAmbient.r, light.groundAmbient.g, light.groundAmbient.b) : s_groundAmbient;
        var fog = new Vector3(horizon.r, horizon.g, horizon.b);
        var viewPos = WorldSpace.ToRaylib(view.Pose.Position);
        _lit.SetFrame(toLight, lightColor, skyAmbient, groundAmbient, fog, fogRange, viewPos);
        DrawList.Recording?.LitFrame(toLight, lightColor, skyAmbient, groundAmbient, fog, fogRange, viewPos);
        var shadowFade = new Vector2(shadowFar * 0.75f, shadowFar);
        if (shadow != null)
        {
            _lit.SetShadow(shadow.Value, shadowFade);
            _shadowMap!.Bind();
            DrawList.Recording?.ShadowUse(shadowFade);
        }

        var renderers = scene.Render.Renderers;
        _transparent.Clear();
        _opaque.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            if (_visibleMeshes[i] is { } m)
            {
                var (shape, centre, radius) = _shapes[i];
                if (!MeshDetail.InView(view, fogRange.Y, centre, radius, out float depth))
                    continue;
                float opacity = CameraFade.Opacity(shape, view.Pose.Position);
                if (opacity <= 0.01f)
                    continue;
                // Sized where its nearest point is: a post's height does not bring it nearer.
                float nearest = MathF.Max(depth - MeshDetail.HalfExtent(shape, view.Pose.Forward), view.Pose.Near);
                int level = MeshDetail.LevelFor(MeshDetail.RoundRadius(m.shape, shape) * view.PixelsPerUnit(nearest), m.shine > 0f);
                if (m.color.a < 0.999f || opacity < 0.999f)
                    _transparent.Add((Vector3.DistanceSquared(m.Object.Position, view.Pose.Position), m, opacity, level, i));
                else
                    _opaque.Add((depth, i, m, level));
            }
        }
        _opaque.Sort(s_nearFirst);
        _floors.Begin(view.Pose.Position);
        foreach (var (_, i, m, _) in _opaque)
            _floors.AddOccluder(m.shape, _shapes[i].shape);
        _floors.Seal();
        _batch.Clear();
        _shadowReach = shadow != null ? (view.Pose.Position, shadowFar) : null;
        foreach (var (_, i, m, level) in _opaque)
        {
            if (_floors.Hides(_shapes[i].shape))
                continue;
            // A striped plane is never cut: its pieces would start their stripes afresh.
            if (m.stripeEvery <= 0f && _floors.TryCut(m.shape, _shapes[i].shape, _floorPieces))
                AddFloorPieces(m, _shapes[i].shape, i);
            else
                AddMeshRenderer(m, 1f, level, i, m.shape is PrimitiveShape.Box or PrimitiveShape.Cylinder ? _floors.HiddenFoot(_shapes[i].shape) : 0f, opaque: true);
        }
        // Opaque parts write alpha 1, so blending gives the very colour they bring; off, the rasteriser
        // stores each sample without reading the one beneath.
        Rlgl.DisableColorBlend();
        DrawList.Recording?.Simple(DrawOp.BlendOff);
        DrawCalls.Meshes(_batch.Submit(_lit.Programs, grouped: true, DrawList.Recording));
        Rlgl.EnableColorBlend();
        DrawList.Recording?.Simple(DrawOp.BlendOn);

        Flush();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawList.Recording?.Simple(DrawOp.DepthMaskOff);
        DrawList.Recording?.Simple(DrawOp.CullOff);
        DrawShadows(scene, snapshot, contactOnly: shadow != null);
        Flush();

        _transparent.Sort(s_farFirst);
        _batch.Clear();
        foreach (var (_, m, opacity, level, i) in _transparent)
            AddMeshRenderer(m, opacity, level, -1, drawnIndex: i);
        DrawCalls.Meshes(_batch.Submit(_lit.Programs, grouped: false, DrawList.Recording));

        for (int i = 0; i < renderers.Count; i++)
        {
            switch (renderers[i])
            {
                case SpriteRenderer s when s.Visible:
                    DrawSprite(s, view.Pose);
                    break;
                case ParticleSystem p when p.Visible:
                    DrawParticles(p, view.Pose);
                    break;
            }
        }
        Flush();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawList.Recording?.Simple(DrawOp.CullOn);
        DrawList.Recording?.Simple(DrawOp.DepthMaskOn);
        if (shadow != null)
            ShadowMap.Unbind();
        End3D();

        if (LabelsApart)
            _labelsPose = view.Pose;
        else
            DrawLabels(renderers, view);
    }

    /// <summary>
    /// The world's labels are left out of <see cref="Draw"/> and drawn by <see cref="DrawLabelsApart"/>:
    /// a world drawn into a texture is smoothed and scaled, and text stays sharp only drawn after.
    /// </summary>
    public bool LabelsApart { get; set; }
    private CameraPose? _labelsPose;

    /// <summary>The labels of the world last drawn with <see cref="LabelsApart"/>, seen from its pose into <paramref name="vp"/>.</summary>
    public void DrawLabelsApart(Scene scene, Viewport vp)
    {
        if (_labelsPose is not CameraPose pose || vp.IsEmpty)
            return;
        _labelsPose = null;
        DrawLabels(scene.Render.Renderers, new ViewProjection(pose, vp));
    }

    // ---- sky ----

    /// <summary>Whether drawing into <paramref name="vp"/> clears the whole target, colour and depth (it fills it).</summary>
    public static bool ClearsWhole(Viewport vp, int targetWidth, int targetHeight) =>
        vp.X == 0 && vp.Y == 0 && vp.Width == targetWidth && vp.Height == targetHeight;

    /// <summary>
    /// The sky is left for the frame's resolve to lay behind what the world does not cover, in a frame
    /// cleared transparent; <see cref="SkyLeft"/> then says what it is.
    /// </summary>
    public bool SkyBehind { get; set; }

    /// <summary>The sky the last frame left to the resolve (with <see cref="SkyBehind"/>), or null.</summary>
    public Backdrop? SkyLeft { get; private set; }

    private void DrawSky(in ViewProjection view, RColor top, RColor horizon, bool clearWhole)
    {
        var vp = view.Viewport;
        var p = view.Pose;
        var flat = new Vector3(p.Forward.X, 0f, p.Forward.Z);
        float horizonY = vp.Y + vp.Height * 0.5f;
        if (flat.LengthSquared() > 1e-6f && view.TryProject(p.Position + Vector3.Normalize(flat) * p.Far * 0.9f, out var h, out _))
            horizonY = h.Y;
        else if (p.Forward.Y < 0f)
            horizonY = vp.Y - 1f;
        int skyH = (int)Math.Clamp(MathF.Round(horizonY - vp.Y), 0f, vp.Height);
        if (SkyBehind)
        {
            if (clearWhole)
                ClearFrame(default);
            SkyLeft = new Backdrop(top, horizon, HostOverlay.Bars, vp.X, vp.Y, vp.Width, vp.Height, skyH);
            return;
        }
        bool cleared = false;
        if (clearWhole)
        {
            // Below the horizon a clear, which shades no pixel, where a rectangle would shade every one the
            // ground then covers again. It resets depth too: this is the frame's only clear of a window the
            // world fills.
            ClearFrame(horizon);
            cleared = true;
        }
        if (skyH > 0)
        {
            DrawCalls.Shapes();
            Raylib.DrawRectangleGradientV(vp.X, vp.Y, vp.Width, skyH, top, horizon);
            DrawList.Recording?.Rect(DrawOp.GradientV, vp.X, vp.Y, vp.Width, skyH, top, horizon);
        }
        if (skyH < vp.Height && !cleared)
            Paint.Rect(vp.X, vp.Y + skyH, vp.Width, vp.Height - skyH, horizon);
    }

    private static void ClearFrame(RColor color)
    {
        Rlgl.DrawRenderBatchActive();
        FrameClear.Clear(color);
        DrawCalls.Flushed();
        DrawList.Recording?.Rect(DrawOp.Clear, 0, 0, 0, 0, color);
    }

    // Ahead and to the right of the runners, high enough to clear the trees; the key light stays behind the
    // camera so faces are lit, and the sun is there for the sky's sake.
    private static readonly Vector3 s_sun = Vector3.Normalize(new Vector3(0.42f, 0.14f, 1f));
    private static readonly RColor s_sunCore = Paint.Hex("#FFF7D6");
    private static readonly RColor s_sunGlow = new(255, 240, 190, 70);
    private static readonly RColor s_cloud = new(255, 255, 255, 235);
    private static readonly RColor s_cloudShade = new(214, 228, 240, 235);
    /// <summary>Clouds by azimuth (degrees from ahead), elevation and size; they drift slowly round the sky.</summary>
    private static readonly (float azimuth, float elevation, float size)[] s_clouds =
        [(-32f, 0.1f, 1f), (-9f, 0.15f, 0.7f), (14f, 0.07f, 0.85f), (48f, 0.12f, 1.1f), (-62f, 0.13f, 0.8f), (90f, 0.09f, 0.9f), (160f, 0.11f, 1f), (-125f, 0.1f, 0.9f)];
    private const float CloudDriftDegreesPerSecond = 0.6f;

    private static void DrawSunAndClouds(in ViewProjection view, float time)
    {
        var p = view.Pose;
        float unit = view.Viewport.Height / 960f;
        if (view.TryProject(p.Position + s_sun * p.Far * 0.9f, out var sun, out _))
        {
            Paint.Circle(sun, 70f * unit, s_sunGlow);
            Paint.Circle(sun, 48f * unit, s_sunGlow);
            Paint.Circle(sun, 32f * unit, s_sunCore);
        }
        for (int i = 0; i < s_clouds.Length; i++)
        {
            var (azimuth, elevation, size) = s_clouds[i];
            float a = (azimuth + time * CloudDriftDegreesPerSecond) * MathF.PI / 180f;
            var dir = Vector3.Normalize(new Vector3(MathF.Sin(a), elevation, MathF.Cos(a)));
            if (!view.TryProject(p.Position + dir * p.Far * 0.9f, out var c, out _) || c.X < view.Viewport.X - 200f * unit || c.X > view.Viewport.X + view.Viewport.Width + 200f * unit)
                continue;
            float r = 26f * size * unit;
            // A flat underside in a cooler white, three puffs over it.
            Paint.Circle(c + new Vector2(-1.3f * r, 0.25f * r), 0.75f * r, s_cloudShade);
            Paint.Circle(c + new Vector2(1.3f * r, 0.25f * r), 0.75f * r, s_cloudShade);
            Paint.Circle(c + new Vector2(-0.7f * r, 0f), 0.9f * r, s_cloud);
            Paint.Circle(c + new Vector2(0.7f * r, -0.1f * r), r, s_cloud);
            Paint.Circle(c + new Vector2(0f, -0.5f * r), 1.05f * r, s_cloud);
        }
    }

    // ---- camera ----

    private void Begin3D(in ViewProjection view)
    {
        var p = view.Pose;
        var eye = WorldSpace.ToRaylib(p.Position);
        var camera = new Camera3D(eye, eye + WorldSpace.ToRaylib(p.Forward), WorldSpace.ToRaylib(p.Up), p.FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        DrawCalls.Flushed();
        var vp = view.Viewport;
        // GL counts viewport rows from the bottom of the framebuffer.
        Rlgl.Viewport(vp.X, TargetHeight - vp.Y - vp.Height, vp.Width, vp.Height);
        // Raylib sizes the projection to the whole window and fixed clip planes; use the viewport's and the camera's.
        double near = Math.Max(p.Near, 1e-3f);
        double far = Math.Max(p.Far, near + 0.01);
        double top = near * Math.Tan(Math.Clamp(p.FieldOfView, 1f, 179f) * Math.PI / 360.0);
        double right = top * vp.Width / Math.Max(vp.Height, 1);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        DrawList.Recording?.Begin3D(camera.Position, camera.Target, camera.Up, camera.FovY, new Vector4(vp.X, vp.Y, vp.Width, vp.Height), right, top, near, far);
    }

    private void End3D()
    {
        Raylib.EndMode3D();
        DrawCalls.Flushed();
        Rlgl.Viewport(0, 0, TargetWidth, TargetHeight);
        DrawList.Recording?.Simple(DrawOp.End3D);
    }

    private static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        DrawCalls.Flushed();
        DrawList.Recording?.Simple(DrawOp.Flush);
    }

    // ---- meshes ----

    /// <summary>The shape's own transform: size, then local rotation, then offset, in the object's space.</summary>
    public static Matrix4x4 ShapeMatrix(MeshRenderer m) =>
        Matrix4x4.CreateScale(m.size) * Matrix4x4.CreateFromQuaternion(m.localRotation) * Matrix4x4.CreateTranslation(m.offset);

    /// <summary>What shows of a plane the floor occlusion cut, each piece in the plane's colour and height.</summary>
    private void AddFloorPieces(MeshRenderer m, in Matrix4x4 shape, int index)
    {
        var color = ColourBlindPalette.Apply(Paint.ToRaylib(m.color), ColourBlind);
        int program = LitVariant(m, index) | LitShader.Flat;
        foreach (var p in _floorPieces)
        {
            var piece = Matrix4x4.CreateScale(p.Width, shape.M22, p.Depth) * Matrix4x4.CreateTranslation((p.X0 + p.X1) * 0.5f, p.Y, (p.Z0 + p.Z1) * 0.5f);
            _batch.Add(_plane, DrawMesh.Plane, 0, WorldSpace.ToRaylibColumnMajor(piece), color, m.emissive, m.shine, program);
        }
    }

    /// <param name="opaque">Drawn with back faces culled: boxes and planes take the flat-faced program.</param>
    /// <param name="drawnIndex">The renderer index whose drawn pose is at hand, where <paramref name="index"/> leaves it out.</param>
    private void AddMeshRenderer(MeshRenderer m, float opacity, int level, int index, float cutFoot = 0f, bool opaque = false, int drawnIndex = -1) =>
        AddPart(_batch, m, ColourBlindPalette.Apply(Paint.ToRaylib(m.color.WithAlpha(m.color.a * opacity)), ColourBlind), level, cutFoot: cutFoot,
            program: LitVariant(m, index) | (opaque && m.shape is PrimitiveShape.Box or PrimitiveShape.Plane ? LitShader.Flat : 0), index: index >= 0 ? index : drawnIndex);

    /// <summary>The eye and how far from it shadows reach this frame; null without a shadow map.</summary>
    private (Vector3 eye, float distance)? _shadowReach;

    /// <summary>
    /// The lit program a part needs: none of the shadow's work where no shadow can show on it (glowing, or
    /// wholly past where shadows have faded out; <paramref name="index"/> is its renderer's, or −1 where
    /// its bounds are not at hand), none of the shine's where it has none. A glowing part shows its own
    /// colour whatever the light does.
    /// </summary>
    private int LitVariant(MeshRenderer m, int index)
    {
        if (m.emissive)
            return 0;
        int variant = m.shine > 0f ? LitShader.Shiny : 0;
        if (_shadowReach is { } reach && (index < 0 || Vector3.Distance(_shapes[index].centre, reach.eye) - _shapes[index].radius < reach.distance))
            variant |= LitShader.Shadowed;
        return variant;
    }

    /// <summary>
    /// Adds a mesh renderer's part to a batch at the pose it is drawn at this frame, in the mesh its shape
    /// and level of detail take (0 the finest). A pass of its own (the shadow casters' depth) fills its own
    /// batch this way and submits it with its shader; <paramref name="depthOnly"/> takes the meshes that
    /// only keep the depth right; <paramref name="program"/> picks the batch's program for the part.
    /// </summary>
    /// <param name="cutFoot">The share of an upright box's or cylinder's height left off at its foot (hidden there).</param>
    /// <param name="index">The part's renderer index this frame, whose drawn pose is at hand; −1 to work it out.</param>
    public void AddPart(MeshBatch batch, MeshRenderer m, RColor color, int level, bool depthOnly = false, float cutFoot = 0f, int program = 0, int index = -1)
    {
        int roundKey = depthOnly ? DetailMeshes.DepthOnly + level : level;
        var foot = cutFoot > 0f ? Matrix4x4.CreateScale(1f, 1f - cutFoot, 1f) * Matrix4x4.CreateTranslation(0f, 0.5f * cutFoot, 0f) : Matrix4x4.Identity;
        var drawn = index >= 0 ? _drawnMatrices[index] : _drawn.DrawnMatrix(m.Object);
        var rotOffset = Matrix4x4.CreateFromQuaternion(m.localRotation) * Matrix4x4.CreateTranslation(m.offset) * drawn;
        var s = m.size;
        bool emissive = m.emissive;
        float shine = m.shine;
        switch (m.shape)
        {
            case PrimitiveShape.Box:
                Add(DrawMesh.Cube, _cube, 0, foot * Matrix4x4.CreateScale(s) * rotOffset);
                break;
            case PrimitiveShape.Sphere:
                Add(DrawMesh.Sphere, _detail.Sphere(level), level, Matrix4x4.CreateScale(s) * rotOffset);
                break;
            case PrimitiveShape.Cylinder:
                // Raylib's cylinder and cone stand on y = 0; centre them.
                Add(DrawMesh.Cylinder, _detail.Cylinder(roundKey), roundKey, Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * foot * Matrix4x4.CreateScale(s) * rotOffset);
                break;
            case PrimitiveShape.Cone:
                Add(DrawMesh.Cone, _detail.Cone(roundKey), roundKey, Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(s) * rotOffset);
                break;
            case PrimitiveShape.Plane:
                // Stripes as shares of the plane's length, so that they scale with it.
                var stripes = m.stripeEvery > 0f && s.Z > 0f ? new Vector2(m.stripeEvery / s.Z, m.stripeFrom / m.stripeEvery) : default;
                Add(DrawMesh.Plane, _plane, 0, Matrix4x4.CreateScale(s.X, 1f, s.Z) * rotOffset, stripes, stripes.X > 0f ? ColourBlindPalette.Apply(Paint.ToRaylib(m.stripeColor), ColourBlind) : default);
                break;
            case PrimitiveShape.Capsule:
                // Its caps are as high as it is narrow (the whole of it when it is short).
                float capHeight = MathF.Min(MathF.Min(s.X, s.Z), s.Y);
                float share = s.Y > 1e-6f ? capHeight / s.Y : 1f;
                if (share >= 0.99f)
                    Add(DrawMesh.Sphere, _detail.Sphere(level), level, Matrix4x4.CreateScale(s) * rotOffset);
                else
                {
                    int key = CapsuleMeshes.Key(share, level);
                    Add(DrawMesh.Capsule, _capsules.ByKey(key), key, Matrix4x4.CreateScale(s) * rotOffset);
                }
                break;
        }

        void Add(DrawMesh kind, Mesh mesh, int key, Matrix4x4 gameMatrix, Vector2 stripes = default, RColor stripeColor = default) =>
            batch.Add(mesh, kind, key, WorldSpace.ToRaylibColumnMajor(gameMatrix), color, emissive, shine, program, stripes, stripeColor);
    }

    // ---- the shadow map ----

    /// <summary>
    /// Draws the casters the view needs into the shadow map, from the key light; the light's box, or null
    /// when there is no map this frame (switched off, or the machine cannot make one).
    /// </summary>
    private void PrepareShapes(IReadOnlyList<Renderer> renderers)
    {
        if (_shapes.Length < renderers.Count)
        {
            int size = Math.Max(renderers.Count, _shapes.Length * 2);
            _shapes = new (Matrix4x4, Vector3, float)[size];
            _visibleMeshes = new MeshRenderer?[size];
            _drawnMatrices = new Matrix4x4[size];
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer m || !m.Visible)
            {
                _visibleMeshes[i] = null;
                continue;
            }
            var drawn = _drawn.DrawnMatrix(m.Object);
            var shape = ShapeMatrix(m) * drawn;
            var (centre, radius) = MeshDetail.Bounds(shape);
            _shapes[i] = (shape, centre, radius);
            _visibleMeshes[i] = m;
            _drawnMatrices[i] = drawn;
        }
        // Renderers that left the scene are not kept alive by last frame's entries.
        if (_preparedCount > renderers.Count)
            Array.Clear(_visibleMeshes, renderers.Count, _preparedCount - renderers.Count);
        _preparedCount = renderers.Count;
    }

    private int _preparedCount;

    private ShadowFrustum? DrawShadowPass(Scene scene, in ViewProjection view, Vector3 toLight, float distance)
    {
        var map = ShadowMapFor(view.Viewport);
        if (map == null)
            return null;
        // The view's box, and the map round it: room to slide by whole texels before the layer is drawn again.
        var fitted = ShadowFrustum.Fit(view.Pose, view.Viewport.Width / (float)Math.Max(view.Viewport.Height, 1), toLight, distance, map.Size - 2 * ShadowCache.MaxSlide);
        bool layered = StillShadowLayer && map.TryLayers();
        var frustum = layered ? fitted.Settled(_shadowCache.Layer) : fitted;
        float texel = frustum.TexelWorld;
        var sight = new ShadowSight(view, WorldSpace.ToRaylib(toLight), distance, texel);
        var renderers = scene.Render.Renderers;
        _shadowCache.BeginFrame(renderers.Count);
        for (int i = 0; i < renderers.Count; i++)
        {
            bool casts = false, reaches = false;
            int kind = 0;
            if (_visibleMeshes[i] is { } m)
            {
                var (shape, centre, radius) = _shapes[i];
                casts = ShadowCasters.Casts(m, shape) && !ShadowCasters.TooSmall(radius, texel);
                reaches = casts && frustum.Reaches(WorldSpace.ToRaylib(centre), radius);
                kind = (int)m.shape;
            }
            _shadowCache.Observe(i, renderers[i], kind, casts ? _shapes[i].shape : default, casts, reaches);
        }
        if (!layered)
        {
            _shadowCache.Forget();
            var whole = frustum.Extended(ShadowCache.MaxSlide);
            DrawCasters(map, whole, ShadowMap.FrameTarget, clear: true, held: null, sight, renderers);
            return whole;
        }

        if (_shadowCache.Plan(frustum, map, out _, out _) == ShadowRedraw.Full)
        {
            // The layer takes every still caster the map can need, in sight or not, for the frames after;
            // this frame's map is the layer with the moving casters over it.
            var box = frustum.Extended(ShadowCache.MaxSlide);
            DrawCasters(map, box, ShadowMap.KeptLayer, clear: true, held: true, null, renderers);
            CopyShadow(map, ShadowMap.KeptLayer, ShadowMap.FrameTarget, 0, 0, 0, 0, map.Size, map.Size);
            _shadowDirt.Clean(map.Size);
            DrawCasters(map, box, ShadowMap.FrameTarget, clear: false, held: false, sight, renderers, dirt: _shadowDirt);
            return box;
        }
        // The map keeps the layer's box while the view slides within it: last frame's moving casters are
        // wiped by copying their cells back from the layer (a memory copy of a few cells, where the whole
        // map was copied before), then this frame's are drawn.
        var kept = _shadowCache.Layer!.Value.Extended(ShadowCache.MaxSlide);
        if (DrawList.Recording != null)
        {
            // A recorded frame is replayed apart from the frames before it: it carries the map they left.
            DrawCasters(map, kept, ShadowMap.KeptLayer, clear: true, held: true, null, renderers, restore: true);
            CopyShadow(map, ShadowMap.KeptLayer, ShadowMap.FrameTarget, 0, 0, 0, 0, map.Size, map.Size, restore: true);
        }
        while (_shadowDirt.NextRun(out var r))
            CopyShadow(map, ShadowMap.KeptLayer, ShadowMap.FrameTarget, r.X, r.Y, r.X, r.Y, r.Width, r.Height);
        DrawCasters(map, kept, ShadowMap.FrameTarget, clear: false, held: false, sight, renderers, dirt: _shadowDirt);
        return kept;
    }

    private readonly ShadowDirt _shadowDirt = new();

    /// <summary>Still casters drawn once into a layer that each frame's map starts from (off: every caster drawn every frame).</summary>
    public bool StillShadowLayer { get; set; } = true;

    private readonly ShadowCache _shadowCache = new();

    /// <summary>
    /// Draws casters into a target of the map: those the still layer holds,
    /// the others, or (<paramref name="held"/> null) all; with a <paramref name="sight"/>, only those whose
    /// shadow the view can show.
    /// </summary>
    /// <param name="restore">Recorded as the layer's contents a replay draws before a frame it shows on its own.</param>
    /// <param name="dirt">Marked with the texels each caster drawn may cover.</param>
    private void DrawCasters(ShadowMap map, in ShadowFrustum frustum, int target, bool clear, bool? held, in ShadowSight? sight, IReadOnlyList<Renderer> renderers, bool restore = false, ShadowDirt? dirt = null)
    {
        _shadowBatch.Clear();
        float texel = frustum.TexelWorld;
        var area = new TexelRect(0, 0, map.Size, map.Size);
        for (int i = 0; i < renderers.Count; i++)
        {
            if (!_shadowCache.Casts(i) || held is { } h && _shadowCache.Held(i) != h)
                continue;
            var m = (MeshRenderer)renderers[i];
            var (shape, centre, radius) = _shapes[i];
            var at = WorldSpace.ToRaylib(centre);
            if (!frustum.Reaches(at, radius))
                continue;
            if (sight is { } s && !s.Sees(centre, radius, frustum.DepthBeyond(at) + radius))
                continue;
            AddPart(_shadowBatch, m, default, ShadowCasters.Level(m.shape, MeshDetail.RoundRadius(m.shape, shape) / texel), depthOnly: true, index: i);
            dirt?.Mark(frustum.Footprint(at, radius));
        }
        map.BeginInto(target, frustum.View, frustum.Projection, area, clear);
        DrawCalls.Flushed();
        if (target == ShadowMap.FrameTarget && clear)
            DrawList.Recording?.ShadowBegin(frustum);
        else
            DrawList.Recording?.ShadowInto(frustum, target, area, clear, restore);
        DrawCalls.Meshes(_shadowBatch.Submit(map.DepthShader, grouped: true, DrawList.Recording));
        map.End(TargetWidth, TargetHeight);
        DrawCalls.Flushed();
        DrawList.Recording?.Simple(DrawOp.ShadowEnd);
    }

    /// <param name="restore">Recorded as a copy a replay makes only before a frame it shows on its own.</param>
    private static void CopyShadow(ShadowMap map, int from, int to, int fromX, int fromY, int toX, int toY, int width, int height, bool restore = false)
    {
        map.Copy(from, to, fromX, fromY, toX, toY, width, height);
        DrawList.Recording?.ShadowCopy(map.Size, from, to, fromX, fromY, toX, toY, width, height, restore);
    }

    /// <summary>The map for a view of this size, made (again) when the size it needs changes; null where none can be made.</summary>
    private ShadowMap? ShadowMapFor(Viewport vp)
    {
        if (!ShadowMaps || _shadowMapFailed)
            return null;
        int size = ShadowMapSize(vp.Width, vp.Height) + 2 * ShadowCache.MaxSlide;
        if (_shadowMap != null && _shadowMap.Size == size)
            return _shadowMap;
        _shadowMap?.Dispose();
        _shadowMap = ShadowMap.TryCreate(size, out var reason);
        if (_shadowMap == null)
        {
            _shadowMapFailed = true;
            Log.Warning($"Shadows are drawn as soft spots under the runners: {reason}.");
        }
        return _shadowMap;
    }

    /// <summary>About a texel for every pixel of the view's longer side, as a power of two from 512 to 1024.</summary>
    public static int ShadowMapSize(int width, int height)
    {
        int longer = Math.Max(width, height), size = 512;
        while (size < 1024 && size < longer)
            size *= 2;
        return size;
    }

    // ---- blob shadows ----

    /// <summary>
    /// Blob shadows under the runners; with <paramref name="contactOnly"/> (the shadow map casts the real
    /// shadow) only a small faint spot where a runner meets the ground, which keeps it from floating.
    /// </summary>
    private void DrawShadows(Scene scene, SceneSnapshot snapshot, bool contactOnly)
    {
        if (snapshot.ShadowCasters.Count == 0)
            return;
        var renderers = scene.Render.Renderers;
        Rlgl.SetTexture(_blob.Id);
        DrawCalls.Batched(_blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        var casters = snapshot.ShadowCasters;
        for (int i = 0; i < casters.Count; i++)
        {
            var caster = casters[i];
            if (!TryBounds(caster, renderers.Count, out var min, out var max))
                continue;
            var centre = new Vector3((min.X + max.X) * 0.5f, min.Y, (min.Z + max.Z) * 0.5f);
            if (!TryGroundBelow(centre + new Vector3(0f, 0.05f, 0f), caster, renderers.Count, out float ground))
                continue;
            float height = MathF.Max(centre.Y - ground, 0f);
            float radius = Math.Clamp(MathF.Max(max.X - min.X, max.Z - min.Z) * 0.55f, 0.25f, 4f) * (1f - 0.4f * Math.Clamp(height / 5f, 0f, 1f));
            float alpha = 0.45f * (1f - Math.Clamp(height / 7f, 0f, 1f));
            if (contactOnly)
            {
                // Only while touching down: the spot is gone a runner's knee-height up.
                radius *= 0.6f;
                alpha *= 0.5f * (1f - Math.Clamp(height / 0.6f, 0f, 1f));
            }
            if (alpha <= 0.01f)
                continue;
            var c = new Vector3(centre.X, ground + 0.03f, centre.Z);
            Quad(DrawTexture.Blob, c, new Vector3(radius, 0f, 0f), new Vector3(0f, 0f, radius), new RColor(0, 0, 0, (int)(alpha * 255f)));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>World bounds of this frame's visible meshes of an object and its children.</summary>
    private bool TryBounds(SceneObject root, int count, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        for (int i = 0; i < count; i++)
        {
            if (_visibleMeshes[i] is not { } m || (m.Object != root && !m.Object.IsDescendantOf(root)))
                continue;
            ref readonly var mat = ref _shapes[i].shape;
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3((k & 1) == 0 ? -0.5f : 0.5f, (k & 2) == 0 ? -0.5f : 0.5f, (k & 4) == 0 ? -0.5f : 0.5f);
                var p = Vector3.Transform(corner, mat);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            any = true;
        }
        return any;
    }

    /// <summary>
    /// The top of the drawn ground under a point: the highest box, plane or cylinder (at least runner-wide,
    /// not part of a runner) that a ray straight down meets.
    /// </summary>
    private bool TryGroundBelow(Vector3 from, SceneObject caster, int count, out float ground)
    {
        ground = float.MinValue;
        bool found = false;
        for (int i = 0; i < count; i++)
        {
            if (_visibleMeshes[i] is not { } m || m.shape is PrimitiveShape.Sphere or PrimitiveShape.Capsule or PrimitiveShape.Cone)
                continue;
            // Most of the track is nowhere under the point: its bounding sphere settles that before the
            // ancestry walks and the inverse (with room for rounding, so no hit is lost).
            var (mat, centre, radius) = _shapes[i];
            float reach = radius * 1.001f + 1e-3f;
            float dx = from.X - centre.X, dz = from.Z - centre.Z;
            if (dx * dx + dz * dz > reach * reach || centre.Y - reach > from.Y)
                continue;
            var o = m.Object;
            if (o == caster || o.IsDescendantOf(caster) || IsInCaster(o))
                continue;
            if (new Vector3(mat.M11, mat.M12, mat.M13).Length() < 0.6f || new Vector3(mat.M31, mat.M32, mat.M33).Length() < 0.6f)
                continue;
            if (!Matrix4x4.Invert(mat, out var inv))
                continue;
            var o2 = Vector3.Transform(from, inv);
            var d2 = Vector3.TransformNormal(new Vector3(0f, -1f, 0f), inv);
            if (RayUnitBox(o2, d2, m.shape == PrimitiveShape.Plane, out float t) && t >= 0f)
            {
                float y = from.Y - t;
                if (y > ground)
                {
                    ground = y;
                    found = true;
                }
            }
        }
        return found;
    }

    private static bool IsInCaster(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (Array.IndexOf(SceneSnapshot.ShadowTags, p.tag) >= 0)
                return true;
        }
        return false;
    }

    /// <summary>Slab test of a ray against the unit box centred on the origin (flat for a plane).</summary>
    private static bool RayUnitBox(Vector3 o, Vector3 d, bool flat, out float tEnter)
    {
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float half = flat && axis == 1 ? 1e-4f : 0.5f;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -half || oa > half)
                {
                    tEnter = 0f;
                    return false;
                }
                continue;
            }
            float t1 = (-half - oa) / da, t2 = (half - oa) / da;
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
        }
        tEnter = tMin;
        return tMax >= tMin && tMax >= 0f;
    }

    // ---- sprites and particles ----

    private static void Quad(DrawTexture texture, Vector3 centre, Vector3 halfRight, Vector3 halfUp, RColor color) =>
        Corners(texture, centre - halfRight + halfUp, centre - halfRight - halfUp, centre + halfRight - halfUp, centre + halfRight + halfUp, color);

    /// <summary>A quad by its corners in game space: top left, bottom left, bottom right, top right.</summary>
    private static void Corners(DrawTexture texture, Vector3 topLeft, Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight, RColor color)
    {
        var a = WorldSpace.ToRaylib(topLeft);
        var b = WorldSpace.ToRaylib(bottomLeft);
        var c = WorldSpace.ToRaylib(bottomRight);
        var d = WorldSpace.ToRaylib(topRight);
        DrawList.Recording?.Quad(texture, a, b, c, d, color);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    private void DrawSprite(SpriteRenderer s, in CameraPose pose)
    {
        var o = s.Object;
        var centre = _drawn.DrawnPoint(o, s.offset);
        var scale = o.LossyScale;
        float w = s.size.X * scale.X * 0.5f, h = s.size.Y * scale.Y * 0.5f;
        Vector3 right, up;
        if (s.billboard)
        {
            right = pose.Right;
            up = Vector3.Normalize(Vector3.Cross(pose.Forward, right));
        }
        else
        {
            var rotation = _drawn.DrawnRotation(o);
            right = Vector3.Transform(MathUtil.Right, rotation);
            up = Vector3.Transform(MathUtil.Forward, rotation);
        }
        var color = ColourBlindPalette.Apply(Paint.ToRaylib(s.color), ColourBlind);
        DrawCalls.Shapes();
        switch (s.image)
        {
            case "triangle-down":
                // A quad whose two lower corners meet at the tip: the replay draws it as it draws any quad.
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                Rlgl.Begin(DrawMode.Quads);
                Corners(DrawTexture.White, centre - right * w + up * h, centre - up * h, centre - up * h, centre + right * w + up * h, color);
                break;
            case "disc":
                Rlgl.SetTexture(_disc.Id);
                Rlgl.Begin(DrawMode.Quads);
                Quad(DrawTexture.Disc, centre, right * w, up * h, color);
                break;
            default:
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
                Rlgl.Begin(DrawMode.Quads);
                Quad(DrawTexture.White, centre, right * w, up * h, color);
                break;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawParticles(ParticleSystem system, in CameraPose pose)
    {
        var particles = system.Particles;
        if (particles.Count == 0)
            return;
        var right = pose.Right;
        var up = Vector3.Normalize(Vector3.Cross(pose.Forward, right));
        Rlgl.SetTexture(_disc.Id);
        DrawCalls.Batched(_disc.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            float half = p.size * 0.5f;
            Quad(DrawTexture.Disc, p.position, right * half, up * half, Paint.ToRaylib(system.ColorAt(p)));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---- world labels ----

    private void DrawLabels(IReadOnlyList<Renderer> renderers, in ViewProjection view)
    {
        _labels.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is WorldLabel l && l.Visible && l.text.Length > 0 &&
                view.TryProject(_drawn.DrawnPoint(l.Object, l.offset), out var at, out float depth) && depth < view.Pose.Far)
                _labels.Add((depth, l, at));
        }
        if (_labels.Count == 0)
            return;
        _labels.Sort(s_farLabelFirst);
        var vp = view.Viewport;
        Paint.BeginScissor(vp.X, vp.Y, vp.Width, vp.Height);
        foreach (var (depth, label, at) in _labels)
        {
            float px = label.size * label.Object.LossyScale.Y * view.PixelsPerUnit(depth);
            if (px < 4f || px > vp.Height)
                continue;
            var color = ColourBlindPalette.Apply(Paint.ToRaylib(label.color), ColourBlind);
            _text.DrawOutlined(label.text, at, px, FontFace.Title, color, new RColor(20, 24, 36, (int)(color.A * 0.85f)));
        }
        Paint.EndScissor();
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(_blob);
        Raylib.UnloadTexture(_disc);
        Raylib.UnloadMesh(_cube);
        _detail.Dispose();
        Raylib.UnloadMesh(_plane);
        _capsules.Dispose();
        _batch.Dispose();
        _shadowBatch.Dispose();
        _shadowMap?.Dispose();
        _lit.Dispose();
    }

}
