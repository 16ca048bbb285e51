namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// An off-screen target a camera draws into (or a post-process pass writes). With <see cref="HasDepthTexture"/>
/// the depth is kept as a texture too, so a later pass can read it. The GPU side is made on first use and
/// freed by <see cref="Release"/>.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, bool depthTexture = false)
    {
        if (width < 1 || height < 1 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "Render texture sizes are 1 to " + Texture2D.MaxSize + ".");
        }

        Width = width;
        Height = height;
        HasDepthTexture = depthTexture;
        Repeat = false;
    }

    public override int Width { get; }

    public override int Height { get; }

    public bool HasDepthTexture { get; }

    /// <summary>Set by <see cref="Release"/>; the backend frees its GPU copy and will not use it again.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Backend-owned GPU resource.</summary>
    internal object? BackendData { get; set; }

    public void Release() => IsReleased = true;
}
