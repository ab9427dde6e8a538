namespace Velmora.Platform.Rendering;

/// <summary>
/// The engine's GLSL 330 programs. Attribute and matrix names are raylib's defaults so its mesh upload and
/// draw calls bind them; everything else is our own uniforms. World space is the engine's left-handed
/// space throughout: only the view matrix knows that GL looks down -Z.
/// </summary>
internal static class Shaders
{
    const string Header = "#version 330\n";

    // Shared by every program: the scene uniforms, and fog that takes the sky's horizon colour and
    // warms toward the sun. Fog is worked out per vertex (meshes keep their triangles a few metres
    // across): per pixel it cost more than all the lighting under software rendering.
    const string SceneUniforms = """
        uniform vec3 fogColor;
        uniform vec3 sunFogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform vec3 sunDir;
        vec4 fogAt(vec3 worldPos) {
            vec3 d = worldPos - viewPos;
            float dist2 = dot(d, d);
            float f = 1.0 - exp2(-dist2 * fogDensity * fogDensity * 1.4427);
            float toSun = max(dot(d, -sunDir), 0.0) * inversesqrt(max(dist2, 1e-6));
            float s2 = toSun * toSun; float s4 = s2 * s2;
            return vec4(mix(fogColor, sunFogColor, s4 * s4), f);
        }
        """;

