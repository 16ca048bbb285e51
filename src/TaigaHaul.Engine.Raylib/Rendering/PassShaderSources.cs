using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.Raylib.Rendering;

/// <summary>
/// Full-screen passes the backend ships, registered in <see cref="ShaderLibrary"/> under their resource names:
/// the map-fog pass ("FogOfWarShader") and its clear composite ("ClearFogShader").
/// </summary>
internal static class PassShaderSources
{
    /// <summary>
    /// Each corner of the quad takes its frustum ray by its texture coordinates (u right, v up; rows 0..3 of
    /// "_FrustumCornersWS" are top-left, top-right, bottom-right, bottom-left), so the rays are interpolated per
    /// vertex rather than per pixel. Orthographic cameras keep only the sideways part of the ray.
    /// </summary>
    public const string FogOfWarVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 _FrustumCornersWS;
        uniform vec4 _CameraDir;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fogRay;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec3 top = mix(_FrustumCornersWS[0].xyz, _FrustumCornersWS[1].xyz, vertexTexCoord.x);
            vec3 bottom = mix(_FrustumCornersWS[3].xyz, _FrustumCornersWS[2].xyz, vertexTexCoord.x);
            vec3 ray = mix(bottom, top, vertexTexCoord.y);
        #ifdef CAMERA_ORTHOGRAPHIC
            ray -= _CameraDir.xyz * dot(ray, _CameraDir.xyz);
        #endif
            fogRay = ray;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Rebuilds the pixel's world position from its depth and lays the fog colour over it by the fog texture's
    /// byte at that map position. Pixels where the scene drew nothing (the sky) have no ground to fog.
    /// </summary>
    public const string FogOfWarFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fogRay;
        uniform sampler2D texture0;
        uniform sampler2D depthTexture;
        uniform sampler2D _FogTex;
        uniform vec4 _FogColor;
        uniform vec4 _CameraWS;
        uniform vec4 _CameraDir;
        uniform float _MapSize;
        uniform vec4 _MapOffset;
        uniform float cameraNear;
        uniform float cameraFar;
        out vec4 finalColor;
        void main()
        {
            vec4 scene = texture(texture0, fragTexCoord);
            // One texel, unfiltered: depth must not be blended across silhouettes, and a plain fetch is cheaper.
            float d = texelFetch(depthTexture, ivec2(fragTexCoord * vec2(textureSize(depthTexture, 0))), 0).r;
            if (d >= 1.0)
            {
                finalColor = vec4(scene.rgb, 1.0);
                return;
            }
        #ifdef CAMERA_ORTHOGRAPHIC
            vec3 world = _CameraWS.xyz + fogRay + _CameraDir.xyz * mix(cameraNear, cameraFar, d);
        #else
            float ndc = d * 2.0 - 1.0;
            float eye = 2.0 * cameraNear * cameraFar / (cameraFar + cameraNear - ndc * (cameraFar - cameraNear));
            vec3 world = _CameraWS.xyz + fogRay * (eye / cameraFar);
        #endif
        #ifdef MODE2D
            vec2 p = world.xy;
        #else
            vec2 p = world.xz;
        #endif
            float fog = texture(_FogTex, (p - _MapOffset.xy) / _MapSize + 0.5).r;
            finalColor = vec4(mix(scene.rgb, _FogColor.rgb, fog * _FogColor.a), 1.0);
        }
        """;

    /// <summary>
    /// Shows the clear layers' image ("_SkyboxTex") where the scene drew nothing or where those layers are the
    /// nearest surface (its depth is not behind the scene's), and the fogged image elsewhere.
    /// </summary>
    public const string ClearFogFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _SkyboxTex;
        uniform sampler2D _SkyboxTexDepth;
        uniform sampler2D _SceneTexDepth;
        out vec4 finalColor;
        void main()
        {
            float scene = texture(_SceneTexDepth, fragTexCoord).r;
            float clear = texture(_SkyboxTexDepth, fragTexCoord).r;
            bool keep = scene >= 1.0 || clear <= scene + 0.00001;
            finalColor = keep ? texture(_SkyboxTex, fragTexCoord) : texture(texture0, fragTexCoord);
        }
        """;

    /// <summary>Registers the passes unless a game registered its own under the same names.</summary>
    public static void Register()
    {
        if (!ShaderLibrary.Contains("FogOfWarShader"))
        {
            ShaderLibrary.Register("FogOfWarShader", FogOfWarVertex, FogOfWarFragment);
        }

        if (!ShaderLibrary.Contains("ClearFogShader"))
        {
            ShaderLibrary.Register("ClearFogShader", null, ClearFogFragment);
        }
    }
}
