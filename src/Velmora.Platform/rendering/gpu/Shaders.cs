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
        uniform vec4 movingRect;   // scenery-map coordinates to moving-map ones: xy scale, zw offset
        out vec3 fragFog;          // the fog's share of the colour, with what shows through it of the emission
        out vec3 fragAmbient;      // light times the surface's colour, already dimmed by the fog
        out vec4 fragSun;          // w: the surface's opacity
        #ifdef SPECULAR
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragClear;       // how much of the surface shows through the fog
        #endif
        out vec2 fragTexCoord;
        #ifdef SHADOWS
        out vec4 fragLight;        // xyz: the scenery map's coordinates and depth less the bias; w: how much shadow shows
        #ifdef MOVING
        out vec2 fragMoving;
        #endif
        #endif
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
        #ifdef SPECULAR
            fragPos = world.xyz;
            fragNormal = n;
        #endif
            fragTexCoord = vertexTexCoord * texTransform.zw + texTransform.xy;
            vec4 color = vertexColor * tint;
        #ifdef SHADOWS
            // The sun's projection is orthographic (w is 1) and everything here is linear in the
            // position, so it is worked out per vertex and the pixels only read the map.
            vec3 p = (lightVP * vec4(world.xyz + n * normalOffset, 1.0)).xyz * 0.5 + 0.5;
            // Fade out toward the edge of the shadowed area so its boundary does not show; past it, and
            // beyond the light's depth range, everything is lit.
            vec2 e = abs(p.xy - 0.5) * 2.0;
            float edge = max(smoothstep(0.8, 1.0, max(e.x, e.y)), step(1.0, p.z));
            fragLight = vec4(p.xy, p.z - shadowBias, shadowStrength * (1.0 - edge));
        #ifdef MOVING
            fragMoving = p.xy * movingRect.xy + movingRect.zw;
        #endif
        #endif
            // Fog and diffuse light per vertex (Gouraud): pixels only add texture and shadow.
            vec4 fog = fogAt(world.xyz);
            float clear = 1.0 - fog.a;
            fragFog = fog.rgb * fog.a + emission * clear;
            fragAmbient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) * color.rgb * clear;
            fragSun = vec4(sunColor * color.rgb * (max(dot(n, -sunDir), 0.0) * clear), color.a);
        #ifdef SPECULAR
            fragColor = color;
            fragClear = clear;
        #endif
        }
        """;

    // Software rendering runs both sides of every branch, even one on a uniform, so each choice the
    // frame or the material makes (shadows, the moving map, a highlight) is a separate program; and
    // it pays for every operation on every pixel, so what is smooth over a triangle is the vertices' work.
    public const string LitFragment = """
        #ifdef SPECULAR
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragClear;
        #endif
        in vec2 fragTexCoord;
        #ifdef SHADOWS
        in vec4 fragLight;
        #ifdef MOVING
        in vec2 fragMoving;
        #endif
        #endif
        in vec3 fragFog;
        in vec3 fragAmbient;
        in vec4 fragSun;
        uniform sampler2D texture0;
        #ifdef COMPARE
        uniform sampler2DShadow shadowMap;
        uniform sampler2DShadow movingShadowMap;
        #else
        uniform sampler2D shadowMap;
        uniform sampler2D movingShadowMap;
        #endif
        uniform vec4 movingRect;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform float smoothness;
        uniform float shadowTexel;
        out vec4 finalColor;
        #ifdef SHADOWS
        #ifdef COMPARE
        // The maps compare and filter in the sampler: one read is a 2x2 blend of lit and shadowed
        // texels, for less than two plain reads cost under software rendering. Past its edge the
        // moving map reads as the far plane: lit.
        float mapsLit() {
            float lit = texture(shadowMap, fragLight.xyz);
        #ifdef MOVING
            lit = min(lit, texture(movingShadowMap, vec3(fragMoving, fragLight.z)));
        #endif
            return lit;
        }
        #else
        const vec2 taps[SHADOW_TAPS] = vec2[](SHADOW_PATTERN);
        float mapsLit() {
            float lit = 0.0;
        #ifdef MOVING
            // The moving map covers only the ground under moving things; outside it, it reads as lit.
            vec2 m = fragMoving;
            float inMoving = (m.x > 0.0 && m.y > 0.0 && m.x < 1.0 && m.y < 1.0) ? 0.0 : 1.0;
        #endif
            for (int i = 0; i < SHADOW_TAPS; i++) {
                vec2 o = taps[i] * shadowTexel;
                float d = texture(shadowMap, fragLight.xy + o).r;
        #ifdef MOVING
                d = min(d, max(texture(movingShadowMap, m + o * movingRect.xy).r, inMoving));
        #endif
                lit += fragLight.z > d ? 0.0 : 1.0;
            }
            return lit * (1.0 / float(SHADOW_TAPS));
        }
        #endif
        #endif
        void main() {
            vec4 tex = texture(texture0, fragTexCoord);
        #ifdef SHADOWS
            float sh = 1.0 - fragLight.w + fragLight.w * mapsLit();
        #else
            float sh = 1.0;
        #endif
            vec3 col = tex.rgb * (fragAmbient + fragSun.rgb * sh) + fragFog;
        #ifdef SPECULAR
            vec3 n = normalize(fragNormal);
            // The view mirrors the image, so GL calls our front faces back faces.
            if (gl_FrontFacing) n = -n;
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(v - sunDir);
            float nh = max(dot(n, h), 0.0);
            float spec = pow(nh, mix(8.0, 96.0, smoothness)) * smoothness * 0.6;
            float rim = 1.0 - max(dot(n, v), 0.0);
            col += (sunColor * (spec * sh) * step(0.0, dot(n, -sunDir)) + ambientSky * (rim * rim * rim * 0.15) * tex.rgb * fragColor.rgb) * fragClear;
        #endif
            finalColor = vec4(col, tex.a * fragSun.a);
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

    public const string SkyFragment = """
        in vec3 farPoint;
        uniform vec3 zenithColor;
        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        uniform vec3 sunTint;      // the sun's hue at a fixed brightness
        uniform vec3 cloudColor;
        uniform vec2 sunDisc;      // cosines of the disc's outer and inner radius
        uniform float cloudCover;
        uniform float cloudTime;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            // A third of the screen is sky: powers by squaring and one texture read keep it cheap.
            vec3 dir = normalize(farPoint - viewPos);
            float y = dir.y;
            vec3 col = y >= 0.0 ? mix(horizonColor, zenithColor, sqrt(y)) : mix(horizonColor, groundColor, min(-y * 6.0, 1.0));
            float t = max(dot(dir, -sunDir), 0.0);
            float t4 = t * t; t4 *= t4;
            float t8 = t4 * t4, t64 = t8 * t8; t64 *= t64;
            col += sunTint * (t8 * t4 * 0.25 + t64 * t64 * t64 * 0.5);
            if (t > sunDisc.x && y > 0.0) col = mix(col, vec3(1.3, 1.26, 1.14), smoothstep(sunDisc.x, sunDisc.y, t));
            if (y > 0.0 && cloudCover > 0.0) {
                vec2 uv = dir.xz / (y + 0.08) * 0.12 + vec2(cloudTime * 0.002, cloudTime * 0.0007);
                vec2 clouds = texture(texture0, uv).rg;
                float n1 = clouds.r, n = clouds.g;
                float cover = smoothstep(1.0 - cloudCover, 1.05 - cloudCover * 0.5, n);
                vec3 cloud = cloudColor * (0.8 + 0.2 * smoothstep(0.35, 0.75, n1)) + sunTint * (t4 * t * t * 0.3);
                col = mix(col, cloud, cover * smoothstep(0.0, 0.25, y) * 0.9);
            }
            finalColor = vec4(col, 1.0);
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
