/*
 * Selectable.UpdateLook picks one of these per call, Disabled taking precedence.
 */
namespace TaigaHaul.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Focused,
    Disabled,
}
