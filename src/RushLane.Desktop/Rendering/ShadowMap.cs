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

    /// <summary>The texture unit the lit shader reads the map from, clear of the units raylib's drawing uses.</summary>
    public const int TextureUnit = 6;

    private readonly uint _framebuffer;
    public readonly uint DepthTexture;
    public readonly int Size;
    /// <summary>What casters are drawn with between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public readonly Shader DepthShader;
    private Matrix4x4 _savedProjection, _savedModelview;
    private uint _savedFramebuffer;

    private ShadowMap(uint framebuffer, uint depth, int size, Shader depthShader)
    {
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
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        uint fbo = Rlgl.LoadFramebuffer();
        if (depth == 0 || fbo == 0)
        {
            reason = "no depth texture or framebuffer";
            Rlgl.EnableFramebuffer(previous);
            Release(fbo, depth, shader);
            return null;
        }
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Attaching leaves no framebuffer bound; these belong to the new one.
        Rlgl.EnableFramebuffer(fbo);
        gl.DrawBuffer(GlNone);
        gl.ReadBuffer(GlNone);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.EnableFramebuffer(previous);
        if (!complete)
        {
            reason = "the depth framebuffer is incomplete";
            Release(fbo, depth, shader);
            return null;
        }
        // Compare in the sampler; the linear filter weighs the four nearest texels' results, so one tap
        // gives an edge that ramps over a texel.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(depth);
        gl.TexParameteri(GlTexture2D, GlTextureCompareMode, GlCompareRefToTexture);
        gl.TexParameteri(GlTexture2D, GlTextureCompareFunc, GlLequal);
        gl.TexParameteri(GlTexture2D, GlTextureMinFilter, GlLinear);
        gl.TexParameteri(GlTexture2D, GlTextureMagFilter, GlLinear);
        Rlgl.DisableTexture();
        return new ShadowMap(fbo, depth, size, shader);
    }

    private static void Release(uint fbo, uint depth, Shader shader)
    {
        if (fbo != 0)
            Rlgl.UnloadFramebuffer(fbo);
        if (depth != 0)
            Rlgl.UnloadTexture(depth);
        Raylib.UnloadShader(shader);
    }

    /// <summary>Draws into the map from the light; <paramref name="view"/> and <paramref name="projection"/> in the row-vector convention.</summary>
    public void Begin(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        _savedFramebuffer = Rlgl.GetActiveFramebuffer();
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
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
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.EnableFramebuffer(_savedFramebuffer);
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelview);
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
        Rlgl.UnloadFramebuffer(_framebuffer);
        Rlgl.EnableFramebuffer(bound == _framebuffer ? 0 : bound);
        Rlgl.UnloadTexture(DepthTexture);
        Raylib.UnloadShader(DepthShader);
    }

    /// <summary>The few GL 1.x calls raylib does not wrap, from the system's GL library (exported there on every platform).</summary>
    private readonly struct Gl
    {
        public readonly delegate* unmanaged<int, int, int, void> TexParameteri;
        public readonly delegate* unmanaged<int, void> DrawBuffer, ReadBuffer;

        private Gl(nint texParameteri, nint drawBuffer, nint readBuffer)
        {
            TexParameteri = (delegate* unmanaged<int, int, int, void>)texParameteri;
            DrawBuffer = (delegate* unmanaged<int, void>)drawBuffer;
            ReadBuffer = (delegate* unmanaged<int, void>)readBuffer;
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
                    gl = new Gl(tex, draw, read);
                    return true;
                }
            }
            return false;
        }
    }
}
