namespace TaigaHaul.Engine.UI;

/// <summary>How a canvas maps its reference resolution onto the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>Scale by window height / reference height; wider windows get more room at the sides.</summary>
    MatchHeight,

    /// <summary>Scale by the smaller of the two ratios, so the whole reference area always fits.</summary>
    ShrinkToFit,

    /// <summary>One canvas unit is one pixel.</summary>
    ConstantPixelSize,
}
