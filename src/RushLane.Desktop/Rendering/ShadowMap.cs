using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// The key light's depth map: a depth-only framebuffer the shadow casters are drawn into from the light
/// before the view is drawn, read back by the lit shader with hardware depth comparison. <see cref="TryCreate"/> gives null where the machine cannot do that, and the world keeps its
/// blob shadows.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    // Drawn instanced through MeshBatch, as the lit pass is.
    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        """ + MeshBatch.VertexInputs + """

        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(dot(instanceRow0, p), dot(instanceRow1, p), dot(instanceRow2, p), 1.0);
        }
        """;

    // Depth only: the framebuffer has no colour to write.
    private const string DepthFragment = """
        #version 330
        void main() { }
        """;

    private const int GlTexture2D = 0x0DE1, GlTextureCompareMode = 0x884C, GlTextureCompareFunc = 0x884D;
    private const int GlCompareRefToTexture = 0x884E, GlLequal = 0x0203, GlNone = 0;
    private const int GlTextureMagFilter = 0x2800, GlTextureMinFilter = 0x2801, GlLinear = 0x2601;
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlNearest = 0x2600;
    private const uint GlDepthBufferBit = 0x100;

    /// <summary>The texture unit the lit shader reads the map from, clear of the units raylib's drawing uses.</summary>
    public const int TextureUnit = 6;

    /// <summary>Where <see cref="BeginInto"/> draws and <see cref="Copy"/> copies: the map the lit shader reads, and a layer kept between frames.</summary>
    public const int FrameTarget = 0, KeptLayer = 1, LayerCount = 1;

    private readonly uint _framebuffer;
    public readonly uint DepthTexture;
    public readonly int Size;
    /// <summary>What casters are drawn with between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public readonly Shader DepthShader;
    private Matrix4x4 _savedProjection, _savedModelview;
    private uint _savedFramebuffer;
    private bool _scissored;
    /// <summary>The layers' framebuffers and depth textures (made the first time one is asked for), by target − 1.</summary>
    private readonly uint[] _layerFramebuffers = new uint[LayerCount], _layerTextures = new uint[LayerCount];
    private bool _layersFailed;
    private readonly Gl _gl;

    private ShadowMap(in Gl gl, uint framebuffer, uint depth, int size, Shader depthShader)
    {
        _gl = gl;
        _framebuffer = framebuffer;
        DepthTexture = depth;
        Size = size;
        DepthShader = depthShader;
    }

    /// <summary>A square map of <paramref name="size"/> texels, or null (with the reason) where it cannot be made.</summary>
    public static ShadowMap? TryCreate(int size, out string? reason)
    {
        reason = null;
        // Asked first: making a framebuffer unbinds the one being drawn to (a render texture, say).
        uint previous = Rlgl.GetActiveFramebuffer();
        if (!Gl.TryLoad(out var gl))
        {
            reason = "no OpenGL entry point to set depth comparison";
            return null;
        }
        var shader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        if (!Raylib.IsShaderValid(shader))
        {
            reason = "the depth shader did not compile";
            return null;
        }
        if (!TryDepthTarget(gl, size, out uint fbo, out uint depth, out reason))
        {
            Rlgl.EnableFramebuffer(previous);
            Raylib.UnloadShader(shader);
            return null;
        }
        Rlgl.EnableFramebuffer(previous);
        // Compare in the sampler; the linear filter weighs the four nearest texels' results, so one tap
        // gives an edge that ramps over a texel.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(depth);
        gl.TexParameteri(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
        gl.TexParameteri(GlTexture2D, GlTextureCompareFunc, GlLequal);
        gl.TexParameteri(GlTexture2D, GlTextureMinFilter, GlLinear);
        gl.TexParameteri(GlTexture2D, GlTextureMagFilter, GlLinear);
        Rlgl.DisableTexture();
        return new ShadowMap(gl, fbo, depth, size, shader);
    }

    /// <summary>A depth texture of the map's size and a framebuffer drawing into it alone; leaves no framebuffer bound.</summary>
    private static bool TryDepthTarget(in Gl gl, int size, out uint fbo, out uint depth, out string? reason)
    {
        reason = null;
        depth = Rlgl.LoadTextureDepth(size, size, false);
        fbo = Rlgl.LoadFramebuffer();
        if (depth == 0 || fbo == 0)
            reason = "no depth texture or framebuffer";
        else
        {
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            // Attaching leaves no framebuffer bound; these belong to the new one.
            Rlgl.EnableFramebuffer(fbo);
            gl.DrawBuffer(GlNone);
            gl.ReadBuffer(GlNone);
            if (!Rlgl.FramebufferComplete(fbo))
                reason = "the depth framebuffer is incomplete";
            Rlgl.DisableFramebuffer();
        }
        if (reason == null)
            return true;
        if (fbo != 0)
            Rlgl.UnloadFramebuffer(fbo);
        if (depth != 0)
            Rlgl.UnloadTexture(depth);
        (fbo, depth) = (0, 0);
        return false;
    }

    /// <summary>Makes the layers the first time they are asked for; false (for good) where they cannot be made.</summary>
    public bool TryLayers()
    {
        if (_layerFramebuffers[LayerCount - 1] != 0)
            return true;
        if (_layersFailed)
            return false;
        uint previous = Rlgl.GetActiveFramebuffer();
        bool made = _gl.BlitFramebuffer != null;
        for (int i = 0; made && i < LayerCount; i++)
            made = TryDepthTarget(_gl, Size, out _layerFramebuffers[i], out _layerTextures[i], out _);
        Rlgl.EnableFramebuffer(previous);
        if (!made)
        {
            ReleaseLayers();
            _layersFailed = true;
        }
        return made;
    }

    private void ReleaseLayers()
    {
        for (int i = 0; i < LayerCount; i++)
        {
            if (_layerFramebuffers[i] != 0)
                Rlgl.UnloadFramebuffer(_layerFramebuffers[i]);
            if (_layerTextures[i] != 0)
                Rlgl.UnloadTexture(_layerTextures[i]);
            _layerFramebuffers[i] = _layerTextures[i] = 0;
        }
    }

    private uint FramebufferOf(int target) => target == FrameTarget ? _framebuffer
        : _layerFramebuffers[target - 1] is var fbo and not 0 ? fbo
        : throw new InvalidOperationException($"shadow layer {target} has not been made");

    /// <summary>Draws into the map from the light; <paramref name="view"/> and <paramref name="projection"/> in the row-vector convention.</summary>
    public void Begin(in Matrix4x4 view, in Matrix4x4 projection) => BeginInto(FrameTarget, view, projection, new TexelRect(0, 0, Size, Size), clear: true);

    /// <summary>
    /// Draws into a target (<see cref="FrameTarget"/> or a layer, 1 up) within <paramref name="area"/>
    /// only, cleared there first where <paramref name="clear"/>.
    /// </summary>
    public void BeginInto(int target, in Matrix4x4 view, in Matrix4x4 projection, TexelRect area, bool clear)
    {
        Rlgl.DrawRenderBatchActive();
        _savedFramebuffer = Rlgl.GetActiveFramebuffer();
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(FramebufferOf(target));
        Rlgl.Viewport(0, 0, Size, Size);
        _scissored = area != new TexelRect(0, 0, Size, Size);
        if (_scissored)
        {
            // Triangles are clipped to the scissor before they are shaded: a strip costs its own blocks.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(area.X, area.Y, area.Width, area.Height);
        }
        if (clear)
            Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Back faces only: the surface a shadow is compared against lies behind the lit one, so lit
        // surfaces never shadow themselves (no acne) and contact points stay closed (no gap under a foot).
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
    }

    /// <summary>Back to the framebuffer, viewport and matrices drawn to before <see cref="Begin"/>.</summary>
    public void End(int targetWidth, int targetHeight)
    {
        Rlgl.DrawRenderBatchActive();
        if (_scissored)
            Rlgl.DisableScissorTest();
        _scissored = false;
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.EnableFramebuffer(_savedFramebuffer);
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelview);
    }

    /// <summary>
    /// Copies depths from one target to another, texel for texel (a blit without scaling, which the
    /// driver does as a memory copy, not a draw).
    /// </summary>
    public void Copy(int from, int to, int fromX, int fromY, int toX, int toY, int width, int height)
    {
        if (width <= 0 || height <= 0)
            return;
        Rlgl.DrawRenderBatchActive();
        uint bound = Rlgl.GetActiveFramebuffer();
        Rlgl.BindFramebuffer(GlReadFramebuffer, FramebufferOf(from));
        Rlgl.BindFramebuffer(GlDrawFramebuffer, FramebufferOf(to));
        _gl.BlitFramebuffer(fromX, fromY, fromX + width, fromY + height, toX, toY, toX + width, toY + height, GlDepthBufferBit, GlNearest);
        Rlgl.EnableFramebuffer(bound);
    }

    /// <summary>Binds the map where the lit shader reads it.</summary>
    public void Bind()
    {
        Rlgl.ActiveTextureSlot(TextureUnit);
        Rlgl.EnableTexture(DepthTexture);
        Rlgl.ActiveTextureSlot(0);
    }

    public static void Unbind()
    {
        Rlgl.ActiveTextureSlot(TextureUnit);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        // Unloading unbinds whatever framebuffer is being drawn to (the map is remade mid-frame when the view's size changes).
        uint bound = Rlgl.GetActiveFramebuffer();
        bool ours = bound == _framebuffer || Array.IndexOf(_layerFramebuffers, bound) >= 0;
        Rlgl.UnloadFramebuffer(_framebuffer);
        Rlgl.UnloadTexture(DepthTexture);
        ReleaseLayers();
        Rlgl.EnableFramebuffer(ours ? 0 : bound);
        Raylib.UnloadShader(DepthShader);
    }

    /// <summary>The few GL calls raylib does not wrap, from the system's GL library (the 1.x ones exported there on every platform).</summary>
    private readonly struct Gl
    {
        public readonly delegate* unmanaged<int, int, int, void> TexParameteri;
        public readonly delegate* unmanaged<int, void> DrawBuffer, ReadBuffer;
        /// <summary>Null where the library does not give it (the layers are then not made).</summary>
        public readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> BlitFramebuffer;

        private Gl(nint texParameteri, nint drawBuffer, nint readBuffer, nint blit)
        {
            TexParameteri = (delegate* unmanaged<int, int, int, void>)texParameteri;
            DrawBuffer = (delegate* unmanaged<int, void>)drawBuffer;
            ReadBuffer = (delegate* unmanaged<int, void>)readBuffer;
            BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)blit;
        }

        public static bool TryLoad(out Gl gl)
        {
            gl = default;
            string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
                : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
                : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
            foreach (var name in names)
            {
                if (NativeLibrary.TryLoad(name, out var lib)
                    && NativeLibrary.TryGetExport(lib, "glTexParameteri", out var tex)
                    && NativeLibrary.TryGetExport(lib, "glDrawBuffer", out var draw)
                    && NativeLibrary.TryGetExport(lib, "glReadBuffer", out var read))
                {
                    gl = new Gl(tex, draw, read, Later(lib, "glBlitFramebuffer"));
                    return true;
                }
            }
            return false;
        }

        /// <summary>A call past GL 1.1: Windows' library gives those only through its loader, for the current context.</summary>
        private static nint Later(nint lib, string name)
        {
            if (NativeLibrary.TryGetExport(lib, name, out var f))
                return f;
            if (!OperatingSystem.IsWindows() || !NativeLibrary.TryGetExport(lib, "wglGetProcAddress", out var loader))
                return 0;
            nint text = Marshal.StringToHGlobalAnsi(name);
            try
            {
                nint p = ((delegate* unmanaged<nint, nint>)loader)(text);
                // The loader answers some failures with small numbers rather than null.
                return p is >= -1 and <= 3 ? 0 : p;
            }
            finally
            {
                Marshal.FreeHGlobal(text);
            }
        }
    }
}

/// <summary>A rectangle of texels in a map, from its lower left corner (GL's framebuffer rows).</summary>
internal readonly record struct TexelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}
