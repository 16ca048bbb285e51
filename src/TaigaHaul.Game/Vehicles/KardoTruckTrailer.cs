using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Vehicles;

/// <summary>
/// A trailer hung on its vehicle by a joint: its centre of mass from a marker, its wheels given the player's throttle
/// (a motor torque of 0 to 1, which only keeps them rolling free) every physics step, and its wheel meshes following
/// their colliders while the player's vehicle is awake.
/// </summary>
public sealed class KardoTruckTrailer : Behaviour
{
    /// <summary>The vehicle that was the player's when the trailer started.</summary>
    public VehicleController? carController;
    public Transform? centerOfMass;
    public Transform?[] wheelTransforms = [];
    public WheelCollider?[] wheelColliders = [];

    protected override void Start()
    {
        carController = GameManager.instance?.playerTransform?.GetComponent<VehicleController>();
        if (GetComponent<Rigidbody>() is { } body && centerOfMass is not null)
        {
            body.CenterOfMass = centerOfMass.LocalPosition * Transform.LocalScale;
            body.Interpolation = RigidbodyInterpolation.Interpolate;
        }
    }

    protected override void FixedUpdate()
    {
        // Only the trailer the player pulls: a parked vehicle's trailer given the player's throttle would never sleep.
        float gas = IsPulledByPlayer ? PlayerController?.gasInput ?? 0f : 0f;
        foreach (var wheel in wheelColliders)
        {
            if (wheel is not null)
            {
                wheel.MotorTorque = gas;
            }
        }
    }

    protected override void Update()
    {
        if (PlayerController is not { sleepingRigid: false })
        {
            return;
        }

        int n = Math.Min(wheelTransforms.Length, wheelColliders.Length);
        for (int i = 0; i < n; i++)
        {
            if (wheelTransforms[i] is { } mesh && wheelColliders[i] is { } collider)
            {
                collider.GetWorldPose(out var position, out var rotation);
                mesh.SetPositionAndRotation(position, rotation);
            }
        }
    }

    private bool IsPulledByPlayer => GameManager.instance?.playerTransform is { } player && Transform.IsChildOf(player);

    /// <summary>The current player vehicle's controller (not the one at start: the player may have changed vehicles).</summary>
    private static VehicleController? PlayerController => GameManager.instance?.playerCar?.Controller;
}
