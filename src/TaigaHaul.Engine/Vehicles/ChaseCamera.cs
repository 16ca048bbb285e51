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
    private float _orbitYaw;
    private float _orbitPitch;
    private float _orbitIdle;

    /// <summary>How fast the camera swings round behind the vehicle, per second.</summary>
    public float RotationDamping { get; set; } = 3f;

    /// <summary>How fast the camera follows the vehicle's height, per second.</summary>
    public float HeightDamping { get; set; } = 2f;

    /// <summary>Layers that block the view (the followed vehicle's own colliders are always skipped).</summary>
    public int ObstacleMask { get; set; } = Layers.DefaultRaycastLayers;

    /// <summary>Closest the camera comes to the ground or an obstacle, metres.</summary>
    public float Clearance { get; set; } = 0.6f;

    /// <summary>Degrees the mouse turns the camera per pixel of a right-drag.</summary>
    public float MouseOrbitSpeed { get; set; } = 0.3f;

    /// <summary>Degrees per second the pad's right stick turns the camera at full tilt.</summary>
    public float PadOrbitSpeed { get; set; } = 140f;

    /// <summary>Seconds without orbit input before the camera swings back behind the vehicle.</summary>
    public float OrbitReturnDelay { get; set; } = 1.5f;

    /// <summary>The player's turn of the camera round the vehicle, degrees (0 behind).</summary>
    public float OrbitYaw => _orbitYaw;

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

        ReadOrbit(dt);
        Vector3 focus = target.Position + (Vector3.UnitY * heightOffset);
        Vector3 back = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (_yaw + _orbitYaw) * MathUtil.Deg2Rad));

        // Pitching the orbit up or down swings the camera over the vehicle on the same distance.
        float pitch = MathF.Atan2(height - heightOffset, distance) + (_orbitPitch * MathUtil.Deg2Rad);
        pitch = Math.Clamp(pitch, 2f * MathUtil.Deg2Rad, 75f * MathUtil.Deg2Rad);
        float reach = MathF.Sqrt((distance * distance) + ((height - heightOffset) * (height - heightOffset)));
        Vector3 wanted = target.Position + (back * (reach * MathF.Cos(pitch)));
        wanted.Y = _height - height + heightOffset + (reach * MathF.Sin(pitch));
        Vector3 position = CameraObstruction.Resolve(focus, wanted, _followedBody, ObstacleMask, Clearance);
        Transform.Position = position;
        if (Vector3.DistanceSquared(position, focus) > 1e-6f)
        {
            Transform.LookAt(focus);
        }
    }

    /// <summary>Right-drag or the pad's right stick turns the camera round the vehicle; left alone, it swings back behind.</summary>
    private void ReadOrbit(float dt)
    {
        float yaw = 0f, pitch = 0f;
        if (Input.Controls.CameraOrbit.Held)
        {
            Vector2 d = Input.Input.MouseDelta;
            yaw += d.X * MouseOrbitSpeed;
            pitch += d.Y * MouseOrbitSpeed;
        }

        yaw += Input.Controls.CameraYaw.Value * PadOrbitSpeed * dt;
        pitch += Input.Controls.CameraPitch.Value * PadOrbitSpeed * 0.5f * dt;
        if (yaw != 0f || pitch != 0f || Input.Controls.CameraOrbit.Held)
        {
            _orbitIdle = 0f;
            _orbitYaw = MathUtil.WrapAngle180(_orbitYaw + yaw);
            _orbitPitch = Math.Clamp(_orbitPitch + pitch, -25f, 50f);
            return;
        }

        _orbitIdle += dt;
        if (_orbitIdle > OrbitReturnDelay)
        {
            float k = 1f - MathF.Exp(-2.5f * dt);
            _orbitYaw = MathUtil.Lerp(_orbitYaw, 0f, k);
            _orbitPitch = MathUtil.Lerp(_orbitPitch, 0f, k);
        }
    }

    private static float YawOf(Vector3 forward) =>
        forward.X * forward.X + (forward.Z * forward.Z) < 1e-8f ? 0f : MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
}
