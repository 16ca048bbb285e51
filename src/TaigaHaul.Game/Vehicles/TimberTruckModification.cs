using TaigaHaul.Game.Forestry;

namespace TaigaHaul.Game.Vehicles;

/// <summary>The harvester: the steering level speeds up its timber crane.</summary>
public sealed class TimberTruckModification : CraneTruckModification<TimberTruckManipulator, ManipulatorScrollbar>
{
}
