using TaigaHaul.Game.Forestry;

namespace TaigaHaul.Game.Vehicles;

/// <summary>The logging truck and tractor: the steering level speeds up the loading crane.</summary>
public sealed class LoggingTruckModification : CraneTruckModification<LoggingTruckManipulator, LoggingTruckManipulatorScrollbar>
{
}
