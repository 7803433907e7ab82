/*
 * Supplies GLSL source text for lit meshes, depth-only passes, flat shadows, the sky and a final
 * edge-smoothing pass. The lit pair is assembled on request: Header turns a LitFeatures value into
 * #define lines, and the #ifdef blocks in the shared text then pick the code path. Lighting is
 * pasted into both lit stages, so light worked out per vertex and per pixel follows the same
 * formula. The parts path is shared in the same way between the lit and depth vertex stages.
 * Strings joined here must keep each # directive on a line of its own, with #version first.
 */
namespace StuntCycle.Engine.Render;

/// <summary>GLSL 330 sources, compiled when the first frame is drawn.</summary>
internal static class Shaders
{
    /// <summary>Variant switches, so the software rasteriser never runs code a preset has turned off.</summary>
    [Flags]
    public enum LitFeatures { None = 0, Shadows = 1, Highlights = 2, VertexLighting = 4, ShadowCompare = 8, Parts = 16 }

    /// <summary>
    /// Pass the same flags here and to LitFragmentFor. The stages declare vShadowPos, vLight and
    /// vSun under the same #ifdefs, so a fragment stage built with VertexLighting would read a
    /// vLight that a vertex stage built without it never writes, and the program would not link.
    /// </summary>
    public static string LitVertexFor(LitFeatures f) => Header(f) + LitVertex;
    /// <summary>
    /// ShadowCompare must agree with the depth texture (see ShadowMap.HardwareCompare), since it
    /// switches shadowMap to a sampler2DShadow; it does nothing without Shadows. Highlights counts
    /// only without VertexLighting, because its block sits in the per-pixel branch.
    /// </summary>
    public static string LitFragmentFor(LitFeatures f) => Header(f) + LitFragment;

    /// <summary>
    /// GLSL wants #version before any other directive, so this text has to lead the source. Shadows
    /// | Highlights gives the version line, then SHADOWS and HIGHLIGHTS, each ended by a newline;
    /// None gives the version line alone. The brackets around each choice matter, as + binds
    /// tighter than ?: in C#.
    /// </summary>
    private static string Header(LitFeatures f) =>
        "#version 330\n" +
        ((f & LitFeatures.Shadows) != 0 ? "#define SHADOWS\n" : "") +
        ((f & LitFeatures.ShadowCompare) != 0 ? "#define SHADOW_COMPARE\n" : "") +
        ((f & LitFeatures.Highlights) != 0 ? "#define HIGHLIGHTS\n" : "") +
        ((f & LitFeatures.VertexLighting) != 0 ? "#define VERTEX_LIGHTING\n" : "") +
        ((f & LitFeatures.Parts) != 0 ? PartsHeader : "");

    /// <summary>
    /// PALETTE is the length of the parts array in vec4s. The shaders step through it by a literal
    /// 7 (model rows at 0 to 2, normal rows at 3 to 5, colour at 6), so PaletteStride and those
    /// literals must change together. The closing newline lets the #ifdef that opens PartsInputs
    /// start its own line.
    /// </summary>
    private static readonly string PartsHeader = $"#define PARTS\n#define PALETTE {RigidAssembly.MaxPartsPerDraw * RigidAssembly.PaletteStride}\n";

    // A merged assembly: each vertex names its part, whose model rows, normal rows and colour come
    // from the palette (see RigidAssembly); the rest of the shader is unchanged.
    private const string PartsInputs = """
        #ifdef PARTS
        layout(location = 6) in float vertexPart;
        uniform vec4 parts[PALETTE];
        uniform mat4 viewProj;
        vec3 partPoint(int b, vec3 p) { vec4 q = vec4(p, 1.0); return vec3(dot(parts[b], q), dot(parts[b + 1], q), dot(parts[b + 2], q)); }
        vec3 partNormal(int b, vec3 n) { return vec3(dot(parts[b + 3].xyz, n), dot(parts[b + 4].xyz, n), dot(parts[b + 5].xyz, n)); }
        #endif
        """;

