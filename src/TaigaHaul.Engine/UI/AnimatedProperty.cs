namespace TaigaHaul.Engine.UI;

/// <summary>What an animator track changes. Values are Vector4s; positions and scales use X and Y, alpha uses X.</summary>
public enum AnimatedProperty
{
    /// <summary>A graphic's colour alpha, or a canvas group's alpha.</summary>
    Alpha,
    Color,
    AnchoredPosition,
    Scale,
}
