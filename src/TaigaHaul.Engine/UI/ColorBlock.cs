using TaigaHaul.Engine.Rendering;

namespace TaigaHaul.Engine.UI;

/// <summary>The tints a selectable puts on its graphic in each state.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Focused, Color Disabled)
{
    /// <summary>Lighter on hover and focus, darker when pressed, grey and half see-through when disabled.</summary>
    public static ColorBlock Default { get; } = new(
        Color.White,
        new Color(1.18f, 1.18f, 1.18f),
        new Color(0.72f, 0.72f, 0.72f),
        new Color(1.12f, 1.12f, 1.12f),
        new Color(0.55f, 0.55f, 0.58f, 0.6f));

    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Focused => Focused,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
