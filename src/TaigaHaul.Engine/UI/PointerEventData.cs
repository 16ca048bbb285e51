using System.Numerics;

namespace TaigaHaul.Engine.UI;

/// <summary>One pointer (the mouse, id −1, or a finger) as a UI event sees it.</summary>
public sealed class PointerEventData
{
    public const int MouseId = -1;

    public int PointerId { get; init; }

    /// <summary>Window pixels.</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Units of the canvas the event happens on.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame, in canvas units.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public bool IsTouch => PointerId != MouseId;

    /// <summary>The object that took the pointer down, while it is held.</summary>
    public Core.SceneObject? PressTarget { get; internal set; }

    public Core.SceneObject? HoverTarget { get; internal set; }

    internal bool Down { get; set; }

    internal Canvas? Canvas { get; set; }
}
