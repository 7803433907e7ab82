namespace StuntCycle.Engine.Render;

/// <summary>GLSL 330 sources, compiled when the first frame is drawn.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec4 vColor;
        out vec4 vShadowPos;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            vWorldPos = wp.xyz;
            vNormal = normalize(mat3(matNormal) * vertexNormal);
            vColor = vertexColor;
            // Pushing the lookup point off the surface keeps lit faces from shadowing themselves.
            vShadowPos = lightVP * vec4(wp.xyz + vNormal * shadowNormalOffset, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Colours arrive as authored (display values) and are squared into linear light, shaded there,
    // and square-rooted back: a cheap gamma of 2 that keeps lighting and fog blending even.
    public const string LitFragment = """
        #version 330
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec4 vColor;
        in vec4 vShadowPos;
        uniform vec4 colDiffuse;
        uniform vec4 matParams;     // specular, shininess, unlit, double sided
        uniform vec3 emission;      // linear
        uniform vec3 sunDir;        // the way the light travels
        uniform vec3 sunColor;      // linear, times intensity
        uniform vec3 ambientSky;    // linear
        uniform vec3 ambientGround; // linear
        uniform vec3 fogColor;      // linear
        uniform vec3 fogParams;     // start, 1 / (end - start), on
        uniform vec3 viewPos;
        uniform vec4 fxParams;      // highlights, shadows, shadow strength, receives shadows
        uniform vec4 shadowParams;  // texel size, depth bias, soft, unused
        uniform sampler2D shadowMap;
        out vec4 finalColor;

        float shadowTap(vec2 uv, float z)
        {
            return step(z, texture(shadowMap, uv).r);
        }

        float sunVisibility()
        {
            vec3 p = vShadowPos.xyz / vShadowPos.w * 0.5 + 0.5;
            vec2 edge = abs(p.xy - 0.5) * 2.0;
            float reach = max(edge.x, edge.y);
            if (reach >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - shadowParams.y;
            float lit;
            if (shadowParams.z > 0.5)
            {
                float t = shadowParams.x;
                lit = shadowTap(p.xy, z) * 0.2
                    + (shadowTap(p.xy + vec2(-t, -t), z) + shadowTap(p.xy + vec2(t, -t), z)
                     + shadowTap(p.xy + vec2(-t, t), z) + shadowTap(p.xy + vec2(t, t), z)) * 0.2;
            }
            else lit = shadowTap(p.xy, z);
            // Fade out towards the edge of the shadowed area instead of ending in a line.
            return mix(lit, 1.0, smoothstep(0.8, 1.0, reach));
        }

        void main()
        {
            vec4 base = colDiffuse * vColor;
            vec3 albedo = base.rgb * base.rgb;
            vec3 V = viewPos - vWorldPos;
            float dist = length(V);
            V /= max(dist, 1e-4);
            vec3 N = normalize(vNormal);
            if (matParams.w > 0.5 && dot(N, V) < 0.0) N = -N;
            vec3 col;
            if (matParams.z > 0.5)
            {
                col = albedo;
            }
            else
            {
                vec3 L = -sunDir;
                float ndl = dot(N, L);
                float wrapped = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
                float vis = 1.0;
                if (fxParams.y > 0.5 && fxParams.w > 0.5 && ndl > -0.2) vis = sunVisibility();
                float sun = mix(1.0 - fxParams.z, 1.0, vis);
                vec3 amb = mix(ambientGround, ambientSky, N.y * 0.5 + 0.5);
                col = albedo * (amb + sunColor * wrapped * sun);
                if (fxParams.x > 0.5)
                {
                    vec3 H = normalize(L + V);
                    float spec = pow(max(dot(N, H), 0.0), matParams.y) * matParams.x * step(0.0, ndl) * vis;
                    col += sunColor * spec;
                    float rim = 1.0 - max(dot(N, V), 0.0);
                    col += ambientSky * (rim * rim * rim * 0.12);
                }
            }
            col += emission;
            if (fogParams.z > 0.5)
            {
                float f = clamp((dist - fogParams.x) * fogParams.y, 0.0, 1.0);
                col = mix(col, fogColor, f * f * (3.0 - 2.0 * f));
            }
            finalColor = vec4(sqrt(max(col, vec3(0.0))), base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        out vec2 vNdc;
        void main() { vNdc = vertexPosition.xy; gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    public const string SkyFragment = """
        #version 330
        in vec2 vNdc;
        uniform vec3 camForward;
        uniform vec3 camRight;  // scaled by the half-width of the view at distance 1
        uniform vec3 camUp;     // scaled by the half-height
        uniform vec3 zenith;    // linear
        uniform vec3 horizon;   // linear
        uniform vec3 sunDir;
        uniform vec3 sunColor;  // linear
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(camForward + vNdc.x * camRight + vNdc.y * camUp);
            float up = max(d.y, 0.0);
            vec3 col = mix(horizon, zenith, pow(up, 0.55));
            if (d.y < 0.0) col = horizon * (1.0 - min(-d.y * 2.0, 0.12));
            float s = max(dot(d, -sunDir), 0.0);
            col += sunColor * (pow(s, 900.0) * 2.0 + pow(s, 12.0) * 0.12);
            finalColor = vec4(sqrt(col), 1.0);
        }
        """;
}
