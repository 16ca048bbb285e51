/*
 * Creates and owns an off-screen framebuffer, with depth either in raylib's own form or as a
 * texture that shaders can sample. Create is the only way in and returns null when the GPU
 * refuses, so an existing instance starts with a usable target. The owner must call Dispose while
 * the GL context is still open.
 */
using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib.Rendering;

/// <summary>A framebuffer with a colour texture and a depth texture (raylib's own render textures keep depth in a renderbuffer, which passes cannot read).</summary>
internal sealed class GpuRenderTarget : IDisposable
{
    private GpuRenderTarget(RL.RenderTexture2D target, bool depthTexture)
    {
        Target = target;
        HasDepthTexture = depthTexture;
    }

    public RL.RenderTexture2D Target { get; private set; }

    public bool HasDepthTexture { get; }

    public int Width => Target.Texture.Width;

    public int Height => Target.Texture.Height;

    public static GpuRenderTarget? Create(int width, int height, bool depthTexture)
    {
        // Without a need to read depth, raylib's ready-made render texture will do.
        if (!depthTexture)
        {
            var rt = RL.Raylib.LoadRenderTexture(width, height);
            if (rt.Id == 0)
            {
                return null;
            }

            RL.Raylib.SetTextureFilter(rt.Texture, RL.TextureFilter.Bilinear);
            return new GpuRenderTarget(rt, false);
        }

        unsafe
        {
            uint fbo = RL.Rlgl.LoadFramebuffer();
            if (fbo == 0)
            {
                return null;
            }

            RL.Rlgl.EnableFramebuffer(fbo);
            uint color = RL.Rlgl.LoadTexture(null, width, height, RL.PixelFormat.UncompressedR8G8B8A8, 1);
            // False asks for a real texture instead of a renderbuffer, which is what makes the
            // depth readable later.
            uint depth = RL.Rlgl.LoadTextureDepth(width, height, false);
            RL.Rlgl.FramebufferAttach(fbo, color, RL.FramebufferAttachType.ColorChannel0, RL.FramebufferAttachTextureType.Texture2D, 0);
            RL.Rlgl.FramebufferAttach(fbo, depth, RL.FramebufferAttachType.Depth, RL.FramebufferAttachTextureType.Texture2D, 0);
            bool ok = RL.Rlgl.FramebufferComplete(fbo);
            // Unbinds before either return, so later drawing does not land in this framebuffer.
            RL.Rlgl.DisableFramebuffer();
            // Put together before the result is checked, so that the failure path can release the
            // framebuffer and its attachments with one unload call.
            var target = new RL.RenderTexture2D
            {
                Id = fbo,
                Texture = new RL.Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 },
                Depth = new RL.Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (RL.PixelFormat)19 },
            };
            if (!ok)
            {
                RL.Raylib.UnloadRenderTexture(target);
                return null;
            }

            RL.Raylib.SetTextureFilter(target.Texture, RL.TextureFilter.Bilinear);
            return new GpuRenderTarget(target, true);
        }
    }

    public void Dispose()
    {
        if (Target.Id != 0)
        {
            // raylib frees the colour texture, the framebuffer and whatever depth attachment it has.
            RL.Raylib.UnloadRenderTexture(Target);
            // An id of 0 marks the target as freed: a second Dispose does nothing, and Width and
            // Height read 0 from here on.
            Target = default;
        }
    }
}
