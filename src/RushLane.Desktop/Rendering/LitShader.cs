using System.Numerics;
using Raylib_cs;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// Our lit shader for the primitives: one directional light, a sky/ground ambient, and distance fog
/// toward the horizon colour. Lighting is done on linear colour; the output is sRGB again.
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
            // Shine: a cool rim that lifts a figure off the pale track, and a small highlight.
            // The software rasteriser skips the branch for the many surfaces without shine.
            if (shine > 0.0)
            {
                vec3 toEye = normalize(viewPos - worldPos);
                float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0);
                float spec = pow(max(dot(n, normalize(lightDir + toEye)), 0.0), 48.0);
                lit += shine * (skyAmbient * 1.1 * rim + lightColor * 0.45 * spec);
            }
            vec3 color = mix(lit, albedo, emissive);
            float dist = length(worldPos - viewPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(color, toLinear(fogColor), fog * fog * (3.0 - 2.0 * fog));
            finalColor = vec4(toSrgb(color), colDiffuse.a);
        }
        """;

    public readonly Shader Shader;
    private readonly int _lightDir, _lightColor, _skyAmbient, _groundAmbient, _fogColor, _fogRange, _viewPos;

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
