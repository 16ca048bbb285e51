using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using Color = TaigaHaul.Engine.Rendering.Color;

namespace TaigaHaul.Game.World;

/// <summary>
/// Drawing of the fog: a full-screen pass after the camera's scene that rebuilds each pixel's world position from
/// the depth texture and the frustum-corner rays and lays <see cref="fogColor"/> over it by the fog texture. The
/// optional clear pass redraws chosen layers (and the sky) unfogged.
/// </summary>
public sealed partial class FogOfWar : ISceneFog
{
    public const string FogOfWarShaderName = "FogOfWarShader";
    public const string ClearFogShaderName = "ClearFogShader";
    public const string FogMaterialName = "FogMaterial";

    private static string? s_fogOfWarShader;
    private static string? s_clearFogShader;

    public Color fogColor = new(0f, 0f, 0f, 1f);
    public bool clearFog;
    public int clearFogMask = ~0;

    private Material? _material;
    private Material? _clearMaterial;
    private bool _depthWasOn;
    private bool _attached;
    private RenderTexture? _fogTarget;
    private RenderTexture? _clearTarget;
    private SceneObject? _clearCameraObject;

    /// <summary>The fog shader's resource name, looked up once (a missing one is logged once).</summary>
    public static string fogOfWarShader => s_fogOfWarShader ??= Resolve(FogOfWarShaderName);

    public static string clearFogShader => s_clearFogShader ??= Resolve(ClearFogShaderName);

    /// <summary>The fog material made by <see cref="Init"/>.</summary>
    public Material? material => _material;

    /// <summary>The whole effect for one camera: the fog pass, then the clear pass when <see cref="clearFog"/> is on.</summary>
    public void RenderFog(RenderTexture source, RenderTexture? destination, Camera camera, Transform cameraTransform)
    {
        if (_material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }

        if (!clearFog)
        {
            RenderFogFull(source, destination, camera, cameraTransform);
            return;
        }

        // Kept from frame to frame at the source's size: a new target each frame would pile up on the GPU.
        _fogTarget = Sized(_fogTarget, source, false, "FogOfWar pass");
        RenderFogFull(source, _fogTarget, camera, cameraTransform);
        RenderClearFog(_fogTarget, destination, source, camera);
    }

    /// <summary>The fog pass: per-frame parameters and keywords, then the full-screen quad.</summary>
    public void RenderFogFull(RenderTexture source, RenderTexture? destination, Camera camera, Transform cameraTransform)
    {
        var m = _material!;
        m.SetColor("_FogColor", fogColor);
        m.SetMatrix("_FrustumCornersWS", CalculateCameraFrustumCorners(camera, cameraTransform));
        m.SetVector("_CameraWS", new Vector4(cameraTransform.Position, 0f));
        if (camera.Orthographic)
        {
            m.DisableKeyword("CAMERA_PERSPECTIVE");
            m.EnableKeyword("CAMERA_ORTHOGRAPHIC");
            var f = cameraTransform.Forward;
            m.SetVector("_CameraDir", new Vector4(f, camera.NearClipPlane));
        }
        else
        {
            m.DisableKeyword("CAMERA_ORTHOGRAPHIC");
            m.EnableKeyword("CAMERA_PERSPECTIVE");
        }

        if (mode == FogOfWarMode.Mode3D)
        {
            m.DisableKeyword("MODE2D");
            m.EnableKeyword("MODE3D");
        }
        else
        {
            m.DisableKeyword("MODE3D");
            m.EnableKeyword("MODE2D");
        }

        CustomGraphicsBlit(source, destination, m);
    }

    /// <summary>
    /// The clear pass: a helper camera placed like <paramref name="camera"/> draws the sky and
    /// <see cref="clearFogMask"/> into a target; the clear shader shows it where the scene drew nothing or where
    /// those layers are the nearest surface, and the fogged image elsewhere.
    /// </summary>
    public void RenderClearFog(RenderTexture source, RenderTexture? destination, RenderTexture scene, Camera camera)
    {
        _clearTarget = Sized(_clearTarget, source, true, "TempSkyboxFogTarget");
        var helper = ClearCamera();
        helper.Transform.SetPositionAndRotation(camera.Transform.Position, camera.Transform.Rotation);
        var cam = helper.GetComponent<Camera>()!;
        cam.FieldOfView = camera.FieldOfView;
        cam.Orthographic = camera.Orthographic;
        cam.OrthographicSize = camera.OrthographicSize;
        cam.NearClipPlane = camera.NearClipPlane;
        cam.FarClipPlane = camera.FarClipPlane;
        cam.Rect = new Vector4(0f, 0f, 1f, 1f);
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.CullingMask = clearFogMask;
        Graphics.RenderCamera(cam, _clearTarget);

        _clearMaterial ??= new Material(clearFogShader) { Name = "ClearFogMaterial" };
        _clearMaterial.SetTexture("_SkyboxTex", _clearTarget);
        _clearMaterial.SetTexture("_SceneTex", scene);
        Graphics.Blit(source, destination, _clearMaterial);
    }

