namespace TaigaHaul.Engine.Rendering;

/// <summary>
/// A texture made in code: RGBA pixels, row 0 at the top of the image (sampled at v = 1; v = 0 is the bottom row,
/// as for render textures). Changes re-upload when <see cref="Apply"/> is called.
/// </summary>
public sealed class Texture2D : Texture
{
    public const int MaxSize = 8192;
    private readonly Color[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "Texture sizes are 1 to " + MaxSize + ".");
        }

        Width = width;
        Height = height;
        _pixels = new Color[width * height];
        Array.Fill(_pixels, Color.White);
    }

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it moved.</summary>
    public int Version { get; private set; }

    public Color GetPixel(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height ? _pixels[(y * Width) + x] : Color.Clear;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            _pixels[(y * Width) + x] = c;
        }
    }

    public ReadOnlySpan<Color> Pixels => _pixels;

    public void Fill(Color c) => Array.Fill(_pixels, c);

    /// <summary>Marks the pixels as changed so the GPU copy is refreshed.</summary>
    public void Apply() => Version++;
}
