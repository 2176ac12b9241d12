using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// What lies behind a frame: in the view, a vertical gradient from <see cref="Top"/> at its top row to
/// <see cref="Horizon"/> <see cref="SkyRows"/> rows below, the horizon colour under it; outside the view,
/// <see cref="Bars"/>. Rows count from the top of the window.
/// </summary>
internal readonly record struct Backdrop(Color Top, Color Horizon, Color Bars, int X, int Y, int Width, int Height, int SkyRows)
{
    /// <summary>No sky: one colour everywhere.</summary>
    public static Backdrop Plain(Color bars) => new(bars, bars, bars, 0, 0, 0, 0, 0);
}

/// <summary>
/// The frame is drawn into a framebuffer of our own, 4× multisampled, and resolved into the window by one
/// full-screen pass of ours. A multisampled window is resolved by the driver with a pass of its own at
/// every swap anyway; ours also lays the sky behind what the frame left uncovered, so the sky costs no
/// drawing. The frame is cleared transparent and accumulates coverage in its alpha (blended parts with
/// <c>ONE, ONE_MINUS_SRC_ALPHA</c> on alpha), so the resolve composites exactly as drawing the sky first
/// would have. Its depth buffer has no stencil: the game uses none, and a packed stencil makes every
/// depth write a masked one.
/// </summary>
internal sealed unsafe class MultisampledFrame : IDisposable
{
    public const int Samples = 4;
    /// <summary>Where the resolve reads the frame; clear of raylib's units and the shadow map's.</summary>
    private const int TextureUnit = 7;

    private const int GlTexture2DMultisample = 0x9100, GlRgba8 = 0x8058, GlFramebuffer = 0x8D40, GlRenderbuffer = 0x8D41;
    private const int GlColorAttachment0 = 0x8CE0, GlDepthAttachment = 0x8D00, GlFramebufferComplete = 0x8CD5;
    private const int GlDepth32F = 0x8CAC, GlDepth24 = 0x81A6;
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private const string ResolveVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // The frame holds premultiplied colour and its coverage; the sky goes under what is not covered, in the
    // same gamma-encoded values the gradient's vertices would have been interpolated in.
    private const string ResolveFragment = """
        #version 330
        uniform sampler2DMS frame;
        uniform float height;
        uniform vec4 view;
        uniform float skyRows;
        uniform vec3 top;
        uniform vec3 horizon;
        uniform vec3 bars;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec4 c = 0.25 * (texelFetch(frame, p, 0) + texelFetch(frame, p, 1) + texelFetch(frame, p, 2) + texelFetch(frame, p, 3));
            vec2 at = vec2(gl_FragCoord.x, height - gl_FragCoord.y) - view.xy;
            bool inView = all(greaterThanEqual(at, vec2(0.0))) && all(lessThan(at, view.zw));
            vec3 sky = mix(top, horizon, clamp(at.y / max(skyRows, 1e-3), 0.0, 1.0));
            finalColor = vec4(c.rgb + (1.0 - c.a) * (inView ? sky : bars), 1.0);
        }
        """;

    private readonly Gl _gl;
    private readonly int _depthFormat;
    private readonly Shader _shader;
    private readonly int _heightLoc, _viewLoc, _skyRowsLoc, _topLoc, _horizonLoc, _barsLoc;
    private uint _framebuffer, _colour, _depth;
    private int _width, _height;

    /// <summary>What the next resolve lays behind the frame; the bars' colour alone after <see cref="Begin"/>.</summary>
    public Backdrop Sky { get; set; }

    /// <summary>Between <see cref="Begin"/> and <see cref="Resolve"/>.</summary>
    public bool Drawing { get; private set; }

