using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Content.Vehicles;

/// <summary>
/// One built vehicle and its named hook points, for the game scene to hang its components on. Equipment
/// parts are looked up by name in <see cref="Parts"/> (see each builder for the names it adds).
/// </summary>
public sealed class VehicleParts
{
    public required CarType Type { get; init; }

    /// <summary>The vehicle's root: body, controller, camera config; also the object shown and hidden.</summary>
    public required SceneObject Root { get; init; }

    public required Rigidbody Body { get; init; }

    public required VehicleController Controller { get; init; }

    public required VehicleCameraConfig CameraConfig { get; init; }

    public required IReadOnlyList<WheelCollider> Wheels { get; init; }

    /// <summary>Wheel meshes in the order of <see cref="Wheels"/>.</summary>
    public required IReadOnlyList<SceneObject> WheelMeshes { get; init; }

    /// <summary>Meshes of extra axles without a collider of their own, each paired with the collider that spins it.</summary>
    public required IReadOnlyList<(SceneObject Mesh, WheelCollider Collider)> ExtraWheels { get; init; }

    /// <summary>The group holding the headlamps (the lamps are spot lights, off by default).</summary>
    public required SceneObject HeadLights { get; init; }

    public required IReadOnlyList<Light> Lamps { get; init; }

    /// <summary>The "PlayerWinch" child: where the winch cable leaves the vehicle.</summary>
    public required SceneObject Winch { get; init; }

    /// <summary>Points the deformer dents the body around.</summary>
    public required IReadOnlyList<SceneObject> DeformerPoints { get; init; }

    /// <summary>The "Breaker" trigger volumes at the front and rear bumpers (front first): what knocks props (and trees) down.</summary>
    public required IReadOnlyList<SceneObject> Bumpers { get; init; }

    public required SceneObject CockpitCamera { get; init; }

    public required SceneObject WheelCamera { get; init; }

    public required SceneObject CabinCamera { get; init; }

    public required SceneObject UpCamera { get; init; }

    public required SceneObject FourthCamera { get; init; }

    /// <summary>Where the driver sits (the walking player rides here).</summary>
    public required SceneObject Seat { get; init; }

    /// <summary>Where the driver steps out.</summary>
    public required SceneObject GetOutPosition { get; init; }

    /// <summary>Named equipment parts (crane chain, jaws, trailers, load volumes, fork tips, ropes…).</summary>
    public required IReadOnlyDictionary<string, SceneObject> Parts { get; init; }

    public SceneObject? Part(string name) => Parts.TryGetValue(name, out var o) ? o : null;
}
