namespace TaigaHaul.Engine.Input;

/// <summary>Gamepad buttons by position (South is A on most pads, Cross on others); values match the desktop backend.</summary>
public enum GamepadButton
{
    None = 0,
    DPadUp = 1,
    DPadRight = 2,
    DPadDown = 3,
    DPadLeft = 4,
    North = 5,
    East = 6,
    South = 7,
    West = 8,
    LeftBumper = 9,
    LeftTriggerButton = 10,
    RightBumper = 11,
    RightTriggerButton = 12,
    Back = 13,
    Guide = 14,
    Start = 15,
    LeftStick = 16,
    RightStick = 17,
}
