/*
 * Draws a texture over a whole target through an optional material, and renders a camera into a
 * render texture. Blit settles the source, then the destination and its rectangle, and only then
 * opens texture mode and shader mode, which it closes in reverse order. The shared _blit state
 * holds the current camera with its targets, final target and viewport, so a null destination
 * means something different inside and outside a camera. RenderCamera passes its target's size to
 * DrawScene, which draws the current world.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib.Rendering;

public sealed unsafe partial class RaylibRenderer
{
    /// <inheritdoc/>
    public void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        RL.Texture2D src;
        RL.Texture2D depth = default;
        // The running camera's own targets are tried first, then the texture cache. A render
        // texture that neither yields, such as a released one, falls through to Get and samples as
        // white.
        var internalSource = source is RenderTexture srt ? _blit.Targets?.Resolve(srt) : null;
        if (internalSource is not null)
        {
            src = internalSource.Target.Texture;
            depth = internalSource.HasDepthTexture ? internalSource.Target.Depth : default;
        }
        else if (source is RenderTexture userRt && _textures.GetTarget(userRt) is { } userTarget)
        {
            src = userTarget.Target.Texture;
            depth = userTarget.HasDepthTexture ? userTarget.Target.Depth : default;
        }
        else
        {
            src = _textures.Get(source);
        }

        GpuRenderTarget? dest = null;
        (int X, int Y, int W, int H) rect;
        if (destination is not null)
        {
            dest = _blit.Targets?.Resolve(destination) ?? _textures.GetTarget(destination);
            // Nothing has been opened yet, so leaving here needs no clean-up.
            if (dest is null)
            {
                return;
            }

            rect = (0, 0, dest.Width, dest.Height);
        }
        else if (_blit.Camera is not null)
        {
            // During a camera, a null destination is that camera's final target, limited to its
            // viewport.
            dest = _blit.Final;
            rect = _blit.Viewport;
        }
        else
        {
            rect = (0, 0, RL.Raylib.GetRenderWidth(), RL.Raylib.GetRenderHeight());
        }

        GpuShader? shader = material is null ? null : _shaders.ForBlit(material);
        if (dest is not null)
        {
            RL.Raylib.BeginTextureMode(dest.Target);
        }

        if (shader is not null)
        {
            RL.Raylib.BeginShaderMode(shader.Shader);
            ApplyMaterialParameters(shader, material!);
            // A default texture has id 0, so a source without depth leaves this sampler alone.
            if (depth.Id != 0)
            {
                shader.SetTexture("depthTexture", depth);
            }

            if (_blit.Camera is { } cam)
            {
                // A 1280 by 720 viewport gives about 1.78; the floor of 1 keeps a zero height from
                // dividing by zero.
                float aspect = (float)_blit.Viewport.W / Math.Max(1, _blit.Viewport.H);
                Matrix4x4 proj = cam.Orthographic
                    ? Camera.OrthographicMatrix(cam.OrthographicSize, aspect, cam.NearClipPlane, cam.FarClipPlane)
                    : Camera.PerspectiveMatrix(cam.FieldOfView, aspect, cam.NearClipPlane, cam.FarClipPlane);
                // Row-vector order: a position goes through the view first, then the projection.
                Matrix4x4 vp = cam.ViewMatrix * proj;
                shader.Set("cameraNear", cam.NearClipPlane);
                shader.Set("cameraFar", cam.FarClipPlane);
                shader.Set("cameraPosition", cam.Transform.Position);
                shader.SetMatrix("viewProjection", vp);
                if (Matrix4x4.Invert(vp, out var inv))
                {
                    shader.SetMatrix("invViewProjection", inv);
                }
            }
        }

        // Our textures hold their rows bottom-up (GL's way): a negative source height shows them the right way round.
        RL.Raylib.DrawTexturePro(
            src,
            new RL.Rectangle(0, 0, src.Width, -src.Height),
            new RL.Rectangle(rect.X, rect.Y, rect.W, rect.H),
            Vector2.Zero,
            0f,
            RL.Color.White);
        if (shader is not null)
        {
            RL.Raylib.EndShaderMode();
        }
        else
        {
            // Ending shader mode draws the pending batch; without a shader the quad has to be
            // flushed here, while its target is still bound.
            RL.Rlgl.DrawRenderBatchActive();
        }

        if (dest is not null)
        {
            RL.Raylib.EndTextureMode();
        }

        RenderStats.DrawCalls++;
        RenderStats.Triangles += 2;
    }

    /// <inheritdoc/>
    public void RenderCamera(Camera camera, RenderTexture target)
    {
        var world = RenderWorld.Current;
        var gpu = _textures.GetTarget(target);
        // With no current world, or a target that was released or could not be created, the call
        // does nothing.
        if (world is null || gpu is null)
        {
            return;
        }

        // Between passes of another camera: the batch so far belongs to that camera's target.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Raylib.BeginTextureMode(gpu.Target);
        DrawScene(world, camera, gpu.Width, gpu.Height);
        RL.Raylib.EndTextureMode();
    }
}
