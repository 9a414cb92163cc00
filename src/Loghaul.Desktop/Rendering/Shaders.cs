/*
 * Holds the GLSL source for three vertex and fragment pairs: lit surfaces, the sky, and a
 * depth-only pass. The sources carry no version line, so each must go through Build, which puts
 * the version first, as GLSL demands, then the defines that the #ifdef blocks test. INSTANCED is
 * read only by the lit and depth vertex sources; the other three defines are read only by the lit
 * fragment source. Common is spliced into both the lit and sky fragments, so distant surfaces in
 * fog mode 0 blend into the drawn sky only while both programs receive the same sun, sky, exposure
 * and stars uniforms. Paired stages link by the names of their in and out variables.
 */
namespace Loghaul.Desktop.Rendering;

/// <summary>
/// The renderer's GLSL 330 programs. Lighting happens in linear light in the game's own world frame; the view
/// matrix mirrors that frame for the GPU. Fog fades into the same sky function the sky dome draws, before the tone
/// curve, so the map's edge never shows as a band.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The lit fragment source writes this size as a literal 8 in its five lamp arrays, so the two
    /// must change together. Its loop runs up to lightCount without a clamp, so the count uploaded
    /// must not exceed this value, or the loop would index past the arrays.
    /// </summary>
    public const int MaxLights = 8;

    /// <summary>Sky colour and tone curve, shared by the lit and sky programs.</summary>
    private const string Common = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform float exposure;
        uniform float stars;
        vec3 skyColor(vec3 d) {
            float t = clamp(d.y, 0.0, 1.0);
            vec3 c = mix(skyHorizon, skyZenith, sqrt(t));
            c = mix(c, skyHorizon * 0.85, clamp(-d.y * 4.0, 0.0, 1.0));
            // The sun's glow and disc: s^12 and s^300 by squaring, cheaper than two powers on a software GPU.
            float s = max(dot(d, sunDir), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s32 = s8 * s8 * s8 * s8, s256 = s32 * s32 * s32 * s32 * s32 * s32 * s32 * s32;
            float glow = (1.0 - stars);
            return c + sunColor * (s8 * s4 * 0.12 + s256 * s32 * s8 * s4 * 0.6) * glow;
        }
        vec3 toDisplay(vec3 c) { c = 1.0 - exp(-max(c, vec3(0.0)) * exposure); return pow(c, vec3(1.0 / 2.2)); }
        """;

    /// <summary>
    /// What mvp must hold depends on the variant: instanced, it multiplies a position already in
    /// world space, so it must leave the model matrix out; otherwise it must include it. The
    /// instanced tint is hashed from the instance's ground position and spans 1 ± tintAmount / 2,
    /// so 0.2 gives 0.9 to 1.1. StaticBatches.Tint repeats that hash for merged meshes; change both
    /// or brightness jumps when a cell merges. A non-zero depthBias, read only without instancing,
    /// slides the vertex along its line to the camera, changing depth but not screen place, while
    /// vWorld stays unmoved for lighting. Vertex alpha 1 means no glow, 0 full glow.
    /// </summary>
    public static readonly string LitVertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        layout(location = 12) in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        uniform mat4 viewProj;
        uniform vec3 camPos;
        uniform float depthBias;
        uniform float tintAmount;
        uniform vec4 colDiffuse;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec4 vAlbedo;   // linear colour, and in alpha how much the vertex glows

        void main() {
            float tint;
        #ifdef INSTANCED
            mat4 M = instanceTransform;
            vec4 w = M * vec4(vertexPosition, 1.0);
            gl_Position = mvp * w;
            vNormal = mat3(M) * vertexNormal;
            float h = fract(sin(dot(M[3].xz, vec2(12.9898, 78.233))) * 43758.5453);
            tint = 1.0 + (h - 0.5) * tintAmount;
        #else
            vec4 w = matModel * vec4(vertexPosition, 1.0);
            if (depthBias != 0.0) gl_Position = viewProj * vec4(w.xyz + normalize(camPos - w.xyz) * depthBias, 1.0);
            else gl_Position = mvp * vec4(vertexPosition, 1.0);
            vNormal = mat3(matNormal) * vertexNormal;
            tint = 1.0;
        #endif
            vWorld = w.xyz;
            // Vertex colours are display (sRGB) values: light them in linear light.
            vAlbedo = vec4(pow(vertexColor.rgb * colDiffuse.rgb, vec3(2.2)) * tint, 1.0 - vertexColor.a);
        }
        """;

    /// <summary>
    /// The lit surface. Variants by define, because a software GPU pays for every branch on every pixel, taken or not:
    /// LAMPS adds the spot and point lights, compiled only into the programs used while a lamp shines; SHADOWED
    /// reads the sun's shadow map, for the meshes that reach into it; SHADOW_COMPARE reads it through a comparing
    /// sampler, four filtered fetches for a 3×3 tent, instead of nine comparisons in the shader.
    /// </summary>
    public static readonly string LitFragment = """
        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vAlbedo;
        uniform vec3 ambSky;
        uniform vec3 ambGround;
        uniform vec3 camPos;
        uniform float fogDensity;
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform float emission;
        #ifdef LAMPS
        uniform int lightCount;
        uniform vec3 lightPos[8];
        uniform vec3 lightDir[8];
        uniform vec3 lightColor[8];
        uniform float lightRange[8];
        uniform vec2 lightCone[8];
        #endif
        #ifdef SHADOW_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform mat4 lightVP;
        uniform float shadowTexel;
        out vec4 finalColor;
        """ + Common + """

        float shadowAt(vec3 world, vec3 n, float ndl) {
            vec3 p = world + n * (0.6 * shadowTexel * (1.0 + 2.0 * (1.0 - ndl)));
            vec3 q = (lightVP * vec4(p, 1.0)).xyz * 0.5 + 0.5;   // the sun's view is orthographic: w is 1
            if (q.x <= 0.0 || q.x >= 1.0 || q.y <= 0.0 || q.y >= 1.0 || q.z >= 1.0) return 1.0;
            float edge = max(abs(q.x - 0.5), abs(q.y - 0.5)) * 2.0;
            float fade = smoothstep(0.8, 1.0, edge);
            float depth = q.z - 0.0004;
            vec2 texel = vec2(1.0) / vec2(textureSize(shadowMap, 0));
        #ifdef SHADOW_COMPARE
            float lit = 0.25 * (texture(shadowMap, vec3(q.xy + vec2(-0.5, -0.5) * texel, depth))
                + texture(shadowMap, vec3(q.xy + vec2(0.5, -0.5) * texel, depth))
                + texture(shadowMap, vec3(q.xy + vec2(-0.5, 0.5) * texel, depth))
                + texture(shadowMap, vec3(q.xy + vec2(0.5, 0.5) * texel, depth)));
        #else
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += depth > texture(shadowMap, q.xy + vec2(x, y) * texel).r ? 0.0 : 1.0;
            lit /= 9.0;
        #endif
            return mix(lit, 1.0, fade);
        }
        void main() {
            vec3 albedo = vAlbedo.rgb;
            vec3 n = normalize(vNormal);
            if (!gl_FrontFacing) n = -n;
            float ndl = max(dot(n, sunDir), 0.0);
        #ifdef SHADOWED
            float sh = ndl > 0.0 ? shadowAt(vWorld, n, ndl) : 1.0;
        #else
            float sh = 1.0;
        #endif
            vec3 light = mix(ambGround, ambSky, n.y * 0.5 + 0.5) + sunColor * ndl * sh;
        #ifdef LAMPS
            for (int i = 0; i < lightCount; i++) {
                vec3 L = lightPos[i] - vWorld;
                float d = length(L);
                L /= max(d, 1e-4);
                float q = d * d / (lightRange[i] * lightRange[i]);
                float att = 1.0 / (1.0 + 25.0 * q) * clamp(1.0 - q, 0.0, 1.0);
                float cone = 1.0;
                if (dot(lightDir[i], lightDir[i]) > 0.0) cone = smoothstep(lightCone[i].x, lightCone[i].y, dot(-L, lightDir[i]));
                light += lightColor[i] * (cone * att * max(dot(n, L), 0.0));
            }
        #endif
            vec3 col = albedo * light + albedo * emission * vAlbedo.a;
            vec3 v = vWorld - camPos;
            float dist = length(v);
            vec3 haze = fogMode == 0 ? skyColor(v / max(dist, 1e-4)) : fogColor;
            float f = dist * fogDensity;
            col = mix(col, haze, 1.0 - exp(-f * f));
            finalColor = vec4(toDisplay(col), 1.0);
        }
        """;

    /// <summary>
    /// Setting z to 0.99999 of w makes the depth after the perspective divide 0.99999 wherever the
    /// dome's vertices lie, so the dome's size does not affect what hides it. Staying just under 1
    /// keeps it inside the clip volume and lets it pass a less-than test against depth cleared to
    /// 1. Keeping w itself leaves x and y projected as usual. The world position goes out
    /// unflattened, because the fragment stage subtracts camPos from it to get the view direction.
    /// </summary>
    public const string SkyVertex = """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 vWorld;
        void main() {
            vWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            // On the far plane: drawn after the scene, the sky shades only the pixels nothing else covered.
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
        }
        """;

    /// <summary>
    /// Stars come from cutting the view direction into cells 1/300 wide and hashing each, so they
    /// stay fixed in the sky as the camera turns. The step at 0.9975 keeps about one cell in 400.
    /// The same hash then sets brightness: over 0.9975 to 1, h * 97 runs from 96.76 to 97, giving
    /// factors of about 2.1 to 2.6. Stars fade out towards the horizon, from d.y 0.15 down to 0.
    /// The moon sits at sunDir, full within about 1.6 degrees and gone by 2, while skyColor dims
    /// the sun's glow by the same stars value. All this is added before the tone curve, which
    /// brings values above 1 back into range.
    /// </summary>
    public static readonly string SkyFragment = """
        in vec3 vWorld;
        uniform vec3 camPos;
        out vec4 finalColor;
        """ + Common + """

        float hash(vec3 p) { return fract(sin(dot(p, vec3(127.1, 311.7, 74.7))) * 43758.5453); }
        void main() {
            vec3 d = normalize(vWorld - camPos);
            vec3 c = skyColor(d);
            if (stars > 0.0) {
                vec3 cell = floor(d * 300.0);
                float h = hash(cell);
                float star = step(0.9975, h) * smoothstep(0.0, 0.15, d.y) * stars;
                c += vec3(0.9, 0.95, 1.0) * star * (0.6 + 2.0 * fract(h * 97.0));
                float moon = smoothstep(0.9994, 0.9996, dot(d, sunDir));
                c = mix(c, vec3(1.6, 1.6, 1.5), moon * stars);
            }
            finalColor = vec4(toDisplay(c), 1.0);
        }
        """;

    /// <summary>
    /// Follows the lit vertex source's convention: with INSTANCED, mvp must leave out the model
    /// matrix and the per-instance matrix arrives at location 12, filling 12 to 15 as a mat4 takes
    /// four slots. Here the two matrices are multiplied first, while the lit source transforms the
    /// vertex in two steps, so depths may differ in the last bits; don't rely on an equal-depth
    /// test between the passes. No depthBias is applied either.
    /// </summary>
    public const string DepthVertex = """
        in vec3 vertexPosition;
        #ifdef INSTANCED
        layout(location = 12) in mat4 instanceTransform;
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

    /// <summary>
    /// Depth is written by the rasteriser from gl_Position, so the constant white matters only if a
    /// colour target is bound. Nothing is discarded and vertex alpha is not read, so each triangle
    /// writes depth over its whole area.
    /// </summary>
    public const string DepthFragment = """
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Puts the version line first and the defines after it.</summary>
    public static string Build(string source, bool instanced, bool lamps = false, bool shadowed = false, bool shadowCompare = false) =>
        "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + (lamps ? "#define LAMPS\n" : "")
        + (shadowed ? "#define SHADOWED\n" : "") + (shadowCompare ? "#define SHADOW_COMPARE\n" : "") + source;
}
