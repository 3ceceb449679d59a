/*
 * Holds the shader programs as source text. The lit pair shades visible surfaces, and the depth
 * pair serves both the shadow map and the depth prepass. The anti-aliasing fragment shader
 * compares a pixel's brightness with its four diagonal neighbours, returns flat areas unchanged
 * and otherwise blends samples along the edge, falling back to the narrower blend when the wider
 * one leaves the local brightness range. Attribute and uniform names are a contract: raylib fills
 * mvp, matModel, matNormal, texture0 and colDiffuse by name, so renaming one here silently
 * disconnects it.
 */
namespace Tessel.Engine.Rendering.Raylib;

/// <summary>
/// GLSL 330 sources. The lit shader does sun light with a filtered shadow map, ambient, distance fog and emission
/// (HDR emission keeps its hue and washes towards white instead of clipping). The depth shader fills the shadow map.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// World position comes from matModel, which already contains the Z mirroring, so lightVP,
    /// lightDir and viewPos must be in mirrored space too. The light-space position is passed on
    /// undivided, and the fragment shader divides by w. The position expression and its invariant
    /// qualifier must stay the same as in DepthVertex: after a prepass, even a tiny difference in
    /// depth would make lit surfaces fail the depth test in patches.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec2 uvScale;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragLightPos;
        invariant gl_Position;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragTexCoord = vertexTexCoord * uvScale;
            fragColor = vertexColor;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragLightPos = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Points outside the shadow square count as lit. The bias grows from 0.0006 facing the sun to
    /// 0.0025 at grazing angles, against self-shadowing. Two taps mean a 5 by 5 filter, run only
    /// where the corners disagree. Shadow strength removes sunlight only, never ambient. Emission
    /// 4, 2, 1 has peak 4: it scales to 1, 0.5, 0.25, then moves 0.2 of the way to white, giving 1,
    /// 0.6, 0.4, over a surface dimmed to 30 percent. Fog density 0 also turns off the far-plane
    /// fade.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragLightPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int unlit;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float viewFar;
        uniform sampler2D shadowMap;
        uniform int shadowMode;
        uniform float shadowTexel;
        uniform int shadowTaps;
        uniform float shadowStrength;
        out vec4 finalColor;

        float sunVisibility(float ndl)
        {
            if (shadowMode == 0) return 1.0;
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - ndl), 0.0006);
            // Fade out towards the edge of the covered square instead of cutting off in a hard line.
            float edge = smoothstep(0.8, 1.0, max(abs(p.x - 0.5), abs(p.y - 0.5)) * 2.0);
            if (shadowMode == 1 || shadowTaps == 0) return mix(p.z - bias > texture(shadowMap, p.xy).r ? 0.0 : 1.0, 1.0, edge);
            // The filter's corners first: where all four agree the pixel is wholly lit or wholly shaded and the
            // taps between them would change nothing; only the penumbra pays for the full filter.
            float r = float(shadowTaps) * shadowTexel;
            float corners = (p.z - bias > texture(shadowMap, p.xy + vec2(-r, -r)).r ? 0.0 : 1.0)
                + (p.z - bias > texture(shadowMap, p.xy + vec2(r, -r)).r ? 0.0 : 1.0)
                + (p.z - bias > texture(shadowMap, p.xy + vec2(-r, r)).r ? 0.0 : 1.0)
                + (p.z - bias > texture(shadowMap, p.xy + vec2(r, r)).r ? 0.0 : 1.0);
            if (corners == 0.0 || corners == 4.0) return mix(corners * 0.25, 1.0, edge);
            float lit = 0.0;
            float count = 0.0;
            for (int x = -shadowTaps; x <= shadowTaps; x++)
            {
                for (int y = -shadowTaps; y <= shadowTaps; y++)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                    lit += p.z - bias > d ? 0.0 : 1.0;
                    count += 1.0;
                }
            }
            return mix(lit / count, 1.0, edge);
        }

        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 col = albedo.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                float ndl = max(dot(n, -lightDir), 0.0);
                float lit = ndl > 0.0 ? 1.0 - shadowStrength * (1.0 - sunVisibility(ndl)) : 0.0;
                col = albedo.rgb * (ambient + lightColor * ndl * lit);
            }
            float peak = max(emission.r, max(emission.g, emission.b));
            vec3 glow = emission;
            if (peak > 1.0)
            {
                glow = emission / peak;
                glow = mix(glow, vec3(1.0), 0.4 * clamp((peak - 1.0) / (peak + 2.0), 0.0, 1.0));
                col = max(col, vec3(0.0)) * 0.3;
            }
            col += glow;
            float dist = length(viewPos - fragPos);
            float fd = fogDensity * dist;
            float fog = clamp(1.0 - exp(-fd * fd), 0.0, 1.0);
            // Thicken the fog over the last quarter of the view, so what the far plane cuts fades out instead of popping.
            if (fogDensity > 0.0) fog = max(fog, smoothstep(viewFar * 0.75, viewFar, dist));
            finalColor = vec4(mix(col, fogColor, fog), albedo.a);
        }
        """;

    /// <summary>
    /// Needs nothing but the position, so the same program works from the sun's camera and from the
    /// viewer's; only mvp differs. It must compute gl_Position exactly as LitVertex does, invariant
    /// qualifier included, because the lit pass redraws prepassed surfaces at the same depth.
    /// Change the two together.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        invariant gl_Position;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The colour is a mere placeholder: the prepass masks colour writes, and the lit shader
    /// samples the shadow map's depth texture. Depth itself is written by the rasteriser, without
    /// any code here.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>Fast approximate anti-aliasing over the finished 3D view (cheap, and switchable at run time).</summary>
    public const string FxaaFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 resolution;
        out vec4 finalColor;
        const float reduceMin = 1.0 / 128.0;
        const float reduceMul = 1.0 / 8.0;
        const float spanMax = 8.0;
        void main()
        {
            vec2 inv = 1.0 / resolution;
            vec3 nw = texture(texture0, fragTexCoord + vec2(-1.0, -1.0) * inv).rgb;
            vec3 ne = texture(texture0, fragTexCoord + vec2(1.0, -1.0) * inv).rgb;
            vec3 sw = texture(texture0, fragTexCoord + vec2(-1.0, 1.0) * inv).rgb;
            vec3 se = texture(texture0, fragTexCoord + vec2(1.0, 1.0) * inv).rgb;
            vec3 m = texture(texture0, fragTexCoord).rgb;
            vec3 luma = vec3(0.299, 0.587, 0.114);
            float lNW = dot(nw, luma), lNE = dot(ne, luma), lSW = dot(sw, luma), lSE = dot(se, luma), lM = dot(m, luma);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            // Flat neighbourhoods have no edge to smooth: keep the pixel and skip the four blend taps.
            if (lMax - lMin < max(0.0312, lMax * 0.125)) { finalColor = vec4(m, 1.0); return; }
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * reduceMul, reduceMin);
            float rcpMin = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcpMin, vec2(-spanMax), vec2(spanMax)) * inv;
            vec3 a = 0.5 * (texture(texture0, fragTexCoord + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, fragTexCoord + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lB = dot(b, luma);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;
}
