namespace TaigaHaul.Engine.Raylib.Rendering;

/// <summary>GLSL 330 sources of the built-in shaders. Variants are chosen with #define lines put after the version line.</summary>
internal static class ShaderSources
{
    public const int MaxSpots = 8;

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
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            fragNormal = normalize(mat3(model) * vertexNormal);
            // A little brightness variation per copy, from its position, so a forest is not a wallpaper.
            float h = fract(sin(dot(model[3].xz, vec2(12.9898, 78.233))) * 43758.5453);
            fragColor = vec4(vertexColor.rgb * (0.8 + 0.4 * h), vertexColor.a);
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = (model * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform int spotCount;
        uniform vec4 spotPosition[8];
        uniform vec4 spotDirection[8];
        uniform vec4 spotColor[8];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #ifndef UNLIT
            vec3 n = normalize(fragNormal);
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            light += sunColor * max(dot(n, -sunDirection), 0.0);
            for (int i = 0; i < spotCount; i++)
            {
                vec3 toLight = spotPosition[i].xyz - fragPosition;
                float d = length(toLight);
                vec3 l = toLight / max(d, 0.0001);
                float range = spotPosition[i].w;
                float att = clamp(1.0 - d / range, 0.0, 1.0);
                att *= att;
                float cosOuter = spotDirection[i].w;
                float cone = cosOuter <= -1.0 ? 1.0 : smoothstep(cosOuter, mix(cosOuter, 1.0, 0.25), dot(-l, spotDirection[i].xyz));
                light += spotColor[i].rgb * (att * cone * max(dot(n, l), 0.0));
            }
            vec3 c = base.rgb * light;
        #else
            vec3 c = base.rgb;
        #endif
            float dist = length(fragPosition - viewPos);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, fog), base.a);
        }
        """;

    /// <summary>The sky: a dome around the camera shaded from the view direction, with a sun glow.</summary>
    public const string SkyFragment = """
        #version 330
        in vec3 fragPosition;
        uniform vec3 viewPos;
        uniform vec3 sunDirection;
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(fragPosition - viewPos);
            float up = dir.y;
            vec3 c = up >= 0.0
                ? mix(skyHorizon, skyZenith, pow(clamp(up, 0.0, 1.0), 0.55))
                : mix(skyHorizon, skyGround, clamp(-up * 6.0, 0.0, 1.0));
            float s = max(dot(dir, -sunDirection), 0.0);
            c += sunColor * (pow(s, 900.0) * 1.6 + pow(s, 12.0) * 0.18);
            finalColor = vec4(c, 1.0);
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
