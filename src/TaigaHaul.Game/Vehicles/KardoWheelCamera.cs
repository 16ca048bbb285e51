using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Vehicles;

/// <summary>Marks a point low beside a front wheel: the camera's wheel mode sits here.</summary>
public sealed class KardoWheelCamera : Behaviour
{
}
