using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Testing;

/// <summary>The nine vehicles in the order the game lists them, and the record a first run saves for them.</summary>
public static class Roster
{
    public static IReadOnlyList<CarType> Order { get; } =
    [
        CarType.LoggingTractor, CarType.TowTruck, CarType.MAZLoggingTrack, CarType.Kirovets, CarType.UAZ,
        CarType.KRAZ, CarType.LoggingTruck, CarType.FuelTruck, CarType.TimberHarvester,
    ];

    /// <summary>A save as the game writes it for the default roster, with the given tweaks.</summary>
    public static GameData DefaultSave(Action<GameData>? tweak = null)
    {
        var data = new GameData
        {
            playerLevel = 1,
            highestLevel = 1,
            menuSteeringChoose = 1,
            cars =
            [
                new PlayerCar(CarType.LoggingTractor, 17000, false, 100f, 100f),
                new PlayerCar(CarType.TowTruck, 26000, false, 100f, 100f),
                new PlayerCar(CarType.MAZLoggingTrack, 25000, false, 100f, 100f),
                new PlayerCar(CarType.Kirovets, 23000, false, 100f, 100f),
                new PlayerCar(CarType.UAZ, 0, true, 100f, 100f) { current = true },
                new PlayerCar(CarType.KRAZ, 2000, false, 100f, 100f),
                new PlayerCar(CarType.LoggingTruck, 5000, true, 100f, 100f),
                new PlayerCar(CarType.FuelTruck, 7000, false, 100f, 100f),
                new PlayerCar(CarType.TimberHarvester, 15000, true, 100f, 100f),
            ],
        };
        tweak?.Invoke(data);
        return data;
    }
}
