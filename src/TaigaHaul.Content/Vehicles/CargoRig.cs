using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Cargo;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.Vehicles;

/// <summary>
/// Puts the cargo rules on the scene: on every bed and trailer the load counter, the carrying bed and the
/// cargo-loss volume; on every log of a vehicle's load the ground rule and the readier sleep; the market at the sawmill.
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

        map.MarketTrigger.AddComponent<MarketPlace>().taskController = tasks;
    }

    /// <summary>The log sets mounted on a vehicle's trailers.</summary>
    public static IEnumerable<SceneObject> Loads(VehicleParts vehicle) => LoadSets.Select(vehicle.Part).OfType<SceneObject>();
}
