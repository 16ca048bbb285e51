namespace TaigaHaul.Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>An image the GPU samples: a generated <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
public abstract class Texture
{
    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>True to repeat outside 0..1 (terrain detail), false to clamp.</summary>
    public bool Repeat { get; set; } = true;

    public string Name { get; set; } = string.Empty;
}
