using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using RL = Raylib_cs;

namespace TaigaHaul.Engine.Raylib.Rendering;

/// <summary>GPU copies of generated textures and render textures.</summary>
internal sealed unsafe class GpuTextureCache
{
    private byte[] _upload = [];
    private readonly Dictionary<Texture2D, (RL.Texture2D Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AlphaTexture, (RL.Texture2D Gpu, int Version)> _alphaTextures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, GpuRenderTarget> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderTexture> _released = [];

    /// <summary>The GPU texture to sample for an engine texture (raylib's white texture when there is none).</summary>
    public RL.Texture2D Get(Texture? texture)
    {
        switch (texture)
        {
            case Texture2D t:
                return GetTexture(t);
            case AlphaTexture a:
                return GetAlphaTexture(a);
            case RenderTexture r when GetTarget(r) is { } target:
                return target.Target.Texture;
            default:
                return new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        }
    }

    public GpuRenderTarget? GetTarget(RenderTexture rt)
    {
        if (rt.IsReleased)
        {
            return null;
        }

        if (!_targets.TryGetValue(rt, out var target))
        {
            target = GpuRenderTarget.Create(rt.Width, rt.Height, rt.HasDepthTexture);
            if (target is null)
            {
                Log.Error("Render texture " + rt.Name + " (" + rt.Width + "x" + rt.Height + ") could not be created.");
                return null;
            }

            RL.Raylib.SetTextureFilter(target.Target.Texture, rt.FilterMode == FilterMode.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
            _targets[rt] = target;
        }

        return target;
    }

    /// <summary>Frees the GPU side of render textures that were released.</summary>
    public void Collect()
    {
        _released.Clear();
        foreach (var (rt, target) in _targets)
        {
            if (rt.IsReleased)
            {
                target.Dispose();
                _released.Add(rt);
            }
        }

        foreach (var rt in _released)
        {
            _targets.Remove(rt);
        }
    }

    public void Clear()
    {
        foreach (var (gpu, _) in _textures.Values)
        {
            RL.Raylib.UnloadTexture(gpu);
        }

        foreach (var (gpu, _) in _alphaTextures.Values)
        {
            RL.Raylib.UnloadTexture(gpu);
        }

        foreach (var t in _targets.Values)
        {
            t.Dispose();
        }

        _textures.Clear();
        _alphaTextures.Clear();
        _targets.Clear();
    }

    private RL.Texture2D GetTexture(Texture2D t)
    {
        if (_textures.TryGetValue(t, out var e) && e.Version == t.Version)
        {
            return e.Gpu;
        }

        // Rows go up bottom first, so v = 0 is the bottom of the image for generated and rendered textures alike.
        // One scratch for every upload: a texture redrawn now and then (the minimap's fog) comes back here each time.
        int size = t.Width * t.Height * 4;
        if (_upload.Length < size)
        {
            _upload = new byte[size];
        }

        var bytes = _upload;
        var px = t.Pixels;
        for (int y = 0; y < t.Height; y++)
        {
            int src = (t.Height - 1 - y) * t.Width;
            int dst = y * t.Width * 4;
            for (int x = 0; x < t.Width; x++)
            {
                var (r, g, b, a) = px[src + x].ToBytes();
                bytes[dst + (x * 4) + 0] = r;
                bytes[dst + (x * 4) + 1] = g;
                bytes[dst + (x * 4) + 2] = b;
                bytes[dst + (x * 4) + 3] = a;
            }
        }

        fixed (byte* p = bytes)
        {
            e.Gpu = Upload(e.Gpu, t, p, RL.PixelFormat.UncompressedR8G8B8A8);
        }

        _textures[t] = (e.Gpu, t.Version);
        return e.Gpu;
    }

    /// <summary>One red channel, uploaded as it stands (row 0 first, so v = 0 is row 0); updated in place when it changed.</summary>
    private RL.Texture2D GetAlphaTexture(AlphaTexture t)
    {
        if (_alphaTextures.TryGetValue(t, out var e) && e.Version == t.Version)
        {
            return e.Gpu;
        }

        fixed (byte* p = t.Data)
        {
            e.Gpu = Upload(e.Gpu, t, p, RL.PixelFormat.UncompressedGrayscale);
        }

        _alphaTextures[t] = (e.Gpu, t.Version);
        return e.Gpu;
    }

    /// <summary>Updates the GPU copy in place when it has the size, else makes it; then sets its sampling from the texture.</summary>
    private static RL.Texture2D Upload(RL.Texture2D gpu, Texture t, byte* pixels, RL.PixelFormat format)
    {
        if (gpu.Id != 0 && gpu.Width == t.Width && gpu.Height == t.Height)
        {
            RL.Raylib.UpdateTexture(gpu, pixels);
        }
        else
        {
            var image = new RL.Image { Data = pixels, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = format };
            gpu = RL.Raylib.LoadTextureFromImage(image);
        }

        RL.Raylib.SetTextureFilter(gpu, t.FilterMode == FilterMode.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(gpu, t.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
        return gpu;
    }
}
