using TaigaHaul.Engine.Core;

namespace TaigaHaul.Game.Vehicles;

/// <summary>Marks the driver's eye point in a vehicle's cab: the camera's cockpit mode sits here.</summary>
public sealed class KardoCockpitCamera : Behaviour
{
}
