namespace TaigaHaul.Engine.Raylib.Rendering;

/// <summary>GLSL 330 sources of the built-in shaders. Variants are chosen with #define lines put after the version line.</summary>
internal static class ShaderSources
{
    public const int MaxSpots = 8;

    /// <summary>
    /// Lighting and fog are worked out per vertex: on the software renderer every per-pixel instruction costs
    /// more than the whole vertex stage of these low-poly scenes, and flat-ish shading suits them.
    /// </summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 viewPos;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec2 fogRange;
        uniform int spotCount;
        uniform vec4 spotPosition[8];
        uniform vec4 spotDirection[8];
        uniform vec4 spotColor[8];
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        out vec3 fragLight;
        out float fragFog;
        #ifdef SHADOWS
        uniform mat4 lightViewProjection;
        out vec3 fragSun;
        out vec4 fragShadowPos;
        #endif
        #if defined(SEE_THROUGH) && !defined(DEPTH)
        uniform vec4 seeThrough;
        out vec4 fragSeeThrough;
        #endif
        #ifdef MAP_FOG
        // Map fog: offset (xy), 1 / size (z), 1 for the X-Y plane or 0 for X-Z (w).
        uniform vec4 mapFog;
        out vec2 fragMapFogUv;
        #endif
        void main()
        {
        #ifdef SHADOWS
            fragSun = vec3(0.0);
            fragShadowPos = vec4(0.0, 0.0, 2.0, 1.0);
        #endif
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            vec3 n = normalize(mat3(model) * vertexNormal);
            // A little brightness variation per copy, from its position, so a forest is not a wallpaper.
            float h = fract(sin(dot(model[3].xz, vec2(12.9898, 78.233))) * 43758.5453);
            fragColor = vec4(vertexColor.rgb * (0.8 + 0.4 * h), vertexColor.a);
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            vec3 world = (model * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord;
        #ifdef MAP_FOG
            // Linear in the position, so interpolating it per pixel is exact.
            fragMapFogUv = (mix(world.xz, world.xy, mapFog.w) - mapFog.xy) * mapFog.z + 0.5;
        #endif
        #if defined(SEE_THROUGH) && !defined(DEPTH)
            // Where this point lies against the sight line from the eye to what the camera follows: the offset from
            // the line and how far along it, both linear in the position, so they interpolate exactly per pixel.
            vec3 sight = seeThrough.xyz - viewPos;
            float along = dot(world - viewPos, sight) / max(dot(sight, sight), 0.0001);
            fragSeeThrough = vec4(world - viewPos - sight * along, along);
        #endif
        #ifdef DEPTH
            // Shadow-map pass: only the position matters.
            fragColor = vec4(1.0);
            fragLight = vec3(1.0);
            fragFog = 0.0;
        #elif defined(SKY)
            // The sky dome: colour from the direction seen, with a glow around the sun.
            vec3 dir = normalize(world - viewPos);
            vec3 c = dir.y >= 0.0
                ? mix(skyHorizon, skyZenith, pow(clamp(dir.y, 0.0, 1.0), 0.55))
                : mix(skyHorizon, skyGround, clamp(-dir.y * 6.0, 0.0, 1.0));
            float s = max(dot(dir, -sunDirection), 0.0);
            fragLight = c + sunColor * (pow(s, 12.0) * 0.2);
            fragFog = 0.0;
        #elif defined(UNLIT)
            fragLight = vec3(1.0);
            fragFog = clamp((length(world - viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        #else
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 sun = sunColor * max(dot(n, -sunDirection), 0.0);
        #ifdef SHADOWS
            // The sun's share is shaded per pixel against the shadow map; nudged along the normal against acne.
            fragSun = sun;
            fragShadowPos = lightViewProjection * vec4(world + n * 0.08, 1.0);
        #else
            light += sun;
        #endif
        #ifdef SPOTS
            // Its own variant: even a loop that runs zero times costs the software renderer dearly.
            for (int i = 0; i < spotCount; i++)
            {
                vec3 toLight = spotPosition[i].xyz - world;
                float d = length(toLight);
                vec3 l = toLight / max(d, 0.0001);
                float att = clamp(1.0 - d / spotPosition[i].w, 0.0, 1.0);
                att *= att;
                float cosOuter = spotDirection[i].w;
                float cone = cosOuter <= -1.0 ? 1.0 : smoothstep(cosOuter, mix(cosOuter, 1.0, 0.25), dot(-l, spotDirection[i].xyz));
                light += spotColor[i].rgb * (att * cone * max(dot(n, l), 0.0));
            }
        #endif
            fragLight = light;
            fragFog = clamp((length(world - viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        #endif
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        in vec2 fragTexCoord;
        in vec3 fragLight;
        in float fragFog;
        #ifdef SHADOWS
        in vec3 fragSun;
        in vec4 fragShadowPos;
        uniform sampler2D shadowMap;
        uniform vec2 shadowTexel;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        #if defined(SEE_THROUGH) && !defined(DEPTH)
        uniform vec4 seeThrough;
        in vec4 fragSeeThrough;
        #endif
        #ifdef MAP_FOG
        uniform sampler2D mapFogTex;
        uniform vec4 mapFogColor;
        in vec2 fragMapFogUv;
        #endif
        void main()
        {
        #if defined(SEE_THROUGH) && !defined(DEPTH)
            // Foliage between the eye and the followed vehicle thins out towards the sight line: a dither that
            // leaves the crown's edge and clears its middle (radius in seeThrough.w; 0 switches it off).
            float r = seeThrough.w;
            if (r > 0.0 && fragSeeThrough.w > -0.05 && fragSeeThrough.w < 0.92)
            {
                float d = length(fragSeeThrough.xyz) / r;
                float clear = 1.0 - smoothstep(0.55, 1.0, d);
                float dither = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
                if (clear > dither)
                {
                    discard;
                }
            }
        #endif
        #ifdef SKY
            finalColor = vec4(fragLight, 1.0);
        #else
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
        #ifdef SHADOWS
            vec3 sc = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            float lit = 1.0;
            if (sc.x > 0.0 && sc.x < 1.0 && sc.y > 0.0 && sc.y < 1.0 && sc.z < 1.0)
            {
                // Four taps a texel and a half apart: soft edges at the cost of one small loop.
                float sum = 0.0;
                sum += step(sc.z - 0.002, texture(shadowMap, sc.xy + vec2(-0.75, -0.75) * shadowTexel).r);
                sum += step(sc.z - 0.002, texture(shadowMap, sc.xy + vec2(0.75, -0.75) * shadowTexel).r);
                sum += step(sc.z - 0.002, texture(shadowMap, sc.xy + vec2(-0.75, 0.75) * shadowTexel).r);
                sum += step(sc.z - 0.002, texture(shadowMap, sc.xy + vec2(0.75, 0.75) * shadowTexel).r);
                vec2 edge = min(sc.xy, 1.0 - sc.xy);
                lit = mix(1.0, sum * 0.25, clamp(min(edge.x, edge.y) * 20.0, 0.0, 1.0));
            }
            vec3 light = fragLight + fragSun * lit;
        #else
            vec3 light = fragLight;
        #endif
        #ifdef DEPTH
            finalColor = vec4(1.0);
        #else
            finalColor = vec4(mix(base.rgb * light, fogColor, fragFog), base.a);
        #ifdef MAP_FOG
            // The fog of war over what is drawn, as the full-screen fog pass would lay it.
            finalColor.rgb = mix(finalColor.rgb, mapFogColor.rgb, texture(mapFogTex, fragMapFogUv).r * mapFogColor.a);
        #endif
        #endif
        #endif
        }
        """;

    /// <summary>Prefix for keyword variants: "#version" stays the first line.</summary>
    public static string WithDefines(string source, IEnumerable<string> defines)
    {
        var lines = string.Concat(defines.Select(d => "#define " + d + "\n"));
        if (lines.Length == 0)
        {
            return source;
        }

        int eol = source.IndexOf('\n', StringComparison.Ordinal);
        return eol < 0 || !source.StartsWith("#version", StringComparison.Ordinal)
            ? lines + source
            : source[..(eol + 1)] + lines + source[(eol + 1)..];
    }
}