    /// <summary>
    /// Rays from the camera to the corners of its far plane, in world space, one per row: top-left, top-right,
    /// bottom-right, bottom-left (the w of each row is 0).
    /// </summary>
    public static Matrix4x4 CalculateCameraFrustumCorners(Camera camera, Transform cameraTransform)
    {
        float n = camera.NearClipPlane;
        float f = camera.FarClipPlane;
        float a = camera.Aspect;
        Vector3 fw = cameraTransform.Forward, right = cameraTransform.Right, up = cameraTransform.Up;
        Vector3 tl, tr, br, bl;
        if (camera.Orthographic)
        {
            float s = camera.OrthographicSize;
            Vector3 far = fw * f, r = right * a * s, u = up * s;
            tl = far + u - r;
            tr = far + u + r;
            br = far - u + r;
            bl = far - u - r;
        }
        else
        {
            float t = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            Vector3 toRight = right * n * t * a, toTop = up * n * t;
            tl = (fw * n) - toRight + toTop;
            tr = (fw * n) + toRight + toTop;
            br = (fw * n) + toRight - toTop;
            bl = (fw * n) - toRight - toTop;
            float scale = tl.Length() * f / n;
            tl = Vector3.Normalize(tl) * scale;
            tr = Vector3.Normalize(tr) * scale;
            br = Vector3.Normalize(br) * scale;
            bl = Vector3.Normalize(bl) * scale;
        }

        return new Matrix4x4(
            tl.X, tl.Y, tl.Z, 0f,
            tr.X, tr.Y, tr.Z, 0f,
            br.X, br.Y, br.Z, 0f,
            bl.X, bl.Y, bl.Z, 0f);
    }

    /// <summary>
    /// Draws the full-screen quad into <paramref name="destination"/> with <paramref name="source"/> as the main
    /// texture. The shader picks each corner's ray by its texture coordinates (u right, v up), the same corners the
    /// quad's z would index: bottom-left row 3, bottom-right row 2, top-right row 1, top-left row 0.
    /// </summary>
    public static void CustomGraphicsBlit(RenderTexture source, RenderTexture? destination, Material material) =>
        Graphics.Blit(source, destination, material);

    /// <summary>
    /// The fog pass's effect drawn inside the scene's shaders: the same texture, mapping and colour per pixel,
    /// without the off-screen scene and the full-screen quad. The clear pass still needs the full pass.
    /// </summary>
    public bool TryGetSceneFog(Camera camera, out SceneFog? fog)
    {
        fog = null;
        if (!IsActiveAndEnabled || _material is null || texture is null)
        {
            return true;
        }

        if (clearFog)
        {
            return false;
        }

        fog = new SceneFog(texture, mapOffset, mapSize, fogColor, mode == FogOfWarMode.Mode2D);
        return true;
    }

    void IPostProcess.OnRenderImage(Camera camera, RenderTexture source, RenderTexture? destination)
    {
        if (!IsActiveAndEnabled)
        {
            Graphics.Blit(source, destination);
            return;
        }

        RenderFog(source, destination, camera, camera.Transform);
    }

    private static string Resolve(string name)
    {
        if (!ShaderLibrary.Contains(name))
        {
            Log.Info("FogOfWar: shader " + name + " is not available here; the fog is not drawn");
        }

        return name;
    }

    private static RenderTexture Sized(RenderTexture? rt, RenderTexture like, bool depth, string name)
    {
        if (rt is not null && rt.Width == like.Width && rt.Height == like.Height)
        {
            return rt;
        }

        rt?.Release();
        return new RenderTexture(like.Width, like.Height, depth) { Name = name };
    }

    private void CreateMaterial()
    {
        _material = new Material(fogOfWarShader) { Name = FogMaterialName };
        _material.SetTexture("_FogTex", texture);
        _material.SetFloat("_FogTextureSize", mapResolution);
        _material.SetFloat("_MapSize", mapSize);
        _material.SetVector("_MapOffset", new Vector4(mapOffset.X, mapOffset.Y, 0f, 0f));
    }

    /// <summary>
    /// The helper camera of the clear pass, a child of this object kept inactive so the scene never draws it on its
    /// own; made once rather than every frame.
    /// </summary>
    private SceneObject ClearCamera()
    {
        if (_clearCameraObject is not null && SceneObject.IsAlive(_clearCameraObject))
        {
            return _clearCameraObject;
        }

        _clearCameraObject = new SceneObject("TempSkyboxFogCamera", Transform);
        _clearCameraObject.SetActive(false);
        _clearCameraObject.AddComponent<Camera>();
        return _clearCameraObject;
    }

    private void AttachToCamera()
    {
        if (_camera is null || _attached || !Component.IsAlive(_camera))
        {
            return;
        }

        // Depth is switched on for the pass and back off with it, so a fog that is off costs nothing.
        _depthWasOn = _camera.DepthTextureMode;
        _camera.DepthTextureMode = true;
        _camera.PostProcesses.Add(this);
        _attached = true;
    }

    private void DetachFromCamera()
    {
        if (!_attached || _camera is null)
        {
            return;
        }

        _camera.PostProcesses.Remove(this);
        _camera.DepthTextureMode = _depthWasOn;
        _attached = false;
    }
}
