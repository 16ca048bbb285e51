namespace TaigaHaul.Engine.UI;

public enum SpriteShape
{
    /// <summary>A plain filled rectangle.</summary>
    Rect,

    /// <summary>A rectangle with round corners of <see cref="Sprite.CornerRadius"/> canvas units at any size.</summary>
    RoundedRect,
    Circle,

    /// <summary>A circle outline; <see cref="Sprite.Thickness"/> is the line width as a fraction of the radius.</summary>
    Ring,

    /// <summary>A chevron-style arrow pointing along <see cref="Sprite.Angle"/> (0 = right).</summary>
    Arrow,

    /// <summary>One of the built-in <see cref="SpriteIcon"/> pictograms.</summary>
    Icon,

    /// <summary>A generated texture in <see cref="Sprite.Pixels"/>.</summary>
    Pixels,
}
