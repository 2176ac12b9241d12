using Raylib_cs;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// The post-processing passes' fragment shaders (raylib's default vertex shader feeds them): the edge
/// smoothing, with and without the glow laid over, the glow's cut-out and its blur.
/// </summary>
internal sealed class PostProcessShaders : IDisposable
{
    // Edge smoothing after the well-known fast approximate method: the luma of the four diagonal neighbours
    // gives the edge's direction, two and four taps along it the blend. Flat areas (most of the view) stop
    // after five taps.
    private const string SmoothSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        #ifdef GLOW
        uniform sampler2D glow;
        uniform float glowStrength;
        #endif
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lNW = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb);
            float lNE = luma(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb);
            float lSW = luma(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb);
            float lSE = luma(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
            float lM = luma(m);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            vec3 color = m;
            if (lMax - lMin > max(0.0625, lMax * 0.166))
            {
                vec2 dir = vec2((lSW + lSE) - (lNW + lNE), (lNW + lSW) - (lNE + lSE));
                float reduce = max((lNW + lNE + lSW + lSE) * (0.25 / 8.0), 1.0 / 128.0);
                dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), -8.0, 8.0) * texel;
                vec3 a = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
                vec3 b = 0.5 * a + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
                float lB = luma(b);
                color = (lB < lMin || lB > lMax) ? a : b;
            }
        #ifdef GLOW
            // Screen blend: the glow brightens without washing what is already bright to white.
            vec3 g = clamp(texture(glow, uv).rgb * glowStrength, 0.0, 1.0);
            color = 1.0 - (1.0 - color) * (1.0 - g);
        #endif
            finalColor = vec4(color, 1.0);
        }
        """;

    // Four bilinear taps cover the 4 × 4 texels a glow texel stands for. Only bright and saturated colours
    // glow: the pale track, the white finish line and the sky near the horizon are bright but grey.
    private const string BrightSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        vec3 glowOf(vec3 c)
        {
            float hi = max(c.r, max(c.g, c.b));
            float lo = min(c.r, min(c.g, c.b));
            return c * (smoothstep(0.85, 0.98, hi) * smoothstep(0.5, 0.8, hi - lo));
        }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = glowOf(texture(texture0, uv + vec2(-1.0, -1.0) * texel).rgb)
                   + glowOf(texture(texture0, uv + vec2(1.0, -1.0) * texel).rgb)
                   + glowOf(texture(texture0, uv + vec2(-1.0, 1.0) * texel).rgb)
                   + glowOf(texture(texture0, uv + vec2(1.0, 1.0) * texel).rgb);
            finalColor = vec4(c * 0.25, 1.0);
        }
        """;

    // A nine-texel Gaussian in five bilinear taps, along one axis.
    private const string BlurSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 blurStep;
        out vec4 finalColor;

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c = texture(texture0, uv).rgb * 0.2270270;
            c += (texture(texture0, uv + blurStep * 1.3846154).rgb + texture(texture0, uv - blurStep * 1.3846154).rgb) * 0.3162162;
            c += (texture(texture0, uv + blurStep * 3.2307692).rgb + texture(texture0, uv - blurStep * 3.2307692).rgb) * 0.0702703;
            finalColor = vec4(c, 1.0);
        }
        """;

    public readonly Shader Smooth, SmoothGlow, Bright, Blur;
    public readonly int SmoothTexel, SmoothGlowTexel, SmoothGlowTexture, SmoothGlowStrength, BrightTexel, BlurStep;

    public PostProcessShaders()
    {
        Smooth = Load(SmoothSource, "");
        SmoothGlow = Load(SmoothSource, "#define GLOW\n");
        Bright = Load(BrightSource, "");
        Blur = Load(BlurSource, "");
        SmoothTexel = Raylib.GetShaderLocation(Smooth, "texel");
        SmoothGlowTexel = Raylib.GetShaderLocation(SmoothGlow, "texel");
        SmoothGlowTexture = Raylib.GetShaderLocation(SmoothGlow, "glow");
        SmoothGlowStrength = Raylib.GetShaderLocation(SmoothGlow, "glowStrength");
        BrightTexel = Raylib.GetShaderLocation(Bright, "texel");
        BlurStep = Raylib.GetShaderLocation(Blur, "blurStep");
    }

    /// <summary>Compiles a fragment shader; <paramref name="defines"/> go after its version line.</summary>
    private static Shader Load(string source, string defines)
    {
        int line = source.IndexOf('\n', StringComparison.Ordinal) + 1;
        var shader = Raylib.LoadShaderFromMemory(null, source.Insert(line, defines));
        if (!Raylib.IsShaderValid(shader))
            throw new InvalidOperationException("a post-processing shader did not compile (OpenGL 3.3 is needed)");
        return shader;
    }

    public void Dispose()
    {
        Raylib.UnloadShader(Smooth);
        Raylib.UnloadShader(SmoothGlow);
        Raylib.UnloadShader(Bright);
        Raylib.UnloadShader(Blur);
    }
}
