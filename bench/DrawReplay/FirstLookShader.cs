/*
 * Compiles a lit GLSL shader with distance fog and feeds its uniforms. The constructor compiles on
 * the current OpenGL context, so a window must be open first, and it looks up the uniform
 * locations once. SetFrame uploads the lights, fog and eye position before a frame's meshes are
 * drawn; SetEmissive is then called between meshes and uploads only on a change. The uniforms mvp,
 * matModel, matNormal and colDiffuse have no location field because Raylib fills them in by name
 * when it draws a mesh.
 */
using System.Numerics;
using Raylib_cs;

namespace RushLane.Bench.Replay;

/// <summary>
/// The lit shader as it stood when bench/baseline/first-look.rldraw.gz was recorded, kept so that recording
/// is replayed as it was drawn however the game's shader moves on.
/// </summary>
internal sealed class FirstLookShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPos;
        out vec3 worldNormal;
        void main()
        {
            worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            worldNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Lighting is worked out in linear colour and turned back to sRGB at the end. Ambient light
    /// blends from ground to sky by how far the normal points up: n.y of -1 gives ground, 0 gives
    /// half of each. Fog follows a smooth curve: with fogRange 20 to 60, a point 30 away has fog
    /// 0.25 and blends by 0.0625 * 2.5 = 0.156. The 0.001 floor avoids dividing by zero when both
    /// ends of the range are equal.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform float emissive;
        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }
        vec3 toSrgb(vec3 c) { return pow(clamp(c, 0.0, 1.0), vec3(1.0 / 2.2)); }

        void main()
        {
            vec3 n = normalize(worldNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 albedo = toLinear(colDiffuse.rgb);
            float diffuse = max(dot(n, lightDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 lit = albedo * (ambient + lightColor * diffuse);
            vec3 color = mix(lit, albedo, emissive);
            float dist = length(worldPos - viewPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(color, toLinear(fogColor), fog * fog * (3.0 - 2.0 * fog));
            finalColor = vec4(toSrgb(color), colDiffuse.a);
        }
        """;

    public readonly Shader Shader;
    private readonly int _lightDir, _lightColor, _skyAmbient, _groundAmbient, _fogColor, _fogRange, _viewPos, _emissive;
    /// <summary>
    /// Neither 0 nor 1, so the first SetEmissive uploads whichever value it is given.
    /// </summary>
    private float _lastEmissive = -1f;

    public FirstLookShader()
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
        _emissive = Raylib.GetShaderLocation(Shader, "emissive");
    }

    /// <summary>Per-frame values, all in Raylib space and linear colour except the fog colour (sRGB).</summary>
    public void SetFrame(Vector3 toLight, Vector3 lightColor, Vector3 skyAmbient, Vector3 groundAmbient, Vector3 fogColorSrgb, Vector2 fogRange, Vector3 viewPos)
    {
        // The shader uses the dot product with this vector directly as brightness, so it needs
        // unit length; toLight must not be zero.
        Raylib.SetShaderValue(Shader, _lightDir, Vector3.Normalize(toLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _skyAmbient, skyAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _groundAmbient, groundAmbient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColorSrgb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, _viewPos, viewPos, ShaderUniformDataType.Vec3);
        // Stops the last mesh of the previous frame from leaving its emissive state on.
        SetEmissive(false);
    }

    public void SetEmissive(bool emissive)
    {
        float v = emissive ? 1f : 0f;
        if (v == _lastEmissive)
            return;
        // Holds what the GPU has, so the uniform must be written only here or a needed upload
        // would be skipped.
        _lastEmissive = v;
        Raylib.SetShaderValue(Shader, _emissive, v, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
