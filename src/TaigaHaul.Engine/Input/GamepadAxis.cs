namespace TaigaHaul.Engine.Input;

/// <summary>Gamepad axes. Sticks read −1…1 (down and right positive); triggers read 0 (released) to 1.</summary>
public enum GamepadAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    LeftTrigger = 4,
    RightTrigger = 5,
}
