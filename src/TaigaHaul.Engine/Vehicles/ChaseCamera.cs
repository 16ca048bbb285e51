using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;

namespace TaigaHaul.Engine.Vehicles;

/// <summary>
/// Follows a vehicle from behind and above, with its heading and height damped, looking at a point
/// <see cref="heightOffset"/> above it. The camera never looks from inside a hill: it is pulled in front of
/// ground that hides the vehicle and kept above the ground below it. Runs in LateUpdate, after the vehicles moved.
/// </summary>
public class ChaseCamera : Behaviour
{
    /// <summary>The followed vehicle.</summary>
    public Transform? playerCar;

    /// <summary>Distance behind the vehicle, metres.</summary>
    public float distance = 10f;

    /// <summary>Height above the vehicle, metres.</summary>
    public float height = 5f;

    /// <summary>Height above the vehicle's origin the camera looks at, metres.</summary>
    public float heightOffset = 1.5f;

    private Transform? _following;
    private Rigidbody? _followedBody;
    private float _yaw;
    private float _height;

    /// <summary>How fast the camera swings round behind the vehicle, per second.</summary>
    public float RotationDamping { get; set; } = 3f;

    /// <summary>How fast the camera follows the vehicle's height, per second.</summary>
    public float HeightDamping { get; set; } = 2f;

    /// <summary>Layers that block the view (the followed vehicle's own colliders are always skipped).</summary>
    public int ObstacleMask { get; set; } = Layers.DefaultRaycastLayers;

    /// <summary>Closest the camera comes to the ground or an obstacle, metres.</summary>
    public float Clearance { get; set; } = 0.6f;

    /// <summary>Jumps straight to the framing on the next frame (after a teleport or a vehicle change).</summary>
    public void Snap() => _following = null;

    protected internal override void LateUpdate()
    {
        var target = playerCar;
        if (target is null || !Component.IsAlive(target))
        {
            return;
        }

        float dt = Time.DeltaTime;
        float wantedYaw = YawOf(target.Forward);
        float wantedHeight = target.Position.Y + height;
        if (!ReferenceEquals(target, _following))
        {
            _following = target;
            _followedBody = target.SceneObject.GetComponent<Rigidbody>() ?? target.SceneObject.GetComponentInParent<Rigidbody>();
            _yaw = wantedYaw;
            _height = wantedHeight;
        }
        else
        {
            _yaw = MathUtil.LerpAngle(_yaw, wantedYaw, 1f - MathF.Exp(-RotationDamping * dt));
            _height = MathUtil.Lerp(_height, wantedHeight, 1f - MathF.Exp(-HeightDamping * dt));
        }

        Vector3 focus = target.Position + (Vector3.UnitY * heightOffset);
        Vector3 back = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * MathUtil.Deg2Rad));
        Vector3 wanted = target.Position + (back * distance);
        wanted.Y = _height;
        Vector3 position = CameraObstruction.Resolve(focus, wanted, _followedBody, ObstacleMask, Clearance);
        Transform.Position = position;
        if (Vector3.DistanceSquared(position, focus) > 1e-6f)
        {
            Transform.LookAt(focus);
        }
    }

    private static float YawOf(Vector3 forward) =>
        forward.X * forward.X + (forward.Z * forward.Z) < 1e-8f ? 0f : MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
}
