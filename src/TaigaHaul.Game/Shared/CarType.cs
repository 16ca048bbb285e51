namespace TaigaHaul.Game.Shared;

/// <summary>The vehicle types of the map; the values are stored in the save file.</summary>
public enum CarType
{
    TimberHarvester = 0,
    LoggingTruck = 1,
    TowTruck = 2,
    Kirovets = 3,
    UAZ = 4,
    KRAZ = 5,
    FuelTruck = 6,
    LoggingTractor = 7,
    MAZLoggingTrack = 8,
}
