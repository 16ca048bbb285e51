using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.UI;

/// <summary>Something a canvas draws (text, image). Needs a <see cref="RectTransform"/> on its object.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>When true the graphic catches the pointer (and counts as "pointer over UI").</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>State colour a selectable puts over <see cref="Color"/> (hover, press, disabled).</summary>
    [NoClone]
    public Color Tint { get; set; } = Color.White;

    /// <summary>Product of the canvas-group alphas above, from the last layout.</summary>
    [NoClone]
    public float InheritedAlpha { get; internal set; } = 1f;

    /// <summary>False when a canvas group above lets the pointer through.</summary>
    [NoClone]
    public bool InheritedBlocksRaycasts { get; internal set; } = true;

    /// <summary>Where the graphic is drawn, in units of its canvas, from the last layout (its own or its parent's rect).</summary>
    [NoClone]
    public UiRect Rect { get; internal set; }

    /// <summary>The canvas that drew this graphic in the last layout.</summary>
    [NoClone]
    public Canvas? Canvas { get; internal set; }

    /// <summary>What is drawn: the colour darkened by a tint below 1 or lightened towards white by a tint above 1, times the inherited alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var c = Color;
            var t = Tint;
            static float Ch(float c, float t) => t <= 1f ? c * t : c + ((1f - c) * Math.Min(1f, t - 1f));
            return new Color(Ch(c.R, t.R), Ch(c.G, t.G), Ch(c.B, t.B), c.A * Math.Min(1f, t.A) * InheritedAlpha);
        }
    }

    public RectTransform? RectTransform => GetComponent<RectTransform>();
}
