using System.Numerics;

namespace TaigaHaul.Engine.Physics;

/// <summary>Where a wheel touches the ground this step and how much it slips.</summary>
public struct WheelHit
{
    public Collider? Collider { get; set; }

    public Vector3 Point { get; set; }

    public Vector3 Normal { get; set; }

    /// <summary>The wheel's rolling direction along the ground.</summary>
    public Vector3 ForwardDir { get; set; }

    public Vector3 SidewaysDir { get; set; }

    /// <summary>Load on the tyre, in newtons.</summary>
    public float Force { get; set; }

    /// <summary>Longitudinal slip: (surface speed − ground speed) / ground speed; positive when the wheel spins.</summary>
    public float ForwardSlip { get; set; }

    /// <summary>Lateral slip: tangent of the slip angle; positive when the contact slides to the right.</summary>
    public float SidewaysSlip { get; set; }
}
