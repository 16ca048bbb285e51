using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Engine.Vehicles;

/// <summary>
/// The few numbers that set a vehicle's weight class. <see cref="Apply"/> writes them into the controller, its body
/// and its wheels; everything else keeps the controller's defaults.
/// </summary>
public sealed record VehicleTuning
{
    /// <summary>Body mass, kg.</summary>
    public float Mass { get; init; } = 8000f;

    /// <summary>Peak engine torque, N·m (<c>engineTorque</c>).</summary>
    public float EngineTorque { get; init; } = 1200f;

    /// <summary>Top speed, km/h (<c>maxspeed</c>).</summary>
    public float MaxSpeed { get; init; } = 80f;

    /// <summary>Brake torque per wheel at full pedal, N·m (<c>brake</c>).</summary>
    public float BrakeTorque { get; init; } = 5000f;

    /// <summary>Steering lock at walking pace, degrees.</summary>
    public float MaxSteerAngle { get; init; } = 35f;

    /// <summary>Suspension spring per wheel, N/m, and damper, N·s/m.</summary>
    public float SuspensionSpring { get; init; } = 90000f;

    public float SuspensionDamper { get; init; } = 9000f;

    /// <summary>Forward gear ratios (first gear first) and the final drive.</summary>
    public float[] GearRatios { get; init; } = [6.2f, 3.9f, 2.5f, 1.65f, 1.15f, 0.85f];

    public float FinalDrive { get; init; } = 4.6f;

    /// <summary>A light off-roader, about 2 t.</summary>
    public static VehicleTuning Light => new()
    {
        Mass = 2000f,
        EngineTorque = 320f,
        MaxSpeed = 100f,
        BrakeTorque = 2200f,
        MaxSteerAngle = 38f,
        SuspensionSpring = 40000f,
        SuspensionDamper = 4000f,
        GearRatios = [4.2f, 2.6f, 1.7f, 1.2f, 0.9f],
        FinalDrive = 4.1f,
    };

    /// <summary>A two- or three-axle truck, about 8 t.</summary>
    public static VehicleTuning Medium => new();

    /// <summary>A loaded timber truck or a harvester, about 16 t.</summary>
    public static VehicleTuning Heavy => new()
    {
        Mass = 16000f,
        EngineTorque = 2200f,
        MaxSpeed = 65f,
        BrakeTorque = 9000f,
        MaxSteerAngle = 32f,
        SuspensionSpring = 180000f,
        SuspensionDamper = 16000f,
        GearRatios = [7.5f, 4.6f, 2.9f, 1.9f, 1.3f, 1f],
        FinalDrive = 5f,
    };

    public void Apply(VehicleController vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        vehicle.engineTorque = EngineTorque;
        vehicle.maxspeed = MaxSpeed;
        vehicle.brake = BrakeTorque;
        vehicle.MaxSteerAngle = MaxSteerAngle;
        vehicle.GearRatios = [.. GearRatios];
        vehicle.FinalDrive = FinalDrive;
        vehicle.HandbrakeTorque = BrakeTorque * 5f;
        if (vehicle.GetComponent<Rigidbody>() is { } body)
        {
            body.Mass = Mass;
        }

        foreach (var w in vehicle.Wheels)
        {
            if (w.Collider is { } c)
            {
                c.SuspensionSpring = c.SuspensionSpring with { Spring = SuspensionSpring, Damper = SuspensionDamper };
            }
        }
    }
}
