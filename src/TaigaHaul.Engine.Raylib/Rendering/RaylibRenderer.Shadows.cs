/*
 * Renders scene depth as seen along the sun and hands the result to shaders that sample it.
 * RenderShadowMap fits a light box ahead of the camera, then draws mesh renderers one by one and
 * props instanced, between BeginMatrices and EndMatrices. It reads _sunDirection, so that must be
 * set beforehand, and it has to run before BindShadowMap is called for the frame's shaders. The
 * two share the target, the light matrix and the flag that says both are current.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib.Rendering;

public sealed unsafe partial class RaylibRenderer
{
    private const int ShadowMapSize = 2048;
    /// <summary>
    /// Scales the whole light box: its centre lies 36 units ahead of the camera and it reaches 56
    /// units to each side.
    /// </summary>
    private const float ShadowRange = 80f;
    private readonly List<Matrix4x4> _shadowCasters = [];
    private GpuRenderTarget? _shadowTarget;
    private Material? _depthMaterial;
    private Matrix4x4 _lightViewProjection;
    /// <summary>
    /// Cleared on entry and set only after the map is fully drawn, so an early return leaves
    /// shaders without a stale map.
    /// </summary>
    private bool _shadowsThisFrame;

    /// <summary>Draw sun shadows this frame (the host turns them on only where the frame budget allows).</summary>
    public bool Shadows { get; set; }

    /// <summary>
    /// Renders the sun's shadow map for the area in front of the camera: an orthographic depth view along the
    /// sun, snapped to whole texels so shadows do not shimmer as the camera moves.
    /// </summary>
    private void RenderShadowMap(RenderWorld world, Camera cam, Light? sun)
    {
        _shadowsThisFrame = false;
        if (!Shadows || sun is null || !sun.Shadows)
        {
            return;
        }

        _shadowTarget ??= GpuRenderTarget.Create(ShadowMapSize, ShadowMapSize, true);
        if (_shadowTarget is null)
        {
            // Switching the setting off keeps a failed creation from being retried and logged each
            // frame.
            Shadows = false;
            Log.Warning("Shadows are off: the shadow map could not be created.");
            return;
        }

        Vector3 dir = _sunDirection;
        // The up hint must not be parallel to the view direction, so a nearly vertical sun uses Z
        // instead of Y.
        Quaternion rot = MathUtil.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        Vector3 right = Vector3.Transform(Vector3.UnitX, rot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 center = cam.Transform.Position + (cam.Transform.Forward * (ShadowRange * 0.45f));
        float halfSize = ShadowRange * 0.7f;
        // World size of one texel: 112 / 2048 = 0.0546875.
        float texel = 2f * halfSize / ShadowMapSize;
        float px = Vector3.Dot(center, right);
        float py = Vector3.Dot(center, up);
        // Moves the centre to the nearest whole texel along the light's own axes: 10.03 is 183.4
        // texels, so it becomes 183 texels, or about 10.008.
        center += (right * ((MathF.Round(px / texel) * texel) - px)) + (up * ((MathF.Round(py / texel) * texel) - py));

        // The light stands 300 units back from the centre; with planes at 1 and 600, that puts the
        // centre near the middle of the depth range.
        Matrix4x4 lightWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(center - (dir * 300f));
        Matrix4x4.Invert(lightWorld, out var lightView);
        Matrix4x4 lightProj = Camera.OrthographicMatrix(halfSize, 1f, 1f, 600f);
        _lightViewProjection = lightView * lightProj;
        var frustum = new Frustum(_lightViewProjection);

        _depthMaterial ??= new Material("depth") { Name = "Shadow depth" };
        var depth = _shaders.ForMaterial(_depthMaterial, false);
        var depthInstanced = _shaders.ForMaterial(_depthMaterial, true);
        if (depth is null || depthInstanced is null)
        {
            Shadows = false;
            return;
        }

        RL.Raylib.BeginTextureMode(_shadowTarget.Target);
        RL.Raylib.ClearBackground(RL.Color.White);
        // Has to follow BeginTextureMode, which sets matrices of its own.
        BeginMatrices(lightProj, lightView);
        // With front faces culled, the map stores the sides turned away from the sun, which helps
        // keep lit faces from shadowing themselves.
        RL.Rlgl.SetCullFace(CullFaceFront);
        var white = _textures.Get(null);
        foreach (var r in world.MeshRenderers)
        {
            if (!r.IsActiveAndEnabled || r.CastShadows == ShadowMode.Off || r.GetComponent<MeshFilter>()?.Mesh is not { } mesh)
            {
                continue;
            }

            Matrix4x4 model = r.Transform.LocalToWorldMatrix;
            // Tested against the light's box, not the camera's view, so a caster off screen can
            // still throw its shadow into the picture.
            if (!frustum.Intersects(mesh.Bounds.Transformed(model)) || !_meshes.TryGet(mesh, false, _frame, out var gpu))
            {
                continue;
            }

            RL.Raylib.DrawMesh(gpu, depth.Material(RL.Color.White, white), RaylibConvert.ToRaylib(model));
            RenderStats.DrawCalls++;
            RenderStats.Triangles += mesh.TriangleCount;
        }

        foreach (var p in world.Props)
        {
            if (!p.IsActiveAndEnabled || p.CastShadows == ShadowMode.Off || p.Mesh is not { } mesh)
            {
                continue;
            }

            // Emptied for each prop group, so that only its own instances are drawn with its mesh.
            _shadowCasters.Clear();
            int n = p.CollectVisible(frustum, center, ShadowRange * 1.5f, _shadowCasters);
            if (n == 0 || !_meshes.TryGet(mesh, true, _frame, out var gpu))
            {
                continue;
            }

            if (_instanceBuffer.Length < n)
            {
                // Grows at least twofold to keep reallocations rare: 1000 slots and 1200 instances
                // give 2000. Slots past n may hold old matrices, so n is passed to the draw.
                _instanceBuffer = new Matrix4x4[Math.Max(n, _instanceBuffer.Length * 2)];
            }

            for (int i = 0; i < n; i++)
            {
                _instanceBuffer[i] = RaylibConvert.ToRaylib(_shadowCasters[i]);
            }

            fixed (Matrix4x4* buffer = _instanceBuffer)
            {
                RL.Raylib.DrawMeshInstanced(gpu, depthInstanced.Material(RL.Color.White, white), buffer, n);
            }

            RenderStats.DrawCalls++;
            RenderStats.Triangles += n * mesh.TriangleCount;
        }

        // Back to normal culling for the passes that follow.
        RL.Rlgl.SetCullFace(CullFaceBack);
        EndMatrices();
        RL.Raylib.EndTextureMode();
        _shadowsThisFrame = true;
    }

    /// <summary>Hands this frame's shadow map to a shader that reads it.</summary>
    private void BindShadowMap(GpuShader shader)
    {
        // Binds only a map finished this frame, and only to shaders that read one.
        if (_shadowsThisFrame && shader.ReadsShadowMap && _shadowTarget is not null)
        {
            shader.ShadowMap = _shadowTarget.Target.Depth;
            shader.SetMatrix("lightViewProjection", _lightViewProjection);
            // One texel in texture coordinates, 1/2048, as the step between neighbouring samples.
            shader.Set("shadowTexel", new Vector2(1f / ShadowMapSize, 1f / ShadowMapSize));
        }
    }

    /// <summary>
    /// Flushes what was batched under the old matrices, then sets the given ones. Only the
    /// projection is pushed, so each call needs one EndMatrices to pop it.
    /// </summary>
    private static void BeginMatrices(in Matrix4x4 proj, in Matrix4x4 view)
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PushMatrix();
        RL.Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(proj));
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(view));
        RL.Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// Flushes before the matrices change, restores the pushed projection, and leaves the
    /// model-view at identity and the depth test off, whatever they were before.
    /// </summary>
    private static void EndMatrices()
    {
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.MatrixMode(RL.MatrixMode.Projection);
        RL.Rlgl.PopMatrix();
        RL.Rlgl.MatrixMode(RL.MatrixMode.ModelView);
        RL.Rlgl.LoadIdentity();
        RL.Rlgl.DisableDepthTest();
    }
}
