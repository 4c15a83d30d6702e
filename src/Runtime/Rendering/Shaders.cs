/*
 * Holds the GLSL text for drawing the world and for filling the sun's depth map. The two vertex
 * stages write the same four outputs, fragPos, fragNormal, fragColor and fragLight, and the lit,
 * unshadowed and silhouette fragment stages declare those same inputs, so either vertex stage can
 * link with any of the three; a name or type changed in one must change in all. The vertex stage
 * carries each point into the sun's view through lightVP, and the lit fragment stage compares that
 * depth with shadowMap. ShadowLookupOffset is written out in both vertex stages and must stay
 * alike, or merged and instanced surfaces would take shadows differently.
 */
namespace SawdustSummit.Runtime.Rendering;

/// <summary>GLSL 3.30 sources of the world pass (lit, shadowed, fogged, instanced) and of the sun's depth pass.</summary>
internal static class Shaders
{
    /// <summary>
    /// Places each instance by its own matrix. Normals go through the inverse transpose, since
    /// under uneven scaling the plain matrix would tilt them off the surface; this needs an
    /// invertible matrix, so no axis may be scaled to zero. sunDir points from the sun to the
    /// ground, so a positive dot means the normal faces away and is flipped: with sunDir (0,-1,0),
    /// a ceiling's normal (0,-1,0) gives 1 and the lookup moves up. Only fragLight is shifted;
    /// gl_Position and fragPos keep the true point.
    /// </summary>
    internal const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec3 sunDir;
        uniform float shadowNormalOffset;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        // The shadow map is read a little off the surface, along its normal toward the sun: the filter's outer
        // taps then never meet the surface's own depth, which a flat face at a slant would otherwise shadow
        // itself with in bands (moire on a bright ground). The offset is a few map texels, so it grows with the view.
        vec3 ShadowLookupOffset(vec3 normal)
        {
            vec3 n = normalize(normal);
            return n * (dot(n, sunDir) > 0.0 ? -1.0 : 1.0) * shadowNormalOffset;
        }
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            fragColor = vertexColor;
            fragLight = lightVP * vec4(world.xyz + ShadowLookupOffset(fragNormal), 1.0);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The lit pass of the merged scenery: its vertices and normals are baked into world space.</summary>
    internal const string MergedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec3 sunDir;
        uniform float shadowNormalOffset;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        // The shadow map is read a little off the surface, along its normal toward the sun: the filter's outer
        // taps then never meet the surface's own depth, which a flat face at a slant would otherwise shadow
        // itself with in bands (moire on a bright ground). The offset is a few map texels, so it grows with the view.
        vec3 ShadowLookupOffset(vec3 normal)
        {
            vec3 n = normalize(normal);
            return n * (dot(n, sunDir) > 0.0 ? -1.0 : 1.0) * shadowNormalOffset;
        }
        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            fragLight = lightVP * vec4(world.xyz + ShadowLookupOffset(fragNormal), 1.0);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Shadow is the share of nine taps, 1.5 texels apart, that the sun reaches: three blocked taps
    /// leave lit at 6/9. Faces turned from the sun skip the taps, as ndl already removes their
    /// sunlight, and points outside the map count as lit. The bias grows as light grazes: 0.0006
    /// from ndl 0.8 up, 0.0015 at 0.5, nearly 0.003 (about 36 cm) near 0. Fog covers at most 70%:
    /// with fogRange (40, 120), a distance of 80 gives 0.5 and a mix of 0.35; the 0.001 floor
    /// avoids dividing by zero when both ends are equal. UnshadowedFragment is made by matching the
    /// version line and its line feed, so that line must keep its exact text.
    /// </summary>
    internal const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform sampler2D shadowMap;
        uniform int shadowsOn;
        uniform float shadowTexel;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPos);
            // Light both sides: a shape wound the other way still looks right.
            if (dot(n, v) < 0.0) n = -n;
            vec3 l = -normalize(sunDir);
            float ndl = max(dot(n, l), 0.0);
            float lit = 1.0;
        #ifndef NO_SHADOW_TAPS
            if (shadowsOn == 1 && ndl > 0.0)
            {
                vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
                if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
                {
                    // Depth is linear over the light's 119 m range: 0.0006 is about 7 cm.
                    float bias = max(0.003 * (1.0 - ndl), 0.0006);
                    float sum = 0.0;
                    for (int x = -1; x <= 1; x++)
                        for (int y = -1; y <= 1; y++)
                            sum += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel * 1.5).r) ? 0.0 : 1.0;
                    lit = sum / 9.0;
                }
            }
        #endif
            vec4 base = fragColor * colDiffuse;
            // Sky light from above, a little less from below: faces read apart even in shadow.
            vec3 sky = ambient * (0.8 + 0.2 * n.y);
            vec3 c = base.rgb * (sky + sunColor * ndl * lit);
            float d = length(viewPos - fragPos);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, fog * 0.7), base.a);
        }
        """;

    /// <summary>The lit pass for scenery no shadow can reach this frame: software GL runs a branch's taps for
    /// every pixel of a block whatever the condition, so they are left out of the program instead.</summary>
    internal static readonly string UnshadowedFragment = LitFragment.Replace("#version 330\n", "#version 330\n#define NO_SHADOW_TAPS\n", StringComparison.Ordinal);

    /// <summary>A hidden part shown through what hides it: its own colour, flat and lightened, half see-through.</summary>
    internal const string SilhouetteFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            vec3 c = fragColor.rgb * colDiffuse.rgb;
            // Brighter toward the outline, so the shape reads against a dark stone as well as a light one.
            float rim = 1.0 - abs(dot(normalize(fragNormal), normalize(viewPos - fragPos)));
            finalColor = vec4(mix(c, vec3(1.0), 0.3 + 0.4 * rim), 0.85);
        }
        """;

    /// <summary>
    /// The colour goes nowhere, because ShadowPass attaches only a depth texture to its targets;
    /// the depth comes from the rasterised position. Nothing is discarded and no alpha is read, so
    /// a see-through caster throws as full a shadow as a solid one.
    /// </summary>
    internal const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
