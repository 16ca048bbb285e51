/*
 * Fixed measurements and tuning numbers for each vehicle type, held as immutable records in the
 * vehicle's own space: x across with left negative, z along with the front positive.
 * VehicleFactory.Build asks For for one spec and passes it to its helpers, which derive the hull,
 * suspension, lamps, cameras and dent points from it. For lays out the wheels through Four or Six,
 * whose order the factory relies on. Mass does more than weigh the body: it also picks the gearing
 * class and decides whether a tree breaker is fitted.
 */
using System.Numerics;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Content.Vehicles;

/// <summary>One axle end: position (x across, z along), tyre size, whether it steers and is driven.</summary>
public readonly record struct WheelSpec(string Name, float X, float Z, float Radius, float Width, bool Steer, bool Motor);

/// <summary>What sets one vehicle apart: its name, weight class, wheels, engine, camera framing and where things sit.</summary>
public sealed record VehicleSpec(
    CarType Type,
    string Name,
    float Mass,
    Vector3 BodySize,
    float BodyLift,
    IReadOnlyList<WheelSpec> Wheels,
    float EngineTorque,
    float MaxSpeed,
    float Brake,
    float SteerHelper,
    float SuspensionTravel,
    float CameraDistance,
    float CameraHeight,
    Vector3 Exhaust,
    Vector3 Winch,
    float LampZ,
    float LampY,
    float LampX,
    Vector3 Driver);

