using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Rendering;
using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib.Rendering;

/// <summary>
/// Draws the engine's render state with raylib every frame, after LateUpdate and scene changes: each enabled
/// camera in depth order, with its sky, culled meshes, instanced props, transparent surfaces, particles,
/// lines and world text, then its post-process passes. Needs a window; the host opens drawing before the
/// systems render and closes it after, so systems added later draw on top.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IEngineSystem, IGraphicsDevice
{
    private const int CullFaceFront = 0;
    private const int CullFaceBack = 1;

    // Sky triangles wholly below this height on the unit dome are left out: the dome ends at its ring 15 degrees under the horizon.
    private const float SkyCutY = -0.2f;
    private readonly GpuMeshCache _meshes = new();
    private readonly GpuTextureCache _textures = new();
    private readonly ShaderCache _shaders = new();
    private readonly Dictionary<Camera, CameraTargets> _cameraTargets = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _cameras = [];
    private readonly List<Matrix4x4> _visible = [];
    private readonly List<(float Distance, MeshRenderer Renderer, Material Material, Matrix4x4 Model, RL.Mesh Mesh)> _transparent = [];
    private readonly List<(float Distance, Mesh Mesh, RL.Mesh Gpu, Material Material, Matrix4x4 Model, int Spots)> _opaque = [];
    private readonly Vector4[] _spotPosition = new Vector4[ShaderSources.MaxSpots];
    private readonly Vector4[] _spotDirection = new Vector4[ShaderSources.MaxSpots];
    private readonly Vector4[] _spotColor = new Vector4[ShaderSources.MaxSpots];
    private readonly List<Light> _spots = [];
    private readonly HashSet<Camera> _reportedNoDepthClear = new(ReferenceEqualityComparer.Instance);
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];
    private Mesh? _skyMesh;
    private Material? _skyMaterial;
    private long _frame;
    private int _spotCount;
    private Vector3 _sunDirection;
    private Vector3 _sunColor;
    private BlitContext _blit;
    private SceneFog? _sceneFog;

    public RaylibRenderer() => PassShaderSources.Register();

    /// <summary>Benchmarks: called with every mesh drawn, its world matrix (each instanced copy too) and whether it is seen from inside (the sky).</summary>
    internal Action<Mesh, Matrix4x4, bool>? DrawRecorder { get; set; }

    // The nearest spot lights are kept when there are more than the shader takes; one comparison made once.
    private Vector3 _sortEye;
    private Comparison<Light>? _byDistanceToEye;

    /// <summary>The program a material draws with, so a benchmark's bare loop can draw with the same shader.</summary>
    internal RL.Shader? ShaderOf(Material material) => _shaders.ForMaterial(material, false)?.Shader;

    /// <summary>Fraction of the camera's pixels the scene is drawn at before it is scaled up (0.5 to 1).</summary>
    public float RenderScale { get; set; } = 1f;

    /// <summary>How far props are drawn, as a factor of their cull distance (the quality preset's).</summary>
    public float PropDistanceFactor { get; set; } = 1f;

    public void Render()
    {
        _frame++;
        RenderStats.Reset();
        Graphics.Device = this;
        var world = RenderWorld.Current;
        _cameras.Clear();
        if (world is not null)
        {
            foreach (var c in world.Cameras)
            {
                if (c.IsActiveAndEnabled)
                {
                    _cameras.Add(c);
                }
            }
        }

        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        if (_cameras.Count == 0 || world is null)
        {
            RL.Raylib.ClearBackground(RL.Color.Black);
            return;
        }

        var sun = CollectLights(world);

        // One shadow map a frame, for the area in front of the main camera; other cameras read it too.
        RenderShadowMap(world, Camera.Main ?? _cameras[0], sun);
        foreach (var cam in _cameras)
        {
            RenderCamera(world, cam);
        }

        if (_frame % 60 == 0)
        {
            _meshes.Evict(_frame);
            _textures.Collect();
            DropStaleCameraTargets();
        }
    }

    public void Shutdown()
    {
        if (Graphics.Device == this)
        {
            Graphics.Device = null;
        }

        if (!RL.Raylib.IsWindowReady())
        {
            return;
        }

        foreach (var t in _cameraTargets.Values)
        {
            t.Dispose();
        }

        _cameraTargets.Clear();
        _shadowTarget?.Dispose();
        _shadowTarget = null;
        _meshes.Clear();
        _textures.Clear();
        _shaders.Dispose();
    }

    private void RenderCamera(RenderWorld world, Camera cam)
    {
        GpuRenderTarget? final = cam.TargetTexture is { } tt ? _textures.GetTarget(tt) : null;
        if (cam.TargetTexture is not null && final is null)
        {
            return;
        }

        int targetW = final?.Width ?? RL.Raylib.GetRenderWidth();
        int targetH = final?.Height ?? RL.Raylib.GetRenderHeight();
        var vp = PixelRect(cam.Rect, targetW, targetH);
        float scale = cam.TargetTexture is null ? Math.Clamp(RenderScale, 0.25f, 1f) : 1f;

        // A fog pass that can be laid in the scene's own shaders needs neither the off-screen scene nor its depth.
        bool inScene = InSceneFog(cam, out _sceneFog);
        int passes = inScene ? 0 : cam.PostProcesses.Count;
        bool offscreen = passes > 0 || (cam.DepthTextureMode && !inScene) || scale < 0.999f;

        if (!offscreen)
        {
            if (final is not null)
            {
                RL.Raylib.BeginTextureMode(final.Target);
            }

            SetViewport(vp, targetH, final is not null);
            DrawScene(world, cam, vp.W, vp.H);
            ResetViewport(targetW, targetH, final is not null);
            if (final is not null)
            {
                RL.Raylib.EndTextureMode();
            }

            _sceneFog = null;
            return;
        }

        var targets = TargetsFor(cam, Math.Max(1, (int)(vp.W * scale)), Math.Max(1, (int)(vp.H * scale)));
        if (targets is null)
        {
            _sceneFog = null;
            return;
        }

        RL.Raylib.BeginTextureMode(targets.Scene.Target);
        DrawScene(world, cam, targets.Scene.Width, targets.Scene.Height);
        RL.Raylib.EndTextureMode();
        _sceneFog = null;

        _blit = new BlitContext(cam, final, vp, targetW, targetH, targets);
        RenderTexture source = targets.SceneTexture;
        for (int i = 0; i < passes; i++)
        {
            bool last = i == passes - 1;
            RenderTexture? dest = last ? null : targets.Ping(source);
            try
            {
                cam.PostProcesses[i].OnRenderImage(cam, source, dest);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Post-process " + cam.PostProcesses[i].GetType().Name + " on " + cam.Name);
            }

            if (dest is not null)
            {
                source = dest;
            }
        }

        if (passes == 0)
        {
            Blit(source, null, null);
        }

        _blit = default;
    }

    /// <summary>True when the camera's only pass is a fog the scene's shaders can lay (<paramref name="fog"/> null: nothing to lay).</summary>
    private static bool InSceneFog(Camera cam, out SceneFog? fog)
    {
        fog = null;
        if (cam.PostProcesses.Count != 1 || cam.PostProcesses[0] is not ISceneFog f)
        {
            return false;
        }

        try
        {
            return f.TryGetSceneFog(cam, out fog);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Post-process " + f.GetType().Name + " on " + cam.Name);
            fog = null;
            return false;
        }
    }

    private void DrawScene(RenderWorld world, Camera cam, int width, int height)
    {
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                // The dome stops under the horizon; below it the sky is its ground colour.
                RL.Raylib.ClearBackground(RaylibConvert.ToRaylib(RenderSettings.SkyGroundColor));
                break;
            case CameraClearFlags.SolidColor:
                RL.Raylib.ClearBackground(RaylibConvert.ToRaylib(cam.BackgroundColor));
                break;
            case CameraClearFlags.DepthOnly:
                RL.Rlgl.DrawRenderBatchActive();
                if (!Platform.GlNative.ClearDepth() && _reportedNoDepthClear.Add(cam))
                {
                    Log.Warning("Camera " + cam.Name + ": the depth buffer cannot be cleared on this driver; it draws over the previous camera's depth.");
                }

                break;
            default:
                break;
        }

        // The camera's aspect follows what it draws into now (a scaled offscreen target keeps the same aspect).
        float aspect = (float)width / Math.Max(1, height);
        Matrix4x4 view = cam.ViewMatrix;
        Matrix4x4 proj = cam.Orthographic
            ? Camera.OrthographicMatrix(cam.OrthographicSize, aspect, cam.NearClipPlane, cam.FarClipPlane)
            : Camera.PerspectiveMatrix(cam.FieldOfView, aspect, cam.NearClipPlane, cam.FarClipPlane);
        var frustum = new Frustum(view * proj);
        Vector3 eye = cam.Transform.Position;

        BeginMatrices(proj, view);

        SetFrameUniforms(eye);

        // Our triangles face where cross(b - a, c - a) points in a left-handed world: on screen they wind clockwise.
        RL.Rlgl.SetCullFace(CullFaceFront);

        // Near things first, so the depth test spares the pixels they hide; props mostly stand in front of the ground.
        DrawProps(world, cam, frustum, eye);
        DrawRenderers(world, cam, frustum, eye);
        RL.Rlgl.SetCullFace(CullFaceBack);

        // The sky goes after the opaque scene: the depth test then skips every pixel the ground already covers.
        if (cam.ClearFlags == CameraClearFlags.Skybox)
        {
            DrawSky(cam);
        }

        RL.Rlgl.SetCullFace(CullFaceFront);
        DrawTransparent();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetCullFace(CullFaceBack);

        DrawImmediate(world, cam, frustum);

        EndMatrices();
    }

    private Light? CollectLights(RenderWorld world)
    {
        Light? sun = null;
        _spots.Clear();
        foreach (var l in world.Lights)
        {
            if (!l.IsActiveAndEnabled)
            {
                continue;
            }

            if (l.Type == LightType.Directional)
            {
                sun ??= l;
            }
            else if (l.Intensity > 0f && l.Range > 0f)
            {
                _spots.Add(l);
            }
        }

        _sunDirection = sun is null ? RenderSettings.DefaultSunDirection : Vector3.Normalize(sun.Transform.Forward);
        _sunColor = sun is null ? Vector3.Zero : RaylibConvert.Rgb(sun.Color) * sun.Intensity;
        return sun;
    }

    private void SetFrameUniforms(Vector3 eye)
    {
        if (_spots.Count > ShaderSources.MaxSpots)
        {
            _sortEye = eye;
            _spots.Sort(_byDistanceToEye ??= (a, b) => Vector3.DistanceSquared(a.Transform.Position, _sortEye).CompareTo(Vector3.DistanceSquared(b.Transform.Position, _sortEye)));
        }

        _spotCount = Math.Min(_spots.Count, ShaderSources.MaxSpots);
        for (int i = 0; i < _spotCount; i++)
        {
            var l = _spots[i];
            _spotPosition[i] = new Vector4(l.Transform.Position, l.Range);
            float cosOuter = l.Type == LightType.Spot ? MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * MathF.PI / 360f) : -2f;
            _spotDirection[i] = new Vector4(Vector3.Normalize(l.Transform.Forward), cosOuter);
            _spotColor[i] = new Vector4(RaylibConvert.Rgb(l.Color) * l.Intensity, 1f);
        }

        var fog = RenderSettings.Fog ? new Vector2(RenderSettings.FogStart, MathF.Max(RenderSettings.FogEnd, RenderSettings.FogStart + 0.01f)) : new Vector2(1e9f, 2e9f);
        foreach (var s in _shaders.MeshShaders)
        {
            s.Set("viewPos", eye);
            s.Set("sunDirection", _sunDirection);
            s.Set("sunColor", _sunColor);
            s.Set("ambientSky", RaylibConvert.Rgb(RenderSettings.AmbientSkyColor));
            s.Set("ambientGround", RaylibConvert.Rgb(RenderSettings.AmbientGroundColor));
            s.Set("fogColor", RaylibConvert.Rgb(RenderSettings.FogColor));
            s.Set("fogRange", fog);
            s.Set("skyZenith", RaylibConvert.Rgb(RenderSettings.SkyZenithColor));
            s.Set("skyHorizon", RaylibConvert.Rgb(RenderSettings.SkyHorizonColor));
            s.Set("skyGround", RaylibConvert.Rgb(RenderSettings.SkyGroundColor));
            s.Set("spotCount", _spotCount);
            s.SpotCount = _spotCount;
            if (s.ReadsMapFog && _sceneFog is { } mf)
            {
                s.Set("mapFog", new Vector4(mf.Offset, 1f / MathF.Max(mf.Size, 1e-6f), mf.XyPlane ? 1f : 0f));
                s.Set("mapFogColor", mf.Color.ToVector4());
                s.MapFog = _textures.Get(mf.Texture);
            }

            if (_spotCount > 0)
            {
                s.Set("spotPosition", _spotPosition.AsSpan(0, _spotCount));
                s.Set("spotDirection", _spotDirection.AsSpan(0, _spotCount));
                s.Set("spotColor", _spotColor.AsSpan(0, _spotCount));
            }
        }
    }

    private void DrawSky(Camera cam)
    {
        _skyMesh ??= SkyDome();
        _skyMaterial ??= new Material("sky") { Name = "Sky" };
        var shader = _shaders.ForMaterial(_skyMaterial, false);
        if (shader is null || !_meshes.TryGet(_skyMesh, false, _frame, out var gpu))
        {
            return;
        }

        // New shaders compiled this frame have not had the frame's values yet.
        SetFrameUniforms(cam.Transform.Position);
        // Just inside the far plane (the dome's flat facets come nearer than its radius), behind everything drawn.
        float radius = cam.FarClipPlane * 0.9f;
        Matrix4x4 model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(cam.Transform.Position);
        RL.Rlgl.DisableDepthMask();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Raylib.DrawMesh(gpu, shader.Material(RL.Color.White, _textures.Get(null)), RaylibConvert.ToRaylib(model));
        DrawRecorder?.Invoke(_skyMesh, model, true);
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthMask();
        RenderStats.DrawCalls++;
        RenderStats.Triangles += _skyMesh.TriangleCount;
    }

    /// <summary>
    /// The sky sphere without its lower part: below 15 degrees under the horizon the sky is all ground colour, which
    /// the clear gives for free. Even where the ground hides it, each pixel the dome covers costs a depth test on a
    /// software renderer, and most of the screen lies below the horizon.
    /// </summary>
    private static Mesh SkyDome()
    {
        var sphere = MeshBuilder.Sphere(1f, 24, 12, Color.White);
        var kept = new List<int>(sphere.Triangles.Length);
        var t = sphere.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            if (MathF.Max(sphere.Vertices[t[i]].Y, MathF.Max(sphere.Vertices[t[i + 1]].Y, sphere.Vertices[t[i + 2]].Y)) > SkyCutY)
            {
                kept.AddRange([t[i], t[i + 1], t[i + 2]]);
            }
        }

        return new Mesh("Sky dome") { Vertices = sphere.Vertices, Normals = sphere.Normals, Colors = sphere.Colors, Uv = sphere.Uv, Triangles = [.. kept] };
    }

    private void DrawRenderers(RenderWorld world, Camera cam, in Frustum frustum, Vector3 eye)
    {
        _transparent.Clear();
        foreach (var r in world.MeshRenderers)
        {
            if (!r.IsActiveAndEnabled || r.GetComponent<MeshFilter>()?.Mesh is not { } mesh)
            {
                continue;
            }

            Matrix4x4 model = r.Transform.LocalToWorldMatrix;
            Bounds b = mesh.Bounds.Transformed(model);
            if (!cam.IsVisible(b, r.SceneObject.Layer, frustum))
            {
                RenderStats.RenderersCulled++;
                continue;
            }

            if (!_meshes.TryGet(mesh, false, _frame, out var gpu))
            {
                continue;
            }

            foreach (var mat in r.Materials)
            {
                if (mat.Transparent)
                {
                    _transparent.Add((Vector3.DistanceSquared(b.Center, eye), r, mat, model, gpu));
                    continue;
                }

                _opaque.Add((b.SqrDistance(eye), mesh, gpu, mat, model, SpotsReaching(b)));
            }
        }

        _opaque.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        foreach (var (_, mesh, gpu, mat, model, spots) in _opaque)
        {
            DrawMesh(gpu, mesh.TriangleCount, mat, model, spots);
            DrawRecorder?.Invoke(mesh, model, false);
        }

        _opaque.Clear();
    }

    private void DrawTransparent()
    {
        if (_transparent.Count == 0)
        {
            return;
        }

        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        RL.Rlgl.DisableDepthMask();
        RL.Raylib.BeginBlendMode(RL.BlendMode.Alpha);
        foreach (var (_, r, mat, model, gpu) in _transparent)
        {
            DrawMesh(gpu, gpu.TriangleCount, mat, model, _spotCount);
        }

        RL.Raylib.EndBlendMode();
        RL.Rlgl.EnableDepthMask();
    }

    /// <summary>How many of this frame's spot lights to apply to something with these bounds: none when none reaches it.</summary>
    private int SpotsReaching(in Bounds b)
    {
        for (int i = 0; i < _spotCount; i++)
        {
            float r = _spotPosition[i].W;
            if (b.SqrDistance(new Vector3(_spotPosition[i].X, _spotPosition[i].Y, _spotPosition[i].Z)) <= r * r)
            {
                return _spotCount;
            }
        }

        return 0;
    }

    private static void SetSpotCount(GpuShader shader, int spots)
    {
        if (shader.SpotCount != spots)
        {
            shader.Set("spotCount", spots);
            shader.SpotCount = spots;
        }
    }

    private void DrawMesh(RL.Mesh gpu, int triangles, Material mat, in Matrix4x4 model, int spots)
    {
        var shader = _shaders.ForMaterial(mat, false, _shadowsThisFrame, spots > 0, _sceneFog is not null);
        if (shader is null)
        {
            return;
        }

        BindShadowMap(shader);

        SetSpotCount(shader, spots);

        ApplyMaterialParameters(shader, mat);
        if (mat.DoubleSided)
        {
            RL.Rlgl.DisableBackfaceCulling();
        }

        RL.Raylib.DrawMesh(gpu, shader.Material(RaylibConvert.ToRaylib(mat.Color), _textures.Get(mat.MainTexture)), RaylibConvert.ToRaylib(model));
        if (mat.DoubleSided)
        {
            RL.Rlgl.EnableBackfaceCulling();
        }

        RenderStats.DrawCalls++;
        RenderStats.Triangles += triangles;
    }

    private void DrawProps(RenderWorld world, Camera cam, in Frustum frustum, Vector3 eye)
    {
        foreach (var p in world.Props)
        {
            if (!p.IsActiveAndEnabled || p.Mesh is not { } mesh || (cam.CullingMask & (1 << p.SceneObject.Layer)) == 0)
            {
                continue;
            }

            _visible.Clear();
            float max = cam.CullDistanceFor(p.SceneObject.Layer);
            int n = p.CollectVisible(frustum, eye, MathF.Min(max, p.CullDistance * PropDistanceFactor), _visible);
            if (n == 0)
            {
                continue;
            }

            bool fogged = _sceneFog is not null;
            var shader = _shaders.ForMaterial(p.Material, true, _shadowsThisFrame, mapFog: fogged);
            var spotShader = _spotCount > 0 ? _shaders.ForMaterial(p.Material, true, _shadowsThisFrame, spots: true, mapFog: fogged) : shader;
            if (shader is null || spotShader is null || !_meshes.TryGet(mesh, true, _frame, out var gpu))
            {
                continue;
            }

            if (_instanceBuffer.Length < n)
            {
                _instanceBuffer = new Matrix4x4[Math.Max(n, _instanceBuffer.Length * 2)];
            }

            // Copies a spot light reaches go first and are drawn with the spots; the rest skip the spot loop.
            float radius = mesh.Bounds.Extents.Length() + (mesh.Bounds.Center.Length());
            int lit = 0;
            int unlit = n;
            for (int i = 0; i < n; i++)
            {
                Matrix4x4 m = _visible[i];
                float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
                bool reached = false;
                for (int k = 0; k < _spotCount && !reached; k++)
                {
                    float r = _spotPosition[k].W + (radius * scale);
                    reached = Vector3.DistanceSquared(m.Translation, new Vector3(_spotPosition[k].X, _spotPosition[k].Y, _spotPosition[k].Z)) <= r * r;
                }

                _instanceBuffer[reached ? lit++ : --unlit] = RaylibConvert.ToRaylib(m);
                DrawRecorder?.Invoke(mesh, m, false);
            }

            fixed (Matrix4x4* buffer = _instanceBuffer)
            {
                if (lit > 0)
                {
                    BindShadowMap(spotShader);
                    ApplyMaterialParameters(spotShader, p.Material);
                    SetSpotCount(spotShader, _spotCount);
                    var material = spotShader.Material(RaylibConvert.ToRaylib(p.Material.Color), _textures.Get(p.Material.MainTexture));
                    RL.Raylib.DrawMeshInstanced(gpu, material, buffer, lit);
                    RenderStats.DrawCalls++;
                }

                if (n - lit > 0)
                {
                    BindShadowMap(shader);
                    ApplyMaterialParameters(shader, p.Material);
                    var material = shader.Material(RaylibConvert.ToRaylib(p.Material.Color), _textures.Get(p.Material.MainTexture));
                    RL.Raylib.DrawMeshInstanced(gpu, material, buffer + lit, n - lit);
                    RenderStats.DrawCalls++;
                }
            }

            RenderStats.InstancesDrawn += n;
            RenderStats.Triangles += n * mesh.TriangleCount;
        }
    }

    private void ApplyMaterialParameters(GpuShader shader, Material mat)
    {
        if (mat.Floats.Count == 0 && mat.Colors.Count == 0 && mat.Vectors.Count == 0 && mat.Textures.Count == 0 && mat.Matrices.Count == 0)
        {
            return;
        }

        foreach (var (name, m) in mat.MatrixTable)
        {
            shader.SetMatrix(name, m);
        }

        foreach (var (name, v) in mat.FloatTable)
        {
            shader.Set(name, v);
        }

        foreach (var (name, v) in mat.ColorTable)
        {
            shader.Set(name, v.ToVector4());
        }

        foreach (var (name, v) in mat.VectorTable)
        {
            shader.Set(name, v);
        }

        foreach (var (name, t) in mat.TextureTable)
        {
            // A pass may name one of the camera's own targets (its scene, with depth): that one, not a new copy.
            if (t is RenderTexture rt && (_blit.Targets?.Resolve(rt) ?? _textures.GetTarget(rt)) is { } target)
            {
                shader.SetTexture(name, target.Target.Texture);
                if (target.HasDepthTexture)
                {
                    shader.SetTexture(name + "Depth", target.Target.Depth);
                }

                continue;
            }

            shader.SetTexture(name, _textures.Get(t));
        }
    }

    private static (int X, int Y, int W, int H) PixelRect(Vector4 rect, int w, int h)
    {
        int x = (int)MathF.Round(Math.Clamp(rect.X, 0f, 1f) * w);
        int y = (int)MathF.Round(Math.Clamp(rect.Y, 0f, 1f) * h);
        int rw = Math.Max(1, Math.Min(w - x, (int)MathF.Round(Math.Clamp(rect.Z, 0f, 1f) * w)));
        int rh = Math.Max(1, Math.Min(h - y, (int)MathF.Round(Math.Clamp(rect.W, 0f, 1f) * h)));
        return (x, y, rw, rh);
    }

    private static void SetViewport((int X, int Y, int W, int H) vp, int targetH, bool texture)
    {
        RL.Rlgl.DrawRenderBatchActive();

        // GL counts viewport rows from the bottom; render textures are shown flipped, so the same holds for them.
        RL.Rlgl.Viewport(vp.X, targetH - vp.Y - vp.H, vp.W, vp.H);
        RL.Raylib.BeginScissorMode(vp.X, vp.Y, vp.W, vp.H);
    }

    private static void ResetViewport(int w, int h, bool texture)
    {
        RL.Raylib.EndScissorMode();
        RL.Rlgl.Viewport(0, 0, w, h);
    }

    private CameraTargets? TargetsFor(Camera cam, int w, int h)
    {
        if (_cameraTargets.TryGetValue(cam, out var t) && t.Scene.Width == w && t.Scene.Height == h)
        {
            t.LastUsed = _frame;
            return t;
        }

        t?.Dispose();
        _cameraTargets.Remove(cam);
        var scene = GpuRenderTarget.Create(w, h, true);
        var ping = GpuRenderTarget.Create(w, h, false);
        var pong = GpuRenderTarget.Create(w, h, false);
        if (scene is null || ping is null || pong is null)
        {
            scene?.Dispose();
            ping?.Dispose();
            pong?.Dispose();
            Log.Error("Camera " + cam.Name + ": off-screen targets of " + w + "x" + h + " could not be created.");
            return null;
        }

        t = new CameraTargets(scene, ping, pong) { LastUsed = _frame };
        _cameraTargets[cam] = t;
        return t;
    }

    private void DropStaleCameraTargets()
    {
        foreach (var cam in _cameraTargets.Keys.ToArray())
        {
            if (_frame - _cameraTargets[cam].LastUsed > 120)
            {
                _cameraTargets[cam].Dispose();
                _cameraTargets.Remove(cam);
            }
        }
    }
}
