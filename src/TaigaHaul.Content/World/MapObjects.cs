using TaigaHaul.Content.Vehicles;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.World;

/// <summary>What the map builder made that the game scene wires its components to.</summary>
public sealed class MapObjects
{
    /// <summary>The ground, named "Terrain", with its collider; its chunk meshes are children.</summary>
    public required SceneObject Terrain { get; init; }

    /// <summary>The nine vehicles in vehicle-type order (harvester first, MAZ last).</summary>
    public required IReadOnlyList<VehicleParts> Vehicles { get; init; }

    /// <summary>Rescue points in order: the first near the repair station, the second near the fuel station.</summary>
    public required IReadOnlyList<SceneObject> RescuePoints { get; init; }

    /// <summary>Trigger volume of the fuel station (where fuel is sold).</summary>
    public required SceneObject FuelStationTrigger { get; init; }

    /// <summary>Trigger volume of the repair station.</summary>
    public required SceneObject RepairStationTrigger { get; init; }

    /// <summary>Trigger volumes of the lake and the river reaches: falling in loses the level.</summary>
    public required IReadOnlyList<SceneObject> WaterVolumes { get; init; }

    public required SceneObject DealerTrigger { get; init; }

    /// <summary>Trigger volumes of every dealer point (the first is <see cref="DealerTrigger"/>).</summary>
    public IReadOnlyList<SceneObject> DealerTriggers { get; init; } = [];

    public required SceneObject MarketTrigger { get; init; }

    public required IReadOnlyList<SceneObject> EvacuationZones { get; init; }

    /// <summary>The ground marking of each evacuation zone, in zone order (shown as the zone's prompt halo).</summary>
    public required IReadOnlyList<SceneObject> EvacuationMarkings { get; init; }

    /// <summary>Broken-down cars tagged "CarToEvacuate", named by their tow model; each has "hookPos" and "Halo" children.</summary>
    public required IReadOnlyList<SceneObject> BrokenCars { get; init; }

    public required IReadOnlyList<SceneObject> MudTriggers { get; init; }

    public required IReadOnlyList<SceneObject> SnowTriggers { get; init; }

    /// <summary>Ground objects on the "Dirt" layer (the wheels sink into them).</summary>
    public required IReadOnlyList<SceneObject> DirtGround { get; init; }

    /// <summary>Task-giver spots: each a figure in its own trigger volume, with a "Marker" child.</summary>
    public required IReadOnlyList<SceneObject> TaskGivers { get; init; }

    /// <summary>A finish zone (trigger with a ring marker) the mission code moves to its target; inactive.</summary>
    public required SceneObject FinishZone { get; init; }

    /// <summary>A checkpoint template (trigger with a gate marker) to clone per checkpoint; inactive.</summary>
    public required SceneObject CheckpointTemplate { get; init; }

    public required IReadOnlyList<SceneObject> TrafficNodes { get; init; }

    public required IReadOnlyList<SceneObject> TrafficSpawnPoints { get; init; }

    /// <summary>Pedestrian path nodes, tagged "Node".</summary>
    public required IReadOnlyList<SceneObject> PedestrianNodes { get; init; }

    public required IReadOnlyList<SceneObject> PedestrianSpawnPoints { get; init; }

    /// <summary>Trees containers of the forest stands; every child but the last is one fellable tree.</summary>
    public required IReadOnlyList<SceneObject> TreeContainers { get; init; }

    /// <summary>Where released logs are put.</summary>
    public required SceneObject FelledLogs { get; init; }

    /// <summary>Templates a tree set-up component copies: the trunk and the winch rope zone (inactive).</summary>
    public required SceneObject LogTemplate { get; init; }

    public required SceneObject TreeRopeZoneTemplate { get; init; }

    /// <summary>"LogPile_" + stand name → the pile (inactive until a mission switches it on).</summary>
    public required IReadOnlyDictionary<string, SceneObject> LogPiles { get; init; }

    /// <summary>Fences, signs and posts that come loose when hit.</summary>
    public required IReadOnlyList<SceneObject> Breakables { get; init; }

    public required IReadOnlyList<SceneObject> Billboards { get; init; }

    /// <summary>The windmill's rotor (a spinning component goes on it).</summary>
    public required SceneObject WindmillRotor { get; init; }

    public required WalkingPlayer WalkingPlayer { get; init; }

    /// <summary>The sun.</summary>
    public required SceneObject Sun { get; init; }

    /// <summary>The clock and the look of the time of day, on the sun.</summary>
    public required Engine.Platform.DayNightCycle DayNight { get; init; }

    /// <summary>The vehicle of a type (the type's number indexes <see cref="Vehicles"/>).</summary>
    public VehicleParts Vehicle(Game.Shared.CarType type) => Vehicles[(int)type];
}
