using System.Numerics;

namespace TaigaHaul.Engine.Input;

/// <summary>What the devices report at one instant; a backend fills one per frame and the input facade derives edges from two.</summary>
public sealed class RawInputState
{
    public const int KeyCount = 512;
    public const int MaxGamepads = 4;

    public bool[] Keys { get; } = new bool[KeyCount];

    public Vector2 MousePosition { get; set; }

    public bool[] MouseButtons { get; } = new bool[3];

    /// <summary>Wheel notches scrolled since the last poll (positive away from the player).</summary>
    public float MouseWheel { get; set; }

    /// <summary>Fingers on the screen, by id, in window pixels.</summary>
    public List<(int Id, Vector2 Position)> Touches { get; } = [];

    public GamepadState[] Gamepads { get; } = [new(), new(), new(), new()];

    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        MouseWheel = 0f;
        Touches.Clear();
        foreach (var g in Gamepads)
        {
            g.Clear();
        }
    }

    public void CopyFrom(RawInputState other)
    {
        Array.Copy(other.Keys, Keys, KeyCount);
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        MousePosition = other.MousePosition;
        MouseWheel = other.MouseWheel;
        Touches.Clear();
        Touches.AddRange(other.Touches);
        for (int i = 0; i < MaxGamepads; i++)
        {
            Gamepads[i].CopyFrom(other.Gamepads[i]);
        }
    }
}
