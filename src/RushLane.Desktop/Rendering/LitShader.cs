using System.Numerics;
using Raylib_cs;

namespace RushLane.Desktop.Rendering;

/// <summary>
/// Our lit shader for the primitives: one directional light, a sky/ground ambient, and distance fog
/// toward the horizon colour. Lighting is done on linear colour; the output is sRGB again. With a shadow
/// map bound (<see cref="SetShadow"/>) the key light is shadowed, softly, fading out before the map ends.
/// </summary>
/// <remarks>
/// The software rasteriser runs both sides of a branch for every fragment, so work a part cannot need is
/// left out of its program rather than branched round: each part is drawn with the variant its flags pick
/// (<see cref="Shadowed"/>, <see cref="Shiny"/>), and only those pay for the shadow taps or the shine.
/// </remarks>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// Variant flags: the part receives the key light's shadow; it has shine (a rim and a highlight); its
    /// faces are flat and only their fronts are drawn (boxes, planes with culling on), so the light that
    /// depends on the normal alone is worked out per vertex, where it is the same for the whole face.
    /// </summary>
    public const int Shadowed = 1, Shiny = 2, Flat = 4;
    public const int VariantCount = 8;

    // Drawn instanced through MeshBatch: the model matrix, linear colour, emissive and shine come per part.
    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        """ + MeshBatch.VertexInputs + """

        out vec3 worldPos;
        #ifdef FLAT
        uniform vec3 lightDir;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        flat out vec3 worldNormal;
        flat out vec4 faceLight;
        // A plane's cross stripes: their colour and where in a stretch the stripe starts (past 1: none);
        // and how many stretches from the plane's back end a point lies.
        flat out vec4 stripe;
        out float stretches;
        #else
        out vec3 worldNormal;
        #endif
        flat out vec4 albedo;
        flat out float emissive;
        #ifdef SHINY
        flat out float shine;
        #endif
        #ifdef SHADOWED
        // The light's projection is orthographic: where a point falls in the map is affine in the point, so
        // it is worked out here and interpolated, exactly, instead of transformed again for every fragment.
        uniform mat4 lightMap;
        out vec3 mapPos;
        #ifdef FLAT
        uniform float shadowTexel;
        #endif
        #endif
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
        #ifdef FLAT
            faceLight = vec4(mix(groundAmbient, skyAmbient, worldNormal.y * 0.5 + 0.5), max(dot(worldNormal, lightDir), 0.0));
            // The game's back end of a plane is the mesh's far z (the mirror into Raylib's space).
            stripe = vec4(instanceStripe.rgb, instanceLook.z > 0.0 ? instanceLook.w : 2.0);
            stretches = instanceLook.z > 0.0 ? (0.5 - vertexPosition.z) / instanceLook.z : 0.0;
        #endif
            albedo = instanceColor;
            emissive = instanceLook.x;
        #ifdef SHINY
            shine = instanceLook.y;
        #endif
        #ifdef SHADOWED
        #ifdef FLAT
            // The push off the surface (see keyLight) is the same all over a flat face: added here, it is
            // interpolated with the point.
            mapPos = (lightMap * vec4(worldPos + worldNormal * (shadowTexel * (3.0 - 2.0 * faceLight.w)), 1.0)).xyz;
        #else
            mapPos = (lightMap * vec4(worldPos, 1.0)).xyz;
        #endif
        #endif
            gl_Position = mvp * vec4(worldPos, 1.0);
        }
        """;

    private const string FragmentSource = """
        in vec3 worldPos;
        #ifdef FLAT
        flat in vec3 worldNormal;
        // The ambient for the face's normal, and its diffuse term.
        flat in vec4 faceLight;
        flat in vec4 stripe;
        in float stretches;
        #else
        in vec3 worldNormal;
        #endif
        flat in vec4 albedo;
        flat in float emissive;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        // Linear; fogRamp maps the distance to the fog's share before it is clamped and eased.
        uniform vec3 fogColor;
        uniform vec2 fogRamp;
        uniform vec3 viewPos;
        out vec4 finalColor;

        #ifdef SHINY
        flat in float shine;
        #endif

        #ifdef SHADOWED
        in vec3 mapPos;
        uniform sampler2DShadow shadowMap;
        uniform mat4 lightMap;
        // A texel of the map, in metres.
        uniform float shadowTexel;
        // Maps the distance from the eye to how far shadows have faded out.
        uniform vec2 shadowRamp;

        // How much of the key light reaches this point: the map's linear filter weighs the four nearest
        // texels' comparisons by where the point falls between them, so an edge ramps over a texel instead
        // of stepping. The point is pushed off its surface by a texel or more, most where the light grazes
        // it, so the comparison never lands inside the surface itself.
        float keyLight(vec3 n, float ndl, float dist)
        {
            float fade = clamp(dist * shadowRamp.x + shadowRamp.y, 0.0, 1.0);
        #ifdef FLAT
            vec3 s = mapPos;
        #else
            vec3 s = mapPos + (lightMap * vec4(n * (shadowTexel * (3.0 - 2.0 * ndl)), 0.0)).xyz;
        #endif
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0)
                return 1.0;
            return mix(texture(shadowMap, vec3(s.xy, s.z - 0.0005)), 1.0, fade);
        }
        #endif

        // x^(1/2.2) within 0.42 of a level of 255 over 0..1: a fit in x and sqrt(x) (one square root
        // where pow takes a logarithm and an exponential, each a long polynomial on the software rasteriser).
        vec3 toSrgb(vec3 x)
        {
            vec3 s = sqrt(x);
            return s * (1.3774786 + x * (3.3347625 + x * 1.2210133)) - x * (1.6187555 + x * 3.3128342);
        }

        void main()
        {
        #ifdef FLAT
            vec3 n = worldNormal;
            float diffuse = faceLight.w;
            vec3 ambient = faceLight.rgb;
            // The share of the pixel's footprint along the plane that lies in a stripe (the integral of the
            // stripes' square wave over it), so their edges are smoothed as a plane's own edges are.
            float w = max(fwidth(stretches), 1e-4);
            vec2 ends = stretches + vec2(-0.5, 0.5) * w;
            vec2 covered = floor(ends) * (1.0 - stripe.w) + max(fract(ends) - stripe.w, 0.0);
            vec3 base = mix(albedo.rgb, stripe.rgb, clamp((covered.y - covered.x) / w, 0.0, 1.0));
        #else
            vec3 n = normalize(worldNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, lightDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
        #endif
            vec3 toEye = viewPos - worldPos;
            float dist = length(toEye);
        #ifdef SHADOWED
            float key = diffuse > 0.0 ? keyLight(n, diffuse, dist) : 1.0;
        #else
            float key = 1.0;
        #endif
        #ifndef FLAT
            vec3 base = albedo.rgb;
        #endif
            vec3 lit = base * (ambient + lightColor * diffuse * key);
        #ifdef SHINY
            // A cool rim that lifts a figure off the pale track, and a small highlight (x^48 by squaring).
            toEye /= dist;
            float edge = 1.0 - max(dot(n, toEye), 0.0);
            float rim = edge * edge * edge;
            float h = max(dot(n, normalize(lightDir + toEye)), 0.0);
            float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4, h16 = h8 * h8;
            float spec = h16 * h16 * h16;
            lit += shine * (skyAmbient * 1.1 * rim + lightColor * 0.45 * spec * key);
        #endif
            vec3 color = mix(lit, base, emissive);
            float fog = clamp(dist * fogRamp.x + fogRamp.y, 0.0, 1.0);
            color = mix(color, fogColor, fog * fog * (3.0 - 2.0 * fog));
            finalColor = vec4(toSrgb(clamp(color, 0.0, 1.0)), albedo.a);
        }
        """;

    private readonly Shader[] _programs = new Shader[VariantCount];
    private readonly Locations[] _locations = new Locations[VariantCount];

    private readonly struct Locations(Shader s)
    {
        public readonly int LightDir = Raylib.GetShaderLocation(s, "lightDir"), LightColor = Raylib.GetShaderLocation(s, "lightColor");
        public readonly int SkyAmbient = Raylib.GetShaderLocation(s, "skyAmbient"), GroundAmbient = Raylib.GetShaderLocation(s, "groundAmbient");
        public readonly int FogColor = Raylib.GetShaderLocation(s, "fogColor"), FogRamp = Raylib.GetShaderLocation(s, "fogRamp");
        public readonly int ViewPos = Raylib.GetShaderLocation(s, "viewPos"), LightMap = Raylib.GetShaderLocation(s, "lightMap");
        public readonly int ShadowTexel = Raylib.GetShaderLocation(s, "shadowTexel"), ShadowRamp = Raylib.GetShaderLocation(s, "shadowRamp");
    }

    public LitShader()
    {
        for (int v = 0; v < VariantCount; v++)
        {
            string defines = "#version 330\n" + ((v & Shadowed) != 0 ? "#define SHADOWED\n" : "") + ((v & Shiny) != 0 ? "#define SHINY\n" : "") + ((v & Flat) != 0 ? "#define FLAT\n" : "");
            var shader = Raylib.LoadShaderFromMemory(defines + VertexSource, defines + FragmentSource);
            if (!Raylib.IsShaderValid(shader))
            {
                for (int k = 0; k < v; k++)
                    Raylib.UnloadShader(_programs[k]);
                throw new InvalidOperationException("the lit shader did not compile (OpenGL 3.3 is needed)");
            }
            _programs[v] = shader;
            _locations[v] = new Locations(shader);
            if ((v & Shadowed) != 0)
                Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "shadowMap"), ShadowMap.TextureUnit, ShaderUniformDataType.Int);
        }
    }

    /// <summary>The programs by variant (the flags added up), for <see cref="MeshBatch.Submit"/>.</summary>
    public ReadOnlySpan<Shader> Programs => _programs;

    /// <summary>The plain variant: no shadow, no shine.</summary>
    public Shader Shader => _programs[0];

    /// <summary>
    /// The frame's shadow map, bound at <see cref="ShadowMap.TextureUnit"/>, and where shadows fade out
    /// along the view (start, gone). Only the <see cref="Shadowed"/> variants read it.
    /// </summary>
    public void SetShadow(in ShadowFrustum f, Vector2 fade)
    {
        // Clip space to map space, 0..1 each way.
        var toMap = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
        var lightMap = Matrix4x4.Transpose(f.ViewProjection * toMap);
        var ramp = Ramp(fade);
        for (int v = 0; v < VariantCount; v++)
        {
            if ((v & Shadowed) == 0)
                continue;
            ref readonly var l = ref _locations[v];
            Raylib.SetShaderValueMatrix(_programs[v], l.LightMap, lightMap);
            Raylib.SetShaderValue(_programs[v], l.ShadowTexel, f.TexelWorld, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_programs[v], l.ShadowRamp, ramp, ShaderUniformDataType.Vec2);
        }
    }

    /// <summary>Per-frame values, all in Raylib space and linear colour except the fog colour (sRGB).</summary>
    public void SetFrame(Vector3 toLight, Vector3 lightColor, Vector3 skyAmbient, Vector3 groundAmbient, Vector3 fogColorSrgb, Vector2 fogRange, Vector3 viewPos)
    {
        var fog = new Vector3(ToLinear(fogColorSrgb.X), ToLinear(fogColorSrgb.Y), ToLinear(fogColorSrgb.Z));
        var fogRamp = Ramp(fogRange);
        var dir = Vector3.Normalize(toLight);
        for (int v = 0; v < VariantCount; v++)
        {
            var s = _programs[v];
            ref readonly var l = ref _locations[v];
            Raylib.SetShaderValue(s, l.LightDir, dir, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l.LightColor, lightColor, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l.SkyAmbient, skyAmbient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l.GroundAmbient, groundAmbient, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l.FogColor, fog, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(s, l.FogRamp, fogRamp, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(s, l.ViewPos, viewPos, ShaderUniformDataType.Vec3);
        }
    }

    /// <summary>The shader's colour space: sRGB to linear as it was done per fragment before (gamma 2.2).</summary>
    public static float ToLinear(float srgb) => MathF.Pow(MathF.Max(srgb, 0f), 2.2f);

    /// <summary>Scale and offset taking a distance to 0 at <c>range.X</c> and 1 at <c>range.Y</c> (a span kept above a millimetre).</summary>
    private static Vector2 Ramp(Vector2 range)
    {
        float scale = 1f / MathF.Max(range.Y - range.X, 0.001f);
        return new Vector2(scale, -range.X * scale);
    }

    public void Dispose()
    {
        foreach (var s in _programs)
            Raylib.UnloadShader(s);
    }
}