    // Instanced programs pin the per-copy matrix to attributes 10..13. raylib writes the instance buffer
    // into the mesh's vertex array at whatever location the program reports; were the linker to pick 1..4
    // in one program (where the depth program has no texcoords or normals), it would overwrite the
    // mesh's own attributes for every program after it.
    public const string LitVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        layout(location = 10) in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 texTransform;
        uniform float normalOffset;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec4 tint;
        uniform vec3 emission;
        uniform float shadowStrength;
        uniform float shadowBias;
        uniform float smoothness;
        // Software rendering pays for every output on every pixel a triangle covers (and for its set-up
        // on the thread that draws), so the lighting arrives folded: a pixel's colour is
        // texture × (light + shadowed light × how lit) + fog.
        out vec4 fragFog;          // rgb: the fog's share of the colour, with what shows through it of the emission; a: the surface's opacity
        out vec3 fragAmbient;      // light no shadow takes away, times the surface's colour and dimmed by the fog
        #ifdef SHADOWS
        out vec3 fragSun;          // the sunlight a shadow takes away
        out vec3 fragLight;        // the shadow map's coordinates and depth less the bias
        #endif
        #ifdef SPECULAR
        out vec4 fragNormal;       // w: how much of the sunlight a shadow can take away
        out vec4 fragView;         // xyz: toward the eye (linear in the position, so exact); w: the highlight's weight, 0 facing away from the sun
        out vec3 fragRim;          // the sky's rim light at its strongest, already times the surface's colour and the fog
        #endif
        out vec2 fragTexCoord;
        void main() {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Inverse transpose of a rotation-and-scale matrix without inverting: divide by scale squared.
            mat3 m3 = mat3(model);
            vec3 s2 = vec3(dot(m3[0], m3[0]), dot(m3[1], m3[1]), dot(m3[2], m3[2]));
            vec3 n = normalize(m3 * (vertexNormal / s2));
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragTexCoord = vertexTexCoord * texTransform.zw + texTransform.xy;
            vec4 color = vertexColor * tint;
            // Fog and diffuse light per vertex (Gouraud): pixels only add texture and shadow.
            vec4 fog = fogAt(world.xyz);
            float clear = 1.0 - fog.a;
            fragFog = vec4(fog.rgb * fog.a + emission * clear, color.a);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) * color.rgb * clear;
            vec3 sun = sunColor * color.rgb * (max(dot(n, -sunDir), 0.0) * clear);
            float shade = 0.0;         // how much of the sunlight a shadow can take away
        #ifdef SHADOWS
            // The sun's projection is orthographic (w is 1) and everything here is linear in the
            // position, so it is worked out per vertex and the pixels only read the map.
            vec3 p = (lightVP * vec4(world.xyz + n * normalOffset, 1.0)).xyz * 0.5 + 0.5;
            // Fade out toward the edge of the shadowed area so its boundary does not show; past it, and
            // beyond the light's depth range, everything is lit.
            vec2 e = abs(p.xy - 0.5) * 2.0;
            float edge = max(smoothstep(0.8, 1.0, max(e.x, e.y)), step(1.0, p.z));
            shade = shadowStrength * (1.0 - edge);
            fragLight = vec3(p.xy, p.z - shadowBias);
            fragSun = sun * shade;
        #endif
            fragAmbient = ambient + sun * (1.0 - shade);
        #ifdef SPECULAR
            fragNormal = vec4(n, shade);
            fragView = vec4(viewPos - world.xyz, step(0.0, dot(n, -sunDir)) * smoothness * 0.6 * clear);
            fragRim = ambientSky * (0.15 * clear) * color.rgb;
        #endif
        }
        """;

    // Software rendering runs both sides of every branch, even one on a uniform, so each choice the
    // frame or the material makes (shadows, a highlight) is a separate program; and
    // it pays for every operation on every pixel, so what is smooth over a triangle is the vertices' work.
    public const string LitFragment = """
        in vec2 fragTexCoord;
        in vec4 fragFog;
        in vec3 fragAmbient;
        #ifdef SHADOWS
        in vec3 fragSun;
        in vec3 fragLight;
        #endif
        #ifdef SPECULAR
        in vec4 fragNormal;
        in vec4 fragView;
        in vec3 fragRim;
        #endif
        uniform sampler2D texture0;
        #ifdef COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform vec3 sunColor;
        uniform float smoothness;
        uniform float shadowTexel;
        out vec4 finalColor;
        #ifdef SHADOWS
        #ifdef COMPARE
        // The map compares and filters in the sampler: one read is a 2x2 blend of lit and shadowed
        // texels, for less than two plain reads cost under software rendering.
        float mapsLit() {
            return texture(shadowMap, fragLight);
        }
        #else
        const vec2 taps[SHADOW_TAPS] = vec2[](SHADOW_PATTERN);
        float mapsLit() {
            float lit = 0.0;
            for (int i = 0; i < SHADOW_TAPS; i++) {
                float d = texture(shadowMap, fragLight.xy + taps[i] * shadowTexel).r;
                lit += fragLight.z > d ? 0.0 : 1.0;
            }
            return lit * (1.0 / float(SHADOW_TAPS));
        }
        #endif
        #endif
        void main() {
            vec4 tex = texture(texture0, fragTexCoord);
        #ifdef SHADOWS
            float lit = mapsLit();
            vec3 col = tex.rgb * (fragAmbient + fragSun * lit) + fragFog.rgb;
        #else
            float lit = 1.0;
            vec3 col = tex.rgb * fragAmbient + fragFog.rgb;
        #endif
        #ifdef SPECULAR
            vec3 n = normalize(fragNormal.xyz);
            // The view mirrors the image, so GL calls our front faces back faces.
            if (gl_FrontFacing) n = -n;
            vec3 v = normalize(fragView.xyz);
            float nh = max(dot(n, normalize(v - sunDir)), 0.0);
            float spec = pow(nh, mix(8.0, 96.0, smoothness)) * fragView.w;
            float rim = 1.0 - max(dot(n, v), 0.0);
        #ifdef SHADOWS
            // The highlight goes in shadow as the sunlight does.
            spec *= 1.0 - fragNormal.w + fragNormal.w * lit;
        #endif
            col += sunColor * spec + fragRim * (rim * rim * rim) * tex.rgb;
        #endif
            finalColor = vec4(col, tex.a * fragFog.a);
        }
        """;

    public const string UnlitVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        #ifdef INSTANCED
        layout(location = 10) in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 texTransform;
        uniform float fogAmount;
        out vec4 fragFog;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragFog = fogAt(world.xyz);
            fragFog.a *= fogAmount;
            fragTexCoord = vertexTexCoord * texTransform.zw + texTransform.xy;
            fragColor = vertexColor;
        }
        """;

    public const string UnlitFragment = """
        in vec4 fragFog;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 tint;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * tint * fragColor;
            finalColor = vec4(mix(c.rgb, fragFog.rgb, fragFog.a), c.a);
        }
        """;

    public const string DepthVertex = """
        in vec3 vertexPosition;
        #ifdef INSTANCED
        layout(location = 10) in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        void main() {
        #ifdef INSTANCED
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    public const string DepthFragment = """
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // A triangle that covers the screen at the far plane; the depth test keeps it behind everything drawn.
    public const string SkyVertex = """
        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        out vec3 farPoint;
        void main() {
            vec4 p = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            farPoint = p.xyz / p.w;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    // The sky depends on the direction alone: the CPU works it out into a cube (SkyCube), and a pixel
    // reads it once. A third of the screen is sky, and the sum it replaces cost twice a plain fill.
    public const string SkyFragment = """
        in vec3 farPoint;
        uniform samplerCube skyCube;
        out vec4 finalColor;
        void main() {
            finalColor = vec4(texture(skyCube, farPoint - viewPos).rgb, 1.0);
        }
        """;


    public static string Vertex(string body, bool instanced, string defines = "") => Header + (instanced ? "#define INSTANCED\n" : "") + defines + SceneUniforms + "\n" + body;
    public static string Fragment(string body, string defines = "") => Header + defines + SceneUniforms + "\n" + body
        .Replace("SHADOW_TAPS", ShadowTaps.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))
        .Replace("SHADOW_PATTERN", string.Join(", ", ShadowTaps.Select(t => FormattableString.Invariant($"vec2({t.X:0.###}, {t.Y:0.###})"))));

    // Offsets in shadow-map texels: a small rotated grid, enough for a soft edge at a pixel cost we can afford.
    static readonly System.Numerics.Vector2[] ShadowTaps =
        Environment.GetEnvironmentVariable("VELMORA_SHADOW_TAPS") == "12"
        ? [new(-0.6f, -0.7f), new(-1.5f, -0.1f), new(-1.2f, 0.8f), new(-0.4f, 1.1f), new(1.7f, -0.35f), new(0.85f, -0.85f), new(0.9f, 1.4f), new(0.3f, -1.6f), new(0.9f, 0.1f), new(1.6f, 0.75f), new(-0.6f, -1.7f), new(-1.4f, -1.1f)]
        : [new(-0.5f, -1.2f), new(1.2f, -0.5f), new(0.5f, 1.2f), new(-1.2f, 0.5f)];
}
