using System.Numerics;
using Raylib_cs;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// The world drawn into a texture, then onto the view in one full-screen pass that smooths its edges
/// (a texture has no multisampling) and, with bloom on, lays a soft glow of its bright, saturated parts
/// over it. The glow is cut out and blurred at a quarter of the view's width and height, so its own
/// passes shade a fifth of the view's pixels between them.
/// </summary>
internal sealed class PostProcess : IDisposable
{
    /// <summary>How many times smaller the glow's textures are than the world's, each way.</summary>
    public const int GlowDivisor = 4;
    /// <summary>How far apart the blur's taps are, in glow texels: wider is softer.</summary>
    private const float BlurSpread = 2.2f;
    private const float Strength = 0.8f;

    private readonly PostProcessShaders _shaders = new();
    private RenderTexture2D _world, _glowA, _glowB;
    private int _width, _height;
    private bool _loaded;
    private uint _outer;

    /// <summary>A soft glow around bright, saturated colours (coins, pads, the sun).</summary>
    public bool Bloom { get; set; }

    /// <summary>Binds the world's texture, sized <paramref name="width"/> × <paramref name="height"/>, and clears it and its depth.</summary>
    public void Begin(int width, int height, Color clear)
    {
        // Asked first: making the textures unbinds the framebuffer drawn to.
        _outer = Rlgl.GetActiveFramebuffer();
        Ensure(Math.Max(1, width), Math.Max(1, height));
        DrawList.Recording?.Rect(DrawOp.PostBegin, 0, 0, _width, _height, clear, a: Bloom ? 1f : 0f);
        Raylib.BeginTextureMode(_world);
        Raylib.ClearBackground(clear);
        DrawCalls.Flushed();
    }

    /// <summary>Ends the world's texture and draws it, smoothed and with its glow, into <paramref name="dest"/> of the framebuffer bound before.</summary>
    public void End(Rectangle dest)
    {
        Raylib.EndTextureMode();
        DrawCalls.Flushed();
        DrawList.Recording?.Rect(DrawOp.PostEnd, dest.X, dest.Y, dest.Width, dest.Height, Color.White);
        var s = _shaders;
        if (Bloom)
            DrawGlow();
        // Raylib goes back to the window; the frame may be our own framebuffer.
        Rlgl.EnableFramebuffer(_outer);
        var final = Bloom ? s.SmoothGlow : s.Smooth;
        var texel = new Vector2(1f / _width, 1f / _height);
        Raylib.BeginShaderMode(final);
        Raylib.SetShaderValue(final, Bloom ? s.SmoothGlowTexel : s.SmoothTexel, texel, ShaderUniformDataType.Vec2);
        if (Bloom)
        {
            Raylib.SetShaderValue(final, s.SmoothGlowStrength, Strength, ShaderUniformDataType.Float);
            Raylib.SetShaderValueTexture(final, s.SmoothGlowTexture, _glowA.Texture);
        }
        DrawCalls.Batched(_world.Texture.Id);
        // Render textures are stored bottom-up.
        Raylib.DrawTexturePro(_world.Texture, new Rectangle(0, 0, _width, -_height), dest, Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        DrawCalls.Flushed();
    }

    /// <summary>The glow of the world's texture into the first glow texture: the cut-out at a quarter size, then the blur each way.</summary>
    private void DrawGlow()
    {
        var s = _shaders;
        int gw = _glowA.Texture.Width, gh = _glowA.Texture.Height;
        Raylib.SetShaderValue(s.Bright, s.BrightTexel, new Vector2(1f / _width, 1f / _height), ShaderUniformDataType.Vec2);
        Pass(_glowA, s.Bright, _world.Texture, _width, _height);
        Raylib.SetShaderValue(s.Blur, s.BlurStep, new Vector2(BlurSpread / gw, 0f), ShaderUniformDataType.Vec2);
        Pass(_glowB, s.Blur, _glowA.Texture, gw, gh);
        Raylib.SetShaderValue(s.Blur, s.BlurStep, new Vector2(0f, BlurSpread / gh), ShaderUniformDataType.Vec2);
        Pass(_glowA, s.Blur, _glowB.Texture, gw, gh);
    }

    /// <summary>One full-target pass of a shader over a source texture.</summary>
    private static void Pass(RenderTexture2D target, Shader shader, Texture2D source, int sourceWidth, int sourceHeight)
    {
        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(shader);
        DrawCalls.Batched(source.Id);
        Raylib.DrawTexturePro(source, new Rectangle(0, 0, sourceWidth, -sourceHeight), new Rectangle(0, 0, target.Texture.Width, target.Texture.Height), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        DrawCalls.Flushed();
    }

    /// <summary>Targets of the world's size (the window's view, or a share of it), made again when it changes.</summary>
    private void Ensure(int width, int height)
    {
        if (_loaded && _width == width && _height == height)
            return;
        Release();
        _width = width;
        _height = height;
        _world = Load(width, height);
        int gw = Math.Max(1, width / GlowDivisor), gh = Math.Max(1, height / GlowDivisor);
        _glowA = Load(gw, gh);
        _glowB = Load(gw, gh);
        _loaded = true;
    }

    private static RenderTexture2D Load(int width, int height)
    {
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // Taps past the edge would otherwise wrap round to the opposite side.
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }

    private void Release()
    {
        if (!_loaded)
            return;
        Raylib.UnloadRenderTexture(_world);
        Raylib.UnloadRenderTexture(_glowA);
        Raylib.UnloadRenderTexture(_glowB);
        _loaded = false;
    }

    public void Dispose()
    {
        Release();
        _shaders.Dispose();
    }

    private const int GlSamples = 0x80A9;

    /// <summary>
    /// Samples per pixel of the bound framebuffer (the window's, right after it opened): 1 or 0 without
    /// multisampling, where the driver gave none for the hint; 0 too when OpenGL cannot be asked.
    /// </summary>
    public static unsafe int FramebufferSamples()
    {
        var getIntegerv = (delegate* unmanaged<int, int*, void>)GlLibrary.Export("glGetIntegerv");
        if (getIntegerv == null)
            return 0;
        int samples = 0;
        getIntegerv(GlSamples, &samples);
        return samples;
    }
}