    // Shared lighting: sun with a soft wrap past the terminator, a sky/ground hemisphere ambient.
    // Colours arrive as authored (display values) and are squared into linear light, shaded there,
    // and square-rooted back: a cheap gamma of 2 that keeps lighting and fog blending even.
    private const string Lighting = """
        uniform vec3 sunDir;        // the way the light travels
        uniform vec3 sunColor;      // linear, times intensity
        uniform vec3 ambientSky;    // linear
        uniform vec3 ambientGround; // linear
        uniform vec4 matParams;     // specular, shininess, unlit (0/1), double sided (0/1)
        float sunShare(vec3 N) { return clamp((dot(N, -sunDir) + 0.3) * (1.0 / 1.3), 0.0, 1.0); }
        vec3 diffuseLight(vec3 N, float sunVis)
        {
            float wrapped = sunShare(N);
            vec3 amb = mix(ambientGround, ambientSky, N.y * 0.5 + 0.5);
            vec3 lit = amb + sunColor * (wrapped * sunVis);
            return mix(lit, vec3(1.0), matParams.z);
        }
        """;

    /// <summary>
    /// Adding 0.5 before int() rounds a part number that interpolation left slightly low: part 2
    /// starts at 14, so its model rows are 14 to 16, its normal rows 17 to 19 and its colour 20.
    /// vSun carries the same (1 - unlit) factor that diffuseLight applies, so the fragment stage's
    /// vLight - vSun * (1 - visibility) equals diffuseLight at that visibility. Double-sided
    /// flipping touches only the local N; vNormal goes on unflipped, and the per-pixel path flips
    /// it for itself.
    /// </summary>
    private const string LitVertex = Lighting + "\n" + PartsInputs + "\n" + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec4 vColor;
        #ifdef SHADOWS
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec4 vShadowPos;
        #endif
        #ifdef VERTEX_LIGHTING
        out vec3 vLight;
        #ifdef SHADOWS
        out vec3 vSun;
        #endif
        #endif
        void main()
        {
        #ifdef PARTS
            int part = int(vertexPart + 0.5) * 7;
            vec4 wp = vec4(partPoint(part, vertexPosition), 1.0);
            vNormal = normalize(partNormal(part, vertexNormal));
            vColor = vertexColor * parts[part + 6];
        #else
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            vNormal = normalize(mat3(matNormal) * vertexNormal);
            vColor = vertexColor;
        #endif
            vWorldPos = wp.xyz;
        #ifdef SHADOWS
            // Pushing the lookup point off the surface keeps lit faces from shadowing themselves.
            vShadowPos = lightVP * vec4(wp.xyz + vNormal * shadowNormalOffset, 1.0);
        #endif
        #ifdef VERTEX_LIGHTING
            vec3 N = vNormal;
            if (matParams.w > 0.5 && dot(N, viewPos - wp.xyz) < 0.0) N = -N;
            vLight = diffuseLight(N, 1.0);
        #ifdef SHADOWS
            // the sun's part of the light, which the shadow takes away per pixel
            vSun = sunColor * sunShare(N) * (1.0 - matParams.z);
        #endif
        #endif
        #ifdef PARTS
            gl_Position = viewProj * wp;
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    /// <summary>
    /// Lighting is joined without a newline, which works only while this text opens with a
    /// declaration, not a # directive. The 0.8 in the smoothstep must match ShadowMap.FadeStart,
    /// which FitSquare uses to keep casters inside the unfaded area. With strength 0.6, a fully
    /// shadowed point keeps 0.4 of the sun; at reach 0.9 the fade is half done and it keeps 0.7. A
    /// receives value of 0 lifts the result to full sun. The colour is held at zero or above
    /// because sqrt of a negative is undefined; alpha is neither squared nor rooted.
    /// </summary>
    private const string LitFragment = Lighting + """
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec4 vColor;
        uniform vec4 colDiffuse;
        uniform vec3 emission;      // linear
        uniform vec3 fogColor;      // linear
        uniform vec3 fogParams;     // start, 1 / (end - start), on (0/1)
        uniform vec3 viewPos;
        out vec4 finalColor;
        #ifdef VERTEX_LIGHTING
        in vec3 vLight;
        #ifdef SHADOWS
        in vec3 vSun;
        #endif
        #endif
        #ifdef SHADOWS
        in vec4 vShadowPos;
        uniform vec4 shadowParams;  // texel size, depth bias, shadow strength, receives (0/1)
        #ifdef SHADOW_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        float sunVisibility()
        {
            vec3 p = vShadowPos.xyz / vShadowPos.w * 0.5 + 0.5;
            vec2 edge = abs(p.xy - 0.5) * 2.0;
            float reach = max(edge.x, edge.y);
            // Most of the picture lies beyond the shadow's reach: no lookups there.
            if (reach >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - shadowParams.y;
            float t = shadowParams.x;
        #ifdef SHADOW_COMPARE
            // GL compares and blends the four nearest texels (linear filtering on a compare sampler).
            float lit = textureLod(shadowMap, vec3(p.xy, z), 0.0);
        #else
            // Four taps blended by position between texels: edges as smooth as nine spread taps gave,
            // but crisp, and at less than half their cost on a software rasteriser.
            vec2 st = p.xy / t - 0.5;
            vec2 fr = fract(st);
            vec2 at = (floor(st) + 0.5) * t;
            float a = step(z, textureLod(shadowMap, at, 0.0).r);
            float b = step(z, textureLod(shadowMap, at + vec2(t, 0.0), 0.0).r);
            float c = step(z, textureLod(shadowMap, at + vec2(0.0, t), 0.0).r);
            float d = step(z, textureLod(shadowMap, at + vec2(t, t), 0.0).r);
            float lit = mix(mix(a, b, fr.x), mix(c, d, fr.x), fr.y);
        #endif
            // Fade out towards the edge of the shadowed area instead of ending in a line.
            lit = mix(lit, 1.0, smoothstep(0.8, 1.0, reach) + step(1.0, p.z) + (1.0 - shadowParams.w));
            return mix(1.0 - shadowParams.z, 1.0, clamp(lit, 0.0, 1.0));
        }
        #endif
        void main()
        {
            vec4 base = colDiffuse * vColor;
            vec3 albedo = base.rgb * base.rgb;
            vec3 V = viewPos - vWorldPos;
            float dist = length(V);
        #ifdef VERTEX_LIGHTING
        #ifdef SHADOWS
            vec3 col = albedo * (vLight - vSun * (1.0 - sunVisibility()));
        #else
            vec3 col = albedo * vLight;
        #endif
        #else
            vec3 N = normalize(vNormal);
            V /= max(dist, 1e-4);
            N *= (matParams.w > 0.5 && dot(N, V) < 0.0) ? -1.0 : 1.0;
        #ifdef SHADOWS
            float vis = sunVisibility();
        #else
            float vis = 1.0;
        #endif
            vec3 col = albedo * diffuseLight(N, vis);
        #ifdef HIGHLIGHTS
            vec3 H = normalize(V - sunDir);
            // x^n taken as e^(n(x - 1)): one exponential instead of a pow, the same near the peak.
            float highlight = exp2((dot(N, H) - 1.0) * matParams.y * 1.4427) * matParams.x * vis * step(0.0, -dot(N, sunDir));
            float rim = 1.0 - max(dot(N, V), 0.0);
            col += (sunColor * highlight + ambientSky * (rim * rim * rim * 0.12)) * (1.0 - matParams.z);
        #endif
        #endif
            col += emission;
            float f = clamp((dist - fogParams.x) * fogParams.y, 0.0, 1.0) * fogParams.z;
            col = mix(col, fogColor, f);
            finalColor = vec4(sqrt(max(col, vec3(0.0))), base.a);
        }
        """;

    /// <summary>
    /// Takes no LitFeatures header, so it carries its own #version. It passes nothing on but
    /// gl_Position and so links with fragment stages that read no inputs, such as DepthFragment.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// PartsHeader has to come before PartsInputs, whose text vanishes unless PARTS is defined. The
    /// part lookup must stay the same as in LitVertex, or a part's depth would be drawn away from
    /// where the part is seen. Only the three model rows are read here: part 3 uses 21 to 23. It
    /// can't be a const, since PartsHeader is built at run time.
    /// </summary>
    public static string DepthPartsVertex => "#version 330\n" + PartsHeader + PartsInputs + "\n" + """
        in vec3 vertexPosition;
        void main() { gl_Position = viewProj * vec4(partPoint(int(vertexPart + 0.5) * 7, vertexPosition), 1.0); }
        """;

    /// <summary>
    /// The depth that matters comes from gl_Position, not from this colour, which has nowhere to go
    /// in ShadowMap's depth-only framebuffer. Nothing is discarded, so a triangle writes depth over
    /// its whole area.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // A flat shadow: the caster's triangles already laid on the ground by the matrix they are drawn with.
    public const string FlatShadowFragment = """
        #version 330
        uniform vec4 shadowColor;
        out vec4 finalColor;
        void main() { finalColor = shadowColor; }
        """;

    // The sky is a dome of directions at the far plane, coloured per vertex: the gradient is smooth
    // enough for that, and the fragments (most of the screen) then cost next to nothing.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 viewRotProj;   // camera rotation and projection only
        uniform vec3 zenith;        // linear
        uniform vec3 horizon;       // linear
        uniform vec3 sunDir;
        uniform vec3 sunColor;      // linear
        out vec3 vColor;
        void main()
        {
            vec3 d = normalize(vertexPosition);
            vec3 col = mix(horizon, zenith, sqrt(max(d.y, 0.0)));
            if (d.y < 0.0) col = horizon * (1.0 - min(-d.y * 2.0, 0.12));
            float s = max(dot(d, -sunDir), 0.0);
            float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4;
            col += sunColor * (s8 * s8 * 0.25 + s4 * 0.05);
            vColor = sqrt(col);
            vec4 p = viewRotProj * vec4(d, 1.0);
            gl_Position = p.xyww;
        }
        """;

    /// <summary>
    /// SkyVertex has already taken the square root, so the colour is a display value and must not
    /// be encoded again. That stage also sets z to w, which puts the dome at depth 1: a strict
    /// less-than test against a buffer cleared to 1 would reject it.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 vColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(vColor, 1.0); }
        """;

    /// <summary>
    /// EdgeFilterFragment finds its pixel as vUv / texel, so the coordinates must run 0 to 1 over a
    /// picture of the size texel describes: at width 800, 10.5 / 800 gives pixel 10. There, a
    /// bright row above a dark one (lumas 1 and 0) gives a direction of (2, 0), a scale of 16 and a
    /// clamp to 8 pixels, so the reads fall about 1.3 and 4 pixels to either side along the edge.
    /// </summary>
    public const string EdgeFilterVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 vUv;
        void main() { vUv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // Edge smoothing after the picture is drawn. The four diagonal neighbours give the local
    // contrast and the direction of the edge; where there is none (most of the picture) the
    // pixel is kept. On an edge, two bilinear reads along it blend the stair-step away, and two
    // more a little wider are kept where they stay within the neighbours' range, so thin lines
    // are not washed out. Whole-pixel reads are fetched, not filtered: on a software rasteriser a
    // filtered read costs four.
    public const string EdgeFilterFragment = """
        #version 330
        in vec2 vUv;
        uniform sampler2D texture0;
        uniform vec4 texel;         // 1 / width, 1 / height, width - 1, height - 1
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        float at(ivec2 p) { return luma(texelFetch(texture0, clamp(p, ivec2(0), ivec2(texel.zw)), 0).rgb); }
        void main()
        {
            vec2 t = texel.xy;
            ivec2 ip = ivec2(vUv / t);
            vec3 m = texelFetch(texture0, ip, 0).rgb;
            float lNW = at(ip + ivec2(-1, 1));
            float lNE = at(ip + ivec2(1, 1));
            float lSW = at(ip + ivec2(-1, -1));
            float lSE = at(ip + ivec2(1, -1));
            float lM = luma(m);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.0312, lMax * 0.125)) { finalColor = vec4(m, 1.0); return; }
            // Along the edge: texture rows run upwards, so north is +y here.
            vec2 dir = vec2((lNW + lNE) - (lSW + lSE), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * (0.25 * 0.125), 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * t;
            vec3 a = 0.5 * (textureLod(texture0, vUv - dir * (1.0 / 6.0), 0.0).rgb
                          + textureLod(texture0, vUv + dir * (1.0 / 6.0), 0.0).rgb);
            vec3 b = a * 0.5 + 0.25 * (textureLod(texture0, vUv - dir * 0.5, 0.0).rgb
                                     + textureLod(texture0, vUv + dir * 0.5, 0.0).rgb);
            float lB = luma(b);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;
}
