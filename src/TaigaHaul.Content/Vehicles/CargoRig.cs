using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Cargo;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.Vehicles;

/// <summary>
/// Puts the cargo rules on the scene: on every bed and trailer the load counter, the carrying bed and the
/// cargo-loss volume; on every log of a vehicle's load the ground rule and the readier sleep; the free-ride load
/// switches on the two log haulers; the market at the sawmill.
/// </summary>
public static class CargoRig
{
    /// <summary>The log sets a vehicle's trailers carry, by part name.</summary>
    public static readonly string[] LoadSets = ["Logs", "Logs2"];

    public static void Wire(MapObjects map, TaskController tasks)
    {
        var thud = GameSounds.LogFallThud();
        foreach (var vehicle in map.Vehicles)
        {
            foreach (var (key, part) in vehicle.Parts)
            {
                if (key.EndsWith("LoadVolume", StringComparison.Ordinal))
                {
                    part.AddComponent<LogsLoadTrigger>().fallSound = thud;
                }
                else if (key.EndsWith("BedVolume", StringComparison.Ordinal))
                {
                    part.AddComponent<LogTrigger>();
                }
                else if (key.EndsWith("CargoVolume", StringComparison.Ordinal))
                {
                    part.AddComponent<CargoCollider>();
                }
            }

            foreach (var set in Loads(vehicle))
            {
                foreach (var log in set.Transform.Children)
                {
                    log.SceneObject.AddComponent<Game.Cargo.Log>();
                    log.SceneObject.AddComponent<LoggingTruckLog>();
                }
            }
        }

        WireFreeRideLoads(map);
        map.MarketTrigger.AddComponent<MarketPlace>().taskController = tasks;
    }

    /// <summary>The log haulers' mounted loads, given at a delivery's loading point: the MAZ's one trailer, the Kirovets's two.</summary>
    private static void WireFreeRideLoads(MapObjects map)
    {
        var maz = map.Vehicle(CarType.MAZLoggingTrack);
        var truck = maz.Root.AddComponent<LoggingTruckSpawnLogs>();
        truck.trailer = maz.Part("Trailer");
        truck.loggingTruckLogs = LogsOf(maz, "Logs");

        var kirovets = map.Vehicle(CarType.Kirovets);
        var tractor = kirovets.Root.AddComponent<KirovetsSpawnLogs>();
        tractor.trailer = kirovets.Part("Trailer");
        tractor.trailer2 = kirovets.Part("Trailer2");
        tractor.loggingTruckLogs = LogsOf(kirovets, "Logs");
        tractor.loggingTruckLogs2 = LogsOf(kirovets, "Logs2");
    }

    private static SceneObject?[] LogsOf(VehicleParts vehicle, string set) =>
        vehicle.Part(set) is { } logs ? [.. logs.Transform.Children.Select(c => c.SceneObject)] : [];

    /// <summary>The log sets mounted on a vehicle's trailers.</summary>
    public static IEnumerable<SceneObject> Loads(VehicleParts vehicle) => LoadSets.Select(vehicle.Part).OfType<SceneObject>();
}
