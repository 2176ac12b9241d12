using System.Numerics;
using Raylib_cs;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// Our lit shader for the primitives: one directional light, a sky/ground ambient, and distance fog
/// toward the horizon colour. Lighting is done on linear colour; the output is sRGB again. With a shadow
/// map bound (<see cref="SetShadow"/>) the key light is shadowed, softly, fading out before the map ends.
/// </summary>
internal sealed class LitShader : IDisposable
{
    // Drawn instanced through MeshBatch: the model matrix, colour, emissive and shine come per part.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        """ + MeshBatch.VertexInputs + """

        out vec3 worldPos;
        out vec3 worldNormal;
        flat out vec4 colDiffuse;
        flat out float emissive;
        flat out float shine;
        void main()
        {
            vec4 p = vec4(vertexPosition, 1.0);
            worldPos = vec3(dot(instanceRow0, p), dot(instanceRow1, p), dot(instanceRow2, p));
            // The normal matrix as the cofactors of the model's 3 x 3 (its inverse transpose times the
            // determinant); the determinant's sign keeps normals outward under a mirroring scale.
            vec3 a = vec3(instanceRow0.x, instanceRow1.x, instanceRow2.x);
            vec3 b = vec3(instanceRow0.y, instanceRow1.y, instanceRow2.y);
            vec3 c = vec3(instanceRow0.z, instanceRow1.z, instanceRow2.z);
            mat3 cofactors = mat3(cross(b, c), cross(c, a), cross(a, b));
            worldNormal = normalize(cofactors * vertexNormal) * sign(dot(a, cross(b, c)));
            colDiffuse = instanceColor;
            emissive = instanceLook.x;
            shine = instanceLook.y;
            gl_Position = mvp * vec4(worldPos, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        flat in vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        flat in float emissive;
        flat in float shine;
        uniform sampler2DShadow shadowMap;
        uniform mat4 lightViewProj;
        // x: on (1) or off (0); y: a texel in map units; z: a texel in metres; w: unused.
        uniform vec4 shadowTexel;
        // Distance from the eye where shadows start to fade, and where they are gone.
        uniform vec2 shadowFade;
        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }
        vec3 toSrgb(vec3 c) { return pow(clamp(c, 0.0, 1.0), vec3(1.0 / 2.2)); }

        // How much of the key light reaches this point: the four nearest texels' comparisons, weighted by
        // where the point falls between them, so an edge ramps over a texel instead of stepping (drivers
        // differ on whether a linear filter does this, so it is done here on a nearest-filtered map). Four
        // taps only: every shaded fragment pays for them. The point is pushed off its surface by a texel or
        // more, most where the light grazes it, so the comparison never lands inside the surface itself.
        float keyLight(vec3 n, float ndl, float dist)
        {
            float fade = clamp((dist - shadowFade.x) / max(shadowFade.y - shadowFade.x, 0.001), 0.0, 1.0);
            if (fade >= 1.0)
                return 1.0;
            vec3 p = worldPos + n * shadowTexel.z * (1.0 + 2.0 * (1.0 - ndl));
            vec4 clip = lightViewProj * vec4(p, 1.0);
            vec3 s = clip.xyz * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0)
                return 1.0;
            float t = shadowTexel.y;
            vec2 texel = s.xy / t - 0.5;
            vec2 base = floor(texel);
            vec2 f = texel - base;
            vec2 uv = (base + 0.5) * t;
            float z = s.z - 0.0005;
            float a = texture(shadowMap, vec3(uv, z));
            float b = texture(shadowMap, vec3(uv + vec2(t, 0.0), z));
            float c = texture(shadowMap, vec3(uv + vec2(0.0, t), z));
            float d = texture(shadowMap, vec3(uv + vec2(t, t), z));
            return mix(mix(mix(a, b, f.x), mix(c, d, f.x), f.y), 1.0, fade);
        }

        void main()
        {
            vec3 n = normalize(worldNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 albedo = toLinear(colDiffuse.rgb);
            float diffuse = max(dot(n, lightDir), 0.0);
            float dist = length(worldPos - viewPos);
            // A uniform switch first: without a map nothing is sampled, nor for glowing surfaces or those
            // turned away from the light.
            float key = shadowTexel.x > 0.5 && diffuse > 0.0 && emissive < 0.5 ? keyLight(n, diffuse, dist) : 1.0;
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 lit = albedo * (ambient + lightColor * diffuse * key);
            // Shine: a cool rim that lifts a figure off the pale track, and a small highlight.
            // The software rasteriser skips the branch for the many surfaces without shine.
            if (shine > 0.0)
            {
                vec3 toEye = normalize(viewPos - worldPos);
                float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0);
                float spec = pow(max(dot(n, normalize(lightDir + toEye)), 0.0), 48.0);
                lit += shine * (skyAmbient * 1.1 * rim + lightColor * 0.45 * spec * key);
            }
            vec3 color = mix(lit, albedo, emissive);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(color, toLinear(fogColor), fog * fog * (3.0 - 2.0 * fog));
            finalColor = vec4(toSrgb(color), colDiffuse.a);
        }
        """;

    public readonly Shader Shader;
    private readonly int _lightDir, _lightColor, _skyAmbient, _groundAmbient, _fogColor, _fogRange, _viewPos;
    private readonly int _lightViewProj, _shadowTexel, _shadowFade;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException("the lit shader did not compile (OpenGL 3.3 is needed)");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _skyAmbient = Raylib.GetShaderLocation(Shader, "skyAmbient");
        _groundAmbient = Raylib.GetShaderLocation(Shader, "groundAmbient");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _lightViewProj = Raylib.GetShaderLocation(Shader, "lightViewProj");
        _shadowTexel = Raylib.GetShaderLocation(Shader, "shadowTexel");
        _shadowFade = Raylib.GetShaderLocation(Shader, "shadowFade");
        Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, "shadowMap"), ShadowMap.TextureUnit, ShaderUniformDataType.Int);
        SetShadow(null);
    }

    /// <summary>
    /// The frame's shadow map, bound at <see cref="ShadowMap.TextureUnit"/>, and where shadows fade out
    /// along the view; null draws without shadows (the map is not read at all).
    /// </summary>
    public void SetShadow(ShadowFrustum? frustum, Vector2 fade = default)
    {
        if (frustum is not { } f)
        {
            Raylib.SetShaderValue(Shader, _shadowTexel, Vector4.Zero, ShaderUniformDataType.Vec4);
            return;
        }
        Raylib.SetShaderValueMatrix(Shader, _lightViewProj, Matrix4x4.Transpose(f.ViewProjection));
        Raylib.SetShaderValue(Shader, _shadowTexel, new Vector4(1f, 1f / f.Size, f.TexelWorld, 0f), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _shadowFade, fade, ShaderUniformDataType.Vec2);
    }

    /// <summary>Per-frame values, all in Raylib space and linear colour except the fog colour (sRGB).</summary>
    public void SetFrame(Vector3 toLight, Vector3 lightColor, Vector3 skyAmbient, Vector3 groundAmbient, Vector3 fogColorSrgb, Vector2 fogRange, Vector3 viewPos)
    {
        Raylib.SetShaderValue(Shader, _lightDir, Vector3.Normalize(toLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _skyAmbient, skyAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _groundAmbient, groundAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColorSrgb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
