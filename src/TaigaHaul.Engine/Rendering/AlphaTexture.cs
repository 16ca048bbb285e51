namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// A single-channel 8-bit texture made in code, without mipmaps: one byte per texel, row 0 first (sampled at
/// v = 0). Shaders read the byte, scaled to 0..1, from the red channel. The GPU copy follows <see cref="Apply"/>.
/// </summary>
public sealed class AlphaTexture : Texture
{
    private readonly byte[] _data;

    public AlphaTexture(int width, int height)
    {
        if (width < 1 || height < 1 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "Texture sizes are 1 to " + Texture2D.MaxSize + ".");
        }

        Width = width;
        Height = height;
        _data = new byte[width * height];
        Repeat = false;
    }

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it moved.</summary>
    public int Version { get; private set; }

    /// <summary>The texels as last loaded, row 0 first.</summary>
    public ReadOnlySpan<byte> Data => _data;

    /// <summary>Copies raw texels in, row 0 first; a source of another length copies what fits and leaves the rest.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> bytes) => bytes[..Math.Min(bytes.Length, _data.Length)].CopyTo(_data);

    /// <summary>Marks the texels as changed so the GPU copy is refreshed.</summary>
    public void Apply() => Version++;
}
