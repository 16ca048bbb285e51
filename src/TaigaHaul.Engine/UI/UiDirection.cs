namespace TaigaHaul.Engine.UI;

/// <summary>Which way a slider or scrollbar grows from its minimum.</summary>
public enum UiDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}
