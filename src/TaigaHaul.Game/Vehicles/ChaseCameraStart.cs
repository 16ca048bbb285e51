using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Vehicles;

/// <summary>
/// The game's start rule for the chase camera on its object: follow the player's vehicle, tell the camera manager,
/// and frame the vehicle by its name from <see cref="Framings"/>. Later vehicle changes frame from the vehicle's
/// <see cref="VehicleCameraConfig"/> through <see cref="KardoCamManager.ChangeCamera"/>.
/// </summary>
public sealed class ChaseCameraStart : Behaviour
{
    /// <summary>Framing by vehicle name: the first row whose text the name contains wins.</summary>
    public static readonly IReadOnlyList<(string Contains, float Distance, float Height, float HeightOffset)> Framings =
    [
        ("Kirovets", 9.81f, 6.44f, 3.53f),
        ("PlayerUAZ", 5.89f, 2.5f, 0.67f),
        ("PlayerFuelTruck", 12f, 11.34f, 3.38f),
        ("PlayerLoggingTruck", 11.1f, 7.87f, 3.16f),
        ("PlayerMAZLoggingTruck", 12f, 9f, 3.3f),
        ("PlayerTowTruck", 13f, 8f, 4.2f),
    ];

    /// <summary>The row for a vehicle name, or none (the scene's values stay).</summary>
    public static bool TryFraming(string name, out float distance, out float height, out float heightOffset)
    {
        foreach (var row in Framings)
        {
            if (name.Contains(row.Contains, StringComparison.Ordinal))
            {
                (distance, height, heightOffset) = (row.Distance, row.Height, row.HeightOffset);
                return true;
            }
        }

        (distance, height, heightOffset) = (0f, 0f, 0f);
        return false;
    }

    protected override void Start()
    {
        var chase = GetComponent<ChaseCamera>();
        var vehicle = GameManager.instance?.playerTransform;
        if (chase is null || vehicle is null)
        {
            return;
        }

        chase.playerCar = vehicle;
        if (GetComponent<KardoCamManager>() is { } manager)
        {
            manager.target = vehicle;
        }

        if (TryFraming(vehicle.SceneObject.Name, out float distance, out float height, out float offset))
        {
            chase.distance = distance;
            chase.height = height;
            chase.heightOffset = offset;
        }
    }
}
