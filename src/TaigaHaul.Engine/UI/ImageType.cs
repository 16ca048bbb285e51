namespace TaigaHaul.Engine.UI;

public enum ImageType
{
    Simple,

    /// <summary>Only <see cref="Image.FillAmount"/> of the image shows (gauges, cooldowns).</summary>
    Filled,
}
