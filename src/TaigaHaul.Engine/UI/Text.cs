using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.UI;

/// <summary>A block of text. "\n" starts a new line; with <see cref="Wrap"/> long lines break at spaces to fit the width.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Content { get; set; } = string.Empty;

    /// <summary>Height of a line of text in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public bool Bold { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Wrap { get; set; } = true;

    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>A soft drop shadow for text over the 3D view; clear for none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    public System.Numerics.Vector2 ShadowOffset { get; set; } = new(0f, 3f);
}
