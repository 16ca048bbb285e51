using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.UI;

/// <summary>A coloured shape, icon or texture filling its rectangle; optionally only partly (gauges).</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    /// <summary>What to draw; null draws a plain rectangle.</summary>
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public bool FillFromEnd { get; set; }

    /// <summary>0…1, used when <see cref="Type"/> is Filled.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>
    /// The part of a pixel sprite drawn, in fractions of its width and height from its top-left corner (a map shown
    /// zoomed in); the whole sprite by default. Other shapes ignore it.
    /// </summary>
    public UiRect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Keep the sprite square (icons, circles) inside a non-square rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>An outline drawn inside the edge of rounded rectangles and circles; clear for none.</summary>
    public Color BorderColor { get; set; } = Color.Clear;

    /// <summary>Outline width in canvas units.</summary>
    public float BorderWidth { get; set; }
}
