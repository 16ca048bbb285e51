/*
 * Tells which kind of key, button or axis a binding reads.
 */
namespace TaigaHaul.Engine.Input;

public enum BindingKind
{
    Key,
    GamepadButton,
    GamepadAxis,
    MouseButton,
}
