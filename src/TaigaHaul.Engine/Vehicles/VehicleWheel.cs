using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Engine.Vehicles;

/// <summary>One wheel of a <see cref="VehicleController"/>: its collider, its mesh and what the drivetrain does with it.</summary>
public sealed class VehicleWheel
{
    public WheelCollider? Collider { get; set; }

    /// <summary>The visible wheel; it follows the collider's pose every frame.</summary>
    public Transform? Mesh { get; set; }

    /// <summary>Steered by the steering input; <see cref="SteerFactor"/> scales (and may reverse) its angle.</summary>
    public bool Steer { get; set; }

    public float SteerFactor { get; set; } = 1f;

    /// <summary>Receives engine torque through the differential.</summary>
    public bool Drive { get; set; }

    /// <summary>Held by the handbrake.</summary>
    public bool Handbrake { get; set; }

    /// <summary>Friction curves as built; the grip rules scale their stiffness every physics step.</summary>
    public WheelFrictionCurve BaseForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;

    public WheelFrictionCurve BaseSidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>Ground contact of this step, valid while <see cref="IsGrounded"/>.</summary>
    public WheelHit Hit { get; internal set; }

    public bool IsGrounded { get; internal set; }

    /// <summary>Share of the drive traction control lets through, 0 to 1.</summary>
    public float Traction { get; internal set; } = 1f;

    /// <summary>Motor torque given this step, N·m.</summary>
    public float MotorTorque { get; internal set; }
}