    private MultisampledFrame(Gl gl, int depthFormat, Shader shader)
    {
        _gl = gl;
        _depthFormat = depthFormat;
        _shader = shader;
        _heightLoc = Raylib.GetShaderLocation(shader, "height");
        _viewLoc = Raylib.GetShaderLocation(shader, "view");
        _skyRowsLoc = Raylib.GetShaderLocation(shader, "skyRows");
        _topLoc = Raylib.GetShaderLocation(shader, "top");
        _horizonLoc = Raylib.GetShaderLocation(shader, "horizon");
        _barsLoc = Raylib.GetShaderLocation(shader, "bars");
        int unit = TextureUnit;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "frame"), &unit, ShaderUniformDataType.Int);
    }

    /// <summary>A frame the size of the window's render area, or null (with the reason) where the machine cannot make one.</summary>
    public static MultisampledFrame? TryCreate(out string? reason)
    {
        reason = null;
        if (!Gl.TryLoad(out var gl, out var missing))
        {
            reason = $"no OpenGL entry point {missing}";
            return null;
        }
        var shader = Raylib.LoadShaderFromMemory(ResolveVertex, ResolveFragment);
        if (!Raylib.IsShaderValid(shader))
        {
            reason = "the resolve shader did not compile";
            return null;
        }
        int width = Math.Max(1, Raylib.GetRenderWidth()), height = Math.Max(1, Raylib.GetRenderHeight());
        // A float depth needs no packing; 24 bits where it is refused.
        foreach (int depthFormat in (ReadOnlySpan<int>)[GlDepth32F, GlDepth24])
        {
            var frame = new MultisampledFrame(gl, depthFormat, shader);
            if (frame.Make(width, height))
                return frame;
            frame.Release();
        }
        Raylib.UnloadShader(shader);
        reason = "the multisampled framebuffer is incomplete";
        return null;
    }

    private bool Make(int width, int height)
    {
        uint previous = Rlgl.GetActiveFramebuffer();
        uint id;
        _gl.GenTextures(1, &id);
        _colour = id;
        _gl.BindTexture(GlTexture2DMultisample, _colour);
        _gl.TexImage2DMultisample(GlTexture2DMultisample, Samples, GlRgba8, width, height, 1);
        _gl.BindTexture(GlTexture2DMultisample, 0);
        _gl.GenRenderbuffers(1, &id);
        _depth = id;
        _gl.BindRenderbuffer(GlRenderbuffer, _depth);
        _gl.RenderbufferStorageMultisample(GlRenderbuffer, Samples, _depthFormat, width, height);
        _gl.BindRenderbuffer(GlRenderbuffer, 0);
        _gl.GenFramebuffers(1, &id);
        _framebuffer = id;
        _gl.BindFramebuffer(GlFramebuffer, _framebuffer);
        _gl.FramebufferTexture2D(GlFramebuffer, GlColorAttachment0, GlTexture2DMultisample, _colour, 0);
        _gl.FramebufferRenderbuffer(GlFramebuffer, GlDepthAttachment, GlRenderbuffer, _depth);
        bool complete = _gl.CheckFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
        _gl.BindFramebuffer(GlFramebuffer, previous);
        (_width, _height) = (width, height);
        return complete;
    }

    private void Release()
    {
        uint id = _framebuffer;
        if (id != 0)
            _gl.DeleteFramebuffers(1, &id);
        id = _depth;
        if (id != 0)
            _gl.DeleteRenderbuffers(1, &id);
        id = _colour;
        if (id != 0)
            _gl.DeleteTextures(1, &id);
        _framebuffer = _depth = _colour = 0;
    }

    /// <summary>
    /// Binds the frame (made again when the window's render size changed) and sets the blending that
    /// keeps coverage in alpha; call after BeginDrawing. The caller clears it; <paramref name="bars"/> lies
    /// behind it unless a <see cref="Sky"/> is given.
    /// </summary>
    public void Begin(Color bars)
    {
        int width = Math.Max(1, Raylib.GetRenderWidth()), height = Math.Max(1, Raylib.GetRenderHeight());
        if (width != _width || height != _height)
        {
            Release();
            Make(width, height);
        }
        Rlgl.DrawRenderBatchActive();
        _gl.BindFramebuffer(GlFramebuffer, _framebuffer);
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Sky = Backdrop.Plain(bars);
        Drawing = true;
        DrawCalls.Flushed();
        DrawList.Recording?.Simple(DrawOp.FrameBegin);
    }

    /// <summary>Resolves the frame into the window's back buffer with <see cref="Sky"/> behind it; the window is bound after.</summary>
    public void Resolve()
    {
        if (!Drawing)
            return;
        Drawing = false;
        var sky = Sky;
        DrawList.Recording?.Resolve(sky);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        _gl.BindFramebuffer(GlFramebuffer, 0);
        Rlgl.Viewport(0, 0, _width, _height);
        Rlgl.ActiveTextureSlot(TextureUnit);
        _gl.BindTexture(GlTexture2DMultisample, _colour);
        Rlgl.ActiveTextureSlot(0);
        float h = _height;
        var view = new Vector4(sky.X, sky.Y, sky.Width, sky.Height);
        float rows = sky.SkyRows;
        Raylib.SetShaderValue(_shader, _heightLoc, h, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _viewLoc, view, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _skyRowsLoc, rows, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _topLoc, Rgb(sky.Top), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _horizonLoc, Rgb(sky.Horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _barsLoc, Rgb(sky.Bars), ShaderUniformDataType.Vec3);
        // Every pixel is written: no blending needed, and one triangle over the window (its corners past
        // the edges) shades no block twice along a diagonal as a quad's two would.
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_shader);
        DrawCalls.Shapes();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex2f(0f, 0f);
        Rlgl.Vertex2f(0f, 2f * _height);
        Rlgl.Vertex2f(2f * _width, 0f);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        DrawCalls.Flushed();
    }

    private static Vector3 Rgb(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_shader);
    }

    /// <summary>The GL calls raylib does not wrap for multisampled textures and renderbuffers.</summary>
    private readonly struct Gl
    {
        public readonly delegate* unmanaged<int, uint*, void> GenTextures, DeleteTextures, GenRenderbuffers, DeleteRenderbuffers, GenFramebuffers, DeleteFramebuffers;
        public readonly delegate* unmanaged<int, uint, void> BindTexture, BindRenderbuffer, BindFramebuffer;
        public readonly delegate* unmanaged<int, int, int, int, int, byte, void> TexImage2DMultisample;
        public readonly delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample;
        public readonly delegate* unmanaged<int, int, int, uint, int, void> FramebufferTexture2D;
        public readonly delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer;
        public readonly delegate* unmanaged<int, int> CheckFramebufferStatus;

        private Gl(Func<string, nint> get)
        {
            GenTextures = (delegate* unmanaged<int, uint*, void>)get("glGenTextures");
            DeleteTextures = (delegate* unmanaged<int, uint*, void>)get("glDeleteTextures");
            GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)get("glGenRenderbuffers");
            DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)get("glDeleteRenderbuffers");
            GenFramebuffers = (delegate* unmanaged<int, uint*, void>)get("glGenFramebuffers");
            DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)get("glDeleteFramebuffers");
            BindTexture = (delegate* unmanaged<int, uint, void>)get("glBindTexture");
            BindRenderbuffer = (delegate* unmanaged<int, uint, void>)get("glBindRenderbuffer");
            BindFramebuffer = (delegate* unmanaged<int, uint, void>)get("glBindFramebuffer");
            TexImage2DMultisample = (delegate* unmanaged<int, int, int, int, int, byte, void>)get("glTexImage2DMultisample");
            RenderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)get("glRenderbufferStorageMultisample");
            FramebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)get("glFramebufferTexture2D");
            FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)get("glFramebufferRenderbuffer");
            CheckFramebufferStatus = (delegate* unmanaged<int, int>)get("glCheckFramebufferStatus");
        }

        private static readonly string[] s_names =
        [
            "glGenTextures", "glDeleteTextures", "glGenRenderbuffers", "glDeleteRenderbuffers", "glGenFramebuffers", "glDeleteFramebuffers",
            "glBindTexture", "glBindRenderbuffer", "glBindFramebuffer", "glTexImage2DMultisample", "glRenderbufferStorageMultisample",
            "glFramebufferTexture2D", "glFramebufferRenderbuffer", "glCheckFramebufferStatus",
        ];

        /// <summary>
        /// From the system's GL library where it exports them, else through the platform's lookup of the
        /// current context's entry points (newer calls are not exported on every platform).
        /// </summary>
        public static bool TryLoad(out Gl gl, out string? missing)
        {
            gl = default;
            missing = null;
            if (!NativeLibrary.TryLoad(GlLibrary.Name, out var lib))
            {
                missing = $"(no {GlLibrary.Name})";
                return false;
            }
            nint lookup = 0;
            if (!OperatingSystem.IsMacOS())
                NativeLibrary.TryGetExport(lib, OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddress", out lookup);
            var found = new Dictionary<string, nint>(s_names.Length);
            foreach (var name in s_names)
            {
                nint address = Find(lib, lookup, name);
                if (address == 0)
                {
                    missing = name;
                    return false;
                }
                found[name] = address;
            }
            gl = new Gl(name => found[name]);
            return true;
        }

        private static nint Find(nint lib, nint lookup, string name)
        {
            if (NativeLibrary.TryGetExport(lib, name, out var address))
                return address;
            if (lookup == 0)
                return 0;
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes)
            {
                nint a = OperatingSystem.IsWindows()
                    ? (nint)((delegate* unmanaged[Stdcall]<byte*, void*>)lookup)(p)
                    : (nint)((delegate* unmanaged<byte*, void*>)lookup)(p);
                // wglGetProcAddress answers 1, 2, 3 or −1 for some names it does not have.
                return a is > 3 or < -1 ? a : 0;
            }
        }
    }
}
