/*
 * Keeps a pad's reading in fixed arrays, indexed by GamepadButton and GamepadAxis values, that are
 * cleared and copied in place.
 */
namespace TaigaHaul.Engine.Input;

/// <summary>One pad's buttons and axes at one instant.</summary>
public sealed class GamepadState
{
    /// <summary>
    /// Highest GamepadButton value plus one (RightStick is 17); slot 0 is None.
    /// </summary>
    public const int ButtonCount = 18;
    public const int AxisCount = 6;

    public bool Connected { get; set; }

    public string Name { get; set; } = string.Empty;

    public bool[] Buttons { get; } = new bool[ButtonCount];

    /// <summary>Sticks in −1…1, triggers in 0…1.</summary>
    public float[] Axes { get; } = new float[AxisCount];

    public void Clear()
    {
        Connected = false;
        Name = string.Empty;
        Array.Clear(Buttons);
        Array.Clear(Axes);
    }

    /// <summary>
    /// Copies the array elements, not the references, so later writes to the source leave this
    /// snapshot unchanged.
    /// </summary>
    public void CopyFrom(GamepadState other)
    {
        Connected = other.Connected;
        Name = other.Name;
        Array.Copy(other.Buttons, Buttons, ButtonCount);
        Array.Copy(other.Axes, Axes, AxisCount);
    }
}