/// <summary>The nine vehicles' specifications, by type.</summary>
public static class VehicleSpecs
{
    /// <summary>
    /// Arguments are positional and many neighbours are plain floats, so a swapped pair still
    /// compiles; the lamp offsets run z, y, x. BodySize.Y is the roof height before the hull's 0.2
    /// lift, not the hull's thickness: the UAZ's box is 1.7 - 0.55 = 1.15 tall, so it must stay
    /// above BodyLift. SuspensionTravel must be above zero because spring stiffness divides by half
    /// of it: 1850 / 4 * 9.81 / 0.15 gives about 30250 per UAZ wheel. Mass 11000 already counts as
    /// heavy gearing, 10500 as medium. An undefined type throws.
    /// </summary>
    public static VehicleSpec For(CarType type) => type switch
    {
        CarType.UAZ => new(type, "PlayerUAZ", 1850f, new(1.8f, 1.7f, 3.9f), 0.55f,
            Four(0.78f, 1.25f, -1.2f, 0.4f, 0.28f, allDriven: true), 620f, 110f, 2400f, 0.35f, 0.3f, 5.89f, 2.5f,
            new(-0.6f, 0.55f, -1.9f), new(0f, 0.8f, 1.85f), 1.8f, 1.0f, 0.58f, new(-0.4f, 1.75f, -0.2f)),
        CarType.KRAZ => new(type, "PlayerKRAZ", 12000f, new(2.5f, 2.6f, 8.6f), 0.7f,
            Six(1.0f, 3.2f, -1.3f, -2.9f, 0.62f, 0.45f), 5200f, 75f, 9000f, 0.3f, 0.35f, 11f, 6.5f,
            new(-1.3f, 3.2f, 1.6f), new(0f, 1.1f, 4.45f), 4.32f, 1.3f, 0.8f, new(-0.6f, 2.6f, 1.5f)),
        CarType.LoggingTruck => new(type, "PlayerLoggingTruck", 11000f, new(2.5f, 2.6f, 8.8f), 0.7f,
            Six(1.0f, 3.3f, -1.6f, -3.2f, 0.6f, 0.45f), 5000f, 70f, 9000f, 0.3f, 0.35f, 11.1f, 7.87f,
            new(1.05f, 4.2f, 2.12f), new(0f, 1.1f, 4.55f), 4.44f, 1.3f, 0.85f, new(-0.6f, 2.6f, 2.9f)),
        CarType.MAZLoggingTrack => new(type, "PlayerMAZLoggingTruck", 10500f, new(2.5f, 2.6f, 8.8f), 0.7f,
            Six(1.0f, 3.3f, -1.6f, -3.2f, 0.6f, 0.45f), 4800f, 75f, 8500f, 0.3f, 0.35f, 12f, 9f,
            new(-1.25f, 3.7f, 2.2f), new(0f, 1.1f, 4.55f), 4.44f, 1.3f, 0.85f, new(-0.6f, 2.6f, 3.3f)),
        CarType.FuelTruck => new(type, "PlayerFuelTruck", 10000f, new(2.5f, 2.6f, 8.1f), 0.7f,
            Six(1.0f, 3.0f, -1.5f, -3.0f, 0.55f, 0.42f), 4600f, 80f, 8500f, 0.3f, 0.35f, 12f, 11.34f,
            new(-1.2f, 3.5f, 1.9f), new(0f, 1.0f, 4.2f), 4.07f, 1.25f, 0.8f, new(-0.6f, 2.5f, 3.0f)),
        CarType.TowTruck => new(type, "PlayerTowTruck", 10000f, new(2.5f, 2.6f, 8.0f), 0.7f,
            Six(1.0f, 2.9f, -1.5f, -3.0f, 0.55f, 0.42f), 4800f, 80f, 8500f, 0.3f, 0.35f, 13f, 8f,
            new(-1.2f, 3.5f, 1.8f), new(0f, 1.0f, 4.1f), 3.97f, 1.25f, 0.8f, new(-0.6f, 2.5f, 2.9f)),
        CarType.Kirovets => new(type, "PlayerKirovets", 13000f, new(2.4f, 2.6f, 7.2f), 0.9f,
            Four(1.05f, 2.3f, -2.0f, 1.0f, 0.7f, allDriven: true), 6500f, 55f, 10000f, 0.4f, 0.3f, 9.81f, 6.44f,
            new(0.7f, 4.2f, 2.8f), new(0f, 1.3f, 3.8f), 3.75f, 1.5f, 0.7f, new(-0.5f, 3.4f, 0.3f)),
        CarType.TimberHarvester => new(type, "PlayerTimberHarvester", 16000f, new(2.6f, 2.4f, 7.0f), 0.8f,
            Six(1.05f, 2.2f, -1.9f, -3.4f, 0.7f, 0.6f), 6000f, 35f, 12000f, 0.45f, 0.3f, 12f, 7f,
            new(-0.8f, 3.9f, -1.6f), new(0f, 1.2f, 3.4f), 3.3f, 1.4f, 0.8f, new(-0.3f, 3.0f, 2.3f)),
        CarType.LoggingTractor => new(type, "PlayerLoggingTractor", 9000f, new(2.5f, 2.3f, 7.8f), 0.75f,
            Six(1.05f, 2.4f, -1.8f, -3.4f, 0.65f, 0.55f), 4200f, 40f, 9000f, 0.4f, 0.3f, 11f, 7f,
            new(0.8f, 3.4f, 1.2f), new(0f, 1.1f, 3.7f), 3.6f, 1.3f, 0.8f, new(-0.3f, 3.0f, 1.7f)),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>
    /// Front left must stay first, since the wheel camera is placed from index 0. Only the front
    /// axle steers; allDriven decides the front drive alone, as the rear pair is driven either way.
    /// </summary>
    private static WheelSpec[] Four(float x, float front, float rear, float r, float w, bool allDriven) =>
    [
        new("WheelFL", -x, front, r, w, true, allDriven), new("WheelFR", x, front, r, w, true, allDriven),
        new("WheelRL", -x, rear, r, w, false, true), new("WheelRR", x, rear, r, w, false, true),
    ];

    /// <summary>
    /// Same order rule as Four, with every wheel driven. The middle and rear axles don't steer, so
    /// all four of their wheels take the handbrake, while the mud emitters go to the first two
    /// non-steering entries, the middle pair.
    /// </summary>
    private static WheelSpec[] Six(float x, float front, float mid, float rear, float r, float w) =>
    [
        new("WheelFL", -x, front, r, w, true, true), new("WheelFR", x, front, r, w, true, true),
        new("WheelML", -x, mid, r, w, false, true), new("WheelMR", x, mid, r, w, false, true),
        new("WheelRL", -x, rear, r, w, false, true), new("WheelRR", x, rear, r, w, false, true),
    ];
}
